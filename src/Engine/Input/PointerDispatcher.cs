using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>
/// Delivers pointer press, drag and release to the object whose collider was pressed. Each pointer (the mouse,
/// each finger) holds on to the object it pressed until it is released, so a second finger never takes over
/// the first one's drag. The press frame gets the press; every later frame while held gets a drag tick; the
/// frame it lifts gets the release, wherever the pointer then is.
/// </summary>
internal sealed class PointerDispatcher
{
    private readonly Runtime _runtime;
    private readonly List<(int Id, SceneObject Target)> _captured = [];
    private readonly List<Behaviour> _targets = [];

    public PointerDispatcher(Runtime runtime) => _runtime = runtime;

    public void Dispatch()
    {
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
        var cam = _runtime.MainCamera;
        if (cam == null) return;
        Drop(id);
        var found = _runtime.Physics.Raycast(cam.ScreenPointToRay(screen), float.MaxValue, out var hit);
        // A press no handler takes still answers: the picture under the finger is poked.
        _runtime.Pokes.Pressed(found ? hit.Object : null, cam.ScreenToWorld(screen));
        if (!found) return;
        _captured.Add((id, hit.Object));
        Deliver(hit.Object, Callback.PointerPressed, id, screen);
    }

    private void Drag(int id, Vector2 screen)
    {
        var target = Captured(id);
        if (target != null) Deliver(target, Callback.PointerDragged, id, screen);
    }

    private void Release(int id, Vector2 screen)
    {
        var target = Captured(id);
        Drop(id);
        if (target != null) Deliver(target, Callback.PointerReleased, id, screen);
    }

    private SceneObject? Captured(int id)
    {
        foreach (var (cid, target) in _captured)
            if (cid == id) return target.IsDestroyed ? null : target;
        return null;
    }

    private void Drop(int id)
    {
        for (var i = _captured.Count - 1; i >= 0; i--)
            if (_captured[i].Id == id) _captured.RemoveAt(i);
    }

    private void Deliver(SceneObject target, Callback callback, int id, Vector2 screen)
    {
        var cam = _runtime.MainCamera;
        var pointer = new Pointer(id, screen, cam?.ScreenToWorld(screen) ?? screen);
        _targets.Clear();
        var cs = target.Components;
        for (var i = 0; i < cs.Count; i++)
            if (cs[i] is Behaviour { Hooks: var h } b && (h & BehaviourHooks.Pointer) != 0) _targets.Add(b);
        for (var i = 0; i < _targets.Count; i++)
        {
            var b = _targets[i];
            if (b.IsActiveAndEnabled && b.Started) _runtime.Guard(b, callback, pointer);
        }
        _targets.Clear();
    }
}
