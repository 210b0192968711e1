using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// The assembly stage, as a child plays it: each conveyor chip onto its place on the board; the door; the
/// rejected chip; the replacement chip onto the board; the door again; each fitted chip onto the table; then,
/// for each phone, the back cover, the board, the chip and the battery onto their places, the robot arm, and
/// the phone onto the stand of the belt; next. What to do next is read from the screen: which object carries
/// the stage's drag handler, and which button can be pressed.
/// </summary>
public sealed class AssembleWalkthrough : StageWalkthrough
{
    /// <summary>Well inside the stand's rectangle, where its picture is.</summary>
    public static readonly Vector2 OnStand = new(7.9f, -1.1f);

    private static readonly (string Part, string Place)[] Moves =
    [
        ("chip1", "chip1a"), ("chip2", "chip2a"), ("chip3", "chip3a"),
        ("chip1a", "chip1aa"), ("chip2a", "chip2aa"), ("chip3a", "chip3aa"),
        ("back1", "moback"), ("back2", "moback"), ("back3", "moback"),
        ("kit1", "kit"), ("kit2", "kit"), ("kit3", "kit"),
        ("chips1", "chip"), ("chips2", "chip"), ("chips3", "chip"),
        ("battery1", "battery"), ("battery2", "battery"), ("battery3", "battery"),
    ];

    private static readonly string[] Phones = ["front1", "front2", "front3"];
    private static readonly string[] Buttons = ["door", "chip2a", "arm3"];

    public override int SceneIndex => GameScenes.Assemble;

    public override AutoMove? NextMove(Runtime runtime)
    {
        if (Active(runtime, "next") is { } next && IsButtonReady(next) && next.Has<LeftArrowEffect>())
            return AutoMove.Tap(next);
        foreach (var name in Phones)
            if (Draggable(runtime, name) is { } phone && IsStill(runtime, phone)) return AutoMove.Drag(phone, OnStand);
        foreach (var (part, place) in Moves)
            if (Draggable(runtime, part) is { } obj && Active(runtime, place) is { } to && IsStill(runtime, obj))
                return AutoMove.Drag(obj, to);
        foreach (var name in Buttons)
            if (Active(runtime, name) is { } button && IsButtonReady(button) && IsShown(button)) return AutoMove.Tap(button);
        return null;
    }

    /// <summary>The object, when it carries the stage's drag handler, so the child may carry it now.</summary>
    private static SceneObject? Draggable(Runtime runtime, string name) =>
        Active(runtime, name) is { } obj && IsDraggable(obj) && obj.Has<s4_drag>() ? obj : null;

    /// <summary>Not moving or turning (a pulse may go on: it is the cue to carry it).</summary>
    private static bool IsStill(Runtime runtime, SceneObject obj) =>
        !runtime.Tweens.TryGetRunning(obj, TweenKind.Move, out _) && !runtime.Tweens.TryGetRunning(obj, TweenKind.Rotate, out _);
}
