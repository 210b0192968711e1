/*
 * Checks two things a small child relies on in the packing stage, each on a fresh run driven by
 * hand. One holds each phone in turn and compares the arrow's tip with that phone's outline; the
 * other watches the end buttons from their first growth until they accept presses.
 */
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Packing;

/// <summary>What a small child meets in the packing stage: the box arrow over the right outline, end buttons that wait (the played-through checks are in StageChildTests).</summary>
public class PackingChildTests
{
    [Fact]
    public void The_box_arrow_stands_over_the_place_of_the_phone_in_hand_each_time()
    {
        var run = PackingRun.Start();
        for (var k = 1; k <= 3; k++)
        {
            run.UntilPhoneOffered(k);
            // The phone stays held, because the arrow is checked during the carry.
            run.Carry("front" + k, release: false, new System.Numerics.Vector2(1.5f, 0.5f));
            run.Host.Step(2);
            var (min, max) = run.Find("front" + k + "a").Sprite!.WorldBounds();
            var tip = HintArrow.Tip(run.Find("arrw"));
            // The tip must lie within the outline's width and from its top edge up to ArrowReach
            // above it.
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
        // Catches the button just after growth starts, while it must still be disabled.
        run.Until(() => run.Find("home").LocalScale.X > 0.05f, "home never began to grow");
        Assert.False(run.Find("home").Get<MessageButton>()!.Enabled, "home took presses while still small");
        run.UntilEndButtons();
        Assert.True(run.Find("home").Get<MessageButton>()!.Enabled && run.Find("replay").Get<MessageButton>()!.Enabled);
    }
}
