using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.ColorStage;

/// <summary>The drop areas the layout view draws are the ones the handler really takes blocks in.</summary>
public class ColorDropAreaListTests
{
    [Fact]
    public void A_block_is_taken_in_the_middle_of_the_area_listed_as_open()
    {
        var run = ColorRun.Start();
        run.UntilColoursOffered();
        run.PickColour(1);
        var areas = run.DropAreasOf("block4");
        // the two rectangles, then the station and the belt as drawn
        Assert.Equal(["filling station", "belt", "station", "belt"], areas.Select(a => a.Name));
        Assert.Equal([true, false, true, false], areas.Select(a => a.Live));
        run.Carry("block4", ColorRun.Middle(areas[2]));
        Assert.False(run.HasHandler("block4"), "the block was not taken in the middle of the station's listed area");

        run.TapWhenEnabled("valve5");
        run.UntilOffered(4, station: false);
        areas = run.DropAreasOf("block4");
        Assert.Equal([false, true, false, true], areas.Select(a => a.Live));
        run.Carry("block4", ColorRun.Middle(areas[1]));
        Assert.False(run.HasHandler("block4"), "the block was not taken in the middle of the belt's listed area");
    }
}
