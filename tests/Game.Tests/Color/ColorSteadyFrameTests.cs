/*
 * Plays the colour stage until all four tanks are filling, then checks that 120 further frames
 * allocate nothing.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.ColorStage;

public class ColorSteadyFrameTests
{
    [Fact]
    public void The_tanks_filling_allocate_nothing_from_frame_to_frame()
    {
        var run = ColorRun.Start();
        foreach (var v in "1234") run.Host.Tap("valve" + v);
        run.Host.StepSeconds(1.7f); // turned, pouring, filling
        Assert.All(Enumerable.Range(1, 4), n => Assert.True(run.Find("chem" + n).Particles!.IsPlaying && run.Find("chem" + n).Sound!.IsPlaying));
        run.Runtime.Log.Level = LogLevel.Info;
        Assert.Equal(0, run.AllocatedOverFrames(settle: 30, frames: 120));
        // A height still between 30 and full shows that the tanks were rising during the measured
        // frames, so the zero was not taken on an idle scene.
        Assert.True(run.TankHeight(1) is > 30 and < ColorRun.TankFull, $"the tanks were not filling: {run.TankHeight(1)}");
        Assert.Empty(run.Runtime.StrictFailures);
    }
}
