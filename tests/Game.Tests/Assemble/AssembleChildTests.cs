using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Assemble;

/// <summary>What a small child meets in the assembly stage: cues that point at what can be done, finger-sized targets.</summary>
public class AssembleChildTests
{
    private static readonly string[] Arrows = ["arrw", "arrw1", "arrw2", "arrw3"];

    [Fact]
    public void Played_through_every_shown_arrow_stands_over_something_to_act_on_every_target_is_finger_sized_and_every_hint_does_something()
    {
        var run = AssembleRun.Start();
        var walkthrough = new AssembleWalkthrough();
        var problems = new SortedSet<string>();
        var arrowsSeen = new HashSet<string>();
        run.Runtime.FrameEnded += () =>
        {
            foreach (var p in ChildChecks.MisplacedArrows(run.Runtime)) problems.Add(p);
            foreach (var p in ChildChecks.SmallTargets(run.Runtime)) problems.Add(p);
            if (walkthrough.NextMove(run.Runtime) is { } move && ChildChecks.DeadMove(move) is { } dead)
                problems.Add("the hint would offer a " + dead);
            foreach (var name in Arrows)
                if (run.Runtime.TryFind(name, out var a) && a.Sprite!.Tint.A > 0.5f) arrowsSeen.Add(name);
        };
        AutoPlayer.Attach(run.Runtime, strict: true);
        run.Until(() => run.Runtime.PendingSceneIndex == 5, "the player never pressed next", seconds: 150);

        Assert.Empty(problems);
        Assert.Equal(Arrows.Order(), arrowsSeen.Order()); // every arrow of the stage was looked at while shown
    }
}
