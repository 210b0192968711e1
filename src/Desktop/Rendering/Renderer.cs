using System.Numerics;
using Raylib_cs;
using Tinkerphone.Engine;
using EColor = Tinkerphone.Engine.Color;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>One textured quad as submitted: corners top-left, bottom-left, bottom-right, top-right.</summary>
public struct RecordedQuad
{
    public uint Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 T0, T1, T2, T3;
    public byte R, G, B, A;
}

/// <summary>
/// Draws the active scene from the engine's state, every frame, in draw order: sprites (tinted, with their
/// full affine transform, flipped, tiled, stretched to a size, scrolled by their material's texture offset),
/// text meshes and particles. Everything is a textured quad submitted through the immediate-mode batch, so
/// consecutive quads from one atlas page go to the GPU together. Nothing here allocates once the scene's
/// lists have grown; text is laid out only when it changes.
/// </summary>
public sealed class Renderer : IDisposable
{
    private const int Quads = 0x0007;

    private readonly List<Drawable> _drawables = new(512);
    private uint _texture = uint.MaxValue;

    public Renderer(SpritePictures pictures, TextRenderer text)
    {
        Pictures = pictures;
        Text = text;
    }

    public SpritePictures Pictures { get; }
    public TextRenderer Text { get; }

    /// <summary>When set, every quad is also copied here (the benchmark replays them in a bare loop).</summary>
    public List<RecordedQuad>? Recorder { get; set; }

    /// <summary>Quads and texture switches of the last frame (the overlay shows them).</summary>
    public int QuadCount { get; private set; }
    public int TextureSwitches { get; private set; }

    public IReadOnlyList<Drawable> LastDrawables => _drawables;

    // Off while Look walks the scene: the quads are only summed, nothing reaches the GPU.
    private bool _submit = true;
    private ulong _look;
    // What each drawable drew at the last Look (its quads summed, and the window pixels they cover), so that
    // a frame can redraw only where something changed; the order they were drawn in, summed.
    private readonly Dictionary<Drawable, Shown> _shown = new(ReferenceEqualityComparer.Instance);
    private readonly List<Drawable> _gone = [];
    private ulong _itemLook, _order, _lastOrder;
    private PixelBox _itemBox, _changed;
    private int _mark;
    private bool _allChanged = true;

    private struct Shown
    {
        public ulong Look;
        public PixelBox Box;
        public int Mark;
        // Looks in a row in which it changed (a pulse or a wobble that loops by itself changes in every one).
        public int Streak;
    }

    /// <summary>A drawable that has changed in this many looks in a row is moving steadily (about half a second at 60 a second).</summary>
    public const int SteadyAfter = 30;
    /// <summary>Slow: no edge of a steadily moving drawable moved more than this many pixels since the last look.</summary>
    public const int SlowPixels = 4;
    private bool _slowAndSteady;
    private bool _carry;

    // The changed pixels as a few boxes: things that change far apart (a belt below, a pulsing title above)
    // are redrawn apart, not as the one box around both.
    private readonly ChangedArea _area = new();

    /// <summary>
    /// The part of the view that changed between the last two <see cref="Look"/>s: every changed, new or gone
    /// drawable's pixels, before and after; the whole view when the order of drawing changed. Empty when the
    /// picture is the same.
    /// </summary>
    public PixelBox Changed => _changed;

    /// <summary>The same as <see cref="Changed"/>, as a few boxes that between them hold every changed pixel.</summary>
    public ReadOnlySpan<PixelBox> ChangedBoxes => _area.Boxes;

    private void AddChanged(PixelBox box)
    {
        _changed = _changed.Union(box);
        _area.Add(box);
    }

    /// <summary>The next <see cref="Look"/> counts everything as changed (the picture on the screen is not the last one looked at).</summary>
    public void ForgetShown() => _allChanged = true;

    /// <summary>
    /// True when everything that changed at the last <see cref="Look"/> has been changing in every look for a
    /// while and moved only a few pixels: a title pulsing or a button wobbling on its own, nothing new, nothing
    /// fast. Such a frame may wait for the next (<see cref="HoldChanges"/>): drawn every other frame, a slow
    /// steady motion looks the same, and costs half.
    /// </summary>
    public bool SlowAndSteady => _slowAndSteady;

    /// <summary>The last look's changes were not drawn: the next <see cref="Look"/> adds its changes to them, so both are drawn then.</summary>
    public void HoldChanges() => _carry = true;

