/*
 * Plays the mixing stage through until its next button carries the arrow effect, then requires 600
 * waiting frames to allocate nothing.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Mixing;

public class MixingSteadyFrameTests
{
    [Fact]
    public void The_finished_stage_waiting_on_next_allocates_nothing_from_frame_to_frame()
    {
        var run = MixingRun.Start();
        var player = Tinkerphone.Game.Autoplay.AutoPlayer.Attach(run.Runtime, strict: true);
        run.Until(() => run.Find("next").Has<LeftArrowEffect>(), "next never came in", seconds: 120);
        // Detached before measuring, so the counted frames hold none of its work.
        player.Detach();
        run.Runtime.Log.Level = LogLevel.Info;
        Assert.Equal(0, run.AllocatedOverFrames(settle: 120, frames: 600)); // the flame blinks, the chimney smokes, next bobs
        Assert.Empty(run.Runtime.StrictFailures);
    }
}
