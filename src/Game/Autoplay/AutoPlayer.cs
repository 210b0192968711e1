using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// Plays the game as a child with a mouse would: at the end of every frame it decides where the pointer is
/// and whether it is held, and writes only that (<see cref="InputState.SetMouse"/>). It never calls game code.
/// What it presses comes from the screen: first a platform overlay that wants closing (an advert's close
/// button once it is shown, the rate dialog's "later"), then the walkthrough of the scene on screen.
/// A tap holds the button down briefly; a drag presses on the object, glides the pointer so the object's
/// position ends on the drop place, holds, and releases. After each move it lets the scene answer.
/// In strict mode, an object about to be pressed or dragged, or a drop place, that is not fully inside the
/// camera's view is reported in <see cref="Runtime.StrictFailures"/>, and so is a carried object that leaves
/// the view during its glide, so a layout mistake cannot hide.
/// Everything runs on real time, so an advert that pauses the game does not stall it.
/// </summary>
public sealed class AutoPlayer
{
    // Tuning, in real seconds.
    private const float TapHold = 0.12f;
    private const float DragPressHold = 0.08f;
    private const float DragGlide = 0.45f;
    private const float DragDropHold = 0.12f;
    internal const float SettleAfterTap = 0.3f;
    private const float SettleAfterDrag = 0.35f;
    private const float PollWhenIdle = 0.1f;

    private enum Phase { Deciding, TapHeld, DragPressed, DragGliding, DragHolding, Settling }

    private readonly Runtime _runtime;
    private readonly bool _strict;
    private readonly NextMoves _moves;
    private Phase _phase;
    private double _phaseEnds;
    private double _phaseStarted;
    private Vector2 _pointer;
    // The pointer in world units: glides run from here to the drop place, in the world throughout.
    private Vector2 _pointerWorld;
    private Vector2 _glideFrom;
    // The handler that took the drag's press, while it carries the object (a settle removes it).
    private Behaviour? _carrier;
    private bool _leftViewReported;
    private Vector2 _grabOffset;
    private AutoMove? _move;
    private bool _attached;

    private AutoPlayer(Runtime runtime, bool strict)
    {
        _runtime = runtime;
        _strict = strict;
        _moves = new NextMoves(runtime);
    }

    /// <summary>Starts playing on the runtime from the next frame on.</summary>
    public static AutoPlayer Attach(Runtime runtime, bool strict)
    {
        var player = new AutoPlayer(runtime, strict);
        runtime.FrameEnded += player.OnFrameEnded;
        player._attached = true;
        runtime.SetService(player);
        return player;
    }

    /// <summary>Stops playing and lets go of the pointer.</summary>
    public void Detach()
    {
        if (!_attached) return;
        _attached = false;
        _runtime.FrameEnded -= OnFrameEnded;
        _runtime.Input.SetMouse(_pointer, false);
    }

    /// <summary>Moves made so far.</summary>
    public int Moves { get; private set; }

    /// <summary>The move being made or last made, for logs.</summary>
    public string? LastMove { get; private set; }

    /// <summary>Adds or replaces the walkthrough of a scene (tests and tools).</summary>
    public void Use(StageWalkthrough walkthrough) => _moves.Use(walkthrough);

    private double Now => _runtime.Clock.RealTime;

    private void OnFrameEnded()
    {
        switch (_phase)
        {
            case Phase.Deciding:
                if (Now >= _phaseEnds) Decide();
                break;
            case Phase.TapHeld:
                if (Now < _phaseEnds) break;
                Release(SettleAfterTap);
                break;
            case Phase.DragPressed:
                FindCarrier();
                if (Now < _phaseEnds) break;
                _glideFrom = _pointerWorld;
                Enter(Phase.DragGliding, DragGlide);
                break;
            case Phase.DragGliding:
                {
                    CheckCarriedInView();
                    var t = (float)Math.Clamp((Now - _phaseStarted) / DragGlide, 0, 1);
                    var end = DropPointerWorld();
                    SetPointerWorld(Vector2.Lerp(_glideFrom, end, Smooth(t)), true);
                    if (t >= 1) Enter(Phase.DragHolding, DragDropHold);
                    break;
                }
            case Phase.DragHolding:
                CheckCarriedInView();
                SetPointerWorld(DropPointerWorld(), true);
                if (Now >= _phaseEnds) Release(SettleAfterDrag);
                break;
            case Phase.Settling:
                if (Now >= _phaseEnds) Enter(Phase.Deciding, 0);
                break;
        }
    }

