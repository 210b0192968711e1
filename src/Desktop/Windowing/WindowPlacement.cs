namespace Tinkerphone.Desktop;

/// <summary>A rectangle of the desktop, in the window system's screen coordinates (a monitor, a window).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    /// <summary>How much of this rectangle lies on <paramref name="other"/>, in square units.</summary>
    public long Overlap(ScreenRect other)
    {
        long w = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        long h = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where a remembered window goes when the game starts again: on the monitor it was mostly on (any monitor,
/// the second one of two included), moved just enough to be whole on it, and no bigger than it. A position
/// remembered at another size (the window was smaller then) would otherwise leave part of the window, and
/// perhaps an advert's close button, past the monitor's edge.
/// </summary>
public static class WindowPlacement
{
    /// <summary>
    /// The window <paramref name="remembered"/> fitted onto the monitor it overlaps most; false when it is on
    /// none of <paramref name="monitors"/> (a monitor no longer there), and the window system should choose.
    /// A window bigger than its monitor is shrunk to it (never below the smallest window) and put at its corner.
    /// </summary>
    public static bool Fit(ScreenRect remembered, ReadOnlySpan<ScreenRect> monitors, out ScreenRect placed)
    {
        placed = remembered;
        var best = -1;
        long most = 0;
        for (var i = 0; i < monitors.Length; i++)
        {
            if (monitors[i].Width <= 0 || monitors[i].Height <= 0) continue;
            var overlap = remembered.Overlap(monitors[i]);
            if (overlap > most) (best, most) = (i, overlap);
        }
        if (best < 0) return false;
        var m = monitors[best];
        var w = Math.Min(remembered.Width, Math.Max(m.Width, DesktopSettings.MinWindowWidth));
        var h = Math.Min(remembered.Height, Math.Max(m.Height, DesktopSettings.MinWindowHeight));
        var x = Math.Max(m.X, Math.Min(remembered.X, m.X + m.Width - w));
        var y = Math.Max(m.Y, Math.Min(remembered.Y, m.Y + m.Height - h));
        placed = new ScreenRect(x, y, w, h);
        return true;
    }
}
