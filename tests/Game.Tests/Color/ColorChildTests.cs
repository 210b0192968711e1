using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.ColorStage;

/// <summary>What a small child meets in the colour stage: a block not offered yet (the played-through checks are in StageChildTests, the pokes on scenery in SceneryPokeTests).</summary>
public class ColorChildTests
{
    [Fact]
    public void A_block_still_waiting_on_the_shelf_wiggles_when_tapped_and_stays_put()
    {
        var run = ColorRun.Start();
        run.UntilColoursOffered();
        run.PickColour(4);
        var pokes = run.Runtime.Pokes;
        var count = pokes.Count;
        var rest = run.Position("block1");
        run.Carry("block1", ColorRun.UnderValve);
        Assert.Equal(count + 1, pokes.Count);
        Assert.Equal("block1", pokes.LastTarget!.Name);
        Assert.Equal(rest, run.Position("block1"));
        Assert.True(run.HasHandler("block4") && run.Game.rect1Check, "a tap on another block changed the stage");
    }
}
