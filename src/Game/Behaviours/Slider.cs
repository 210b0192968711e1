using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// A slider a finger can drag: its object is the track (with a collider), <see cref="knob"/> slides along the
/// track's own x axis from −<see cref="halfLength"/> to +<see cref="halfLength"/>. A press anywhere on the track
/// brings the knob under the finger; dragging moves it; each change of value sends <see cref="ValueChanged"/>
/// with the value (0 to 1) to <see cref="targetObject"/>, and the release sends <see cref="Released"/> with it.
/// </summary>
public sealed class Slider : Behaviour
{
    public SceneObject? knob;
    /// <summary>Half the track's length in its own units.</summary>
    public float halfLength = 1.5f;
    public SceneObject? targetObject;
    [SendsMessage(nameof(targetObject), ArgumentKind = MessageArg.ArgKind.Float)]
    public string ValueChanged = "";
    [SendsMessage(nameof(targetObject), ArgumentKind = MessageArg.ArgKind.Float)]
    public string Released = "";

    private int _pointer = int.MinValue;

    /// <summary>The value shown, 0 at the left end to 1 at the right.</summary>
    public float Value { get; private set; }

    /// <summary>Shows <paramref name="value"/> without telling anyone (the panel opening shows the stored values).</summary>
    public void Show(float value)
    {
        Value = Math.Clamp(value, 0f, 1f);
        PlaceKnob();
    }

    protected override void OnPointerPressed(in Pointer pointer)
    {
        _pointer = pointer.Id;
        Follow(pointer.WorldPosition);
    }

    protected override void OnPointerDragged(in Pointer pointer)
    {
        if (pointer.Id == _pointer) Follow(pointer.WorldPosition);
    }

    protected override void OnPointerReleased(in Pointer pointer)
    {
        if (pointer.Id != _pointer) return;
        _pointer = int.MinValue;
        if (Released.Length > 0) Runtime.Messages.Send(targetObject, Released, MessageArg.Of(Value));
    }

    private void Follow(Vector2 world)
    {
        var local = Object.InverseTransformPoint(new Vector3(world, 0));
        var value = halfLength <= 0 ? 0f : Math.Clamp((local.X + halfLength) / (2 * halfLength), 0f, 1f);
        if (MathF.Abs(value - Value) < 0.001f) return;
        Value = value;
        PlaceKnob();
        if (ValueChanged.Length > 0) Runtime.Messages.Send(targetObject, ValueChanged, MessageArg.Of(Value));
    }

    private void PlaceKnob()
    {
        if (knob == null) return;
        var p = knob.LocalPosition;
        knob.LocalPosition = new Vector3(-halfLength + 2 * halfLength * Value, p.Y, p.Z);
    }
}
