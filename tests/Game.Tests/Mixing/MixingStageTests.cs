/*
 * Plays the mixing stage with a simulated pointer and checks what the scene shows at the steps on
 * the way: positions, arrows, draw orders, sounds, particles and scales. One test goes from the
 * truck to the next button; the others stop at one part and try wrong drops, repeated taps or a
 * finger that stays down. Each test starts its own MixingRun, and the run's helpers have to be
 * called in the order in which the stage offers its moves: truck, sacks, camera, valves 1 and 2,
 * pan, valve 3, flask, valve 4.
 */
using System.Numerics;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;

namespace Tinkerphone.Game.Tests.Mixing;

public class MixingStageTests
{
    /// <summary>
    /// Where sacks 1 to 4 come to rest, in the bowl's own space because a sack becomes its child;
    /// sack n is at index n - 1.
    /// </summary>
    private static readonly Vector2[] RestingPlaces = [new(-0.71f, 0.29f), new(-0.06f, 0.2f), new(0.41f, 0.18f), new(0.77f, 0.24f)];

    [Fact]
    public void A_child_plays_from_the_truck_to_next_with_the_pointer_alone()
    {
        var run = MixingRun.Start();
        run.UntilTruckStopped();
        Near(new(-7.23f, -1.51f), run.Position("truck2"));

        run.SacksIntoBowl();
        run.UntilCameraAt(0.88f);
        for (var n = 1; n <= 4; n++) Near(RestingPlaces[n - 1], run.LocalPosition("plastic" + n));

        run.TapWhenEnabled("valve2");
        run.UntilPanReady();
        // With the pan on offer the melting is over: the needle is down at 0, the sacks have
        // shrunk flat and the melted plastic is at full size.
        Near(0, run.Find("needle").EulerAngles.Z);
        for (var n = 1; n <= 4; n++) Near(0, run.Find("plastic" + n).LocalScale.Y);
        Near(Vector2.One, Xy(run.Find("meltedplastic").LocalScale));
        Near(new(-2.89f, 1.24f), run.Position("pan"));
        Assert.True(run.Find("Smoke").Particles!.IsPlaying, "the chimney did not smoke when the pan came in");

        for (var k = 1; k <= 3; k++)
        {
            // The pan has to come back from the pour before, and a carry made too early would find
            // no handler on it.
            run.UntilPanReady();
            run.ScoopAndPour();
            run.Until(() => !run.Find("partc").Particles!.IsPlaying, $"pour {k} never stopped");
            // Read on the very frame on which the pour is seen to stop, so the sparkles have to
            // start with that stop and not some time later.
            Assert.True(run.Find("shine1").Particles!.IsAlive && run.Find("shine1").Sound!.IsPlaying, $"no sparkles after pour {k}");
        }
        run.Until(() => run.ButtonEnabled("valve3"), "the whitener valve never opened after the third pour");
        Near(new(-11f, 1.24f), run.Position("pan"));

        run.Host.Tap("valve3");
        var spray = run.Find("whitener").Particles!;
        run.Until(() => spray.IsPlaying, "the whitener never sprayed");
        // The clock is read on the first frame that shows the spray, so the measured 4 s can be
        // off by a frame or so; the tolerance of 0.05 s covers that.
        var sprayFrom = run.Runtime.Clock.Time;
        run.Until(() => !spray.IsPlaying, "the whitener never stopped");
        Near(4, (float)(run.Runtime.Clock.Time - sprayFrom), 0.05f);
        run.UntilFlaskReady(1);
        Near(4.8f, run.CameraX);

        for (var pour = 1; pour <= 2; pour++)
        {
            // The first pour was already awaited before the camera check above; only the second
            // has to wait for the flask to be offered again.
            if (pour == 2) run.UntilFlaskReady(2);
            run.Carry("flask", pour == 1 ? MixingRun.FlaskPour1 : MixingRun.FlaskPour2);
            run.Until(() => run.Find("chempartc").Particles!.IsPlaying, $"flask pour {pour} never ran");
            run.Until(() => !run.Find("chempartc").Particles!.IsPlaying, $"flask pour {pour} never stopped");
            Assert.True(run.Find("shine2").Particles!.IsAlive && run.Find("shine2").Sound!.IsPlaying, $"no sparkles after flask pour {pour}");
        }

        run.TapWhenEnabled("valve4");
        run.Until(() => run.Find("finalstars").Particles!.IsAlive && run.Find("finalstars").Sound!.IsPlaying, "no stars for next");
        run.Until(() => run.Find("next").Has<LeftArrowEffect>(), "next never came in");
        Near(new(8.66f, -1.42f), run.Position("next"), 0.25f); // it bobs sideways once in place

        // the flame has blinked from the melting on, and still does
        var seen = new HashSet<float>();
        // 30 frames are about half a second, long enough to meet both the lit and the dark tenth
        // of a second.
        for (var i = 0; i < 30; i++) { run.Host.Step(); seen.Add(run.Alpha("fire")); }
        Assert.True(seen.SetEquals([0f, 1f]), $"the flame showed alphas {string.Join(", ", seen)}");
        // on for a tenth of a second, off for a tenth: ten changes a second
        var changes = 0;
        var alpha = run.Alpha("fire");
        var from = run.Runtime.Clock.Time;
        while (run.Runtime.Clock.Time - from < 2)
        {
            run.Host.Step();
            if (run.Alpha("fire") != alpha) { changes++; alpha = run.Alpha("fire"); }
        }
        // Two seconds at ten changes a second make 20; one more or less depends on where in a
        // blink the count began.
        Assert.InRange(changes, 19, 21);

        run.Host.Tap("next");
        // Looks at the pending scene, because the press only has to ask for the colour stage; the
        // test ends before playing it.
        run.Until(() => run.Runtime.PendingSceneIndex == GameScenes.Color, "next did not ask for the colour stage", seconds: 1);
    }