    /// <summary>
    /// What <see cref="Draw"/> would put on the screen now, as one number: every quad it would submit (texture,
    /// corners, texture corners, colour) and the view, summed. The same number means the same picture, so the
    /// window can keep showing the last frame instead of drawing it again. Nothing goes to the GPU.
    /// </summary>
    public ulong Look(Runtime runtime, Viewport viewport)
    {
        _submit = false;
        try { Draw(runtime, viewport); }
        finally { _submit = true; }
        return _look;
    }

    /// <summary>
    /// Has the driver let go of the textures it last drew with. Mesa's software renderer keeps the last drawing's
    /// textures bound inside it (not as GL sees it) until it draws with others, so a texture deleted at a scene
    /// change would stay in memory beside the next scene's, made before anything is drawn with them: a quad of
    /// no size and no colour, with the plain white texture, is drawn first. It changes no pixel.
    /// </summary>
    public static void LetGoOfTextures()
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(0, 0, 0, 0);
        for (var i = 0; i < 4; i++) Rlgl.Vertex2f(0, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Rasterises the pictures the scene shows on screen, so its first frame does not stutter (the rest follow on
    /// other cores once it is up); for a new scene (<paramref name="newScene"/>) the pictures of the one before are
    /// let go first.
    /// </summary>
    public void Prepare(Runtime runtime, bool newScene = false)
    {
        if (newScene) Pictures.NewScene(runtime);
        else Pictures.Prepare(runtime);
        Text.Prune();
    }

    public void Draw(Runtime runtime, Viewport viewport)
    {
        QuadCount = 0;
        TextureSwitches = 0;
        _texture = uint.MaxValue;
        _look = Mix(Mix(Seed, (ulong)(uint)viewport.X << 32 | (uint)viewport.Y), (ulong)(uint)viewport.Width << 32 | (uint)viewport.Height);
        var cam = runtime.MainCamera;
        if (cam == null) return;
        var p = cam.Object.Position;
        var view = new ViewMap(viewport, new Vector2(p.X, p.Y), cam.HalfWidth, cam.HalfHeight);

        runtime.CollectDrawables(_drawables);
        if (!_submit)
        {
            LookAll(view, viewport);
            return;
        }
        Rlgl.DisableBackfaceCulling();
        var clip = Clip.Intersect(new PixelBox(viewport.X, viewport.Y, viewport.X + viewport.Width, viewport.Y + viewport.Height));
        if (clip.IsEmpty) return;
        Raylib.BeginScissorMode(clip.Left, clip.Top, clip.Width, clip.Height);
        DrawAll(view);
        Raylib.EndScissorMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Where <see cref="Draw"/> may draw (window pixels); everything by default.</summary>
    public PixelBox Clip
    {
        get => _clip;
        set { _clip = value; _clipping = value != PixelBox.All; }
    }
    private PixelBox _clip = PixelBox.All;
    private bool _clipping;

    // The dry walk of Look: each drawable's quads summed on their own and compared with what it drew before.
    private void LookAll(in ViewMap view, Viewport viewport)
    {
        _mark++;
        if (!_carry)
        {
            _changed = PixelBox.Empty;
            _area.Clear();
        }
        _carry = false;
        var slow = true;
        var any = false;
        _order = Seed;
        for (var i = 0; i < _drawables.Count; i++)
        {
            var d = _drawables[i];
            _itemLook = Seed;
            _itemBox = PixelBox.Empty;
            DrawOne(d, view);
            _order = Mix(_order, (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(d));
            _look = Mix(_look, _itemLook);
            ref var shown = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_shown, d, out var known);
            if (!known)
            {
                AddChanged(_itemBox);
                slow = false;
            }
            else if (shown.Look != _itemLook)
            {
                AddChanged(shown.Box);
                AddChanged(_itemBox);
                any = true;
                shown.Streak++;
                if (shown.Streak < SteadyAfter || Moved(shown.Box, _itemBox) > SlowPixels) slow = false;
            }
            else shown.Streak = 0;
            shown.Look = _itemLook;
            shown.Box = _itemBox;
            shown.Mark = _mark;
        }
        foreach (var (d, shown) in _shown)
            if (shown.Mark != _mark) { _gone.Add(d); AddChanged(shown.Box); slow = false; }
        foreach (var d in _gone) _shown.Remove(d);
        _gone.Clear();
        var all = new PixelBox(viewport.X, viewport.Y, viewport.X + viewport.Width, viewport.Y + viewport.Height);
        _look = Mix(_look, _order);
        _slowAndSteady = slow && any && !_allChanged && _order == _lastOrder;
        // Another order of drawing changes what covers what anywhere: all of it is drawn again.
        if (_allChanged || _order != _lastOrder)
        {
            _changed = all;
            _area.Clear();
            _area.Add(all);
        }
        // Filtering reaches a pixel beyond a picture's edge.
        _changed = _changed.Grow(2).Intersect(all);
        _area.GrowWithin(2, all);
        _lastOrder = _order;
        _allChanged = false;
    }

    // How far the farthest edge went.
    private static int Moved(PixelBox a, PixelBox b) =>
        Math.Max(Math.Max(Math.Abs(a.Left - b.Left), Math.Abs(a.Top - b.Top)), Math.Max(Math.Abs(a.Right - b.Right), Math.Abs(a.Bottom - b.Bottom)));

    private void DrawOne(Drawable d, in ViewMap view)
    {
        switch (d)
        {
            case Sprite s: DrawSprite(s, view); break;
            case TextMesh t: Text.Draw(this, t, view); break;
            case ParticleEmitter e: DrawParticles(e, view); break;
        }
    }

    private void DrawAll(in ViewMap view)
    {
        for (var i = 0; i < _drawables.Count; i++) DrawOne(_drawables[i], view);
    }

    private void DrawSprite(Sprite s, in ViewMap view)
    {
        var tint = s.DrawnTint;
        if (tint.A <= 0.002f) return;
        var (l, b, w, h) = s.LocalBounds;
        if (w <= 0 || h <= 0) return;
        // A flip mirrors the picture about its pivot, not about its middle.
        if (s.FlipX) l = -(l + w);
        if (s.FlipY) b = -(b + h);
        var m = Affine.From(s.Object.DrawToWorld, view);
        // Parked off-screen, or shrunk to nothing before it grows in: not drawn, and its picture is not needed yet.
        if (m.A * m.E - m.B * m.D == 0) return;
        if (!view.Touches(m.Apply(l, b), m.Apply(l + w, b), m.Apply(l, b + h), m.Apply(l + w, b + h))) return;
        var region = Pictures.Of(s);
        var offset = s.Material?.MainTextureOffset ?? Vector2.Zero;
        float tileW = w, tileH = h;
        if (s is TiledSprite && s.Def is { } def) { tileW = def.Width; tileH = def.Height; }
        var (r, g, bl, a) = Bytes(tint);
        if (tileW >= w - 1e-5f && tileH >= h - 1e-5f && offset == Vector2.Zero)
        {
            float u0 = region.U0, u1 = region.U1, v0 = region.V0, v1 = region.V1;
            if (s.FlipX) (u0, u1) = (u1, u0);
            if (s.FlipY) (v0, v1) = (v1, v0);
            Quad(region.Texture, m, l, b, l + w, b + h, u0, v0, u1, v1, r, g, bl, a);
            return;
        }
        Wrapped(region, m, l, b, w, h, tileW, tileH, offset, s.FlipX, s.FlipY, r, g, bl, a);
    }

    /// <summary>
    /// Covers the rectangle with copies of the picture, each <paramref name="tileW"/> × <paramref name="tileH"/>,
    /// shifted by <paramref name="offset"/> picture sizes and wrapping around: tiled sprites and scrolling
    /// backgrounds. The picture sits in an atlas, so the wrap is done by cutting quads at the seams.
    /// </summary>
    private void Wrapped(in AtlasRegion region, in Affine m, float l, float b, float w, float h, float tileW, float tileH,
        Vector2 offset, bool flipX, bool flipY, byte r, byte g, byte bl, byte a)
    {
        Span<WrapSegment> columns = stackalloc WrapSegment[MaxSegments];
        Span<WrapSegment> rows = stackalloc WrapSegment[MaxSegments];
        var nx = WrapSegment.Cut(w, tileW, offset.X, columns);
        var ny = WrapSegment.Cut(h, tileH, offset.Y, rows);
        var du = region.U1 - region.U0;
        var dv = region.V1 - region.V0;
        for (var j = 0; j < ny; j++)
        {
            var row = rows[j];
            // Rows count upwards from the picture's bottom; texture rows count down from its top.
            float vb = 1 - row.T0, vt = 1 - row.T1;
            if (flipY) (vb, vt) = (1 - vb, 1 - vt);
            for (var i = 0; i < nx; i++)
            {
                var col = columns[i];
                float ul = col.T0, ur = col.T1;
                if (flipX) (ul, ur) = (1 - ul, 1 - ur);
                Quad(region.Texture, m, l + col.From, b + row.From, l + col.To, b + row.To,
                    region.U0 + ul * du, region.V0 + vt * dv, region.U0 + ur * du, region.V0 + vb * dv, r, g, bl, a);
            }
        }
    }

    private const int MaxSegments = 256;

    private void DrawParticles(ParticleEmitter e, in ViewMap view)
    {
        var live = e.Live;
        if (live.Length == 0) return;
        var region = Pictures.Shape(e.Shape);
        for (var i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var c = e.ColorOf(p);
            if (c.A <= 0.002f) continue;
            var size = e.SizeOf(p);
            if (size <= 0) continue;
            var (r, g, b, a) = Bytes(c);
            float hx = size / 2, hy = size / 2, angle = p.Angle;
            switch (e.Shape)
            {
                case ParticleShape.Drop:
                    // The drop's point trails its motion.
                    if (p.Velocity.LengthSquared() > 1e-6f) angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * (180f / MathF.PI) + 90f;
                    break;
                case ParticleShape.Spark:
                    if (p.Velocity.LengthSquared() > 1e-6f) angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * (180f / MathF.PI);
                    hx = size * 1.25f;
                    break;
            }
            var m = Affine.Rotation(p.Position, angle, view);
            Quad(region.Texture, m, -hx, -hy, hx, hy, region.U0, region.V0, region.U1, region.V1, r, g, b, a);
        }
    }

    /// <summary>One quad of the local rectangle (x0, y0)–(x1, y1), y up, with texture corners (u0, v0) top-left to (u1, v1) bottom-right.</summary>
    internal void Quad(uint texture, in Affine m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, byte r, byte g, byte b, byte a)
    {
        var p0 = m.Apply(x0, y1);
        var p1 = m.Apply(x0, y0);
        var p2 = m.Apply(x1, y0);
        var p3 = m.Apply(x1, y1);
        if (texture != _texture)
        {
            _texture = texture;
            TextureSwitches++;
        }
        QuadCount++;
        if (!_submit)
        {
            _itemBox = _itemBox.Union(PixelBox.Around(p0, p1, p2, p3));
            var h = Mix(_itemLook, texture);
            h = Mix(h, Bits(p0)); h = Mix(h, Bits(p1)); h = Mix(h, Bits(p2)); h = Mix(h, Bits(p3));
            h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(u0) << 32 | BitConverter.SingleToUInt32Bits(v0));
            h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(u1) << 32 | BitConverter.SingleToUInt32Bits(v1));
            _itemLook = Mix(h, (ulong)r << 24 | (ulong)g << 16 | (ulong)b << 8 | a);
            return;
        }
        if (_clipping && !PixelBox.Around(p0, p1, p2, p3).Grow(1).Overlaps(_clip)) return; // outside the part being redrawn
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
        Recorder?.Add(new RecordedQuad
        {
            Texture = texture,
            P0 = p0,
            P1 = p1,
            P2 = p2,
            P3 = p3,
            T0 = new(u0, v0),
            T1 = new(u0, v1),
            T2 = new(u1, v1),
            T3 = new(u1, v0),
            R = r,
            G = g,
            B = b,
            A = a,
        });
    }

    private const ulong Seed = 0x9E3779B97F4A7C15UL;

    // One step of a 64-bit mix: order matters, so the same quads in another draw order give another number.
    private static ulong Mix(ulong h, ulong v)
    {
        h ^= v + Seed + (h << 6) + (h >> 2);
        h *= 0xBF58476D1CE4E5B9UL;
        return h ^ (h >> 31);
    }

    private static ulong Bits(Vector2 v) => (ulong)BitConverter.SingleToUInt32Bits(v.X) << 32 | BitConverter.SingleToUInt32Bits(v.Y);

    internal static (byte R, byte G, byte B, byte A) Bytes(in EColor c) =>
        (ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>Draws recorded quads with nothing in between: the bare loop the benchmark compares against.</summary>
    public static void Replay(List<RecordedQuad> quads)
    {
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(q.Texture);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(q.R, q.G, q.B, q.A);
            Rlgl.TexCoord2f(q.T0.X, q.T0.Y); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(q.T1.X, q.T1.Y); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.TexCoord2f(q.T2.X, q.T2.Y); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.TexCoord2f(q.T3.X, q.T3.Y); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        Pictures.Dispose();
        Text.Dispose();
    }
}

/// <summary>A rectangle of window pixels, edges included on the left and top, excluded on the right and bottom.</summary>
public readonly record struct PixelBox(int Left, int Top, int Right, int Bottom)
{
    public static readonly PixelBox Empty = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
    public static readonly PixelBox All = new(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);

    public bool IsEmpty => Right <= Left || Bottom <= Top;
    public int Width => Math.Max(0, Right - Left);
    public int Height => Math.Max(0, Bottom - Top);
    public long Area => (long)Width * Height;

    public PixelBox Union(PixelBox o) =>
        o.IsEmpty ? this : IsEmpty ? o : new(Math.Min(Left, o.Left), Math.Min(Top, o.Top), Math.Max(Right, o.Right), Math.Max(Bottom, o.Bottom));

    public PixelBox Intersect(PixelBox o)
    {
        var r = new PixelBox(Math.Max(Left, o.Left), Math.Max(Top, o.Top), Math.Min(Right, o.Right), Math.Min(Bottom, o.Bottom));
        return r.IsEmpty ? Empty : r;
    }

    public PixelBox Grow(int by) => IsEmpty ? this : new(Left - by, Top - by, Right + by, Bottom + by);

    public bool Overlaps(PixelBox o) => !IsEmpty && !o.IsEmpty && Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;

    /// <summary>The pixels a quad with these corners touches.</summary>
    public static PixelBox Around(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) return All;
        return new((int)MathF.Max(MathF.Floor(min.X), int.MinValue / 2), (int)MathF.Max(MathF.Floor(min.Y), int.MinValue / 2),
            (int)MathF.Min(MathF.Ceiling(max.X), int.MaxValue / 2), (int)MathF.Min(MathF.Ceiling(max.Y), int.MaxValue / 2));
    }
}

/// <summary>
/// Changed pixels gathered as at most <see cref="MaxBoxes"/> boxes that between them cover every pixel added:
/// a box joins one it touches or nearly touches (one pass over both beats two), and past the limit the box
/// that grows least takes it. Nothing is allocated after it is made.
/// </summary>
internal sealed class ChangedArea
{
    public const int MaxBoxes = 6;
    /// <summary>Boxes closer than this are joined.</summary>
    public const int JoinWithin = 24;

