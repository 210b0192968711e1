using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Packing;

/// <summary>What a small child meets in the packing stage: cues that point right, targets a finger can hit.</summary>
public class PackingChildTests
{
    private static readonly string[] Arrows = ["arrw", "arrw1"];

    [Fact]
    public void Played_through_every_shown_arrow_stands_over_something_to_act_on_every_target_is_finger_sized_and_every_hint_does_something()
    {
        var run = PackingRun.Start();
        var walkthrough = new PackingWalkthrough();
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
        run.Until(() => run.Runtime.PendingSceneIndex == 0, "the player never pressed home", seconds: 90);

        Assert.Empty(problems);
        Assert.Equal(Arrows.Order(), arrowsSeen.Order());
    }

    [Fact]
    public void The_box_arrow_stands_over_the_place_of_the_phone_in_hand_each_time()
    {
        var run = PackingRun.Start();
        for (var k = 1; k <= 3; k++)
        {
            run.UntilPhoneOffered(k);
            run.Carry("front" + k, release: false, new System.Numerics.Vector2(1.5f, 0.5f));
            run.Host.Step(2);
            var (min, max) = run.Find("front" + k + "a").Sprite!.WorldBounds();
            var tip = HintArrow.Tip(run.Find("arrw"));
            Assert.InRange(tip.X, min.X, max.X);
            Assert.InRange(tip.Y, max.Y, max.Y + ChildChecks.ArrowReach);
            Assert.Empty(ChildChecks.MisplacedArrows(run.Runtime));
            run.Host.Release();
            run.PhoneIntoBox(k);
        }
    }

    [Fact]
    public void Home_and_replay_cannot_be_pressed_before_they_have_grown_in()
    {
        var run = PackingRun.Start();
        run.PhonesIntoBox();
        run.UntilBoxOffered();
        run.Carry("box", PackingRun.OntoTruck);
        run.Until(() => run.Find("home").LocalScale.X > 0.05f, "home never began to grow");
        Assert.False(run.Find("home").Get<MessageButton>()!.Enabled, "home took presses while still small");
        run.UntilEndButtons();
        Assert.True(run.Find("home").Get<MessageButton>()!.Enabled && run.Find("replay").Get<MessageButton>()!.Enabled);
    }
}