    private static readonly string[] Arrows = ["arrw1", "arrw2", "arrw3", "arrw1a", "arrw2a", "arrw4", "arrw5", "arrw6", "arrw7"];

    /// <summary>
    /// Names the visible arrows in the order of the Arrows array, so an expected text with two
    /// names has to keep that order, as in "arrw1a arrw2a". An empty text means that none shows.
    /// </summary>
    private static string Shown(MixingRun run) => string.Join(" ", Arrows.Where(a => run.Alpha(a) > 0));

    /// <summary>
    /// A valve that takes a tap switches its button off, so waiting for that proves the tap counted
    /// before the arrows are read.
    /// </summary>
    private static void Turn(MixingRun run, string valve)
    {
        run.Host.Tap(valve);
        run.Until(() => !run.ButtonEnabled(valve), $"{valve} did not take the tap", seconds: 1);
    }

    /// <summary>
    /// Follows the arrows through the whole stage. Those of the sacks and valves show while the
    /// object waits, but those of the pan and flask only while it is held, so these are picked up
    /// and let go on purpose.
    /// </summary>
    [Fact]
    public void Each_arrow_shows_while_its_move_is_the_one_to_make_and_hides_once_it_is_made()
    {
        var run = MixingRun.Start();
        Assert.Equal("", Shown(run));
        run.UntilTruckStopped();
        Assert.Equal("arrw1", Shown(run));
        // Carrying the sack to where it already is picks it up without bringing it near the bowl,
        // so the release that follows is a refused drop and arrw1 returns.
        run.Carry("plastic1", release: false, run.Position("plastic1"));
        Assert.Equal("arrw2", Shown(run));
        run.Host.Release();
        Assert.Equal("arrw1", Shown(run));

        run.SacksIntoBowl();
        Assert.Equal("", Shown(run));
        run.UntilCameraAt(0.88f);
        Assert.Equal("arrw1a arrw2a", Shown(run));
        Turn(run, "valve2");
        Assert.Equal("", Shown(run)); // valve 1 has nothing left to do
        Turn(run, "valve1");
        Assert.Equal("", Shown(run));

        for (var k = 1; k <= 3; k++)
        {
            run.UntilPanReady();
            Assert.Equal("", Shown(run));
            run.Carry("pan", release: false, run.Position("pan"));
            Assert.Equal("arrw2", Shown(run));
            run.Host.Release();
            Assert.Equal("", Shown(run));
            // The scoop is taken while the pan is still held, so the arrow changes from the melted
            // plastic to the mixer before the finger lifts.
            run.Carry("pan", release: false, MixingRun.Scoop);
            Assert.Equal("arrw3", Shown(run));
            run.Host.Release();
            Assert.Equal("", Shown(run));
            // The pour ends the carry by itself and the pan is out of reach until it returns, so
            // no arrow may be left behind.
            run.Carry("pan", MixingRun.Pour);
            Assert.Equal("", Shown(run));
        }

        run.Until(() => run.ButtonEnabled("valve3"), "the whitener valve never opened");
        Assert.Equal("arrw4", Shown(run));
        Turn(run, "valve3");
        Assert.Equal("", Shown(run));

        foreach (var (pour, arrow, place) in new[] { (1, "arrw5", MixingRun.FlaskPour1), (2, "arrw6", MixingRun.FlaskPour2) })
        {
            run.UntilFlaskReady(pour);
            Assert.Equal("", Shown(run));
            run.Carry("flask", release: false, run.Position("flask"));
            Assert.Equal(arrow, Shown(run));
            run.Host.Release();
            Assert.Equal("", Shown(run));
            run.Carry("flask", place);
            Assert.Equal("", Shown(run));
        }

        run.Until(() => run.ButtonEnabled("valve4"), "the final valve never opened");
        Assert.Equal("arrw7", Shown(run));
        Turn(run, "valve4");
        Assert.Equal("", Shown(run));
    }

