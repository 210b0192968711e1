/*
 * Plays the colour stage up to the first block's belt move, pausing before each kind of move until
 * the idle hint appears. The local Wait returns the hinted move after checking that its target is
 * in view. The test then makes the move itself, so that the next pause meets a new situation.
 */
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Mixing;

namespace Tinkerphone.Game.Tests.ColorStage;

public class ColorIdleHintTests
{
    [Fact]
    public void A_child_who_waits_is_shown_each_move_and_the_hand_stays_on_screen()
    {
        var run = ColorRun.Start(MixingRun.Settings(idleHints: true));
        var hint = run.Runtime.GetService<IdleHint>()!;

        AutoMove Wait(string what)
        {
            // A hint has to come within seven seconds of waiting, or the test fails naming the
            // move.
            run.Until(() => hint.Showing != null, $"no hint at {what}", seconds: 7);
            var move = hint.Showing!;
            var (min, max) = move.Target.Collider!.WorldBounds();
            Assert.True(run.Host.Camera.FullyInView(min, max), $"the hint at {what} points off screen");
            return move;
        }

        Assert.Equal("valve1", Wait("the valves").Target.Name);
        run.UntilColoursOffered();
        Assert.Equal("colr" + ColorWalkthrough.DefaultColour, Wait("the panel").Target.Name);
        run.PickColour(2);

        var carry = Wait("the first block");
        Assert.Equal(("block4", AutoMoveKind.Drag), (carry.Target.Name, carry.Kind));
        // The numbers are the station's left, bottom, right and top, as in ColorRun.Station; the
        // later check uses those of ColorRun.Belt.
        Assert.True(StageDrag.Inside(new(carry.DropWorld, 0), 0.48f, -2.96f, 2.76f, -1.24f), $"the hint drops the block at {carry.DropWorld}");
        run.Carry("block4", ColorRun.UnderValve);
        run.Until(() => run.ButtonEnabled("valve5"), "the filling valve never opened");
        Assert.Equal("valve5", Wait("the filling valve").Target.Name);
        run.Press("valve5");
        run.UntilOffered(4, station: false);
        var belt = Wait("the coloured block");
        Assert.Equal("block4", belt.Target.Name);
        Assert.True(StageDrag.Inside(new(belt.DropWorld, 0), 4.32f, -3.44f, 7.12f, 0.71f), $"the hint drops the block at {belt.DropWorld}");
    }
}
