using System.Numerics;
using Raylib_cs;
using Tinkerphone.Engine;
using Tinkerphone.Game.Access;

namespace Tinkerphone.Desktop;

/// <summary>
/// Hands one frame of window input to the game: every mouse press and release the window reports, in the
/// order they happened, even a press and a release that both fall within one frame (a quick click, a touchpad
/// tap, a remote desktop's or a switch's click); every finger with its own id; every key stroke from the
/// window's queue of keys struck, so a key struck and let go within one frame is seen too. Clicks the window
/// library lost altogether (<see cref="IWindowInput.TakeLostClicks"/>) come first, each a press and a release
/// where the pointer is. The developer overlays' keys (F2, F3) count only in a development run
/// (<paramref name="developerKeys"/>): a child mashing the keyboard never meets them.
/// <para>
/// With the game's <see cref="Ring"/>, the arrows and Tab move the focus, Enter and Space choose, the digits
/// answer the parental gate, and a gamepad's stick or d-pad, A and B do the same as the arrows, Enter and Escape;
/// Escape with a thing in hand puts it back. With one switch, any other key, pad button or mouse click chooses.
/// The mouse reaches the game through <see cref="Carry"/> (tap to carry), and not at all while the ring holds
/// the pointer down for a thing it carries; using it hides the ring.
/// </para>
/// </summary>
public sealed class InputFeed(bool developerKeys = false)
{
    private readonly (int, Vector2)[] _rawTouches = new (int, Vector2)[10];
    private readonly (int, Vector2)[] _fingers = new (int, Vector2)[10];
    private readonly PadButton[] _pads = new PadButton[32];
    private bool _mouseHeld;
    private Vector2 _lastMouse = new(float.NaN);

    /// <summary>The game's focus ring (keys, gamepads, one switch), or null: the keys then only go back.</summary>
    public FocusRing? Ring { get; init; }

    /// <summary>The game's tap to carry, which the mouse goes through, or null: the mouse then goes straight in.</summary>
    public TapToCarry? Carry { get; init; }

    /// <summary>
    /// Writes the pointer and the back key into <paramref name="into"/> when a person plays (the built-in player
    /// drives the pointer itself, and the window's would fight it), and returns the window's own keys struck.
    /// </summary>
    public WindowKeys Apply(IWindowInput window, InputState into, Vector2 pixelsPerPoint, Viewport viewport, bool person)
    {
        var keys = WindowKeys.None;
        var oneSwitch = Ring is { OneSwitch: true };
        for (var key = window.NextKey(); key != KeyboardKey.Null; key = window.NextKey())
        {
            switch (key)
            {
                case KeyboardKey.Escape or KeyboardKey.Backspace when person: GoBack(into); break;
                case KeyboardKey.F11: keys ^= WindowKeys.FullScreen; break;
                case KeyboardKey.Enter when window.AltHeld: keys ^= WindowKeys.FullScreen; break;
                case KeyboardKey.F3 when developerKeys: keys ^= WindowKeys.Stats; break;
                case KeyboardKey.F2 when developerKeys: keys ^= WindowKeys.Layout; break;
                case KeyboardKey.M: keys ^= WindowKeys.Mute; break;
                default: if (person) Focus(key, window.ShiftHeld, oneSwitch); break;
            }
        }
        var pads = window.PadPresses(_pads); // asked every frame, so a pad's presses never wait for a later frame
        var lost = window.TakeLostClicks(); // asked every frame, so that what the window system keeps stays fresh
        if (!person) return keys;
        for (var i = 0; i < pads; i++) Pad(_pads[i], into, oneSwitch);

        var mouseWindow = window.MousePosition;
        var mouse = InputMapping.ToView(mouseWindow, pixelsPerPoint, viewport);
        var clicked = window.MousePressed || lost > 0;
        var moved = !float.IsNaN(_lastMouse.X) && Vector2.DistanceSquared(mouseWindow, _lastMouse) > 4f;
        _lastMouse = mouseWindow;
        if (oneSwitch)
        {
            // the mouse button is the switch; the pointer itself plays no part
            if (clicked) Ring!.Choose();
        }
        else if (Ring is { HoldsPointer: true })
        {
            // the ring carries something with the pointer held down: the window's mouse would drop it
        }
        else
        {
            if (clicked || moved || window.TouchCount > 0) Ring?.PointerUsed();
            Pointer(window, into, mouse, lost);
        }

        var count = Math.Min(window.TouchCount, _rawTouches.Length);
        for (var i = 0; i < count; i++) _rawTouches[i] = window.Touch(i);
        var n = InputMapping.Fingers(mouseWindow, window.MouseHeld, _rawTouches.AsSpan(0, count), _fingers);
        for (var i = 0; i < n; i++) _fingers[i].Item2 = InputMapping.ToView(_fingers[i].Item2, pixelsPerPoint, viewport);
        into.SetTouches(_fingers.AsSpan(0, n));
        return keys;
    }

    private void Pointer(IWindowInput window, InputState into, Vector2 mouse, int lost)
    {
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
    }

    private void GoBack(InputState into)
    {
        if (Ring?.Back() != true) into.PressBack();
    }

    // A key that is not the window's own: the focus ring's, or with one switch, the switch.
    private void Focus(KeyboardKey key, bool shift, bool oneSwitch)
    {
        if (Ring is not { } ring) return;
        var digit = key is >= KeyboardKey.Zero and <= KeyboardKey.Nine ? key - KeyboardKey.Zero
            : key is >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 ? key - KeyboardKey.Kp0 : -1;
        if (digit >= 0 && ring.GateAsks) { ring.Digit(digit); return; }
        if (oneSwitch) { ring.Choose(); return; }
        switch (key)
        {
            case KeyboardKey.Tab: ring.Step(shift ? -1 : 1); break;
            case KeyboardKey.Right or KeyboardKey.Down: ring.Step(1); break;
            case KeyboardKey.Left or KeyboardKey.Up: ring.Step(-1); break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space: ring.Choose(); break;
        }
    }

    private void Pad(PadButton press, InputState into, bool oneSwitch)
    {
        if (Ring is not { } ring) return;
        if (press == PadButton.Back) { GoBack(into); return; }
        if (oneSwitch) { ring.Choose(); return; }
        switch (press)
        {
            case PadButton.Down or PadButton.Right: ring.Step(1); break;
            case PadButton.Up or PadButton.Left: ring.Step(-1); break;
            case PadButton.Accept: ring.Choose(); break;
        }
    }

    private void Mouse(InputState into, Vector2 position, bool held)
    {
        if (Carry != null) Carry.Mouse(position, held);
        else into.SetMouse(position, held);
        _mouseHeld = held;
    }
}
