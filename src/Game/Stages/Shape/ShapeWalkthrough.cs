using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// The shape stage, as a child plays it: the three whitener buttons (from the front block back); each block into
/// the press as it is offered; the machine button; the handle once the countdown is over; the rate box when it
/// shows (Yes or No, <c>--choose rate=yes|no</c>, No when not told); next. What to do is read from the screen:
/// which button is enabled, which block carries the stage's drag handler.
/// </summary>
public sealed class ShapeWalkthrough : StageWalkthrough
{
    /// <summary>Where a block is let go: well inside the press's chamber, where its glass is.</summary>
    public static readonly Vector2 IntoPress = new(1.46f, 0f);

    private static readonly string[] Whiteners = ["btn1", "btn2", "btn3"];
    private static readonly string[] Blocks = ["block1", "block2", "block3"];

    public override int SceneIndex => GameScenes.Shape;

    public override AutoMove? NextMove(Runtime runtime)
    {
        if (Active(runtime, "rateBox") != null)
            return Ready(runtime, Choice(runtime, "rate", "no") == "yes" ? "rateYes" : "rateNo");

        if (Active(runtime, "next") is { } next && IsButtonReady(next) && next.Has<LeftArrowEffect>())
            return AutoMove.Tap(next);

        foreach (var name in Blocks)
            if (Active(runtime, name) is { } block && IsDraggable(block) && block.Has<s3_drag>()) return AutoMove.Drag(block, IntoPress);
        foreach (var name in Whiteners)
            if (Ready(runtime, name) is { } press) return press;
        return Ready(runtime, "mbtn1") ?? Ready(runtime, "handle");
    }

    private static AutoMove? Ready(Runtime runtime, string name) =>
        Active(runtime, name) is { } b && IsButtonReady(b) ? AutoMove.Tap(b) : null;
}
