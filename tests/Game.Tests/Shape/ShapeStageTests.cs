/*
 * Plays the shape stage without a screen and checks what the scene shows after each move. Three
 * tests go through ShapeRun, which taps and carries as a child would and waits until the scene
 * offers the next move; the last one reads the stage class by reflection. The moves build on one
 * another: the whitener buttons bring the camera to the blocks, three blocks in the press open
 * mbtn1, its countdown opens the handle, and the handle brings in next.
 */
using System.Numerics;
using System.Reflection;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;

namespace Tinkerphone.Game.Tests.Shape;

public class ShapeStageTests
{
    /// <summary>
    /// Measured in the machine's space, because a dropped block becomes a child of the machine;
    /// ShapeRun.FrontPlace is a world position and cannot be compared with it.
    /// </summary>
    private static readonly Vector2 PlaceInPress = new(-3.26f, 0.24f);

    private static readonly string[] Arrows = ["arrw1", "arrw2", "arrw3", "arrw", "arrw5", "arrw4"];

    private static string Shown(ShapeRun run) => string.Join(" ", Arrows.Where(a => run.Alpha(a) > 0));

    [Fact]
    public void A_child_plays_from_the_conveyor_to_next_with_the_pointer_alone()
    {
        // Colour 3 differs from the default of 2 in ShapeRun.Start, so the sprite names below show
        // that the picked colour was used.
        var run = ShapeRun.Start(storedRate: 1, colour: 3); // an even visit: next is not held back
        for (var n = 1; n <= 3; n++) Assert.Equal("color3", run.Find("layer" + n).Sprite!.SpriteName);
        Assert.True(run.Runtime.Tweens.TryGetRunning(run.Find("tire16"), TweenKind.Rotate, out _), "the conveyor does not run while the blocks ride in");
        Assert.True(run.Find("lines5").Get<SpriteAnimator>()!.IsPlaying, "the belt does not run while the blocks ride in");

        run.UntilWhiteners();
        Near(new(-4.58f, -2.16f), run.Position("blocks"));
        Near(ShapeRun.FrontPlace, run.Position("block1"));
        // The tires turn on an endless loop, so a count of zero means the rotation was cancelled
        // and did not simply run out.
        Assert.Equal(0, run.Runtime.Tweens.CountOf(run.Find("tire1")));
        Assert.False(run.Find("lines1").Get<SpriteAnimator>()!.IsPlaying, "the belt runs on after the blocks arrived");

        foreach (var n in new[] { 2, 3, 1 })
        {
            run.Press("btn" + n);
            Assert.True(run.Find("whitener" + n).Particles!.IsPlaying, $"whitener {n} did not spray");
        }
        run.Until(() => run.Carriable("block1"), "the camera never brought the first block");
        Near(0.74f, run.CameraX);

        for (var n = 1; n <= 3; n++)
        {
            run.UntilCarriable(n);
            for (var other = 1; other <= 3; other++) Assert.Equal(other == n, run.Carriable("block" + other));
            Assert.True(run.Find("block" + n).Has<ScaleBtnEffect>(), $"block {n} does not pulse");
            // Block 1 stands 2.7 to the right of the group's origin (-4.58 + 2.7 = -1.88), and the
            // group moves on by 2.7 after the first and second drops, so each block is offered at
            // the same spot.
            Near(ShapeRun.FrontPlace, run.Position("block" + n));
            run.Carry("block" + n, true, ShapeRun.IntoPress);
            Assert.Same(run.Find("machine"), run.Find("block" + n).Parent);
            // The drop starts a delayed tween that lowers the block, and its end runs the step
            // that goes on to the next block. Waiting for zero tweens puts the button check after
            // that step.
            run.Until(() => run.Runtime.Tweens.CountOf(run.Find("block" + n)) == 0, $"block {n} was never lowered");
            Near(PlaceInPress, run.LocalPosition("block" + n));
            Assert.Equal(n == 3, run.ButtonEnabled("mbtn1"));
        }
        Assert.Equal(["1", "2", "3", "d"], run.Host.Log.Entries.Where(l => l.Line is "1" or "2" or "3" or "d").Select(l => l.Line));
        // -4.58 + 2 * 2.7 = 0.82; a third move would have left the group at 3.52.
        Near(new(0.82f, -2.16f), run.Position("blocks")); // moved on twice, not a third time

        run.Press("mbtn1");
        Assert.Equal(0f, run.Alpha("mbtn1"));
        Assert.Equal(1f, run.Alpha("mbtn2"));
        run.Until(() => run.ButtonEnabled("handle"), "the countdown never ended");
        Near(4.8f, run.CameraX);
        Assert.Equal("0", run.Find("countdown").Get<TextMesh>()!.Text);
        for (var n = 1; n <= 4; n++)
            Assert.True(run.Runtime.Tweens.TryGetRunning(run.Find("wheel" + n), TweenKind.Rotate, out _), $"wheel {n} stopped");

        Assert.False(run.ButtonEnabled("next"), "next was usable before the stage was done");
        run.Press("handle");
        run.Until(() => run.Find("next").Has<LeftArrowEffect>(), "next never came in");
        Near(90, run.Find("handle").EulerAngles.Z);
        Near(new(5.61f, -0.59f), run.LocalPosition("chip"));
        Assert.True(run.Find("finalstars").Particles!.IsAlive && run.Find("finalstars").Sound!.IsPlaying, "no stars for next");
        Assert.False(run.RateBox.ActiveSelf, "the rate box showed on an even visit");
        run.Host.Tap("next");
        run.Until(() => run.Runtime.PendingSceneIndex == GameScenes.Assemble, "next did not ask for the assembly stage", seconds: 1);
    }