    private void Decide()
    {
        var move = _moves.Next();
        if (move == null)
        {
            Enter(Phase.Deciding, PollWhenIdle);
            return;
        }
        Start(move);
    }

    private void Start(AutoMove move)
    {
        var cam = _runtime.MainCamera;
        if (cam == null) { Enter(Phase.Deciding, PollWhenIdle); return; }
        var target = move.Target;
        _move = move;
        Moves++;
        LastMove = move.ToString();
        _runtime.Log.Debug($"autoplay: {LastMove}");
        CheckInView(cam, target, "press");
        var press = target.PressPoint();
        if (move.Kind == AutoMoveKind.Drag)
        {
            var drop = move.DropWorld;
            CheckPointInView(cam, drop, $"drop place of \"{target.Name}\"");
            var p = target.Position;
            _grabOffset = press - new Vector2(p.X, p.Y);
            _carrier = null;
            _leftViewReported = false;
            SetPointerWorld(press, true);
            Enter(Phase.DragPressed, DragPressHold);
            return;
        }
        SetPointerWorld(press, true);
        Enter(Phase.TapHeld, TapHold);
    }

    private void Release(float settle)
    {
        _runtime.Input.SetMouse(_pointer, false);
        _move = null;
        _carrier = null;
        Enter(Phase.Settling, settle);
    }

    private void Enter(Phase phase, float seconds)
    {
        _phase = phase;
        _phaseStarted = Now;
        _phaseEnds = Now + seconds;
    }

    // Where the pointer must be for the dragged object (held at its grab offset) to sit on the drop place.
    private Vector2 DropPointerWorld() => (_move?.DropWorld ?? Vector2.Zero) + _grabOffset;

    private void SetPointerWorld(Vector2 world, bool held)
    {
        var cam = _runtime.MainCamera;
        if (cam == null) return;
        _pointerWorld = world;
        _pointer = cam.WorldToScreen(new Vector3(world, 0));
        _runtime.Input.SetMouse(_pointer, held);
    }

    // The press of the drag, once the runtime has dispatched it: the handler that got it carries the object.
    private void FindCarrier()
    {
        if (_carrier != null || _move == null) return;
        var presses = _runtime.PointerPresses;
        for (var i = 0; i < presses.Count; i++)
        {
            var p = presses[i];
            if (p.Pointer.Id == InputState.MouseId && p.Outcome == PressOutcome.Delivered && p.Object == _move.Target) _carrier = p.Handler;
        }
    }

    private void CheckCarriedInView()
    {
        if (!_strict || _leftViewReported || _move == null || _carrier is not { IsRemoved: false, IsAttached: true } c) return;
        var target = _move.Target;
        if (c.Object != target || _runtime.MainCamera is not { } cam) return;
        var (min, max) = target.Collider is { } col ? col.WorldBounds() : BoundsOfPosition(target);
        if (cam.FullyInView(min, max, margin: 0.01f)) return;
        _leftViewReported = true;
        Fail($"autoplay: \"{target.Name}\" ({Rect(min, max)}) left the camera's view ({View(cam)}) while carried");
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private void CheckInView(Camera cam, SceneObject obj, string what)
    {
        if (!_strict) return;
        var (min, max) = obj.Collider is { } c ? c.WorldBounds() : BoundsOfPosition(obj);
        if (cam.FullyInView(min, max, margin: 0.01f)) return;
        Fail($"autoplay: \"{obj.Name}\" ({Rect(min, max)}) is not fully inside the camera's view ({View(cam)}) when it is about to {what} it");
    }

    private void CheckPointInView(Camera cam, Vector2 point, string what)
    {
        if (!_strict || cam.FullyInView(point, point)) return;
        Fail($"autoplay: the {what} ({point.X:0.##}, {point.Y:0.##}) is outside the camera's view ({View(cam)})");
    }

    private void Fail(string line)
    {
        _runtime.Log.Warning(line);
        _runtime.StrictFailures.Add(line);
    }

    private static (Vector2, Vector2) BoundsOfPosition(SceneObject obj)
    {
        var p = new Vector2(obj.Position.X, obj.Position.Y);
        return (p, p);
    }

    private static string Rect(Vector2 min, Vector2 max) => $"{min.X:0.##}, {min.Y:0.##} to {max.X:0.##}, {max.Y:0.##}";

    private static string View(Camera cam)
    {
        var (min, max) = cam.ViewRect();
        return Rect(min, max);
    }
}
