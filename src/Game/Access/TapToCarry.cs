using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Access;

/// <summary>
/// Tap to carry, for small hands on a trackpad that cannot hold the button down and move at once. A still tap
/// on a draggable (let go within <see cref="StillSeconds"/> and a few pixels of where it went down) lifts it as a
/// press does and leaves the engine's pointer held, so the thing follows the pointer with no button held; the
/// next press lets it go right there, as a mouse-up would, with the same drop tests (a tap where it was picked
/// up puts it back, as a drag let go in place does). A held drag, and every tap on anything else, pass through
/// as they are. Off when the grown-ups turn <see cref="Preferences.TapToCarry"/> off.
/// <para>
/// The window's mouse goes through <see cref="Mouse"/> instead of straight to <see cref="InputState.SetMouse"/>;
/// the built-in player and the tests that press on their own never meet it.
/// </para>
/// </summary>
public sealed class TapToCarry
{
    /// <summary>The longest a press may be held and still count as a tap.</summary>
    public const float StillSeconds = 0.5f;
    /// <summary>How far a tap may wander, as a share of the view's height (about 9 pixels of a 720-pixel view).</summary>
    public const float StillShare = 0.0125f;

    private enum State { Idle, Pressed, Carrying, LettingGo }

    private readonly Runtime _runtime;
    private State _state;
    private bool _held;
    private Vector2 _downAt;
    private Vector2 _at;
    private double _downTime;
    private SceneObject? _thing;
    private int _scene = -2;

    private TapToCarry(Runtime runtime) => _runtime = runtime;

    public static TapToCarry Attach(Runtime runtime)
    {
        var carry = new TapToCarry(runtime);
        runtime.FrameEnded += carry.OnFrameEnded;
        runtime.SetService(carry);
        return carry;
    }

    public static TapToCarry? Of(Runtime runtime) => runtime.GetService<TapToCarry>();

    /// <summary>The thing lifted by a tap and following the pointer, or null.</summary>
    public SceneObject? Carried => _state == State.Carrying ? _thing : null;

    /// <summary>Where the window's mouse is (view pixels) and whether its button is held: one call for each change, in order.</summary>
    public void Mouse(Vector2 screen, bool held)
    {
        var input = _runtime.Input;
        var pressed = held && !_held;
        var released = !held && _held;
        _held = held;
        _at = screen;
        switch (_state)
        {
            case State.Idle:
                if (pressed && _runtime.Preferences.TapToCarry && DraggableAt(screen) is { } thing)
                    (_state, _thing, _downAt, _downTime) = (State.Pressed, thing, screen, _runtime.Clock.RealTime);
                input.SetMouse(screen, held);
                break;
            case State.Pressed:
                if (released && Still(screen))
                {
                    // lifted: the engine's pointer stays down, so the thing follows the pointer from now on
                    _state = State.Carrying;
                    input.SetMouse(screen, true);
                    break;
                }
                if (released) (_state, _thing) = (State.Idle, null);
                input.SetMouse(screen, held);
                break;
            case State.Carrying:
                input.SetMouse(screen, true);
                if (pressed)
                {
                    // the next tap lets it go where the pointer is; the button is up again only once it is let go
                    input.SetMouse(screen, false);
                    (_state, _thing) = (State.LettingGo, null);
                }
                break;
            case State.LettingGo:
                if (released) _state = State.Idle;
                input.SetMouse(screen, false);
                break;
        }
    }

    private bool Still(Vector2 screen) =>
        _runtime.Clock.RealTime - _downTime <= StillSeconds && Vector2.Distance(screen, _downAt) <= StillShare * _runtime.Screen.Height;

    // The thing a press here would lift: the collider hit first, when its drag handler takes a press now.
    private SceneObject? DraggableAt(Vector2 screen)
    {
        if (_runtime.MainCamera is not { } cam || !_runtime.Physics.Raycast(cam.ScreenPointToRay(screen), float.MaxValue, out var hit)) return null;
        return StageWalkthrough.IsDraggable(hit.Object) ? hit.Object : null;
    }

    private void OnFrameEnded()
    {
        var newScene = _runtime.SceneIndex != _scene;
        _scene = _runtime.SceneIndex;
        if (_state != State.Carrying) return;
        // Settled on the way (the stage took it while it followed), gone with its scene, or the grown-ups turned
        // carrying off: the hand is empty, and the pointer is let go where it is.
        if (!newScene && _thing is { IsDestroyed: false, ActiveInHierarchy: true } t && t.Get<GrabAndFollow>() is { IsActiveAndEnabled: true }
            && _runtime.Preferences.TapToCarry) return;
        _runtime.Input.SetMouse(_at, false);
        (_state, _thing) = (State.Idle, null);
    }
}
