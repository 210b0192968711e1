using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Assemble;

/// <summary>What the assembly stage shows must be what is there: marks, the test machine's door, the phone's parts.</summary>
public class AssemblePictureTests
{
    private static bool Drawn(AssembleRun run, string name) => run.Find(name).Sprite is { Visible: true } s && s.Tint.A > 0;

    /// <summary>
    /// Every frame: a mark is drawn only with the chip it judged, under it; while a test runs (the open door
    /// hidden) the door is drawn shut, and only then.
    /// </summary>
    private static void Check(AssembleRun run)
    {
        for (var i = 1; i <= 3; i++)
        {
            if (!Drawn(run, "tick" + i)) continue;
            Assert.True(Drawn(run, "chip" + i + "a"), $"mark {i} is drawn where no chip is (t = {run.Time:0.00})");
            var under = run.Position("tick" + i) - run.Position("chip" + i + "a");
            Assert.True(Vector2.Distance(new Vector2(0, -1.02f), under) < 1e-3f, $"mark {i} is not under its chip: {under}");
        }
        Assert.Equal(run.Alpha("door") == 0, Drawn(run, "door_shut"));
    }

    private static bool Checked(AssembleRun run, Func<bool> condition)
    {
        Check(run);
        return condition();
    }

    /// <summary>The door tapped and the test watched frame by frame until the marks show.</summary>
    private static void Test(AssembleRun run)
    {
        run.TapWhenReady("door");
        run.Until(() => Checked(run, () => run.Alpha("door") == 0), "the door did not take the tap", seconds: 1);
        Assert.True(Drawn(run, "door_shut"), "the chips went with no door shut over them");
        run.Until(() => Checked(run, () => run.Alpha("door") == 1), "the test never ended", seconds: 4);
    }

    [Fact]
    public void Marks_stay_with_the_chips_they_judged_and_a_test_covers_the_chips_behind_a_shut_door()
    {
        var run = AssembleRun.Start();
        run.FitConveyorChips();
        Assert.False(Drawn(run, "door_shut"));

        Test(run);
        Assert.Equal("cross", run.Find("tick2").Sprite!.SpriteName);
        Assert.True(Drawn(run, "tick2"), "the cross is not shown on the rejected chip");

        // the rejected chip takes its cross with it; the replacement has no mark until it is tested
        run.TapWhenReady("chip2a");
        run.Until(() => Checked(run, () => run.HasHandler("chip2") && !run.Moving("chip2")), "the replacement never came");
        run.Host.Step();
        run.Carry("chip2", run.Position("chip2a"));
        Check(run);
        Assert.True(Drawn(run, "chip2a") && !Drawn(run, "tick2"), "the old cross shows under the new chip");
        Assert.True(Drawn(run, "tick1") && Drawn(run, "tick3"), "the passed chips lost their ticks");

        Test(run);
        Assert.True(Drawn(run, "tick2"), "the replacement's tick is not shown");

        // a chip in the hand leaves its tick waiting, unseen; put on the table, it takes the tick off the board
        run.UntilCameraAt(AssembleRun.CameraAtTable);
        for (var k = 1; k <= 3; k++)
        {
            run.UntilOffered("chip" + k + "a");
            run.Carry("chip" + k + "a", false, run.Position("chip" + k + "aa") + new Vector2(0, 1.5f));
            Check(run);
            Assert.False(Drawn(run, "tick" + k), $"tick {k} hangs under the chip in the hand");
            run.Host.Release();
            run.Host.Step();
            Check(run);
            Assert.True(Drawn(run, "tick" + k), $"tick {k} did not come back with its chip");
            run.Carry("chip" + k + "a", run.Position("chip" + k + "aa"));
            Check(run);
            Assert.False(Drawn(run, "tick" + k), $"tick {k} stays under an empty place");
        }
    }

    private static (Vector2 Min, Vector2 Max) Bounds(AssembleRun run, string name) => run.Find(name).Sprite!.WorldBounds();

    private static void Inside(AssembleRun run, string part, string frame)
    {
        var (pMin, pMax) = Bounds(run, part);
        var (fMin, fMax) = Bounds(run, frame);
        Assert.True(pMin.X >= fMin.X && pMin.Y >= fMin.Y && pMax.X <= fMax.X && pMax.Y <= fMax.Y,
            $"{part} ({pMin} .. {pMax}) pokes out of {frame} ({fMin} .. {fMax})");
    }

    [Fact]
    public void The_built_phone_holds_its_parts_inside_its_frame_and_goes_onto_the_belt_at_the_belts_size()
    {
        var run = AssembleRun.Start();
        run.UntilTableStep();
        run.FromTableUntilFirstBack();
        run.PartsOfPhone(1);
        run.Until(() => !run.Runtime.Tweens.TryGetRunning(run.Find("battery1"), TweenKind.Scale, out _), "the battery never settled");
        foreach (var part in new[] { "chips1", "battery1" })
        {
            Inside(run, part, "kit1");
            Inside(run, part, "back1");
            Assert.True(run.Order("kit1") < run.Order(part), $"the board is drawn over {part}");
        }

        run.CloseWithArm(1);
        run.Carry("front1", AssembleRun.OnStand);
        run.Until(() => run.Game.Front == 2, "phone 1 never left on the belt", seconds: 5);
        var phone = run.Find("front1");
        Assert.Equal(0.6f, phone.LossyScale.X, 3);
        // it lies on the belt and has ridden into the tunnel's mouth, not over it
        var (min, max) = phone.Sprite!.WorldBounds();
        var beltTop = Bounds(run, "lines2").Max.Y;
        Assert.InRange(min.Y, beltTop - 0.1f, beltTop + 0.1f);
        var (tMin, tMax) = Bounds(run, "tunnel");
        Assert.True(max.Y <= tMax.Y && (max.X + min.X) / 2 > tMin.X, $"the phone ({min} .. {max}) is not in the tunnel ({tMin} .. {tMax})");
    }
}
