using System.Numerics;
using Raylib_cs;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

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
