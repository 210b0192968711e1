using System.Numerics;

namespace Tinkerphone.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen, in screen pixels.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>A pointer as delivered to a pressed object: the mouse (id −1) or a finger.</summary>
public readonly record struct Pointer(int Id, Vector2 ScreenPosition, Vector2 WorldPosition);

/// <summary>
/// One snapshot of input per frame. The host (front end or headless host) writes the raw state — where the
/// mouse is and whether its button is held, which fingers are down, whether back was pressed — and the
/// runtime works out what went down and up this frame.
/// </summary>
public sealed class InputState
{
    public const int MouseId = -1;

    private readonly List<Touch> _touches = [];
    private readonly List<(int Id, Vector2 Position)> _rawTouches = [];
    private readonly List<(int Id, Vector2 Position)> _lastTouches = [];
    private bool _rawMouseHeld;
    private bool _lastMouseHeld;
    private bool _rawBack;
    private bool _touchEver;

    // ---- what behaviours read --------------------------------------------------------------------

    public Vector2 MousePosition { get; private set; }

    public bool MouseHeld { get; private set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool MouseDown { get; private set; }

    /// <summary>The primary button went up this frame.</summary>
    public bool MouseUp { get; private set; }

    /// <summary>Touches this frame, those that ended or were cancelled included.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The device has reported touch input at least once.</summary>
    public bool TouchSupported => _touchEver;

    /// <summary>The back key (Escape or Backspace) was pressed this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Any press, move or key this frame (the idle hint listens).</summary>
    public bool AnyActivity { get; private set; }

    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == fingerId) { touch = _touches[i]; return true; }
        touch = default;
        return false;
    }

    // ---- what hosts write ------------------------------------------------------------------------

    public void SetMouse(Vector2 position, bool held)
    {
        if (position != MousePosition || held != _rawMouseHeld) AnyActivity = true;
        MousePosition = position;
        _rawMouseHeld = held;
    }

    /// <summary>Replaces the set of fingers now down (id and position each).</summary>
    public void SetTouches(ReadOnlySpan<(int Id, Vector2 Position)> down)
    {
        _rawTouches.Clear();
        foreach (var t in down) _rawTouches.Add(t);
        if (down.Length > 0) _touchEver = true;
    }

    public void PressBack() => _rawBack = true;

    /// <summary>Turns the raw state into this frame's snapshot; the runtime calls it at the start of a frame.</summary>
    internal void BeginFrame()
    {
        MouseHeld = _rawMouseHeld;
        MouseDown = _rawMouseHeld && !_lastMouseHeld;
        MouseUp = !_rawMouseHeld && _lastMouseHeld;
        _lastMouseHeld = _rawMouseHeld;
        BackPressed = _rawBack;
        AnyActivity |= _rawBack || MouseDown || MouseUp;
        _rawBack = false;

        _touches.Clear();
        foreach (var (id, pos) in _rawTouches)
        {
            var phase = TouchPhase.Began;
            foreach (var (lid, lpos) in _lastTouches)
                if (lid == id) { phase = lpos == pos ? TouchPhase.Stationary : TouchPhase.Moved; break; }
            _touches.Add(new Touch(id, pos, phase));
            if (phase != TouchPhase.Stationary) AnyActivity = true;
        }
        foreach (var (lid, lpos) in _lastTouches)
        {
            var still = false;
            foreach (var (id, _) in _rawTouches) if (id == lid) { still = true; break; }
            if (!still) { _touches.Add(new Touch(lid, lpos, TouchPhase.Ended)); AnyActivity = true; }
        }
        _lastTouches.Clear();
        _lastTouches.AddRange(_rawTouches);
    }

    internal void EndFrame() => AnyActivity = false;
}
