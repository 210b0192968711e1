/*
 * Plays the whole assembly stage once through pointer input, from the conveyor to the tap on
 * "next", and checks positions, parents, draw orders, sounds and sprites on the way. AssembleRun
 * drives the host, and the stage's own counters, Front and Back, are read to see how far play has
 * got. The steps share one run and depend on each other: a chip must be fitted before the door
 * opens, and the table must be filled before the first phone begins.
 */
using System.Numerics;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;

namespace Tinkerphone.Game.Tests.Assemble;

public class AssembleStageTests
{
    private static string SpriteOf(AssembleRun run, string name) => run.Find(name).Sprite!.SpriteName;

    [Fact]
    public void A_child_plays_from_the_conveyor_to_next_with_the_pointer_alone()
    {
        var run = AssembleRun.Start();
        var game = run.Game;
        Assert.Equal(1, game.Front);

        // three deliveries of 2 each bring chip n to the front of the conveyor
        for (var k = 1; k <= 3; k++)
        {
            run.UntilOffered("chip" + k);
            // The carrier moves 2 per delivery, so its x is -8.5, -6.5, then -4.5, while the chip
            // on offer is at -7.5 each time: the chips sit 2 apart on it.
            Near(new(-10.5f + 2 * k, -0.67f), run.Position("chips"));
            Near(new(-7.5f, -1.18f), run.Position("chip" + k));
            run.Carry("chip" + k, run.Position("chip" + k + "a"));
            Assert.Equal(1f, run.Alpha("chip" + k + "a"));
            Assert.Equal(0f, run.Alpha("chip" + k));
            // A fitted chip is only hidden, not destroyed, so losing its collider is what stops it
            // from being picked up again.
            Assert.Null(run.Find("chip" + k).Collider);
        }
        // Longer than the 2 s a delivery takes, so a fourth move would have shown in the position
        // checked next.
        run.Host.StepSeconds(2.5f);
        Near(new(-4.5f, -0.67f), run.Position("chips")); // the fourth start routine moves nothing
        Assert.True(run.ButtonReady("door"));

        // first test: the second chip is rejected
        run.RunTest();
        Assert.Equal(["tick", "cross", "tick"], new[] { SpriteOf(run, "tick1"), SpriteOf(run, "tick2"), SpriteOf(run, "tick3") });
        Assert.True(run.Find("error").Sound!.IsPlaying, "no sound for the rejected chip");
        var rejected = run.Find("chip2a");
        Assert.True(rejected.Has<ScaleBtnEffect>());
        Assert.Equal(new Vector3(0.4f, 0.4f, 0.2f), ((BoxCollider)rejected.Collider!).Size);

        // it is tapped (and heard), falls out of view, and a new second chip rides in and is fitted
        run.TapWhenReady("chip2a");
        Assert.Equal("chip_out", rejected.Get<MessageButton>()!.buttonDownSound?.Name);
        run.Until(() => rejected.Sound is { IsPlaying: true }, "the tap on the rejected chip was not heard", seconds: 0.3f);
        // Both conditions are needed: the fall has ended and the replacement is already on its
        // way, which is when the fallen chip can be checked.
        run.Until(() => !run.Moving("chip2a") && run.Moving("chip2"), "the rejected chip never fell away");
        Assert.Equal(0f, run.Alpha("chip2a"));
        // Once hidden, the fallen chip is back at its fitting place, so the replacement can be
        // carried to its position below.
        Near(new(-0.08f, 0.81f), Xy(rejected.LocalPosition));
        run.UntilOffered("chip2");
        Assert.True(game.chip2Check);
        Near(new(-7.5f, -1.18f), run.Position("chip2"));
        Near(new(-4.5f, -0.67f), run.Position("chips"));
        run.Carry("chip2", run.Position("chip2a"));
        // The flag holds only while the replacement waits to be fitted; fitting it clears the flag
        // and shows the arrow again.
        Assert.False(game.chip2Check);
        Assert.Equal(Vector3.One, rejected.LocalScale);
        Assert.Equal(1f, run.Alpha("arrw"));

        // the second test passes, and the camera pans to the table
        run.RunTest();
        Assert.Equal("tick", SpriteOf(run, "tick2"));
        Assert.True(run.Find("didit").Sound!.IsPlaying && run.Find("shine").Particles!.IsAlive, "no praise for the passed test");
        run.UntilCameraAt(AssembleRun.CameraAtTable);
        // the replacement was fitted through moveCam: the start routine ran four times and said "e n d" once
        Assert.Equal(1, run.Host.Log.Count("e n d"));

        // Keep the objects themselves, because they are renamed when the first phone begins and a
        // lookup by the old name then fails.
        var places = new[] { run.Find("chip1aa"), run.Find("chip2aa"), run.Find("chip3aa") };
        run.ChipsOntoTable();
        Assert.All(places, p => Assert.Same(run.Find("table1"), p.Parent));
        // The table's own 13 children and the three chips make 16, the count that sends the camera
        // on.
        Assert.Equal(16, run.Find("table1").ChildCount);
        run.UntilCameraAt(AssembleRun.CameraAtAssembly);
        // the first phone has begun: the table places are the boards "kit1" .. "kit3" now, before any is offered
        Assert.Equal(["kit1", "kit2", "kit3"], places.Select(p => p.Name));
        Assert.False(run.Runtime.TryFind("chip1aa", out _));
        Assert.True(run.HasHandler("back1") && !run.HasHandler("kit1"));

        for (var n = 1; n <= 3; n++)
        {
            run.PartsOfPhone(n);
            Assert.Equal("kit", SpriteOf(run, "kit" + n));
            run.Host.StepSeconds(0.9f); // the parts grow to full size
            foreach (var part in new[] { "back", "kit", "chips", "battery" })
                Assert.Equal(Vector2.One, Xy(run.Find(part + n).LocalScale));
            run.CloseWithArm(n);
            var phone = run.Find("front" + n);
            foreach (var part in new[] { "back", "kit", "chips", "battery" }) Assert.Same(phone, run.Find(part + n).Parent);
            Near(new(5.09f, -0.33f), run.Position("front" + n));
            Assert.Equal(0f, phone.EulerAngles.Z, 3);
            // The parts are stacked in the order they were fitted, from the back at 11 up to the
            // cover at 15, so the cover hides the rest.
            Assert.Equal(new[] { 11, 12, 13, 14, 15 }, new[] { "back", "kit", "chips", "battery", "front" }.Select(p => run.Order(p + n)));

            run.Carry("front" + n, AssembleRun.OnStand);
            Assert.Same(run.Find("stand2"), phone.Parent);
            Assert.True(run.Find("shine3").Particles!.IsAlive);
            // Front goes up only when the phone has left. The two belt moves take 1 s each, so 3 s
            // leaves room.
            run.Until(() => game.Front == n + 1, $"phone {n} never left", seconds: 3);
            // The phone is a child of "stand2" by now, so its end position and its quarter turn
            // are read in local space.
            Near(new(-1.16f, 0.75f), Xy(phone.LocalPosition));
            Assert.Equal(90f, phone.LocalEulerAngles.Z, 3);
            Assert.False(run.Runtime.Tweens.TryGetRunning(run.Find("tire7"), TweenKind.Rotate, out _), "the belt rollers kept turning");
            Assert.False(run.Find("lines2").Get<SpriteAnimator>()!.IsPlaying, "the belt kept running");
        }

        // Back has gone one past the third phone, as Front has in the loop above.
        Assert.Equal(4, game.Back);
        run.Until(() => run.Find("next").Has<LeftArrowEffect>(), "next never came in", seconds: 3);
        Assert.True(run.Find("finalstars").Particles!.IsAlive && run.Find("finalstars").Sound!.IsPlaying, "no stars for next");
        run.TapWhenReady("next");
        // Only the request for the next scene is awaited; the packing stage itself need not load.
        run.Until(() => run.Runtime.PendingSceneIndex == GameScenes.Packing, "next did not ask for the packing stage", seconds: 1);
    }
}
