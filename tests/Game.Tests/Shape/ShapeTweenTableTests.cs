using Tinkerphone.Engine;
using Tinkerphone.Game.Tests.Stages;
using Row = Tinkerphone.Game.Tests.Stages.TweenRow;

namespace Tinkerphone.Game.Tests.Shape;

/// <summary>
/// Every tween the shape stage starts, read off the running tweens while the built-in player plays the stage
/// through: what moves or turns, to where, in whose space, how long, after what delay, with which curve and loop,
/// and which step it sends back to "s3_Shape" when it is done.
/// </summary>
public class ShapeTweenTableTests
{
    private const TweenKind M = TweenKind.Move, R = TweenKind.Rotate;

    private static readonly Row[] Table =
    [
        .. Enumerable.Range(1, 16).Select(n => new Row("tire" + n, R, null, null, -1080, false, 1, 0, Ease.linear, LoopType.loop)),
        new("blocks", M, -4.58f, -2.16f, null, false, 2, 0, Ease.linear, Then: "pressBtns"),
        new("StageCamera", M, 0.74f, 0, null, true, 2, 1.2f, Ease.linear, Then: "dragBlocks"),
        .. Enumerable.Range(1, 3).Select(n => new Row("block" + n, M, -3.26f, 0.24f, null, true, 1, 0.5f, Ease.linear, Then: "nextBlock")),
        new("blocks", M, -4.58f + 2.7f, -2.16f, null, false, 2, 0, Ease.linear, Then: "dragBlocks"),
        new("blocks", M, -4.58f + 5.4f, -2.16f, null, false, 2, 0, Ease.linear, Then: "dragBlocks"),
        .. Enumerable.Range(1, 4).Select(n => new Row("wheel" + n, R, null, null, -1080, false, 2, 0, Ease.linear, LoopType.loop)),
        new("StageCamera", M, 4.8f, 0, null, true, 2, 0, Ease.linear, Then: "startCount"),
        new("handle", R, null, null, 90, false, 0.5f, 0, Ease.easeInOutBack),
        new("chip", M, 5.61f, -0.59f, null, true, 1, 0, Ease.linear, Then: "shwnext"),
        new("next", M, 8.56f, 0.4f, null, false, 0.7f, 0, Ease.easeInOutElastic, Then: "btnEffect"),
    ];

    [Fact]
    public void Every_tween_of_the_stage_is_started_as_its_step_asks()
    {
        TweenTable.Check(ShapeRun.Start(storedRate: 1), "s3_Shape", Table, nextScene: GameScenes.Assemble, seconds: 120);
    }
}
