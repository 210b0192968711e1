using System.Numerics;
using Raylib_cs;
using Tinkerphone.Engine;
using Tinkerphone.Game.Access;

namespace Tinkerphone.Desktop;

/// <summary>
/// Draws the game's focus ring over the frame: a thick rounded frame around what the focus rests on, a dark
/// band outside a bright one so it shows on every backdrop, a little way out from the thing so it never hides
/// it, and still (it never blinks or pulses). <see cref="Look"/> changes whenever the ring would be drawn
/// elsewhere, so the window draws a frame for it.
/// </summary>
internal static class FocusRingView
{
    // In pixels of a 720-pixel view, scaled with the view.
    private const float Margin = 10f, Outer = 12f, Inner = 6f;
    private static readonly Raylib_cs.Color Dark = new(20, 24, 60, 255);
    private static readonly Raylib_cs.Color Bright = new(255, 214, 10, 255);

    /// <summary>A number that changes when the ring shows, hides or moves.</summary>
    public static ulong Look(FocusRing? ring)
    {
        if (ring == null || !ring.Bounds(out var min, out var max)) return 0;
        return (ulong)HashCode.Combine(min, max) | 1;
    }

    public static void Draw(Runtime runtime, FocusRing? ring, Viewport viewport)
    {
        if (ring == null || runtime.MainCamera is not { } cam || !ring.Bounds(out var min, out var max)) return;
        var p = cam.Object.Position;
        var view = new Rendering.ViewMap(viewport, new Vector2(p.X, p.Y), cam.HalfWidth, cam.HalfHeight);
        var scale = viewport.Height / 720f;
        var topLeft = view.ToWindow(new Vector2(min.X, max.Y));
        var bottomRight = view.ToWindow(new Vector2(max.X, min.Y));
        var pad = (Margin + Outer) * scale;
        var outer = new Rectangle(topLeft - new Vector2(pad), bottomRight - topLeft + new Vector2(2 * pad));
        Raylib.DrawRectangleRoundedLinesEx(outer, 0.25f, 8, Outer * scale, Dark);
        var inset = (Outer - Inner) / 2 * scale;
        var inner = new Rectangle(outer.Position + new Vector2(inset), outer.Size - new Vector2(2 * inset));
        Raylib.DrawRectangleRoundedLinesEx(inner, 0.25f, 8, Inner * scale, Bright);
    }
}
