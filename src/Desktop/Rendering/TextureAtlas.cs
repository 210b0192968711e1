using Raylib_cs;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>Where a picture sits: its texture and its corners in texture coordinates (v down).</summary>
public readonly record struct AtlasRegion(uint Texture, float U0, float V0, float U1, float V1, int Width, int Height)
{
    public bool IsEmpty => Texture == 0;
}

/// <summary>
/// Pictures packed onto a few large textures so that a scene draws with few texture switches. A batch of
/// pictures is laid out first and each page is then made only as tall as what it holds (a texture costs its
/// full size in memory, filled or not). A picture that would take an eighth of a page or more (a backdrop, a
/// dialog's panel) gets a texture of its own, exactly its size: on a shelf it would leave most of the shelf's
/// width empty, and it is drawn in a run of its own anyway. Those can be kept in blocks instead, when the atlas is
/// made to (<see cref="BlockCompression"/>: an eighth of the memory for an opaque one, a backdrop, and a quarter
/// for the rest). Everything is released together when the scale changes.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    private readonly List<Page> _pages = [];
    private readonly List<(Texture2D Texture, long Bytes)> _singles = [];
    private readonly bool _blocks;
    // A transparent strip, the longest side of a ring around a picture.
    private readonly byte[] _clear;

    private sealed class Page(int size)
    {
        public readonly ShelfPacker Packer = new(size);
        public Texture2D Texture;
        public bool Made => Texture.Id != 0;
    }

    /// <param name="pageSize">The side of a page.</param>
    /// <param name="blocks">Whether a picture with a texture of its own is kept in blocks (where the GPU takes them).</param>
    public TextureAtlas(int pageSize, bool blocks = false)
    {
        PageSize = pageSize;
        _blocks = blocks;
        _clear = new byte[(pageSize + 2) * 4];
    }

    public int PageSize { get; }

    public int TextureCount => _pages.Count + _singles.Count;

    /// <summary>The pixels the textures hold (tall pages cost what they hold, not a square's worth).</summary>
    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var p in _pages) bytes += (long)p.Texture.Width * p.Texture.Height * 4;
            foreach (var t in _singles) bytes += t.Bytes;
            return bytes;
        }
    }

    /// <summary>
    /// Many pictures at once (tallest first packs best), laid out before any page is made so that new pages are
    /// only as tall as they need. A page made for a lone picture (one first shown in play) keeps an eighth of a
    /// square of room below it for the next such. Each picture is freed as soon as it is on its page.
    /// </summary>
    public AtlasRegion[] AddAll(IReadOnlyList<RasterImage> images)
    {
        var regions = new AtlasRegion[images.Count];
        var spots = new (Page? Page, int X, int Y)[images.Count];
        var fresh = new List<Page>();
        for (var i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (TooBig(image)) continue;
            spots[i] = Place(image, fresh);
        }
        // Pictures on pages that exist go up at once; a new page is made, filled and its pictures freed before
        // the next, so the pictures waiting and the textures made never both hold a whole scene.
        for (var i = 0; i < images.Count; i++)
        {
            if (spots[i].Page is { Made: true } page)
            {
                regions[i] = Put(page, spots[i].X, spots[i].Y, images[i]);
                images[i].Dispose();
            }
            else if (spots[i].Page == null)
            {
                regions[i] = Single(images[i]);
                images[i].Dispose();
            }
        }
        foreach (var page in fresh)
        {
            Make(page, images.Count == 1 ? Math.Max(page.Packer.UsedHeight, PageSize / 8) : page.Packer.UsedHeight);
            for (var i = 0; i < images.Count; i++)
                if (spots[i].Page == page)
                {
                    regions[i] = Put(page, spots[i].X, spots[i].Y, images[i]);
                    images[i].Dispose();
                }
        }
        return regions;
    }

    private (Page, int, int) Place(RasterImage image, List<Page> fresh)
    {
        foreach (var page in _pages)
            if (page.Packer.TryPlace(image.Width, image.Height, out var x, out var y)) return (page, x, y);
        var next = new Page(PageSize);
        next.Packer.TryPlace(image.Width, image.Height, out var px, out var py);
        _pages.Add(next);
        fresh.Add(next);
        return (next, px, py);
    }

    private bool TooBig(RasterImage image) =>
        image.Width + 2 > PageSize || image.Height + 2 > PageSize || (long)image.Width * image.Height * 8 >= (long)PageSize * PageSize;

    private unsafe AtlasRegion Single(RasterImage image)
    {
        if (_blocks && !s_blocksRefused && InBlocks(image, alpha: !BlockCompression.IsOpaque(image)) is { } region) return region;
        var tex = Upload(image.Width, image.Height);
        Raylib.UpdateTexture(tex, image.Pixels);
        _singles.Add((tex, (long)image.Width * image.Height * 4));
        return new AtlasRegion(tex.Id, 0, 0, 1, 1, image.Width, image.Height);
    }

    // Set when the GPU took no block texture: the rest go up as plain texels without asking again.
    private static bool s_blocksRefused;

    // The texture is whole blocks; the picture's corner in it is where its own pixels end.
    private unsafe AtlasRegion? InBlocks(RasterImage image, bool alpha)
    {
        var (w, h) = BlockCompression.Padded(image.Width, image.Height);
        var length = BlockCompression.Length(image.Width, image.Height, alpha);
        var format = alpha ? PixelFormat.CompressedDxt5Rgba : PixelFormat.CompressedDxt1Rgb;
        var blocks = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
        uint id;
        try
        {
            BlockCompression.Compress(image, new Span<byte>(blocks, length), alpha);
            id = Rlgl.LoadTexture(blocks, w, h, format, 1);
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(blocks); }
        if (id == 0)
        {
            s_blocksRefused = true;
            return null;
        }
        var tex = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _singles.Add((tex, length));
        return new AtlasRegion(id, 0, 0, image.Width / (float)w, image.Height / (float)h, image.Width, image.Height);
    }

    private static void Make(Page page, int height)
    {
        page.Packer.CloseAt(height);
        page.Texture = Upload(page.Packer.Size, height);
    }

    private unsafe AtlasRegion Put(Page page, int x, int y, RasterImage image)
    {
        var tex = page.Texture;
        Raylib.UpdateTextureRec(tex, new Rectangle(x, y, image.Width, image.Height), image.Pixels);
        Ring(tex, x, y, image.Width, image.Height);
        float w = tex.Width, h = tex.Height;
        return new AtlasRegion(tex.Id, x / w, y / h, (x + image.Width) / w, (y + image.Height) / h, image.Width, image.Height);
    }

    // A new texture's contents are undefined and filtering reads one texel beyond a picture's edge: the ring of
    // texels around each picture is made transparent (the rest of the gaps is never read).
    private void Ring(Texture2D tex, int x, int y, int w, int h)
    {
        int x0 = Math.Max(0, x - 1), x1 = Math.Min(tex.Width, x + w + 1);
        int y0 = Math.Max(0, y - 1), y1 = Math.Min(tex.Height, y + h + 1);
        if (y > 0) Strip(tex, x0, y - 1, x1 - x0, 1);
        if (y + h < tex.Height) Strip(tex, x0, y + h, x1 - x0, 1);
        if (x > 0) Strip(tex, x - 1, y0, 1, y1 - y0);
        if (x + w < tex.Width) Strip(tex, x + w, y0, 1, y1 - y0);
    }

    private void Strip(Texture2D tex, int x, int y, int w, int h)
    {
        if (w > 0 && h > 0) Raylib.UpdateTextureRec(tex, new Rectangle(x, y, w, h), _clear);
    }

    private static Texture2D Upload(int width, int height)
    {
        var tex = Empty(width, height);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>An empty RGBA texture straight on the GPU side: no blank picture of its size is made first.</summary>
    internal static unsafe Texture2D Empty(int width, int height) => new()
    {
        Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public void Dispose()
    {
        foreach (var page in _pages)
            if (page.Made) Raylib.UnloadTexture(page.Texture);
        foreach (var (tex, _) in _singles) Raylib.UnloadTexture(tex);
        _pages.Clear();
        _singles.Clear();
    }
}
