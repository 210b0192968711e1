using Raylib_cs;
using Tinkerphone.Engine;
using Color = Raylib_cs.Color;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// The picture on the screen, kept in a texture of the window's size. A frame draws into it only where
/// something changed since the frame before (<see cref="Renderer.Changed"/>: the rest is still there) and then
/// copies all of it to the screen, so a pulsing button costs the button's pixels, not the whole scene's under
/// it. Without such a texture (the driver gives none) every frame is drawn whole, straight to the screen.
/// </summary>
public sealed partial class KeptFrame : IDisposable
{
    // Redrawing most of the view in pieces saves nothing: past this share it is drawn whole.
    private const double WholeAbove = 0.6;

    private RenderTexture2D _target;

    /// <summary>Frames drawn only in part so far.</summary>
    public long Partial { get; private set; }
    private bool _failed;

    /// <summary>
    /// Draws the scene's changed part into the kept picture (call it before <c>BeginDrawing</c>); then
    /// <see cref="Show"/> puts it on the screen. Returns false, having drawn nothing, when there is no kept
    /// picture: draw the frame whole then.
    /// </summary>
    public bool Update(Renderer renderer, Runtime runtime, Viewport viewport, int width, int height)
    {
        if (_failed || width <= 0 || height <= 0) return false;
        var whole = new PixelBox(0, 0, width, height);
        var redraw = renderer.Changed;
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Unload();
            _target = Load(width, height);
            if (_target.Id == 0) { _failed = true; return false; }
            redraw = whole;
        }
        if (redraw.IsEmpty) return true;
        var boxes = renderer.ChangedBoxes;
        long area = 0;
        foreach (var b in boxes) area += b.Area;
        Raylib.BeginTextureMode(_target);
        try
        {
            if (redraw == whole || area > WholeAbove * whole.Area) Redraw(renderer, runtime, viewport, whole, whole);
            else
            {
                Partial++;
                foreach (var b in boxes) Redraw(renderer, runtime, viewport, b, whole);
            }
        }
        finally
        {
            renderer.Clip = PixelBox.All;
            Raylib.EndTextureMode();
        }
        return true;
    }

    private static void Redraw(Renderer renderer, Runtime runtime, Viewport viewport, PixelBox box, PixelBox whole)
    {
        if (box == whole) Raylib.ClearBackground(Color.Black);
        else
        {
            Raylib.BeginScissorMode(box.Left, box.Top, box.Width, box.Height);
            Raylib.ClearBackground(Color.Black);
            Raylib.EndScissorMode();
        }
        renderer.Clip = box;
        renderer.Draw(runtime, viewport);
    }

    /// <summary>Copies the kept picture onto the screen, as it is (between <c>BeginDrawing</c> and <c>EndDrawing</c>).</summary>
    public void Show()
    {
        // A copy of the framebuffer's pixels, not a textured quad: nothing is filtered or blended (a blended
        // half-covered pixel would come out darker), and a software renderer copies far faster than it samples.
        Rlgl.DrawRenderBatchActive();
        var tex = _target.Texture;
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, tex.Width, tex.Height, 0, 0, tex.Width, tex.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // The window library's own, with the rectangles it takes (its C# binding knows only an older form).
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    // A colour texture alone: the game draws in order, with no depth test, so the depth buffer a render
    // texture usually carries would be a screen's worth of memory for nothing.
    private static RenderTexture2D Load(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        var tex = TextureAtlas.Empty(width, height);
        Rlgl.FramebufferAttach(fbo, tex.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D { Id = fbo, Texture = tex };
        if (complete) return target;
        Unload(target);
        return default;
    }

    private void Unload()
    {
        Unload(_target);
        _target = default;
    }

    private static void Unload(RenderTexture2D target)
    {
        if (target.Texture.Id != 0) Rlgl.UnloadTexture(target.Texture.Id);
        if (target.Id != 0) Rlgl.UnloadFramebuffer(target.Id);
    }

    public void Dispose() => Unload();
}
