/*
 * Holds the stage to zero managed bytes allocated per frame while a part is dragged and while the
 * chip test runs. Each measurement takes the thread's allocation counter before and after a
 * stretch of frames, once things have settled, and the stage is played on between them to reach
 * the next case.
 */
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Assemble;

public class AssembleFrameTests
{
    /// <summary>Frames with the pointer held on a part and moving, away from its place: every tick tests it.</summary>
    private static long CarryingFor(AssembleRun run, string part, int frames)
    {
        var r = run.Runtime;
        var grab = run.Host.ScreenOf(run.Find(part));
        run.Host.PressScreen(grab);
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // The pointer sweeps from 40 to 69 pixels above the grab point and starts over
                // every 30 frames, so the part keeps moving.
                r.Input.SetMouse(grab + new Vector2(0, -40 - i % 30), true);
                r.Tick(1f / 60f);
            }
        }
        // Sixty frames run unmeasured first, so one-time costs of the press and of first calls
        // stay out of the count.
        Frames(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A part that had been taken would no longer be tested against its place, and the zero
        // would prove nothing. The message is built after the count is finished.
        Assert.True(run.HasHandler(part), $"{part} was taken");
        run.Host.Release();
        return allocated;
    }

    [Fact]
    public void Carrying_a_chip_or_a_phone_part_and_the_blinking_test_allocate_nothing_per_frame()
    {
        var run = AssembleRun.Start();
        run.Runtime.Log.Level = LogLevel.Info;
        run.UntilOffered("chip1");
        Assert.Equal(0, CarryingFor(run, "chip1", 600));

        // The measured carry let go of the chip away from its place, so it is still there to be
        // fitted.
        run.Fit("chip1", "chip1a");
        run.Fit("chip2", "chip2a");
        run.Fit("chip3", "chip3a");
        run.TapWhenReady("door");
        run.Until(() => run.Alpha("door") == 0, "the door did not take the tap", seconds: 1);
        // The start of the test is left out; the two seconds measured next lie within its run.
        run.Host.StepSeconds(0.5f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.StepSeconds(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        run.Host.StepSeconds(1);
        run.ReplaceSecondChip();
        run.RunTest();
        run.UntilCameraAt(AssembleRun.CameraAtTable);
        run.FromTableUntilFirstBack();
        Assert.Equal(0, CarryingFor(run, "back1", 600));
    }
}
