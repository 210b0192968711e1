using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.ColorStage;

/// <summary>What a small child meets in the colour stage: pokes on scenery and on a block not offered yet (the played-through checks are in StageChildTests).</summary>
public class ColorChildTests
{
    [Theory]
    [InlineData("hall", 0.0, 2.9, PokeStyle.Sparkle)]       // the wall above the tanks
    [InlineData("tankfront2", -1.3, 0.4, PokeStyle.Squash)] // a tank, filled or not
    [InlineData("valve5", 1.56, -0.5, PokeStyle.Squash)]    // the filling valve, shut
    [InlineData("station", 1.56, -2.85, PokeStyle.Squash)]
    public void A_tap_on_what_has_nothing_to_do_answers_with_a_wiggle_or_sparkles(string target, float x, float y, PokeStyle style)
    {
        var run = ColorRun.Start();
        run.Host.StepSeconds(0.5f);
        var pokes = run.Runtime.Pokes;
        var count = pokes.Count;
        run.Host.Tap(new Vector2(x, y));
        Assert.Equal(count + 1, pokes.Count);
        Assert.Equal(target, pokes.LastTarget!.Name);
        Assert.Equal(style, pokes.LastStyle);
    }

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
