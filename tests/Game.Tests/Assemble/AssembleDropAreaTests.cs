using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Assemble;

/// <summary>The drop areas the layout view draws are the ones the handler really takes drops in.</summary>
public class AssembleDropAreaTests
{
    // the square or rectangle first, then a part's place as drawn
    private static DropArea Area(AssembleRun run, string carried) => run.DropAreasOf(carried)[0];

    [Fact]
    public void A_chip_a_back_cover_and_the_phone_are_taken_in_the_middle_of_the_area_they_list()
    {
        var run = AssembleRun.Start();
        run.UntilOffered("chip1");
        var square = Area(run, "chip1");
        Assert.Equal(("chip1a", 1f), (square.Name, square.Max.X - square.Min.X));
        run.Carry("chip1", AssembleRun.Middle(square));
        Assert.False(run.HasHandler("chip1"));

        run.FromSecondChipUntilTable();
        run.FromTableUntilFirstBack();
        run.Carry("back1", AssembleRun.Middle(Area(run, "back1")));
        Assert.False(run.HasHandler("back1"));
        run.PartsOnBack(1);
        run.CloseWithArm(1);
        var stand = Area(run, "front1");
        Assert.Equal((new Vector2(7.08f, -2.3f), new Vector2(9.44f, -0.36f)), (stand.Min, stand.Max));
        run.Carry("front1", AssembleRun.Middle(stand));
        Assert.False(run.HasHandler("front1"));
    }
}
