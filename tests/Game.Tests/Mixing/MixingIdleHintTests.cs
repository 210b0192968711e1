/*
 * Leaves the mixing stage alone until the idle hand appears, and checks that it shows the move
 * that is due, first at the sacks and then at the valves.
 */
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Mixing;

public class MixingIdleHintTests
{
    [Fact]
    public void A_child_who_waits_is_shown_the_next_carry_and_the_hand_stays_on_screen()
    {
        var run = MixingRun.Start(MixingRun.Settings(idleHints: true));
        var hint = run.Runtime.GetService<IdleHint>()!;
        run.UntilTruckStopped();

        run.Until(() => hint.Showing != null, "no hint after waiting", seconds: 7);
        var move = hint.Showing!;
        Assert.Equal(AutoMoveKind.Drag, move.Kind);
        Assert.Equal("plastic1", move.Target.Name);
        // The hint has to end where the bowl takes a sack, or a child who copies it would see the
        // sack spring back.
        Assert.True(StageDrag.Inside(new(move.DropWorld, 0), -4.19f, -1.58f, -0.42f, 0.34f), $"the hint drops the sack at {move.DropWorld}");

        run.SacksIntoBowl();
        run.UntilCameraAt(0.88f);
        run.Until(() => hint.Showing != null, "no hint at the valves", seconds: 7);
        Assert.Equal("valve1", hint.Showing!.Target.Name);
        var (min, max) = hint.Showing.Target.Collider!.WorldBounds();
        Assert.True(run.Host.Camera.FullyInView(min, max));
    }
}
