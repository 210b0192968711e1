using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// The packing stage, as a child plays it: watch the belt; carry each pulsing phone onto its outline in the box;
/// carry the closed box onto the truck; then home, or replay when told so (<c>--choose ending=replay</c>). What to
/// do next is read from the screen: which object carries the stage's drag handler, and which end button swings.
/// </summary>
public sealed class PackingWalkthrough : StageWalkthrough
{
    /// <summary>Over the truck's bed, well inside the area where the box is taken.</summary>
    public static readonly Vector2 OntoTruck = new(7.6f, 0.6f);

    private static readonly (string Phone, string Outline)[] Phones = [("front1", "front1a"), ("front2", "front2a"), ("front3", "front3a")];

    public override int SceneIndex => GameScenes.Packing;

    public override AutoMove? NextMove(Runtime runtime)
    {
        var ending = Choice(runtime, "ending", "home") == "replay" ? "replay" : "home";
        if (Active(runtime, ending) is { } button && IsButtonReady(button) && button.Has<ButtonEffect>())
            return AutoMove.Tap(button);

        if (Draggable(runtime, "box") is { } box) return AutoMove.Drag(box, OntoTruck);
        foreach (var (name, outlineName) in Phones)
            if (Draggable(runtime, name) is { } phone && Active(runtime, outlineName) is { } outline)
                return AutoMove.Drag(phone, outline);
        return null;
    }

    /// <summary>The object, when it carries the stage's drag handler, so the child may carry it now.</summary>
    private static SceneObject? Draggable(Runtime runtime, string name) =>
        Active(runtime, name) is { } obj && IsDraggable(obj) && obj.Has<s5_drag>() ? obj : null;
}
