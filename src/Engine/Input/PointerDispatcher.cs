using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>What the pointer dispatcher did with one press.</summary>
public enum PressOutcome
{
    /// <summary>No collider lay under the pointer (or there was no camera).</summary>
    NoHit,
    /// <summary>A collider was hit, but no behaviour of its object takes pointer calls now.</summary>
    NoHandler,
    /// <summary>The object hit is carried by another pointer (or heard another's call this frame); this press got nothing.</summary>
    Carried,
    /// <summary>One or more behaviours of the object hit got the press.</summary>
    Delivered,
    /// <summary>
    /// The object's handlers got the press but each said it takes none now (<see cref="IAnswersPress"/>): a thing
    /// that is not ready to be carried. The picture was poked instead.
    /// </summary>
    Declined,
}

/// <summary>
/// One press as the dispatcher decided it: the pointer, the object whose collider it hit (null for
/// <see cref="PressOutcome.NoHit"/>), the first behaviour that got it and how many did.
/// </summary>
public readonly record struct PointerPress(Pointer Pointer, SceneObject? Object, PressOutcome Outcome, Behaviour? Handler, int HandlerCount);

/// <summary>
/// Delivers pointer press, drag and release to the object whose collider was pressed. Each pointer (the mouse,
/// each finger) holds on to the object it pressed until it is released, so a second finger never takes over
/// the first one's drag. The press frame gets the press; every later frame while held gets a drag tick; the
/// frame it lifts gets the release, wherever the pointer then is (after a last drag tick there when it moved
/// since the last one).
/// <para>
/// An object is carried by one pointer at a time: a second pointer pressing an object that another one carries
/// gets nothing (not even later, when the first lets go), so the object hears at most one pointer call a frame.
/// Only the behaviours that got the press get its drag ticks and its release: a handler attached while the
/// pointer is already down waits for a press of its own, and one removed meanwhile hears no more.
/// </para>
/// <para>
/// Every press of a frame is listed in <see cref="Presses"/> with what became of it, in the order dispatched,
/// until the next frame's dispatch. Behaviours that read <see cref="InputState"/> themselves (buttons) are not
/// counted as handlers: a press on a button's collider alone is <see cref="PressOutcome.NoHandler"/>.
/// </para>
/// </summary>
internal sealed class PointerDispatcher
{
    private readonly Runtime _runtime;
    private readonly List<Capture> _captured = [];
    private readonly Stack<Capture> _spare = [];
    private readonly List<Behaviour> _targets = [];
    private readonly List<PointerPress> _presses = [];
    // Objects that heard a pointer call this frame: a press on one of them (a finger let go of it as the mouse
    // pressed it) gets nothing, so no object hears two calls in one frame.
    private readonly List<SceneObject> _calledThisFrame = [];

    public PointerDispatcher(Runtime runtime) => _runtime = runtime;

    /// <summary>This frame's presses, in the order they were dispatched.</summary>
    public IReadOnlyList<PointerPress> Presses => _presses;

