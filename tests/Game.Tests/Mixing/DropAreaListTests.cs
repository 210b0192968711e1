using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Mixing;

/// <summary>The drop areas the layout view draws are the ones the handler really takes drops in.</summary>
public class DropAreaListTests
{
    [Fact]
    public void A_sack_and_the_pan_are_taken_in_the_middle_of_the_areas_they_list()
    {
        var run = MixingRun.Start();
        run.UntilTruckStopped();
        // the bowl's rectangle, then the bowl as drawn: a sack is taken in the middle of either
        var bowl = run.DropAreasOf("plastic1");
        Assert.Equal([("bowl", true), ("bowl", true)], bowl.Select(a => (a.Name, a.Live)));
        run.Carry("plastic1", MixingRun.Middle(bowl[1]));
        Assert.False(run.HasHandler("plastic1"));

        for (var n = 2; n <= 4; n++)
        {
            run.Until(() => run.HasHandler("plastic" + n), $"sack {n} never became draggable");
            run.Host.Step();
            run.Carry("plastic" + n, MixingRun.IntoBowl);
        }
        run.UntilCameraAt(0.88f);
        run.TapWhenEnabled("valve2");
        run.UntilPanReady();
        var pan = run.DropAreasOf("pan");
        Assert.Equal(["scoop", "pour", "meltedplastic", "mixer"], pan.Select(a => a.Name));
        Assert.Equal([true, false, true, false], pan.Select(a => a.Live));
        run.Carry("pan", false, MixingRun.Middle(pan[2]));
        Assert.Equal([false, true, false, true], run.DropAreasOf("pan").Select(a => a.Live));
        run.Host.Release();
        run.Carry("pan", MixingRun.Middle(pan[1]));
        Assert.False(run.HasHandler("pan"), "the pour was not taken in the middle of its listed area");
    }
}