    /// <summary>
    /// Checks the hand-over between steps: one sack at a time can be dragged, a settled sack frees
    /// the next, and only the fourth starts the camera, which in turn opens the valves on arrival.
    /// </summary>
    [Fact]
    public void The_truck_stopping_and_each_sack_settling_move_the_stage_on_and_only_the_fourth_sack_pans_the_camera()
    {
        var run = MixingRun.Start();
        run.UntilTruckStopped();
        Assert.Equal(0, run.Runtime.Tweens.CountOf(run.Find("tire1")) + run.Runtime.Tweens.CountOf(run.Find("tire2")));
        Assert.Equal(1f, run.Alpha("arrw1"));

        for (var n = 1; n <= 4; n++)
        {
            for (var other = 1; other <= 4; other++)
                Assert.Equal(other == n, run.HasHandler("plastic" + other));
            // carried up to the bowl's left edge, then over it: taken on that very tick, with the finger still down
            var sack = run.Find("plastic" + n);
            var (min, max) = sack.Collider!.WorldBounds();
            // The finger holds the sack by the middle of its collider, not by its origin. Adding
            // this offset to the pointer's target puts the origin itself at x = -4.1, just inside
            // the bowl's left edge, where -4.3 was still outside.
            var grab = (min + max) / 2 - run.Position("plastic" + n);
            run.Carry("plastic" + n, release: false, new Vector2(-4.3f, -0.5f));
            Assert.True(run.HasHandler("plastic" + n), $"sack {n} taken outside the bowl");
            run.Host.Move(new Vector2(-4.1f, -0.5f) + grab);

            // under the bowl at its back, arrows hidden, then it slides to its place in 1 s
            Assert.Same(run.Find("bowl"), sack.Parent);
            Near(new(0.02f, 1.1f), run.LocalPosition("plastic" + n), 0.03f); // one frame of its 1 s slide at most
            // The finger lifts only after the sack was taken; the release must not put the sack
            // back or bring its old draw order with it.
            run.Host.Release();
            Assert.Equal(11, run.Find("plastic" + n).Sprite!.DrawOrder);
            Assert.Equal(0f, run.Alpha("arrw1"));
            Assert.Equal(0f, run.Alpha("arrw2"));
            // Slightly longer than the 1 s slide, so the sack has settled and the next step of the
            // stage has been set off.
            run.Host.StepSeconds(1.05f);
            Near(RestingPlaces[n - 1], run.LocalPosition("plastic" + n));

            var camera = run.Find("StageCamera");
            if (n < 4)
            {
                Assert.Equal(MixingRun.CameraStart, run.CameraX);
                Assert.Equal(0, run.Runtime.Tweens.CountOf(camera));
                Assert.False(run.Find("shine").Particles!.IsAlive, $"sparkles after sack {n}");
                Assert.Equal(1f, run.Alpha("arrw1"));
            }
            else
            {
                // The camera's tween is still running here, which shows that it set off when the
                // sack settled; the valves stay shut until it arrives.
                Assert.Equal(1, run.Runtime.Tweens.CountOf(camera));
                Assert.True(run.CameraX > MixingRun.CameraStart, "the camera did not set off for the furnace");
                Assert.True(run.Find("shine").Particles!.IsAlive, "no sparkles over the full bowl");
                Assert.Equal(0f, run.Alpha("arrw1"));
            }
        }

        Assert.False(run.ButtonEnabled("valve1") || run.ButtonEnabled("valve2"), "valves open before the camera arrives");
        run.UntilCameraAt(0.88f);
        Assert.True(run.ButtonEnabled("valve1") && run.ButtonEnabled("valve2"));
        Assert.Equal(1f, run.Alpha("arrw1a"));
        Assert.Equal(1f, run.Alpha("arrw2a"));
    }

