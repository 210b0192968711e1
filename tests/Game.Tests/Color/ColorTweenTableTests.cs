using Tinkerphone.Engine;
using Tinkerphone.Game.Tests.Stages;
using Row = Tinkerphone.Game.Tests.Stages.TweenRow;

namespace Tinkerphone.Game.Tests.ColorStage;

/// <summary>
/// Every tween the colour stage starts, read off the running tweens while the whole stage is played through:
/// what moves, scales or turns, to where, in whose space, how long, after what delay, with which curve and
/// loop, and which step it sends back to "s2_Color" (with its argument) when it is done.
/// </summary>
public class ColorTweenTableTests
{
    private const string Ctrl = "s2_Color";
    private const TweenKind M = TweenKind.Move, S = TweenKind.Scale, R = TweenKind.Rotate;

    private static readonly int[] Four = [1, 2, 3, 4];

    private static readonly Row[] Table =
    [
        // the tanks and the panel
        .. Four.Select(n => new Row("arrw" + n, S, 1.15f, null, null, false, 0.5f, 0, Ease.easeOutElastic, LoopType.pingPong)),
        .. Four.Select(n => new Row("valve" + n, R, null, null, -1080, false, 1, 0, Ease.linear, Then: "startPartc", Arg: n)),
        new("selbg", M, -0.92f, 0.21f, null, true, 1, 0, Ease.easeInOutBack, Then: "selMob"),
        new("StageCamera", M, 4.8f, 0, null, false, 1.5f, 0, Ease.linear, Then: "dragValve"),
        // each block: its pulse, the station, the filling valve, its layer, its pulse again, the belt
        .. Four.Select(b => new Row("block" + b, S, 0.5f, 0.5f, null, false, 0.5f, 0, Ease.easeOutElastic, LoopType.pingPong)),
        .. Four.Select(b => new Row("block" + b, S, 1, 1, null, false, 0.7f, 0, Ease.linear)),
        .. Four.Select(b => new Row("block" + b, M, 1.56f, -2.24f, null, false, 1, 0.1f, Ease.easeOutBounce, Then: "shwArrw")),
        new("valve5", R, null, null, -1080, false, 1, 0, Ease.linear, Then: "fillBlock"),
        .. Four.Select(b => new Row("layer" + b, S, 1, 1, null, false, 1, 0.8f, Ease.linear, Then: "placeBlock")),
        .. Four.Select(b => new Row("block" + b, S, 1.1f, 1.1f, null, false, 0.5f, 0, Ease.easeOutElastic, LoopType.pingPong)),
        .. Four.Select(n => new Row("tire" + n, R, null, null, -1080, false, 1, 0, Ease.linear, LoopType.loop)),
        .. Four.Select(b => new Row("block" + b, M, 11.62f, -1.12f, null, false, 2, 0.2f, Ease.linear, Then: "reStart")),
        // the end
        new("next", M, 8.79f, -0.86f, null, false, 0.7f, 0, Ease.easeInOutElastic, Then: "btnEffect"),
    ];

    [Fact]
    public void Every_tween_of_the_stage_is_started_as_its_step_asks()
    {
        TweenTable.Check(ColorRun.Start(), Ctrl, Table, nextScene: GameScenes.Shape, seconds: 120);
    }
}
