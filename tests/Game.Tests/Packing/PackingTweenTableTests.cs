using Tinkerphone.Engine;
using Tinkerphone.Game.Tests.Stages;
using Row = Tinkerphone.Game.Tests.Stages.TweenRow;

namespace Tinkerphone.Game.Tests.Packing;

/// <summary>
/// Every tween the packing stage starts, read off the running tweens while the stage is played through: what moves,
/// scales or turns, to where, in whose space, how long, after what delay, with which curve and loop, and which
/// step it sends back to "s5_Packing" when it is done.
/// </summary>
public class PackingTweenTableTests
{
    private const TweenKind M = TweenKind.Move, S = TweenKind.Scale, R = TweenKind.Rotate;

    private static IEnumerable<Row> Rollers() =>
        Enumerable.Range(1, 10).Select(n => new Row("tire" + n, R, null, null, -1080, false, 1, 0, Ease.linear, LoopType.loop));

    private static readonly Row[] Table =
    [
        // the belt, and the belt moving on after the first and the second phone
        new("packs", M, -5, -1.74f, null, true, 5, 0, Ease.linear),
        .. Rollers(),
        new("packs", M, -3, -1.74f, null, true, 2, 0, Ease.linear, Then: "dragBoxes"),
        new("packs", M, -1, -1.74f, null, true, 2, 0, Ease.linear, Then: "dragBoxes"),
        // the camera and the box
        new("StageCamera", M, 4.8f, 0, null, true, 1.5f, 2, Ease.linear, Then: "showBoxes"),
        new("box", M, 3.67f, -2.01f, null, true, 0.7f, 0, Ease.easeOutBounce, Then: "dragBoxes"),
        // the truck, the box on it, and the end buttons
        new("truck", M, 10.44f, -0.85f, null, true, 2, 0, Ease.linear, Then: "dragPackBox"),
        new("tire", R, null, null, 1080, false, 4, 0, Ease.linear),
        new("box", M, -2.43f, 0.71f, null, true, 1, 0.2f, Ease.easeOutBounce, Then: "shwnext"),
        new("home", S, 0.4f, 0.4f, null, true, 1, 0.1f, Ease.easeOutElastic),
        new("replay", S, 0.4f, 0.4f, null, true, 1, 0.3f, Ease.easeOutElastic, Then: "Btns"),
    ];

    [Fact]
    public void Every_tween_of_the_stage_is_started_as_its_step_asks()
    {
        // every tween on the table's objects is one of its rows, whatever it sends
        TweenTable.Check(PackingRun.Start(), "s5_Packing", Table, nextScene: GameScenes.Menu, seconds: 90, everyTweenListed: true);
    }
}