    /// <summary>
    /// A refused drop has to undo all that picking up changed: place, draw order and arrows. The
    /// sack also stays a child of the truck and keeps its handler, so it can be tried again.
    /// </summary>
    [Theory]
    [InlineData(-5.0f, 0.5f)]   // short of the bowl, to its left
    [InlineData(-4.25f, -0.6f)] // just short of the bowl's left edge
    [InlineData(-8.5f, 2.0f)]   // lifted high over the truck
    public void A_sack_let_go_outside_the_bowl_snaps_back_with_its_arrows(float x, float y)
    {
        var run = MixingRun.Start();
        run.UntilTruckStopped();
        var start = run.Position("plastic1");
        var order = run.Find("plastic1").Sprite!.DrawOrder;

        // Held at the wrong spot first, because the carried look (order 60, arrw2 on, arrw1 off)
        // is gone after the release.
        run.Carry("plastic1", release: false, new Vector2(x, y));
        Assert.True(run.Find("downs").Sound!.IsPlaying, "the sack was picked up in silence");
        Assert.Equal(60, run.Find("plastic1").Sprite!.DrawOrder);
        Assert.Equal(1f, run.Alpha("arrw2"));
        Assert.Equal(0f, run.Alpha("arrw1"));

        run.Host.Release();
        Near(start, run.Position("plastic1"));
        Assert.Equal("snap_back", run.Runtime.OneShots.Last?.Name); // a wrong drop springs back with a boing
        Assert.Same(run.Find("truck2"), run.Find("plastic1").Parent);
        Assert.Equal(order, run.Find("plastic1").Sprite!.DrawOrder);
        Assert.Equal(1f, run.Alpha("arrw1"));
        Assert.Equal(0f, run.Alpha("arrw2"));
        Assert.True(run.HasHandler("plastic1"));

        // A good drop after the refused one shows that the sack was left in a usable state.
        run.Carry("plastic1", MixingRun.IntoBowl);
        Assert.Same(run.Find("bowl"), run.Find("plastic1").Parent);
        Assert.Equal("sack_drop", run.Runtime.OneShots.Last?.Name); // a drop that is taken keeps its own sound
    }

