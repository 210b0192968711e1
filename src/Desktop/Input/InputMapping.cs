using System.Numerics;
using Raylib_cs;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// What the window system reported since the last frame: the mouse (position in window points, held now, and
/// whether it went down or up since the last frame), the touch points, and the keys struck, oldest first.
/// The window reads raylib through it; tests feed a fake.
/// </summary>
public interface IWindowInput
{
    Vector2 MousePosition { get; }
    bool MouseHeld { get; }
    bool MousePressed { get; }
    bool MouseReleased { get; }
    bool AltHeld { get; }
    int TouchCount { get; }
    (int Id, Vector2 Position) Touch(int index);
    /// <summary>
    /// Whole clicks (down and up again) on our window since the last frame that the edges above do not show,
    /// because both fell between two of the window library's polls; asked once a frame.
    /// </summary>
    int TakeLostClicks();
    /// <summary>The next key struck since the last frame, oldest first; <see cref="KeyboardKey.Null"/> when none is left.</summary>
    KeyboardKey NextKey();
}

/// <summary>The keys the window answers itself, each toggled once per stroke.</summary>
[Flags]
public enum WindowKeys
{
    None = 0,
    FullScreen = 1,
    Stats = 2,
    Layout = 4,
    Mute = 8,
}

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

/// <summary>
/// Hands one frame of window input to the game: every mouse press and release the window reports, in the
/// order they happened, even a press and a release that both fall within one frame (a quick click, a touchpad
/// tap, a remote desktop's or a switch's click); every finger with its own id; every key stroke from the
/// window's queue of keys struck, so a key struck and let go within one frame is seen too. Clicks the window
/// library lost altogether (<see cref="IWindowInput.TakeLostClicks"/>) come first, each a press and a release
/// where the pointer is. The developer overlays' keys (F2, F3) count only in a development run
/// (<paramref name="developerKeys"/>): a child mashing the keyboard never meets them.
/// </summary>
public sealed class InputFeed(bool developerKeys = false)
{
    private readonly (int, Vector2)[] _rawTouches = new (int, Vector2)[10];
    private readonly (int, Vector2)[] _fingers = new (int, Vector2)[10];
    private bool _mouseHeld;

    /// <summary>
    /// Writes the pointer and the back key into <paramref name="into"/> when a person plays (the built-in player
    /// drives the pointer itself, and the window's would fight it), and returns the window's own keys struck.
    /// </summary>
    public WindowKeys Apply(IWindowInput window, InputState into, Vector2 pixelsPerPoint, Viewport viewport, bool person)
    {
        var keys = WindowKeys.None;
        for (var key = window.NextKey(); key != KeyboardKey.Null; key = window.NextKey())
        {
            switch (key)
            {
                case KeyboardKey.Escape or KeyboardKey.Backspace when person: into.PressBack(); break;
                case KeyboardKey.F11: keys ^= WindowKeys.FullScreen; break;
                case KeyboardKey.Enter when window.AltHeld: keys ^= WindowKeys.FullScreen; break;
                case KeyboardKey.F3 when developerKeys: keys ^= WindowKeys.Stats; break;
                case KeyboardKey.F2 when developerKeys: keys ^= WindowKeys.Layout; break;
                case KeyboardKey.M: keys ^= WindowKeys.Mute; break;
            }
        }
        var lost = window.TakeLostClicks(); // asked every frame, so that what the window system keeps stays fresh
        if (!person) return keys;

        var mouseWindow = window.MousePosition;
        var mouse = InputMapping.ToView(mouseWindow, pixelsPerPoint, viewport);
        // A lost click happened before this frame's edges; while the button is held there is none to have lost.
        for (var i = 0; i < lost && !_mouseHeld; i++)
        {
            Mouse(into, mouse, true);
            Mouse(into, mouse, false);
        }
        // The edges since the last frame, in the only order they can have happened from the state last written.
        if (_mouseHeld)
        {
            if (window.MouseReleased) Mouse(into, mouse, false);
            if (window.MousePressed) Mouse(into, mouse, true);
        }
        else
        {
            if (window.MousePressed) Mouse(into, mouse, true);
            if (window.MouseReleased) Mouse(into, mouse, false);
        }
        Mouse(into, mouse, window.MouseHeld);

        var count = Math.Min(window.TouchCount, _rawTouches.Length);
        for (var i = 0; i < count; i++) _rawTouches[i] = window.Touch(i);
        var n = InputMapping.Fingers(mouseWindow, window.MouseHeld, _rawTouches.AsSpan(0, count), _fingers);
        for (var i = 0; i < n; i++) _fingers[i].Item2 = InputMapping.ToView(_fingers[i].Item2, pixelsPerPoint, viewport);
        into.SetTouches(_fingers.AsSpan(0, n));
        return keys;
    }

    private void Mouse(InputState into, Vector2 position, bool held)
    {
        into.SetMouse(position, held);
        _mouseHeld = held;
    }
}

/// <summary>
/// The window's input as raylib reports it, with the clicks it lost found from the window system's own button
/// events where there are some (<paramref name="buttons"/>, owned and closed here; null: raylib alone).
/// </summary>
internal sealed class RaylibWindowInput(IButtonChanges? buttons, Log log) : IWindowInput, IDisposable
{
    private readonly LostClicks _lost = new();

    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool MouseHeld => Raylib.IsMouseButtonDown(MouseButton.Left);
    public bool MousePressed => Raylib.IsMouseButtonPressed(MouseButton.Left);
    public bool MouseReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);
    public bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
    public int TouchCount => Raylib.GetTouchPointCount();
    public (int Id, Vector2 Position) Touch(int index) => (Raylib.GetTouchPointId(index), Raylib.GetTouchPosition(index));
    public KeyboardKey NextKey() => (KeyboardKey)Raylib.GetKeyPressed();
    public int TakeLostClicks()
    {
        if (buttons == null) return 0;
        var lost = _lost.Frame(Raylib.IsMouseButtonPressed(MouseButton.Left), buttons);
        if (lost > 0 && log.IsEnabled(LogLevel.Debug)) log.Debug($"mouse: {lost} click(s) between two polls, found from the window system's events");
        return lost;
    }
    public void Dispose() => (buttons as IDisposable)?.Dispose();
}
