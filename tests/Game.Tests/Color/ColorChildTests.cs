using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.ColorStage;

/// <summary>What a small child meets in the colour stage: cues that point right, finger-sized targets, pokes on scenery.</summary>
public class ColorChildTests
{
    private static readonly string[] Arrows = ["arrw1", "arrw2", "arrw3", "arrw4", "arrw5", "arrw6", "arrw7"];

    [Fact]
    public void Played_through_every_shown_arrow_stands_over_something_to_act_on_every_target_is_finger_sized_and_every_hint_does_something()
    {
        var run = ColorRun.Start();
        var walkthrough = new ColorWalkthrough();
        var problems = new SortedSet<string>();
        var arrowsSeen = new HashSet<string>();
        run.Runtime.FrameEnded += () =>
        {
            foreach (var p in ChildChecks.MisplacedArrows(run.Runtime)) problems.Add(p);
            foreach (var p in ChildChecks.SmallTargets(run.Runtime)) problems.Add(p);
            if (!OverlayLayer.Of(run.Runtime).ModalShown && walkthrough.NextMove(run.Runtime) is { } move && ChildChecks.DeadMove(move) is { } dead)
                problems.Add("the hint would offer a " + dead);
            foreach (var name in Arrows)
                if (run.Runtime.TryFind(name, out var a) && a.Sprite!.Tint.A > 0.5f) arrowsSeen.Add(name);
        };
        AutoPlayer.Attach(run.Runtime, strict: true);
        run.Until(() => run.Runtime.PendingSceneIndex == 3, "the player never pressed next", seconds: 120);

        Assert.Empty(problems);
        Assert.Equal(Arrows.Order(), arrowsSeen.Order()); // every arrow of the stage was looked at while shown
    }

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