    /// <summary>
    /// Each character of presses is one tap, in order: "21" turns valve 2, then valve 1, while "22"
    /// taps a valve that has already turned. Melting depends on valve 2 being among them, whatever
    /// the order.
    /// </summary>
    [Theory]
    [InlineData("2", true)]
    [InlineData("12", true)]
    [InlineData("21", true)]
    [InlineData("22", true)]
    [InlineData("1", false)]
    [InlineData("11", false)]
    public void Only_valve_two_melts_the_sacks_and_each_valve_turns_once(string presses, bool melts)
    {
        var run = MixingRun.Start();
        run.UntilTruckStopped();
        run.SacksIntoBowl();
        run.UntilCameraAt(0.88f);
        // Kept from before the taps, as the cases that do not melt expect the sack at this same
        // height.
        var sackHeight = run.Find("plastic1").LocalScale.Y;

        foreach (var press in presses)
        {
            run.Host.Tap("valve" + press);
            run.Host.StepSeconds(1.2f);
        }
        run.Host.StepSeconds(5);

        foreach (var n in new[] { '1', '2' })
        {
            var pressed = presses.Contains(n);
            // For "2", valve 1 can still be pressed although its arrow is gone; for "1", valve 2
            // keeps both its button and its arrow.
            Assert.Equal(!pressed, run.ButtonEnabled("valve" + n));
            // once valve 2 has turned, valve 1 has nothing left to do and its arrow goes too
            var arrowGone = pressed || (n == '1' && presses.Contains('2'));
            Assert.Equal(arrowGone ? 0f : 1f, run.Alpha($"arrw{n}a"));
            // A turned valve ends at -1080, three full turns.
            Near(pressed ? -1080 : 0, run.Find("valve" + n).EulerAngles.Z);
        }
        Near(melts ? 0 : 75, run.Find("needle").EulerAngles.Z);
        Near(melts ? 1 : 0, run.Find("meltedplastic").LocalScale.Y);
        Near(melts ? 0 : sackHeight, run.Find("plastic1").LocalScale.Y);
        Assert.Equal(melts, run.HasHandler("pan"));
    }

    /// <summary>
    /// A scoop takes a tenth of the full size, not of what is left: the second leaves 0.8, not
    /// 0.81. The level is the same whether scoop and pour come in one glide or in two carries.
    /// </summary>
    [Fact]
    public void Each_scoop_lowers_the_melted_plastic_by_a_tenth_and_three_leave_it_at_seven_tenths()
    {
        var run = MixingRun.Start();
        run.UntilPanOffered();
        float[] levels = [0.9f, 0.8f, 0.7f];
        for (var k = 0; k < 3; k++)
        {
            run.UntilPanReady();
            if (k == 0)
            {
                run.Carry("pan", MixingRun.Scoop, MixingRun.Pour); // scooped and poured in one glide, the finger never lifted
                Assert.False(run.HasHandler("pan") || run.Game.rect1Check || run.Game.rect2Check, "the glide did not scoop and pour");
            }
            else run.ScoopAndPour();
            // The level sinks over time, so it is read only after the change has run out.
            run.Host.StepSeconds(1.3f);
            var scale = run.Find("meltedplastic").LocalScale;
            Near(levels[k], scale.X);
            Near(levels[k], scale.Y);
        }
        // The whitener valve opens after the third pour, so it serves as the sign that the pan is
        // done; the level has to stay at 0.7 beyond that.
        run.Until(() => run.ButtonEnabled("valve3"), "the pan never left");
        Near(0.7f, run.Find("meltedplastic").LocalScale.X);
        // a new pulse on each of its three returns, none taken away
        Assert.Equal(3, run.CountOf<ScaleBtnEffect>("pan"));
    }

    /// <summary>
    /// rect1Check says that a scoop can be taken and rect2Check that a pour can. The scoop closes
    /// the first and opens the second, and letting go between them changes neither, so a loaded pan
    /// can be put down and picked up again.
    /// </summary>
    [Fact]
    public void A_pan_let_go_after_its_scoop_keeps_its_load_and_the_pour_area_stays_open()
    {
        var run = MixingRun.Start();
        run.UntilPanOffered();
        var rest = run.Position("pan");

        run.Carry("pan", MixingRun.Scoop);
        run.Host.StepSeconds(1.3f);
        Near(rest, run.Position("pan"));
        Near(1, run.Find("plasticmix").LocalScale.X);
        Near(0.9f, run.Find("meltedplastic").LocalScale.X);
        Assert.False(run.Game.rect1Check);
        Assert.True(run.Game.rect2Check);
        Assert.Equal(0f, run.Alpha("arrw3"));

        // dipped again: no second scoop, and the arrow points at the mixer
        run.Carry("pan", release: false, MixingRun.Scoop);
        Assert.Equal(1f, run.Alpha("arrw3"));
        Assert.Equal(0f, run.Alpha("arrw2"));
        run.Host.Release();
        run.Host.StepSeconds(1.3f);
        // Still 0.9 after the second dip: with rect1Check off, the melted plastic gives nothing
        // more until the load is poured.
        Near(0.9f, run.Find("meltedplastic").LocalScale.X);

        run.Carry("pan", MixingRun.Pour);
        Assert.False(run.HasHandler("pan"));
        // A pour that is taken sets the pan at a fixed place of its own, wherever in the area it
        // was let go.
        Near(new(-0.3f, 1.26f), run.Position("pan"));
        Assert.Equal(6, run.Find("pan").Sprite!.DrawOrder);
        Assert.True(run.Find("partc").Particles!.IsPlaying, "the pan did not pour");
        Assert.True(run.RewardSounding, "the pour played no reward");
        Assert.False(run.Game.rect2Check);
    }

