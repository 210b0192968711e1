using System.Numerics;

namespace Tinkerphone.Desktop;

/// <summary>
/// The game's 16:9 view inside a window of any size: the largest 16k × 9k pixel rectangle that fits, centred,
/// with bars above and below (letterbox) or left and right (pillarbox). Exactly 16:9 at every size, so the
/// camera shows the same 11.378 × 6.4 world units everywhere and objects parked off-screen stay hidden.
/// Pointer positions go through the same rectangle.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        var k = Math.Max(1, Math.Min(windowWidth / 16, windowHeight / 9));
        var w = 16 * k;
        var h = 9 * k;
        return new Viewport((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (render pixels) as a point of the game's view, origin top-left; may lie outside it.</summary>
    public Vector2 ToView(Vector2 window) => new(window.X - X, window.Y - Y);

    /// <summary>A point of the game's view as a window point.</summary>
    public Vector2 ToWindow(Vector2 view) => new(view.X + X, view.Y + Y);

    public bool Contains(Vector2 window) => window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;

    /// <summary>Pixels per world unit for a camera of this half-height.</summary>
    public float PixelsPerUnit(float cameraHalfHeight) => Height / (2 * cameraHalfHeight);
}
