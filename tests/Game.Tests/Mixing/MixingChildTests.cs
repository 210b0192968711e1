/*
 * Checks the help and feedback around the moves of the mixing stage: hint arrows, the idle hand,
 * wiggles from pokes, the advert's close button and the sounds of the flask. Each test starts its
 * own MixingRun and uses its waiting helpers to reach the moment in question. Tests that need the
 * idle hand must ask for it, because MixingRun.Settings leaves it off by default.
 */
using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Mixing;

/// <summary>What a small child meets in the mixing stage: mashing and adverts, cues that point right (the played-through checks are in StageChildTests, the pokes on scenery in SceneryPokeTests).</summary>
public class MixingChildTests
{
    [Fact]
    public void The_sack_arrow_stands_over_each_sack_in_turn_and_a_misplaced_arrow_is_caught()
    {
        var run = MixingRun.Start();
        run.UntilTruckStopped();
        for (var n = 1; n <= 4; n++)
        {
            // The arrow is measured against the sack's bounds, so the sack must have no tween left
            // that could still move it.
            run.Until(() => run.HasHandler("plastic" + n) && run.Runtime.Tweens.CountOf(run.Find("plastic" + n)) == 0, $"sack {n} never offered");
            run.Host.Step();
            var (min, max) = run.Find("plastic" + n).Sprite!.WorldBounds();
            var tip = HintArrow.Tip(run.Find("arrw1"));
            Assert.InRange(tip.X, min.X, max.X);
            Assert.InRange(tip.Y, max.Y, max.Y + 0.5f);
            Assert.Empty(ChildChecks.MisplacedArrows(run.Runtime));
            run.Carry("plastic" + n, MixingRun.IntoBowl);
        }

        // the check itself: an arrow left standing over empty truck bed is reported by name
        run.Find("arrw1").Sprite!.Tint = Color.White;
        // All four sacks are in the bowl by now, so arrw1, made visible by hand, has no sack under
        // it to point at.
        Assert.Contains(ChildChecks.MisplacedArrows(run.Runtime), p => p.StartsWith("\"arrw1\"", StringComparison.Ordinal));
    }

    [Fact]
    public void After_valve_two_is_turned_first_neither_the_hand_nor_an_arrow_points_at_valve_one()
    {
        var run = MixingRun.Start(MixingRun.Settings(idleHints: true));
        var hint = run.Runtime.GetService<IdleHint>()!;
        run.UntilTruckStopped();
        run.SacksIntoBowl();
        run.UntilCameraAt(0.88f);
        run.Host.Tap("valve2");
        run.Until(() => !run.ButtonEnabled("valve2"), "valve 2 never turned");

        var shownValveOne = false;
        // Watches the stretch in which valve 1 can still be turned but the pan is not yet on
        // offer; it ends with the pan's offer or after 12 s.
        var end = run.Runtime.Clock.RealTime + 12;
        while (run.Runtime.Clock.RealTime < end && !run.HasHandler("pan"))
        {
            run.Host.Step();
            // Gathered over all the frames, so a hand or arrow that offers valve 1 for a single
            // frame still fails the test.
            shownValveOne |= hint.Showing?.Target.Name == "valve1" || run.Alpha("arrw1a") > 0.5f;
        }
        Assert.False(shownValveOne, "valve 1 was offered after valve 2 had turned");
        Assert.True(run.ButtonEnabled("valve1"), "valve 1 can still be turned for fun");
    }

    [Fact]
    public void The_idle_hand_waits_for_a_press_not_for_a_mouse_that_only_wanders()
    {
        var run = MixingRun.Start(MixingRun.Settings(idleHints: true));
        var hint = run.Runtime.GetService<IdleHint>()!;
        run.UntilTruckStopped();
        // At most 420 frames, about 7 s at 60 a second; the loop ends early once the hand appears.
        for (var i = 0; i < 7 * 60 && hint.Showing == null; i++)
        {
            // The pointer runs from x = 300 to 499 and starts over, so it moves on each frame
            // while the button stays up.
            run.Runtime.Input.SetMouse(new Vector2(300 + i % 200, 300), false); // wandering, never pressed
            run.Host.Step();
        }
        Assert.NotNull(hint.Showing);

        run.Host.Tap(run.ClearPointOn("hall")); // a press on the wall: the wait starts again
        Assert.Null(hint.Showing);
        // Stops half a second short of the full wait: if the press had not restarted it, the hand
        // would be back by now.
        run.Host.StepSeconds(hint.IdleSeconds - 0.5f);
        Assert.Null(hint.Showing);
    }