    /// <summary>
    /// The button stays down from the pour until the pan is back, so the returning pan finds a
    /// pressed pointer right on top of it. It has to lie still until that finger lifts and presses
    /// anew.
    /// </summary>
    [Fact]
    public void A_pan_that_comes_back_under_a_finger_still_down_from_its_pour_waits_for_a_press_of_its_own()
    {
        var run = MixingRun.Start();
        run.UntilPanOffered();
        run.Carry("pan", MixingRun.Scoop);

        run.Carry("pan", release: false, MixingRun.Pour);
        Assert.False(run.HasHandler("pan"), "the pour was not taken");
        var back = new Vector2(-3.14f, 1.24f); // where the pan comes back to after a pour
        // Slightly off the pan's origin, so a pan that wrongly followed the finger would have
        // somewhere to go.
        run.Host.Move(back + new Vector2(0.3f, 0.2f)); // and the finger waits there, still down
        run.Until(() => run.HasHandler("pan") && run.Game.rect1Check, "the pan never came back");
        run.Host.StepSeconds(0.5f);
        // Checked with the finger down and again after the release, as either could have moved the
        // pan.
        Near(back, run.Position("pan"));
        run.Host.Release();
        Near(back, run.Position("pan"));

        run.Carry("pan", release: false, MixingRun.Scoop); // its own press picks it up as ever
        Assert.True(run.Find("panpick").Sound!.IsPlaying, "the pan was picked up in silence");
        Assert.Equal(StageDrag.CarriedOrder, run.Find("pan").Sprite!.DrawOrder);
        Assert.True(run.Game.rect2Check, "the second scoop was not taken");
    }

    /// <summary>
    /// Without a scoop rect2Check is off, so the pour area does not react: the pan just follows the
    /// pointer there, keeps its handler and goes back on release. The flags stay as they were, and
    /// a scoop is still the next move.
    /// </summary>
    [Fact]
    public void A_pan_carried_straight_to_the_mixer_without_a_scoop_is_refused()
    {
        var run = MixingRun.Start();
        run.UntilPanOffered();
        var rest = run.Position("pan");

        run.Carry("pan", release: false, MixingRun.Pour);
        Assert.True(run.Find("panpick").Sound!.IsPlaying, "the pan was picked up in silence");
        Assert.True(run.HasHandler("pan"));
        Near(MixingRun.Pour, run.Position("pan"));
        Assert.False(run.Find("partc").Particles!.IsPlaying);
        // The arrow goes on pointing at the melted plastic even over the mixer, because the pan is
        // empty.
        Assert.Equal(1f, run.Alpha("arrw2"));

        run.Host.Release();
        Near(rest, run.Position("pan"));
        Assert.True(run.Game.rect1Check);
        Assert.False(run.Game.rect2Check);
        Assert.Equal(0f, run.Alpha("arrw2"));
        Near(0, run.Find("plasticmix").LocalScale.X);
    }

