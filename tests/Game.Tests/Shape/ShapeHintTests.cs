/*
 * Checks what the shape stage tells a child to do next, by its arrows and by the idle hand. Shown
 * reads the visible arrows and, on the way, asserts that each stands over a target that can be
 * used now, so every call to it is a check in itself. The arrow test follows the stage in order:
 * whiteners, three blocks, machine button, handle. The hint tests wait without input until the
 * IdleHint service offers a move, then compare it with the step the stage is at.
 */
using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Shape;

public class ShapeHintTests
{
    /// <summary>
    /// This order decides how Shown joins the names, so pressing btn2 first leaves "arrw1 arrw3".
    /// </summary>
    private static readonly string[] Arrows = ["arrw1", "arrw2", "arrw3", "arrw", "arrw5", "arrw4"];

    /// <summary>The arrows shown now, each checked to stand over what it points at, which can be acted on now.</summary>
    private static string Shown(ShapeRun run)
    {
        var shown = Arrows.Where(a => run.Alpha(a) > 0).ToArray();
        foreach (var arrow in shown)
        {
            var at = run.Position(arrow);
            if (arrow == "arrw")
            {
                // The press has no button to look up, so its arrow is held against the area that
                // takes blocks: between its left and right sides and above its top at 1.63.
                Assert.True(at.X > -0.41f && at.X < 3.33f && at.Y > 1.63f, $"arrw at {at} is not over the press");
                continue;
            }
            // Arrows 4 and 5 have targets of their own; for the rest the last character gives the
            // button, so arrw2 points at btn2.
            var target = run.Find(arrow switch { "arrw4" => "handle", "arrw5" => "mbtn1", _ => "btn" + arrow[^1] });
            var (min, max) = target.Collider!.WorldBounds();
            Assert.True(at.X > min.X && at.X < max.X && at.Y > max.Y, $"{arrow} at {at} is not over {target.Name}");
            // Standing in the right place is not enough: an arrow over a button that cannot be
            // pressed yet would mislead the child.
            Assert.True(StageWalkthrough.IsButtonReady(target), $"{arrow} points at {target.Name}, which cannot be pressed now");
        }
        return string.Join(" ", shown);
    }

    [Fact]
    public void Each_arrow_shows_over_its_move_while_that_move_is_the_one_to_make()
    {
        var run = ShapeRun.Start(storedRate: 1);
        Assert.Equal("", Shown(run));
        run.UntilWhiteners();
        Assert.Equal("arrw1 arrw2 arrw3", Shown(run));
        // The second button goes first, which shows that each press hides its own arrow and leaves
        // the others.
        run.Press("btn2");
        Assert.Equal("arrw1 arrw3", Shown(run));
        run.Press("btn3");
        run.Press("btn1");
        Assert.Equal("", Shown(run));

        for (var n = 1; n <= 3; n++)
        {
            run.UntilCarriable(n);
            Assert.Equal("", Shown(run));
            // Half a unit up lifts the block without reaching the press, so the arrow can be seen
            // during the carry and must vanish on a failed drop.
            run.Carry("block" + n, release: false, run.Position("block" + n) + new Vector2(0, 0.5f));
            Assert.Equal("arrw", Shown(run));
            run.Host.Release();
            Assert.Equal("", Shown(run));
            run.Carry("block" + n, true, ShapeRun.IntoPress);
            Assert.Equal("", Shown(run));
        }
        run.Until(() => run.ButtonEnabled("mbtn1"), "the machine button never opened");
        Assert.Equal("arrw5", Shown(run));
        run.Press("mbtn1");
        Assert.Equal("", Shown(run));
        run.Until(() => run.ButtonEnabled("handle"), "the handle never opened");
        Assert.Equal("arrw4", Shown(run));
        run.Press("handle");
        Assert.Equal("", Shown(run));
    }

    /// <summary>
    /// The last case shows the fallback: with 0 picked, the layers keep color1, the same face as a
    /// pick of 1.
    /// </summary>
    [Theory]
    [InlineData(1, "color1")]
    [InlineData(4, "color4")]
    [InlineData(0, "color1")]   // no colour picked yet (the stage started on its own): the scene's own face
    public void The_blocks_wear_the_colour_picked_in_the_colour_stage(int picked, string face)
    {
        var run = ShapeRun.Start(colour: picked);
        for (var n = 1; n <= 3; n++) Assert.Equal(face, run.Find("layer" + n).Sprite!.SpriteName);
        run.UntilWhiteners();
    }

    [Fact]
    public void A_child_who_waits_is_shown_the_whitener_then_the_carry_into_the_press()
    {
        var run = ShapeRun.Start(idleHints: true);
        var hint = run.Runtime.GetService<IdleHint>()!;
        run.UntilWhiteners();
        run.Until(() => hint.Showing != null, "no hint at the whiteners", seconds: 7);
        Assert.Equal((AutoMoveKind.Tap, "btn1"), (hint.Showing!.Kind, hint.Showing.Target.Name));

        for (var n = 1; n <= 3; n++) run.Press("btn" + n);
        run.UntilCarriable(1);
        run.Until(() => hint.Showing != null, "no hint for the first block", seconds: 7);
        var move = hint.Showing!;
        Assert.Equal((AutoMoveKind.Drag, "block1"), (move.Kind, move.Target.Name));
        // These are the bounds of the press, so the move shown by the hand is one the stage would
        // accept.
        Assert.True(StageDrag.Inside(new(move.DropWorld, 0), -0.41f, -1.6f, 3.33f, 1.63f), $"the hint drops the block at {move.DropWorld}");
        // The hand is of use only if the child can see what it points at, so the whole collider
        // has to be in view.
        var (min, max) = move.Target.Collider!.WorldBounds();
        Assert.True(run.Host.Camera.FullyInView(min, max), "the hinted block is not wholly on screen");
    }

    [Fact]
    public void A_child_who_keeps_waiting_is_shown_the_hand_again_and_again_and_the_frames_allocate_nothing()
    {
        var run = ShapeRun.Start(idleHints: true);
        var hint = run.Runtime.GetService<IdleHint>()!;
        run.UntilWhiteners();
        run.Until(() => hint.Showing != null, "no hint at the whiteners", seconds: 7);
        // Read after the first showing, so that only later ones count; the wait of 1200 frames, at
        // 60 a second, must add at least two.
        var shown = hint.TimesShown;
        // Twenty seconds of waiting: the hand comes back every few seconds, asking the walkthrough each time.
        Assert.Equal(0, run.AllocatedOverFrames(settle: 10, frames: 1200));
        Assert.True(hint.TimesShown >= shown + 2, $"the hand showed {hint.TimesShown - shown} more times in twenty seconds");
    }
}