    [Fact]
    public void The_whitener_buttons_wait_for_the_blocks_then_take_any_order_each_once_and_the_pan_follows_the_third_by_1_2_s()
    {
        var run = ShapeRun.Start();
        // tapped while the blocks still ride in: nothing
        run.Host.Tap("btn2");
        Assert.False(run.Find("whitener2").Particles!.IsPlaying, "a whitener sprayed before the blocks arrived");
        run.Until(() => run.ButtonEnabled("btn1"), "the whitener buttons never opened");

        var camera = run.Find("StageCamera");
        foreach (var n in new[] { 3, 1 })
        {
            run.Press("btn" + n);
            Assert.Equal(0f, run.Alpha("arrw" + n));
        }
        // a second press of the same button sprays no more and does not count as the third
        run.Host.StepSeconds(1.3f);
        // The wait before this tap has to outlast the first spray, since one still running would
        // look the same as a second.
        run.Host.Tap("btn3");
        Assert.False(run.Find("whitener3").Particles!.IsPlaying, "whitener 3 sprayed twice");
        run.Host.StepSeconds(2);
        Assert.Equal(ShapeRun.CameraStart, run.CameraX);
        // A pan still waiting out its 1.2 s delay would count as a tween, so zero shows that none
        // was even scheduled.
        Assert.Equal(0, run.Runtime.Tweens.CountOf(camera));

        run.Host.Tap("btn2");
        while (run.ButtonEnabled("btn2")) run.Host.Step();   // the frame the third press acts in
        var third = run.Time;
        run.Until(() => run.CameraX > ShapeRun.CameraStart, "the camera never moved");
        Near(1.2f, (float)(run.Time - third), 2.5f / 60);
        run.Host.StepSeconds(3);
        Assert.Equal(1, run.Runtime.Tweens.CountOf(run.Find("block1"))); // one pulse: the pan fired once
    }

    [Fact]
    public void The_countdown_shows_9_down_to_0_every_0_9_s_and_then_opens_the_handle_once()
    {
        var run = ShapeRun.Start();
        run.UntilMachineReady();
        run.Press("mbtn1");
        var camera = run.Find("StageCamera");
        // The camera also stands idle at 0.74 between its two pans, so both the empty tween count
        // and the position are needed to know that the second pan is over.
        run.Until(() => run.Runtime.Tweens.CountOf(camera) == 0 && MathF.Abs(run.CameraX - 4.8f) < 1e-3f, "the camera never reached the display");
        var panEnded = run.Time;

        var display = run.Find("countdown").Get<TextMesh>()!;
        var shown = new List<(string Text, double At)>();
        var opened = 0;
        var wasOpen = run.ButtonEnabled("handle");
        var last = display.Text;
        // The last digit is due at 0.1 + 0.9 * 9 = 8.2 s, which leaves almost 6 s in which an
        // extra digit or a second opening would be caught.
        while (run.Time - panEnded < 14)
        {
            run.Host.Step();
            if (display.Text != last) { shown.Add((display.Text, run.Time - panEnded)); last = display.Text; }
            var open = run.ButtonEnabled("handle");
            if (open && !wasOpen) opened++;
            wasOpen = open;
            if (open) Assert.Equal(1f, run.Alpha("arrw4"));
        }

        Assert.Equal(["9", "8", "7", "6", "5", "4", "3", "2", "1", "0"], shown.Select(s => s.Text));
        for (var k = 0; k < shown.Count; k++) Near(0.1f + 0.9f * k, (float)shown[k].At, 1.5f / 60);
        Assert.Equal(1, opened);
        Assert.Equal(0, run.Runtime.Sequences.Count);
    }

    [Fact]
    public void Other_code_reaches_only_the_press_drop_and_the_fields_the_scene_sets()
    {
        // buttons, tweens and the rate cue reach every other step by its name
        var open = typeof(s3_Shape).GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m is not ConstructorInfo).Select(m => m.Name).Order();
        // Order sorts the names, so the expected list is alphabetical. A further public instance
        // member declared on s3_Shape fails this, while inherited members and constructors are
        // left out.
        Assert.Equal(["drop", "nextButton", "text"], open);
    }
}
