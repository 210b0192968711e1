using Tinkerphone.Engine;
using Tinkerphone.Game.Tests.Stages;
using Row = Tinkerphone.Game.Tests.Stages.TweenRow;

namespace Tinkerphone.Game.Tests.Assemble;

/// <summary>
/// Every tween the assembly stage starts, read off the running tweens while the whole stage is played through:
/// what moves, scales or turns, to where, in whose space, how long, after what delay, with which curve and loop,
/// and which step it sends back to "s4_Assemble" (with its argument) when it is done. Objects are named as the
/// scene names them ("chip1aa" is the board "kit1" once the first phone begins).
/// </summary>
public class AssembleTweenTableTests
{
    private const string Ctrl = "s4_Assemble";
    private const TweenKind M = TweenKind.Move, S = TweenKind.Scale, R = TweenKind.Rotate;

    private static IEnumerable<Row> Each(IEnumerable<string> objects, Func<string, Row> row) => objects.Select(row);

    private static readonly string[] Rollers = ["tire1", "tire2", "tire3", "tire4"];
    private static readonly int[] Phones = [1, 2, 3];

    private static readonly Row[] Table =
    [
        // the conveyor brings each chip 2 further; the fourth start routine moves nothing
        new("chips", M, -8.5f, -0.67f, null, false, 2, 0, Ease.linear, Then: "dragChips"),
        new("chips", M, -6.5f, -0.67f, null, false, 2, 0, Ease.linear, Then: "dragChips"),
        new("chips", M, -4.5f, -0.67f, null, false, 2, 0, Ease.linear, Then: "dragChips"),
        .. Each(Rollers, t => new(t, R, null, null, -1080, false, 1, 0, Ease.linear, LoopType.loop)),
        new("chip2a", M, -0.08f, -1.78f, null, true, 0.7f, 0, Ease.linear, Then: "moveChip2"),
        new("chip2", M, -3, -0.51f, null, true, 2, 0, Ease.linear, Then: "dragChip2"),
        new("StageCamera", M, -1.48f, 0, null, true, 1.5f, 0, Ease.linear, Then: "placeChipsOnTable"),
        new("StageCamera", M, 4.8f, 0, null, true, 1.5f, 0.4f, Ease.linear, Then: "startAssemble"),
        // the parts of each phone pulse, then grow to full size on their places
        .. Phones.SelectMany(n => new Row[]
        {
            new("back" + n, S, 0.56f, 0.56f, null, false, 0.5f, 0, Ease.easeOutElastic, LoopType.pingPong),
            new("chips" + n, S, 0.56f, 0.56f, null, false, 0.5f, 0, Ease.easeOutElastic, LoopType.pingPong),
            new("battery" + n, S, 0.56f, 0.56f, null, false, 0.5f, 0, Ease.easeOutElastic, LoopType.pingPong),
            new("chip" + n + "aa", S, 1.03f, 1.03f, null, false, 0.5f, 0, Ease.easeOutElastic, LoopType.pingPong),
            new("back" + n, S, 1, 1, null, true, 0.8f, 0, Ease.easeOutElastic),
            new("chips" + n, S, 1, 1, null, true, 0.8f, 0, Ease.easeOutElastic),
            new("battery" + n, S, 1, 1, null, true, 0.8f, 0, Ease.easeOutElastic),
            // the arm closes the phone, and the phone leaves on the belt
            new("front" + n, R, null, null, 0, false, 1, 0, Ease.linear),
            new("front" + n, S, 1, 1, null, true, 1, 0, Ease.linear),
            new("front" + n, M, 5.09f, -0.33f, null, true, 1, 0, Ease.easeOutBounce, Then: "rotateArm2"),
            new("front" + n, R, null, null, 90, true, 1, 0, Ease.linear),
            new("front" + n, M, -3.32f, 0.75f, null, true, 1, 0, Ease.easeOutBounce, Then: "moveMobOut", Arg: "front" + n),
            new("front" + n, M, -1.16f, 0.75f, null, true, 1, 0, Ease.linear, Then: "stopBelt"),
        }),
        new("arm1", R, null, null, -99.15f, false, 2, 0, Ease.linear, Then: "pickFrontCover"),
        new("arm1", R, null, null, -24.4f, false, 2, 0, Ease.linear, Then: "arm3Rotate"),
        new("arm3", R, null, null, 21.4f, false, 1.5f, 0, Ease.linear, Then: "dropFront"),
        new("arm3", R, null, null, 95, false, 1.5f, 0, Ease.linear, Then: "arm1Rotate"),
        new("arm1", R, null, null, -5.7f, false, 2, 0, Ease.linear, Then: "dragMob"),
        new("tire7", R, null, null, -1080, false, 1, 0, Ease.linear, LoopType.loop),
        new("tire8", R, null, null, -1080, false, 1, 0, Ease.linear, LoopType.loop),
        new("next", M, 8.77f, -0.76f, null, false, 0.7f, 0, Ease.easeInOutElastic, Then: "btnEffect"),
    ];

    [Fact]
    public void Every_tween_of_the_stage_is_started_as_its_step_asks()
    {
        TweenTable.Check(AssembleRun.Start(), Ctrl, Table, nextScene: GameScenes.Packing, seconds: 150);
    }
}
