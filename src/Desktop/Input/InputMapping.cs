using System.Numerics;
using Raylib_cs;

namespace Tinkerphone.Desktop;

/// <summary>How window input becomes the engine's input snapshot (kept apart from the window so it can be tested).</summary>
public static class InputMapping
{
    /// <summary>
    /// The window layer reports the mouse as touch point too while its button is held; such a point (at the
    /// mouse's position) is the mouse, not a finger, and is dropped so one press is not seen twice.
    /// Every other point is a finger and keeps its own id. Returns how many were written to <paramref name="into"/>.
    /// </summary>
    public static int Fingers(Vector2 mouse, bool mouseHeld, ReadOnlySpan<(int Id, Vector2 Position)> points, Span<(int Id, Vector2 Position)> into)
    {
        var n = 0;
        var mirrorDropped = false;
        foreach (var p in points)
        {
            if (mouseHeld && !mirrorDropped && Vector2.DistanceSquared(p.Position, mouse) < 1f)
            {
                mirrorDropped = true;
                continue;
            }
            if (n < into.Length) into[n++] = p;
        }
        return n;
    }

    /// <summary>A window point (logical units, as the window system reports the pointer) as a point of the game's view in pixels.</summary>
    public static Vector2 ToView(Vector2 windowPoint, Vector2 pixelsPerPoint, Viewport viewport) =>
        viewport.ToView(windowPoint * pixelsPerPoint);

    /// <summary>The other way: a point of the game's view (pixels) as a window point in logical units.</summary>
    public static Vector2 ToWindowPoint(Vector2 viewPoint, Vector2 pixelsPerPoint, Viewport viewport) =>
        viewport.ToWindow(viewPoint) / pixelsPerPoint;

    /// <summary>A point of the game's view as a point of the open window, letterbox included (for --print-moves).</summary>
    public static Vector2 ViewToOpenWindow(Vector2 viewPoint)
    {
        var perPoint = new Vector2(Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()),
            Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight()));
        return ToWindowPoint(viewPoint, perPoint, Viewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
    }
}