    private readonly PixelBox[] _boxes = new PixelBox[MaxBoxes];
    private int _count;

    public ReadOnlySpan<PixelBox> Boxes => _boxes.AsSpan(0, _count);

    public void Clear() => _count = 0;

    public void Add(PixelBox box)
    {
        if (box.IsEmpty) return;
        for (var i = 0; i < _count; i++)
            if (_boxes[i].Grow(JoinWithin).Overlaps(box))
            {
                _boxes[i] = _boxes[i].Union(box);
                JoinOthersTo(i);
                return;
            }
        if (_count < MaxBoxes) { _boxes[_count++] = box; return; }
        var best = 0;
        var bestGrowth = long.MaxValue;
        for (var i = 0; i < _count; i++)
        {
            var growth = _boxes[i].Union(box).Area - _boxes[i].Area;
            if (growth < bestGrowth) (best, bestGrowth) = (i, growth);
        }
        _boxes[best] = _boxes[best].Union(box);
        JoinOthersTo(best);
    }

    /// <summary>Grows every box by <paramref name="by"/> pixels and cuts it to <paramref name="within"/>.</summary>
    public void GrowWithin(int by, PixelBox within)
    {
        var kept = 0;
        for (var i = 0; i < _count; i++)
            if (_boxes[i].Grow(by).Intersect(within) is { IsEmpty: false } b) _boxes[kept++] = b;
        _count = kept;
    }

    // A grown box may now reach others: they join it, until none does.
    private void JoinOthersTo(int i)
    {
        for (var j = 0; j < _count; j++)
        {
            if (j == i || !_boxes[j].Grow(JoinWithin).Overlaps(_boxes[i])) continue;
            _boxes[i] = _boxes[i].Union(_boxes[j]);
            _boxes[j] = _boxes[--_count];
            if (i == _count) i = j;
            j = -1;
        }
    }
}
