/*
 * Holds the expected tweens of the mixing stage as a table and compares them with those a fresh
 * run really starts. The rows follow the course of the stage, from truck and sacks through
 * furnace, pan and whitener to the flask and the next button. Apart from each loop, shrink or
 * other row without a step, a row's end names the step that carries the stage on, so a wrong name
 * there can stall the play as well as fail the comparison.
 */
using Tinkerphone.Engine;
using Tinkerphone.Game.Tests.Stages;
using Row = Tinkerphone.Game.Tests.Stages.TweenRow;

namespace Tinkerphone.Game.Tests.Mixing;

/// <summary>
/// Every tween the mixing stage starts, read off the running tweens while the whole stage is played through:
/// what moves, scales or turns, to where, in whose space, how long, after what delay, with which curve and
/// loop, and which step it sends back to "s1_Mixing" (with its argument) when it is done.
/// </summary>
public class MixingTweenTableTests
{
    /// <summary>
    /// The one object that receives the finishing steps, handed to the check once instead of being
    /// repeated in each row.
    /// </summary>
    private const string Ctrl = "s1_Mixing";
    private const TweenKind M = TweenKind.Move, S = TweenKind.Scale, R = TweenKind.Rotate;

    /// <summary>
    /// Moves and scales give x and y and leave the angle null; turns do the reverse, so -1080 over
    /// 3 s is three full turns, one a second. The flag after the angle picks the space and is true
    /// only where the four sacks move. One object may have several rows of a kind: the flask leaves
    /// to x = 11 twice, once followed by "flaskIn" and once by "finalValve". Delays add to
    /// durations: a sack is flat after 0.5 + 2 = 2.5 s, the melted plastic full after 0.6 + 2 = 2.6
    /// s.
    /// </summary>
    private static readonly Row[] Table =
    [
        // the truck and the sacks
        new("truck2", M, -7.23f, -1.51f, null, false, 3, 0, Ease.linear, Then: "tireStops"),
        new("tire1", R, null, null, -1080, false, 3, 0, Ease.linear, LoopType.loop),
        new("tire2", R, null, null, -1080, false, 3, 0, Ease.linear, LoopType.loop),
        new("StageCamera", M, 0.88f, 0, null, false, 2, 0, Ease.linear, Then: "openValves"),
        new("plastic1", M, -0.71f, 0.29f, null, true, 1, 0, Ease.linear, Then: "tireStops"),
        new("plastic2", M, -0.06f, 0.2f, null, true, 1, 0, Ease.linear, Then: "tireStops"),
        new("plastic3", M, 0.41f, 0.18f, null, true, 1, 0, Ease.linear, Then: "tireStops"),
        new("plastic4", M, 0.77f, 0.24f, null, true, 1, 0, Ease.linear, Then: "tireStops"),
        // the furnace
        new("valve1", R, null, null, -1080, false, 1, 0, Ease.linear, Then: "shwFire", Arg: 1),
        new("valve2", R, null, null, -1080, false, 1, 0, Ease.linear, Then: "shwFire", Arg: 2),
        new("needle", R, null, null, 0, false, 1, 0, Ease.linear, Then: "plasticMelt"),
        new("plastic1", S, 1, 0, null, false, 2, 0.5f, Ease.linear),
        new("plastic2", S, 1, 0, null, false, 2, 0.5f, Ease.linear),
        new("plastic3", S, 1, 0, null, false, 2, 0.5f, Ease.linear),
        new("plastic4", S, 1, 0, null, false, 2, 0.5f, Ease.linear),
        new("meltedplastic", S, 1, 1, null, false, 2, 0.6f, Ease.linear, Then: "panIn"),
        // the pan
        new("pan", M, -2.89f, 1.24f, null, false, 0.7f, 0, Ease.easeInOutElastic, Then: "dragPan"),
        new("meltedplastic", S, 0.9f, 0.9f, null, false, 1, 0.2f, Ease.linear),
        new("meltedplastic", S, 0.8f, 0.8f, null, false, 1, 0.2f, Ease.linear),
        new("meltedplastic", S, 0.7f, 0.7f, null, false, 1, 0.2f, Ease.linear),
        new("plasticmix", S, 1, 1, null, false, 0.7f, 0.2f, Ease.linear),
        new("plasticmix", S, 0, 0, null, false, 1, 0.2f, Ease.linear, Then: "stopPartc"),
        new("pan", M, -3.14f, 1.24f, null, false, 0.7f, 0.2f, Ease.easeInOutBack, Then: "dragPan"),
        new("pan", M, -11, 1.24f, null, false, 0.7f, 0, Ease.easeInOutBack, Then: "whitener"),
        // the whitener, the flask and the end
        new("valve3", R, null, null, -1080, false, 1, 0, Ease.linear, Then: "whitenerIn"),
        new("StageCamera", M, 4.8f, 0, null, false, 1.5f, 0, Ease.linear, Then: "flaskIn"),
        new("flask", M, 8.47f, -0.59f, null, false, 0.7f, 0, Ease.easeInOutBack, Then: "dragFlask"),
        new("flask", R, null, null, 127.4f, false, 0.7f, 0, Ease.easeInOutBack, Then: "playPartc"),
        new("flask", R, null, null, 0, false, 0.5f, 0, Ease.easeInOutBack, Then: "flask1Out"),
        new("flask", M, 11, -0.59f, null, false, 0.7f, 0, Ease.easeInOutElastic, Then: "flaskIn"),
        new("flask", M, 11, -0.59f, null, false, 0.7f, 0, Ease.easeInOutElastic, Then: "finalValve"),
        new("valve4", R, null, null, -1080, false, 1, 0, Ease.linear, Then: "shwnext"),
        new("next", M, 8.66f, -1.42f, null, false, 0.7f, 0, Ease.easeInOutElastic, Then: "btnEffect"),
    ];

    [Fact]
    public void Every_tween_of_the_stage_is_started_as_its_step_asks()
    {
        TweenTable.Check(MixingRun.Start(), Ctrl, Table, nextScene: GameScenes.Color, seconds: 120);
    }
}
