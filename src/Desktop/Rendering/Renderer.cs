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
    /// Rasterises every picture the scene can show, so the first frame does not stutter; for a new scene
    /// (<paramref name="newScene"/>) the pictures of the one before are let go first.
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
            DrawAll(view);
            return;
        }
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        DrawAll(view);
        Raylib.EndScissorMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawAll(in ViewMap view)
    {
        for (var i = 0; i < _drawables.Count; i++)
        {
            switch (_drawables[i])
            {
                case Sprite s: DrawSprite(s, view); break;
                case TextMesh t: Text.Draw(this, t, view); break;
                case ParticleEmitter e: DrawParticles(e, view); break;
            }
        }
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
        // Parked off-screen: not drawn, and its picture is not needed yet.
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
            var h = Mix(_look, texture);
            h = Mix(h, Bits(p0)); h = Mix(h, Bits(p1)); h = Mix(h, Bits(p2)); h = Mix(h, Bits(p3));
            h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(u0) << 32 | BitConverter.SingleToUInt32Bits(v0));
            h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(u1) << 32 | BitConverter.SingleToUInt32Bits(v1));
            _look = Mix(h, (ulong)r << 24 | (ulong)g << 16 | (ulong)b << 8 | a);
            return;
        }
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
            Texture = texture, P0 = p0, P1 = p1, P2 = p2, P3 = p3,
            T0 = new(u0, v0), T1 = new(u0, v1), T2 = new(u1, v1), T3 = new(u1, v0),
            R = r, G = g, B = b, A = a,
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
