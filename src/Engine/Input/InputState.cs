using System.Numerics;

namespace Tinkerphone.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen, in screen pixels.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>A pointer as delivered to a pressed object: the mouse (id −1) or a finger.</summary>
public readonly record struct Pointer(int Id, Vector2 ScreenPosition, Vector2 WorldPosition);

/// <summary>
/// One snapshot of input per frame. The host (front end or headless host) writes what happens — where the
/// mouse is and whether its button is held, which fingers are down, whether back was pressed — and the
/// runtime works out what went down and up this frame.
/// <para>
/// Every change the host writes is kept, in order, even when several fall between two frames: a press and a
/// release written before one frame (a quick click, a tap, a key struck and let go) show as a press frame and
/// then a release frame, so every press and every release reaches the game. A pointer shows at most one change
/// a frame; the rest wait for the frames after, each with the position it happened at.
/// </para>
/// </summary>
public sealed class InputState
{
    public const int MouseId = -1;
    // Changes a pointer may have waiting; past that, a new change cancels the last one waiting (same end state).
    private const int MaxWaiting = 32;

    private readonly List<Touch> _touches = [];
    private readonly PointerTrack _mouse = new() { Id = MouseId };
    private readonly List<PointerTrack> _fingers = [];
    private readonly Stack<PointerTrack> _spareFingers = [];
    private int _backWaiting;
    private bool _touchEver;

    // ---- what behaviours read --------------------------------------------------------------------

    public Vector2 MousePosition { get; private set; }

    public bool MouseHeld { get; private set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool MouseDown { get; private set; }

    /// <summary>The primary button went up this frame.</summary>
    public bool MouseUp { get; private set; }

    /// <summary>Touches this frame, those that ended or were cancelled included (after the others).</summary>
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

    /// <summary>
    /// Where the mouse is and whether its button is held now. Call it again for each change within a frame (a
    /// press then a release, at their positions) and each is seen, in order.
    /// </summary>
    public void SetMouse(Vector2 position, bool held)
    {
        if (position != _mouse.RawPosition || held != _mouse.RawHeld) AnyActivity = true;
        _mouse.Write(position, held);
    }

    /// <summary>
    /// Replaces the set of fingers now down (id and position each). A finger listed and then left out before
    /// the next frame is a tap: it begins on one frame and ends on the next.
    /// </summary>
    public void SetTouches(ReadOnlySpan<(int Id, Vector2 Position)> down)
    {
        for (var i = 0; i < _fingers.Count; i++) _fingers[i].Listed = false;
        foreach (var (id, pos) in down)
        {
            var track = Finger(id);
            track.Listed = true;
            track.Write(pos, true);
        }
        for (var i = 0; i < _fingers.Count; i++)
        {
            var track = _fingers[i];
            if (!track.Listed && track.RawHeld) track.Write(track.RawPosition, false);
        }
        if (down.Length > 0) _touchEver = true;
    }

    /// <summary>The back key was pressed (each press is seen, on a frame of its own).</summary>
    public void PressBack() => _backWaiting++;

    /// <summary>Turns what was written into this frame's snapshot; the runtime calls it at the start of a frame.</summary>
    internal void BeginFrame()
    {
        var wasHeld = _mouse.Held;
        _mouse.Advance();
        MousePosition = _mouse.Position;
        MouseHeld = _mouse.Held;
        MouseDown = MouseHeld && !wasHeld;
        MouseUp = !MouseHeld && wasHeld;
        BackPressed = _backWaiting > 0;
        if (BackPressed) _backWaiting--;
        AnyActivity |= BackPressed || MouseDown || MouseUp;

        // Fingers down first, in the order they came; then those that lifted this frame.
        _touches.Clear();
        for (var i = 0; i < _fingers.Count; i++)
        {
            var track = _fingers[i];
            var (held, last) = (track.Held, track.Position);
            track.Advance();
            track.Lifted = held && !track.Held;
            if (!track.Held) continue;
            var phase = !held ? TouchPhase.Began : last == track.Position ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(track.Id, track.Position, phase));
            if (phase != TouchPhase.Stationary) AnyActivity = true;
        }
        for (var i = 0; i < _fingers.Count; i++)
        {
            var track = _fingers[i];
            if (!track.Lifted) continue;
            _touches.Add(new Touch(track.Id, track.Position, TouchPhase.Ended));
            AnyActivity = true;
        }
        for (var i = _fingers.Count - 1; i >= 0; i--)
        {
            var track = _fingers[i];
            if (track.Held || track.RawHeld || track.Waiting) continue;
            _fingers.RemoveAt(i);
            _spareFingers.Push(track);
        }
    }

    internal void EndFrame() => AnyActivity = false;

    private PointerTrack Finger(int id)
    {
        for (var i = 0; i < _fingers.Count; i++)
            if (_fingers[i].Id == id) return _fingers[i];
        var track = _spareFingers.Count > 0 ? _spareFingers.Pop() : new PointerTrack();
        track.Reset(id);
        _fingers.Add(track);
        return track;
    }

    /// <summary>
    /// One pointer: what the host last wrote (<see cref="RawHeld"/>, <see cref="RawPosition"/>), the changes
    /// written since the last frame took one, oldest first, and what this frame's snapshot shows.
    /// </summary>
    private sealed class PointerTrack
    {
        private readonly List<(bool Held, Vector2 Position)> _waiting = [];

        public int Id;
        public bool RawHeld;
        public Vector2 RawPosition;
        public bool Held;
        public Vector2 Position;
        public bool Listed;
        public bool Lifted;

        public bool Waiting => _waiting.Count > 0;

        public void Write(Vector2 position, bool held)
        {
            RawPosition = position;
            if (held == RawHeld) return;
            RawHeld = held;
            if (_waiting.Count >= MaxWaiting) _waiting.RemoveAt(_waiting.Count - 1);
            else _waiting.Add((held, position));
        }

        /// <summary>Takes the oldest waiting change, if any, else follows the position last written.</summary>
        public void Advance()
        {
            if (_waiting.Count == 0) { Position = RawPosition; return; }
            (Held, Position) = _waiting[0];
            _waiting.RemoveAt(0);
        }

        public void Reset(int id)
        {
            Id = id;
            RawHeld = Held = Listed = Lifted = false;
            RawPosition = Position = default;
            _waiting.Clear();
        }
    }
}
