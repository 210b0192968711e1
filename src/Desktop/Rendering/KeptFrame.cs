using System.Runtime.InteropServices;
using Raylib_cs;
using Tinkerphone.Engine;
using Color = Raylib_cs.Color;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// The picture on the screen, kept between frames so that a frame draws again only where something changed
/// since the frame before (<see cref="Renderer.Changed"/>: the rest is still there), and a pulsing button costs
/// the button's pixels, not the whole scene's under it. Where the window's own back buffer is a software
/// renderer's memory that presenting only copies from (<see cref="WindowBuffer"/>), the picture is kept there:
/// a frame draws its changed part straight into it and puts just that part on the screen, and no second
/// picture of the window's size is held (8 MB at full HD, 33 MB at 3840×2160). Elsewhere (a GPU's driver) it is
/// kept in a texture of the window's size, copied whole to the screen each frame. With neither every frame is drawn whole, straight to the screen.
/// </summary>
public sealed partial class KeptFrame : IDisposable
{
    // Redrawing most of the view in pieces saves nothing: past this share it is drawn whole.
    private const double WholeAbove = 0.6;

    private RenderTexture2D _target;
    private bool _failed;
    private WindowBuffer? _window;
    private bool _asked;
    // The size the last frame was drawn at, whichever way it was kept (before the first, the back buffer's size),
    // and the boxes this frame puts on the screen.
    private int _drawnWidth, _drawnHeight;
    private readonly PixelBox[] _present = new PixelBox[ChangedArea.MaxBoxes];
    private int _presentCount;

    /// <summary>A kept frame for a window whose back buffer is <paramref name="backBuffer"/> in size now (see <see cref="FitBackBuffer"/>).</summary>
    public KeptFrame((int Width, int Height) backBuffer = default) => (_drawnWidth, _drawnHeight) = backBuffer;

    /// <summary>
    /// Gives a hidden window's back buffer the size the window has now (<paramref name="now"/>) where the picture is
    /// kept there: Mesa's software renderer learns a window's size only at a swap, and one made while the window
    /// is hidden puts nothing on the screen and spares the first frame a swap of its own. Returns the size the
    /// back buffer has, for the kept frame. Elsewhere nothing is swapped (a GPU's driver needs no such swap, and
    /// may wait on a hidden window's): the size the window was made at (<paramref name="made"/>) is returned.
    /// </summary>
    public static (int Width, int Height) FitBackBuffer((int Width, int Height) made, (int Width, int Height) now)
    {
        if (now == made || WindowBuffer.Find() == null) return made;
        Raylib.SwapScreenBuffer();
        return now;
    }

    /// <summary>Frames drawn only in part so far.</summary>
    public long Partial { get; private set; }

    /// <summary>Whether the picture is kept in the window's own back buffer (known from the first <see cref="Begin"/> on, for the size it was drawn at).</summary>
    public bool InWindow => _window != null && _drawnWidth != 0;

    /// <summary>
    /// Starts a frame (in place of <c>BeginDrawing</c>) with the scene on it: only its changed part drawn where
    /// the picture is kept, else all of it. <paramref name="whole"/> draws it whole all the same (the first frame,
    /// or something drawn over the scene moved: the focus ring, an overlay); <paramref name="showAll"/> puts all of
    /// it on the screen however little changed (the window was uncovered). Draw the rest over it, then <see cref="End"/>.
    /// </summary>
    public void Begin(Renderer renderer, Runtime runtime, Viewport viewport, int width, int height, bool whole, bool showAll = false)
    {
        if (!_asked)
        {
            _asked = true;
            _window = WindowBuffer.Find();
        }
        var resized = width != _drawnWidth || height != _drawnHeight;
        if (resized)
        {
            // Mesa's software renderer reads the window's size only at a swap: before the first frame after any
            // new size (and the first frame, when the window did not get its size while hidden), the buffers are
            // swapped once (the screen gets what it had, or black) so that the frame is drawn at the window's
            // size. Else the back buffer stays the size it was: the frame comes out cut off (a still scene stays
            // so), and putting a part of the back buffer on the screen asks the X server for rows outside it,
            // which ends the program.
            _drawnWidth = width;
            _drawnHeight = height;
            if (_window != null) Raylib.SwapScreenBuffer();
        }
        if (_window != null)
        {
            // A new size leaves the buffer's contents undefined: the frame is drawn whole.
            BeginInWindow(renderer, runtime, viewport, width, height, whole || resized);
            if (showAll)
            {
                _present[0] = new PixelBox(0, 0, width, height);
                _presentCount = 1;
            }
        }
        else
        {
            _presentCount = 0;
            // The first frame goes straight to the screen: making the kept texture would only delay it.
            var kept = !whole && Update(renderer, runtime, viewport, width, height);
            Raylib.BeginDrawing();
            if (kept) Show();
            else
            {
                Raylib.ClearBackground(Color.Black);
                renderer.Draw(runtime, viewport);
            }
        }
    }

    /// <summary>Puts the frame on the screen (in place of <c>EndDrawing</c>); the window's events are read after it.</summary>
    public void End()
    {
        if (_window == null)
        {
            Raylib.EndDrawing();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        for (var i = 0; i < _presentCount; i++)
        {
            var b = _present[i];
            // The window's rows count from its bottom.
            _window.Present(b.Left, _drawnHeight - b.Bottom, b.Width, b.Height);
        }
        _presentCount = 0;
        Raylib.PollInputEvents();
    }

    // The back buffer still holds the last frame: the changed part is drawn again there and only it is put on
    // the screen. A frame with nothing changed (drawn all the same: the window was uncovered, or once a second
    // where that cannot be heard) draws nothing and puts the whole picture up again.
    private void BeginInWindow(Renderer renderer, Runtime runtime, Viewport viewport, int width, int height, bool whole)
    {
        Raylib.BeginDrawing();
        var all = new PixelBox(0, 0, width, height);
        _presentCount = 0;
        var boxes = renderer.ChangedBoxes;
        if (!whole && renderer.Changed.IsEmpty)
        {
            _present[_presentCount++] = all;
            return;
        }
        long area = 0;
        foreach (var b in boxes) area += b.Area;
        try
        {
            if (whole || renderer.Changed == all || area > WholeAbove * all.Area)
            {
                Redraw(renderer, runtime, viewport, all, all);
                _present[_presentCount++] = all;
                return;
            }
            Partial++;
            foreach (var b in boxes)
            {
                var box = b.Intersect(all);
                if (box.IsEmpty) continue;
                Redraw(renderer, runtime, viewport, box, all);
                _present[_presentCount++] = box;
            }
        }
        finally { renderer.Clip = PixelBox.All; }
    }

    // The kept texture: draws the scene's changed part into it (before BeginDrawing); false, having drawn
    // nothing, when there is none (the frame is drawn whole then).
    private bool Update(Renderer renderer, Runtime runtime, Viewport viewport, int width, int height)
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

    // Copies the kept texture onto the screen, as it is (between BeginDrawing and EndDrawing).
    private void Show()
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
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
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
