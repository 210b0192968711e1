using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The grab-and-follow mechanics every draggable object shares: on press it records the grab offset, on every
/// frame the pointer stays down the object follows it at z = 0, on release the cursor is shown; each of the three
/// then raises its event, last. A derived handler adds its reactions through <see cref="Pressed"/>,
/// <see cref="Dragged"/> and <see cref="Released"/>, which run after the mechanics and before the event.
/// A scene object missing at a lookup ends that call there: the event of that call is not raised.
/// <para>
/// A handler may decline a press (<see cref="TakesPress"/>): a stage's handler on something it has nothing to do
/// with at that moment. A declined press is answered like a tap on any picture (the poke's squash and sound), and
/// the object is not grabbed: it does not follow the finger, and no reaction or event follows until the next press.
/// </para>
/// Used by <see cref="Drag"/> (no reactions) and by <see cref="StageDrag"/> (the stages' handlers).
/// </summary>
public abstract class GrabAndFollow : Behaviour, IAnswersPress
{
    // The depth given to the screen-to-world conversion. Nothing assigns it: the pointer's world point lies on
    // the camera's plane, and only its x and y matter since following forces z to 0.
#pragma warning disable CS0649 // never assigned, on purpose: its depth is 0 for the object's whole life
    private Vector3 screenPoint;
#pragma warning restore CS0649
    // The object's world position minus the pointer's world point at the press.
    private Vector3 offset;
    // The last press was declined: its drag ticks and release do nothing.
    private bool _declined;

    /// <summary>Raised at the end of each press.</summary>
    public event Action? ActionDownEvent;
    /// <summary>Raised at the end of each drag tick.</summary>
    public event Action? ActionMoveEvent;
    /// <summary>Raised at the end of each release.</summary>
    public event Action? ActionUpEvent;

    /// <summary>
    /// Whether a press now would be taken: false when the handler has no reaction for its object at this moment,
    /// so the press is answered as a poke and the object stays put. Read as the press comes, and by the poke.
    /// </summary>
    protected virtual bool TakesPress => true;

    bool IAnswersPress.AnswersPress => TakesPress;

    /// <summary>Press reactions (pick-up), after the grab offset is recorded.</summary>
    protected virtual void Pressed() { }

    /// <summary>Drag tests (drop rectangles, near-target squares), against the position just followed to.</summary>
    protected virtual void Dragged() { }

    /// <summary>Release reactions (usually a snap back), after the cursor is shown.</summary>
    protected virtual void Released() { }

    protected sealed override void OnPointerPressed(in Pointer pointer)
    {
        _declined = !TakesPress;
        if (_declined) return; // the poke has answered it
        offset = Object.Position - PointerWorldPoint(pointer);
        Pressed();
        ActionDownEvent?.Invoke();
    }

    protected sealed override void OnPointerDragged(in Pointer pointer)
    {
        if (_declined) return;
        var p = PointerWorldPoint(pointer) + offset;
        Object.Position = new Vector3(p.X, p.Y, 0);
        Dragged();
        ActionMoveEvent?.Invoke();
    }

    protected sealed override void OnPointerReleased(in Pointer pointer)
    {
        Runtime.Screen.CursorVisible = true; // nothing here ever hides it
        if (_declined) return;
        Released();
        ActionUpEvent?.Invoke();
    }

    private Vector3 PointerWorldPoint(in Pointer pointer)
    {
        var camera = Runtime.MainCamera ?? throw new MissingObjectException("main camera");
        return camera.ScreenToWorldPoint(new Vector3(pointer.ScreenPosition, screenPoint.Z));
    }
}

/// <summary>
/// Grab, follow, release and the three events, with no reactions of its own: an object carrying it stays
/// where it is let go.
/// </summary>
public sealed class Drag : GrabAndFollow;