    public void Dispatch()
    {
        _presses.Clear();
        _calledThisFrame.Clear();
        var input = _runtime.Input;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began: Press(t.FingerId, t.Position); break;
                case TouchPhase.Ended or TouchPhase.Canceled: Release(t.FingerId, t.Position); break;
                default: Drag(t.FingerId, t.Position); break;
            }
        }
        if (input.MouseDown) Press(InputState.MouseId, input.MousePosition);
        else if (input.MouseHeld) Drag(InputState.MouseId, input.MousePosition);
        else if (input.MouseUp) Release(InputState.MouseId, input.MousePosition);
    }

    private void Press(int id, Vector2 screen)
    {
        Drop(id);
        var cam = _runtime.MainCamera;
        var pointer = PointerAt(id, screen);
        if (cam == null || !_runtime.Physics.Raycast(cam.ScreenPointToRay(screen), float.MaxValue, out var hit))
        {
            _presses.Add(new PointerPress(pointer, null, PressOutcome.NoHit, null, 0));
            _runtime.Pokes.Pressed(null, pointer.WorldPosition); // nothing to press: the picture under the finger answers
            return;
        }
        var target = hit.Object;
        if (CarriedByAnother(target) || _calledThisFrame.Contains(target))
        {
            _presses.Add(new PointerPress(pointer, target, PressOutcome.Carried, null, 0));
            return;
        }
        var capture = _spare.Count > 0 ? _spare.Pop() : new Capture();
        capture.Id = id;
        capture.Target = target;
        capture.Screen = screen;
        CollectHandlers(target, capture.Handlers);
        _captured.Add(capture);
        var handlers = capture.Handlers;
        _presses.Add(handlers.Count == 0
            ? new PointerPress(pointer, target, PressOutcome.NoHandler, null, 0)
            : new PointerPress(pointer, target, Pokes.Answers(target) ? PressOutcome.Delivered : PressOutcome.Declined, handlers[0], handlers.Count));
        // a collider whose object has nothing enabled to answer (a disabled button, a handler that declines) is
        // poked instead; a declining handler still hears the press, to know it declined it
        _runtime.Pokes.Pressed(target, pointer.WorldPosition);
        Deliver(capture, Callback.PointerPressed, pointer);
    }

    private void Drag(int id, Vector2 screen)
    {
        var capture = Captured(id);
        if (capture == null) return;
        capture.Screen = screen;
        Deliver(capture, Callback.PointerDragged, PointerAt(id, screen));
    }

    private void Release(int id, Vector2 screen)
    {
        var capture = Captured(id);
        if (capture == null) return;
        _captured.Remove(capture);
        var pointer = PointerAt(id, screen);
        // A finger that moved and lifted within one frame was down where it lifted: that place gets its drag
        // tick first, so a thing is let go where the child let go of it, not one frame short of it.
        if (screen != capture.Screen) Deliver(capture, Callback.PointerDragged, pointer);
        Deliver(capture, Callback.PointerReleased, pointer);
        Recycle(capture);
    }

    private Capture? Captured(int id)
    {
        for (var i = 0; i < _captured.Count; i++)
            if (_captured[i].Id == id) return _captured[i].Target.IsDestroyed ? null : _captured[i];
        return null;
    }

    private void Drop(int id)
    {
        for (var i = _captured.Count - 1; i >= 0; i--)
        {
            if (_captured[i].Id != id) continue;
            Recycle(_captured[i]);
            _captured.RemoveAt(i);
        }
    }

    private void Recycle(Capture capture)
    {
        capture.Handlers.Clear();
        capture.Target = null!;
        _spare.Push(capture);
    }

    // Carried: another pointer's press reached a handler of this object that is still on it.
    private bool CarriedByAnother(SceneObject target)
    {
        for (var i = 0; i < _captured.Count; i++)
        {
            var c = _captured[i];
            if (c.Target != target || c.Target.IsDestroyed) continue;
            for (var h = 0; h < c.Handlers.Count; h++)
                if (StillOn(c.Handlers[h], target)) return true;
        }
        return false;
    }

    private static bool StillOn(Behaviour b, SceneObject target) => !b.IsRemoved && b.IsAttached && b.Object == target;

    // The behaviours of the object that take pointer calls and may have them now.
    private static void CollectHandlers(SceneObject target, List<Behaviour> into)
    {
        into.Clear();
        var cs = target.Components;
        for (var i = 0; i < cs.Count; i++)
            if (cs[i] is Behaviour { Hooks: var h } b && (h & BehaviourHooks.Pointer) != 0 && b.IsActiveAndEnabled && b.Started)
                into.Add(b);
    }

    // A copy of the handler list is walked: a call may remove handlers, or add some that must not hear it.
    private void Deliver(Capture capture, Callback callback, in Pointer pointer)
    {
        if (capture.Handlers.Count > 0) _calledThisFrame.Add(capture.Target);
        _targets.Clear();
        _targets.AddRange(capture.Handlers);
        for (var i = 0; i < _targets.Count; i++)
        {
            var b = _targets[i];
            if (StillOn(b, capture.Target) && b.IsActiveAndEnabled) _runtime.Guard(b, callback, pointer);
        }
        _targets.Clear();
    }

    private Pointer PointerAt(int id, Vector2 screen) =>
        new(id, screen, _runtime.MainCamera?.ScreenToWorld(screen) ?? screen);

    private sealed class Capture
    {
        public int Id;
        public SceneObject Target = null!;
        // Where the pointer was at its last press or drag tick.
        public Vector2 Screen;
        public readonly List<Behaviour> Handlers = [];
    }
}