    /// <summary>
    /// The chemical is a sprite of its own, drawn one order below the flask: 9 under 10 at rest and
    /// 59 under 60 in the hand. Both have to change together, or the liquid would show in front of
    /// the glass or vanish behind the scenery.
    /// </summary>
    [Fact]
    public void A_flask_let_go_away_from_the_tank_snaps_back_with_its_chemical_behind_it()
    {
        var run = MixingRun.Start();
        run.UntilFlaskOffered();
        var rest = run.Position("flask");
        Near(new(8.47f, -0.59f), rest);

        run.Carry("flask", release: false, new Vector2(8.2f, 1.6f));
        Assert.True(run.Find("flaskpick").Sound!.IsPlaying, "the flask was picked up in silence");
        Assert.Equal(60, run.Find("flask").Sprite!.DrawOrder);
        Assert.Equal(59, run.Find("chem").Sprite!.DrawOrder);
        Assert.Equal(1f, run.Alpha("arrw5"));

        run.Host.Release();
        Near(rest, run.Position("flask"));
        Assert.Equal(10, run.Find("flask").Sprite!.DrawOrder);
        Assert.Equal(9, run.Find("chem").Sprite!.DrawOrder);
        Assert.Equal(0f, run.Alpha("arrw5"));
        Assert.True(run.HasHandler("flask") && run.Game.flask1);
    }

    /// <summary>
    /// The first two visits each pour a full flask, and only the second plays a reward. After the
    /// second the flask leaves for x = 11 without a handler, and valve 4 opens in place of a third
    /// pour.
    /// </summary>
    [Fact]
    public void The_flask_drains_in_steps_twice_and_its_third_visit_only_opens_the_final_valve()
    {
        var run = MixingRun.Start();
        run.UntilFlaskOffered();

        run.Carry("flask", MixingRun.FlaskPour1);
        Near(new(6f, -0.91f), run.Position("flask"));
        // Where the stream starts relative to the flask, kept to compare with the second pour,
        // which happens at another place.
        var firstStream = run.Position("chempartc") - run.Position("flask");
        Assert.False(run.RewardSounding, "the first pour played a reward");
        Assert.False(run.Find("flask").Has<ScaleBtnEffect>());
        Assert.False(run.Game.flask1);
        var chem = run.Find("chem").Get<TiledSprite>()!;
        run.Until(() => run.Find("chempartc").Particles!.IsPlaying, "the chemical never poured");
        Near(127.4f, run.Find("flask").EulerAngles.Z);
        // The stream has only just begun: the flask is fully tilted, but its chemical has not
        // started to shrink.
        Near(MixingRun.FullChem, chem.Dimensions.X);
        // Half a second before the draining begins, then ten steps of 0.05 s.
        run.Host.StepSeconds(0.5f + 10 * 0.05f);
        var drained = (MixingRun.FullChem - chem.Dimensions.X) / 1.5f;
        // One step takes 1.5 off the width, so about ten are due; a step or so either way is
        // allowed, but the number must be whole, which a smooth shrinking would not give.
        Assert.True(drained is > 8.5f and < 11.5f && MathF.Abs(drained - MathF.Round(drained)) < 1e-3f, $"drained {drained} steps");
        Near(141f, chem.Dimensions.Y);
        run.Until(() => !run.Find("chempartc").Particles!.IsPlaying, "the flask never emptied");
        // The draining stops at the first width below zero: 75 steps leave 112.63 - 112.5 = 0.13,
        // and the 76th leaves -1.37.
        Near(-1.37f, chem.Dimensions.X);

        run.UntilFlaskReady(2);
        // The flask comes back upright and full, so the second pour starts from the same state as
        // the first.
        Near(MixingRun.FullChem, chem.Dimensions.X);
        Near(0, run.Find("flask").EulerAngles.Z);
        run.Carry("flask", MixingRun.FlaskPour2);
        Near(new(7.44f, -0.91f), run.Position("flask"));
        Assert.True(run.RewardSounding, "the second pour played no reward");
        Near(new(7.07f, -1.25f), run.LocalPosition("chempartc"));
        // the stream leaves the same spot of the tilted flask in both pours
        Near(firstStream, run.Position("chempartc") - run.Position("flask"));

        run.Until(() => run.ButtonEnabled("valve4"), "the final valve never opened");
        Near(new(11f, -0.59f), run.Position("flask"));
        // The width is still that of the emptied flask, so no refill was made for this last visit.
        Near(-1.37f, chem.Dimensions.X);
        Assert.Equal(1f, run.Alpha("arrw7"));
        Assert.False(run.HasHandler("flask"));
    }
}