    [Fact]
    public void Once_an_advert_can_be_closed_the_hand_shows_its_close_button_which_is_a_finger_wide()
    {
        var run = MixingRun.Start(MixingRun.Settings(idleHints: true));
        var hint = run.Runtime.GetService<IdleHint>()!;
        run.Until(() => !run.Loading.ActiveSelf, "the loading overlay never went");
        var buttons = new List<OverlayButton>();
        OverlayButton? close = null;
        // The condition also has a side effect: it leaves the button it found in close, which the
        // checks below rely on.
        run.Until(() =>
        {
            OverlayLayer.Of(run.Runtime).ShownButtons(buttons);
            close = buttons.Find(b => b.Role == OverlayButtonRole.Close);
            return close != null;
        }, "the advert never offered its close button");
        var (min, max) = close!.Object.Collider!.WorldBounds();
        Assert.True(max.X - min.X >= 1f - 1e-3f && max.Y - min.Y >= 1f - 1e-3f, $"the close button is {max - min}");

        // The two waits together frame the moment: no hand 0.3 s before the idle time is up, and a
        // hand within the second that follows.
        run.Host.StepSeconds(hint.IdleSeconds - 0.3f);
        Assert.Null(hint.Showing);
        run.Until(() => hint.Showing != null, "the hand never showed the close button", seconds: 1);
        Assert.Same(close.Object, hint.Showing!.Target);
        Assert.True(hint.Hand!.Sprite!.DrawOrder > close.Panel!.DrawOrder, "the hand is drawn under the advert");
    }

    // ---- pokes ---------------------------------------------------------------------------------

    [Fact]
    public void Mashing_pokes_each_thing_once_per_wiggle_a_real_press_is_never_a_poke_and_an_advert_keeps_its_presses()
    {
        var run = MixingRun.Start();
        run.Until(() => !run.Loading.ActiveSelf, "the loading overlay never went");
        run.Host.StepSeconds(0.5f);
        var pokes = run.Runtime.Pokes;
        Assert.True(OverlayLayer.Of(run.Runtime).ModalShown, "no advert came");
        run.Host.Tap(new Vector2(-3f, 2.5f)); // over the wall, under the advert
        run.Host.Tap(new Vector2(-2.4f, -1.9f)); // over the bowl, under the advert
        Assert.Null(pokes.LastTarget); // the advert answers for itself: nothing below is poked
        Assert.Equal(0, pokes.Wiggling);
        Assert.Equal("poke_soft", run.Runtime.OneShots.Last?.Name);

        run.UntilTruckStopped();
        // Earlier presses may have counted already, so the checks below compare with this number
        // and not with zero.
        var count = pokes.Count;
        // Six quick taps add one poke, because the bowl is still wiggling from the first; once
        // WiggleSeconds have passed, the next tap counts again.
        for (var i = 0; i < 6; i++) run.Host.Tap(new Vector2(-2.4f, -1.9f));
        Assert.Equal(count + 1, pokes.Count);
        run.Host.StepSeconds(Pokes.WiggleSeconds);
        run.Host.Tap(new Vector2(-2.4f, -1.9f));
        Assert.Equal(count + 2, pokes.Count);

        // Keeps the sack in hand: the draw order of a carried sack, 60, can only be seen before
        // the release.
        run.Carry("plastic1", release: false, run.Position("plastic1") + new Vector2(0.3f, 0.3f));
        Assert.Equal(count + 2, pokes.Count);
        Assert.Equal(60, run.Find("plastic1").Sprite!.DrawOrder); // the press went to the sack
        run.Host.Release();
    }

    [Fact]
    public void The_flask_lands_and_pours_with_a_sound()
    {
        var run = MixingRun.Start();
        run.UntilFlaskOffered();
        var stream = run.Find("chempartc").Sound!;
        foreach (var (pour, place) in new[] { (1, MixingRun.FlaskPour1), (2, MixingRun.FlaskPour2) })
        {
            run.UntilFlaskReady(pour);
            // Both values are taken before the drop, so that only a one-shot or reward that starts
            // with this landing counts, not one still sounding from before.
            var shots = run.Runtime.OneShots.LastAt;
            var rewards = run.RewardSounding;
            run.Carry("flask", place);
            Assert.True(run.Runtime.OneShots.LastAt > shots || (!rewards && run.RewardSounding), $"pour {pour} landed in silence");
            run.Until(() => run.Find("chempartc").Particles!.IsPlaying, $"pour {pour} never streamed");
            Assert.True(stream.IsPlaying, $"pour {pour} streams in silence");
            run.Until(() => !run.Find("chempartc").Particles!.IsPlaying, $"pour {pour} never ended");
            Assert.False(stream.IsPlaying, $"pour {pour} drips on after the stream ended");
        }
    }
}
