using System.Numerics;
using Raylib_cs;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// Text meshes in the game's font (the TTF in assets/fonts). Each mesh's text is laid out once into glyph
/// quads in its own local space (one line = <see cref="TextMesh.Size"/> world units) and kept until the mesh's
/// <see cref="TextMesh.Version"/> changes, so drawing a text costs its quads and nothing else. The glyphs are
/// drawn with the mesh's full transform, after an outline of the same glyphs nudged eight ways.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    public const int BaseSize = 96;
    private const float OutlineWidth = 0.05f; // of a line's height
    /// <summary>A text whose lines are shorter than this on the screen shows no letter and is not drawn.</summary>
    public const float MinLinePixels = 2;

    private readonly Dictionary<TextMesh, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextMesh> _stale = [];
    private Font _font;
    // The glyphs until their texture goes up: a first frame with no text to read (the splash's) does not wait for it.
    private FontGlyphs? _waiting;

    private sealed class Layout
    {
        public int Version = -1;
        public Glyph[] Glyphs = [];
        public int Count;
        // Where the glyphs lie, in line-heights.
        public float MinX, MinY, MaxX, MaxY;
    }

    private struct Glyph
    {
        public float X0, Y0, X1, Y1; // local rectangle in line-heights, y up
        public float U0, V0, U1, V1;
    }

    public TextRenderer(string fontFile) : this(FontGlyphs.Load(fontFile)) { }

    /// <summary>
    /// Takes glyphs drawn beforehand (on any thread); the renderer owns them from here. They go on the GPU with
    /// <see cref="Upload"/>, or when text is first drawn.
    /// </summary>
    public TextRenderer(FontGlyphs glyphs)
    {
        _waiting = glyphs;
        _font = glyphs.Measures(); // text is laid out with these until the texture is up
        FontFile = glyphs.File;
    }

    public string FontFile { get; }

    public Font Font
    {
        get
        {
            Upload();
            return _font;
        }
    }

    /// <summary>Puts the glyphs on the GPU (the window's thread), once; throws <see cref="RasterException"/> when no texture can be made.</summary>
    public void Upload()
    {
        if (_waiting is not { } glyphs) return;
        _waiting = null;
        try { _font = glyphs.Upload(); }
        finally { glyphs.Dispose(); }
        if (_font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>The shipped font: the first TTF of the assets' fonts folder.</summary>
    public static string FindFont(string assetsRoot)
    {
        var folder = Path.Combine(assetsRoot, "fonts");
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.ttf") : [];
        Array.Sort(files, StringComparer.Ordinal);
        return files.Length > 0 ? files[0] : throw new FileNotFoundException($"no font (*.ttf) in {folder}");
    }

    /// <summary>Forgets the layouts of meshes that left the scene.</summary>
    public void Prune()
    {
        _stale.Clear();
        foreach (var mesh in _layouts.Keys)
            if (mesh.IsRemoved || !mesh.IsAttached) _stale.Add(mesh);
        foreach (var mesh in _stale) _layouts.Remove(mesh);
        _stale.Clear();
    }

    public void Draw(Renderer renderer, TextMesh mesh, in ViewMap view)
    {
        if (mesh.Color.A <= 0.002f || mesh.Text.Length == 0) return;
        var m = Affine.From(mesh.Object.DrawToWorld, view);
        // Shrunk to nothing (a word before it grows in), a text covers no pixel.
        if (m.A * m.E - m.B * m.D == 0) return;
        if (!_layouts.TryGetValue(mesh, out var layout)) _layouts[mesh] = layout = new Layout();
        if (layout.Version != mesh.Version) Lay(mesh, layout);
        if (layout.Count == 0) return;
        var size = mesh.Size;
        var o = mesh.Outline.A > 0.002f ? OutlineWidth * size : 0;
        // Wholly outside the view (a title waiting above it), or its lines less than two pixels tall (a word that
        // has just begun to grow: a smudge, no letter): nothing to read, and the font need not be up for it.
        float x0 = layout.MinX * size - o, y0 = layout.MinY * size - o, x1 = layout.MaxX * size + o, y1 = layout.MaxY * size + o;
        Vector2 a0 = m.Apply(x0, y0), a1 = m.Apply(x1, y0), a2 = m.Apply(x0, y1), a3 = m.Apply(x1, y1);
        if (!view.Touches(a0, a1, a2, a3) || Vector2.Distance(m.Apply(0, 0), m.Apply(0, size)) < MinLinePixels) return;
        Upload();
        var tex = _font.Texture.Id;
        if (o > 0)
        {
            var (r, g, b, a) = Renderer.Bytes(mesh.Outline with { A = mesh.Outline.A * mesh.Color.A });
            for (var k = 0; k < 8; k++)
            {
                var (sin, cos) = MathF.SinCos(k * MathF.PI / 4);
                Glyphs(renderer, layout, m, size, cos * o, sin * o, tex, r, g, b, a);
            }
        }
        var (cr, cg, cb, ca) = Renderer.Bytes(mesh.Color);
        Glyphs(renderer, layout, m, size, 0, 0, tex, cr, cg, cb, ca);
    }

    private static void Glyphs(Renderer renderer, Layout layout, in Affine m, float size, float dx, float dy, uint tex, byte r, byte g, byte b, byte a)
    {
        for (var i = 0; i < layout.Count; i++)
        {
            ref readonly var q = ref layout.Glyphs[i];
            renderer.Quad(tex, m, q.X0 * size + dx, q.Y0 * size + dy, q.X1 * size + dx, q.Y1 * size + dy, q.U0, q.V0, q.U1, q.V1, r, g, b, a);
        }
    }

    /// <summary>Lays the text out in line-heights: lines aligned by the anchor's column, the block placed by the anchor.</summary>
    private void Lay(TextMesh mesh, Layout layout)
    {
        var text = mesh.Text;
        if (layout.Glyphs.Length < text.Length) layout.Glyphs = new Glyph[text.Length];
        layout.Count = 0;
        layout.Version = mesh.Version;
        var px = 1f / BaseSize;
        var lines = text.Split('\n');
        var widths = new float[lines.Length];
        var blockW = 0f;
        for (var li = 0; li < lines.Length; li++) blockW = Math.Max(blockW, widths[li] = TextLayout.LineWidth(_font, lines[li]) * px);
        var blockH = lines.Length;
        var origin = Drawable.AnchorOffset(mesh.Anchor, blockW, blockH);
        var column = (int)mesh.Anchor % 3;
        var tw = (float)_font.Texture.Width;
        var th = (float)_font.Texture.Height;
        var pad = _font.GlyphPadding;
        (layout.MinX, layout.MinY, layout.MaxX, layout.MaxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var li = 0; li < lines.Length; li++)
        {
            var x = origin.X + (blockW - widths[li]) * column / 2f;
            var top = origin.Y + blockH - li;
            foreach (var rune in lines[li].EnumerateRunes())
            {
                var gi = Raylib.GetGlyphIndex(_font, rune.Value);
                var rec = _font.Recs[gi];
                var info = _font.Glyphs[gi];
                if (rune.Value != ' ' && rec.Width > 0)
                {
                    var x0 = x + (info.OffsetX - pad) * px;
                    var y1 = top - (info.OffsetY - pad) * px;
                    layout.Glyphs[layout.Count++] = new Glyph
                    {
                        X0 = x0,
                        Y1 = y1,
                        X1 = x0 + (rec.Width + 2 * pad) * px,
                        Y0 = y1 - (rec.Height + 2 * pad) * px,
                        U0 = (rec.X - pad) / tw,
                        V0 = (rec.Y - pad) / th,
                        U1 = (rec.X + rec.Width + pad) / tw,
                        V1 = (rec.Y + rec.Height + pad) / th,
                    };
                    ref readonly var q = ref layout.Glyphs[layout.Count - 1];
                    (layout.MinX, layout.MinY) = (MathF.Min(layout.MinX, q.X0), MathF.Min(layout.MinY, q.Y0));
                    (layout.MaxX, layout.MaxY) = (MathF.Max(layout.MaxX, q.X1), MathF.Max(layout.MaxY, q.Y1));
                }
                x += TextLayout.Advance(_font, gi) * px;
            }
        }
    }


    /// <summary>Screen-space text for the developer overlay (no layout cache: the overlay's strings are cached by the caller).</summary>
    public void DrawScreenText(string text, Vector2 at, float pixels, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(Font, text, at, pixels, 0, color);

    public void Dispose()
    {
        if (_waiting != null) _waiting.Dispose();
        else Raylib.UnloadFont(_font);
        _waiting = null;
        _font = default;
        _layouts.Clear();
    }
}

/// <summary>
/// How wide the renderer lays a line of text, in pixels of <see cref="TextRenderer.BaseSize"/> (one line height is
/// that many pixels): the sum of its glyphs' advances. The renderer and the overflow test both measure with it.
/// </summary>
public static unsafe class TextLayout
{
    public static float LineWidth(Font font, string line)
    {
        var w = 0f;
        foreach (var rune in line.EnumerateRunes()) w += Advance(font, Raylib.GetGlyphIndex(font, rune.Value));
        return w;
    }

    public static float Advance(Font font, int glyph) => font.Glyphs[glyph].AdvanceX == 0 ? font.Recs[glyph].Width : font.Glyphs[glyph].AdvanceX;

    /// <summary>Whether the font was drawn with a glyph for <paramref name="codepoint"/> (one it lacks shows as another).</summary>
    public static bool Drawn(Font font, int codepoint) => font.Glyphs[Raylib.GetGlyphIndex(font, codepoint)].Value == codepoint;
}

/// <summary>
/// The game's font rasterised at <see cref="TextRenderer.BaseSize"/> and packed into one picture, without the
/// GPU: this part may run on any thread while the window opens; <see cref="Upload"/> then makes the font.
/// </summary>
public sealed unsafe class FontGlyphs : IDisposable
{
    // Every letter of the languages the game speaks (assets/locale): Latin with its accents (Latin-1 and Latin
    // Extended-A: Polish, Czech, Turkish, …), Cyrillic (Ukrainian, Russian, …), and the typographic quotes and dashes.
    internal static readonly int[] Codepoints =
        [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), .. Enumerable.Range(0x100, 0x80), .. Enumerable.Range(0x400, 0x60), 0x490, 0x491,
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2026, 0x2022];

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    private FontGlyphs(string file) => File = file;

    public string File { get; }

    /// <summary>Reads and rasterises the font file; throws <see cref="RasterException"/> when it holds no usable glyphs.</summary>
    public static FontGlyphs Load(string fontFile)
    {
        byte[] data;
        try { data = System.IO.File.ReadAllBytes(fontFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RasterException($"font {fontFile} cannot be loaded ({e.Message})"); }
        if (FontFileCheck.Damage(data) is { } damage) throw new RasterException($"font {fontFile} cannot be used: {damage}");
        var glyphs = new FontGlyphs(fontFile);
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
            glyphs._glyphs = Raylib.LoadFontData(d, data.Length, TextRenderer.BaseSize, cps, Codepoints.Length, FontType.Default);
        if (glyphs._glyphs == null) throw new RasterException($"font {fontFile} cannot be loaded");
        Rectangle* recs = null;
        glyphs._atlas = Raylib.GenImageFontAtlas(glyphs._glyphs, &recs, Codepoints.Length, TextRenderer.BaseSize, Padding, 0);
        glyphs._recs = recs;
        // Each glyph's own picture is only for drawing text into pictures; the atlas has them all.
        for (var i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs._glyphs[i].Image);
            glyphs._glyphs[i].Image = default;
        }
        if (glyphs._atlas.Data == null || recs == null)
        {
            glyphs.Dispose();
            throw new RasterException($"font {fontFile} cannot be loaded");
        }
        // Text is drawn small as well as large: the smaller copies are made here too, not on the GPU's thread.
        Raylib.ImageMipmaps(ref glyphs._atlas);
        var bottom = 0f;
        for (var i = 0; i < Codepoints.Length; i++) bottom = Math.Max(bottom, recs[i].Y + recs[i].Height);
        CropBelow(ref glyphs._atlas, (int)MathF.Ceiling(bottom) + Padding);
        return glyphs;
    }

    // The atlas is made square, and its glyphs fill little more than half of it (1,239 of 2,048 rows for the
    // nine languages): the empty rows below them are cut off, about 4 MB of texture kept for nothing. Each
    // smaller copy is cut from the square's own (on a multiple of 256 rows, so every copy text is drawn from
    // keeps its rows whole), so text is drawn from the same texels as before (only the texture coordinates'
    // rounding moves, by one step in 255 in a few dozen pixels of a frame).
    private const int CropStep = 256;

    /// <summary>Cuts a grey-and-alpha atlas and its smaller copies below <paramref name="bottom"/> rows, on a multiple of 256.</summary>
    internal static void CropBelow(ref Image atlas, int bottom)
    {
        var rows = (bottom + CropStep - 1) / CropStep * CropStep;
        if (rows >= atlas.Height || atlas.Format != PixelFormat.UncompressedGrayAlpha) return;
        const int Bytes = 2;
        long size = 0;
        for (int k = 0, w = atlas.Width, h = rows; k < atlas.Mipmaps; k++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) size += (long)w * h * Bytes;
        var cropped = (byte*)Raylib.MemAlloc((uint)size);
        var from = (byte*)atlas.Data;
        var to = cropped;
        for (int k = 0, w = atlas.Width, h = atlas.Height, kept = rows; k < atlas.Mipmaps; k++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2), kept = Math.Max(1, kept / 2))
        {
            // The top rows of each copy, which start a whole copy apart.
            Buffer.MemoryCopy(from, to, (long)w * kept * Bytes, (long)w * kept * Bytes);
            from += (long)w * h * Bytes;
            to += (long)w * kept * Bytes;
        }
        Raylib.MemFree(atlas.Data);
        atlas.Data = cropped;
        atlas.Height = rows;
    }

    // Texels between glyphs, as the window library's own font loading leaves them.
    private const int Padding = 4;

    /// <summary>The glyphs' measures without a texture, for laying text out before (or without) drawing it.</summary>
    internal Font Measures() => new()
    {
        BaseSize = TextRenderer.BaseSize,
        GlyphCount = Codepoints.Length,
        GlyphPadding = Padding,
        Recs = _recs,
        Glyphs = _glyphs,
        // No texture yet, only its size: where each glyph will sit in it.
        Texture = new Texture2D { Width = _atlas.Width, Height = _atlas.Height },
    };

    /// <summary>The font with its texture made (the window's thread); the glyph tables go with it.</summary>
    public Font Upload()
    {
        if (_glyphs == null) throw new InvalidOperationException("the glyphs are already uploaded");
        var font = new Font
        {
            BaseSize = TextRenderer.BaseSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            throw new RasterException($"font {File} cannot be loaded");
        }
        return font;
    }

    /// <summary>Frees the glyphs when they never went up (the window did not open).</summary>
    public void Dispose()
    {
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, Codepoints.Length);
        if (_recs != null) Raylib.MemFree(_recs);
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
