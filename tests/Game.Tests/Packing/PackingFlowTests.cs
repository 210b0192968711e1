/*
 * Follows the packing stage from the belt to its exits: the machine marks phones as packed, the
 * camera pans, phones go into the box, the box goes onto the truck, and home or replay loads
 * another scene. Each test starts its own run, sometimes rearranging objects before the stage
 * begins, and then steps the game clock and reads flags, sprites, tweens and handlers. The packed
 * flags on the game manager and the box's child count are the state that most checks turn on.
 */
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Packing;

/// <summary>The packing machine's checks, the box closing, the truck, and the two ways out.</summary>
public class PackingFlowTests
{
    private static bool[] Flags(GameManager g) => [g.check1, g.check2, g.check3];

    /// <summary>
    /// Judged by running tweens on the camera, so it is true only during the pan and false again
    /// afterwards.
    /// </summary>
    private static bool CameraMoving(PackingRun run) => run.Runtime.Tweens.CountOf(run.Find("StageCamera")) > 0;

    /// <summary>
    /// The phones stand on the belt in another order (their places along it, front first), so the machine packs them
    /// in that order; a phone lifted off the belt never passes through the machine.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 0)]
    [InlineData(new[] { 3, 1, 2 }, 0)]
    [InlineData(new[] { 2, 3, 1 }, 0)]
    [InlineData(new[] { 1, 2, 3 }, 2)]
    [InlineData(new[] { 3, 2, 1 }, 1)]
    public void The_camera_pans_only_once_every_phone_is_packed_in_whatever_order(int[] frontFirst, int liftedOff)
    {
        var run = PackingRun.Start(arrange: host =>
        {
            // The first number listed gets the front place: { 3, 1, 2 } puts front3 at x = 6,
            // front1 at 4 and front2 at 2.
            for (var i = 0; i < 3; i++) host.Find("front" + frontFirst[i]).LocalPosition = new Vector3(6 - 2 * i, 0, 0);
            if (liftedOff != 0) host.Find("front" + liftedOff).LocalPosition += new Vector3(0, 3, 0);
        });

        var packedInOrder = new List<int>();
        var end = run.Runtime.Clock.Time + 12;
        while (run.Runtime.Clock.Time < end && !CameraMoving(run))
        {
            // Flags are compared across a single step, so each rise is seen in the frame it
            // happens and the list keeps the true packing order.
            var before = Flags(run.Game);
            run.Host.Step();
            var after = Flags(run.Game);
            for (var k = 1; k <= 3; k++)
                if (after[k - 1] && !before[k - 1])
                {
                    packedInOrder.Add(k);
                    Assert.Equal("packed", run.SpriteName("front" + k));
                }
        }

        // With { 1, 2, 3 } and phone 2 lifted off, this leaves 1, 3.
        var expected = frontFirst.Where(k => k != liftedOff).ToArray();
        Assert.Equal(expected, packedInOrder);
        for (var k = 1; k <= 3; k++)
            if (!expected.Contains(k)) Assert.NotEqual("packed", run.SpriteName("front" + k));
        Assert.Equal(liftedOff == 0, CameraMoving(run));
        if (liftedOff != 0)
        {
            // The loop has already run its full 12 s here; the extra time shows that the pan is
            // not merely late.
            run.Host.StepSeconds(8);
            Assert.False(CameraMoving(run) || run.CameraX != PackingRun.CameraStart, "the camera left a phone unpacked on the belt");
            Assert.False(run.HasHandler("front1"));
        }
    }

    [Fact]
    public void A_phone_that_touches_the_machine_again_is_not_packed_again()
    {
        var run = PackingRun.Start();
        run.Until(() => run.Game.check1, "the first phone was never packed", seconds: 6);
        Assert.False(run.Game.check2 || run.Game.check3, "another phone was marked packed with the first");
        var phone = run.Find("front1");
        // The packed phone has lost its collision script while the next one still has it, which is
        // why a later touch does nothing.
        Assert.False(phone.Has<CollisionScript>());
        Assert.True(run.Find("front2").Has<CollisionScript>());

        // the phone's picture and its mark are put back by hand; the machine comes down over it twice more
        run.Until(() => run.Game.check1 && run.Game.check2 && run.Game.check3, "the belt never packed the others", seconds: 6);
        // Both traces of packing are undone, so a second packing would show as a changed sprite or
        // a raised flag.
        phone.Sprite!.SetSprite("phone_blue");
        run.Game.check1 = false;
        var machine = run.Find("col");
        var home = machine.Position;
        for (var touch = 0; touch < 2; touch++)
        {
            // Two steps on the phone and two away make each pass a separate contact.
            machine.Position = new Vector3(phone.Position.X, home.Y, home.Z);
            run.Host.Step(2);
            machine.Position = home;
            run.Host.Step(2);
        }
        Assert.Equal("phone_blue", run.SpriteName("front1"));
        Assert.False(run.Game.check1);
    }

    /// <summary>
    /// The third phone is put in on one tick: the truck sets off at once; the box closes 1 s after it first holds four
    /// children, once. A box that lacks its front wall never holds four, stays open, and the stage goes on all the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_box_closes_once_a_second_after_its_fourth_child_and_the_truck_does_not_wait_for_it(bool withFront)
    {
        var run = PackingRun.Start(arrange: host =>
        {
            // The front wall counts as one of the box's children, so without it three phones bring
            // the count only to 3.
            if (!withFront) host.Find("front").SetParent(null);
        });
        run.PhonesIntoBox(2);
        run.UntilPhoneOffered(3);
        var outline = run.Position("front3a");
        // up from the belt and down beside the box, never over it
        run.Carry("front3", release: false, new Vector2(1f, outline.Y + 1.5f), outline + new Vector2(1.2f, 1.5f), outline + new Vector2(1.2f, 0.6f));
        Assert.True(run.HasHandler("front3"));
        // Taking off the same offset that the carry ended with brings the phone onto its outline
        // while it is still held.
        run.Host.Move(run.Find("front3").PressPoint() - new Vector2(1.2f, 0.6f));
        // Losing its handler marks the phone as placed, before the release.
        Assert.False(run.HasHandler("front3"), "the third phone was not placed");
        // Read straight after the placing step, as the start of the one second wait.
        var placed = run.Runtime.Clock.Time;
        run.Host.Release();

        Assert.True(run.Runtime.Tweens.TryGetRunning(run.Find("truck"), TweenKind.Move, out _), "the truck did not set off at the third phone");
        Assert.Equal("box_open", run.SpriteName("box"));
        Assert.Equal(withFront ? 4 : 3, run.Find("box").ChildCount);

        if (!withFront)
        {
            // Three times the closing delay, so a late close would be seen.
            run.Host.StepSeconds(3);
            Assert.Equal("box_open", run.SpriteName("box"));
            return;
        }
        run.Until(() => run.SpriteName("box") == "box", "the box never closed", seconds: 2);
        // Allows a millisecond of rounding below and two and a half frames of 1/60 s above, about
        // 1.042 s.
        Assert.InRange(run.Runtime.Clock.Time - placed, 1 - 1e-3, 1 + 2.5 / 60);
        for (var k = 1; k <= 3; k++) Assert.Equal(0f, run.Alpha("front" + k + "a"));
        Assert.Equal(0f, run.Alpha("front"));
    }

    [Fact]
    public void A_fifth_child_neither_opens_the_box_again_nor_closes_it_twice()
    {
        var run = PackingRun.Start();
        run.PhonesIntoBox();
        run.Until(() => run.SpriteName("box") == "box", "the box never closed", seconds: 2);
        // Closing hides the outlines, so one made visible again would vanish if the box closed a
        // second time.
        run.Find("front2a").Sprite!.Tint = Color.White;
        run.Runtime.CreateObject("extra", parent: run.Find("box"));
        // Longer than the one second delay, so a close set off by the fifth child would have
        // happened by now.
        run.Host.StepSeconds(2);
        Assert.Equal("box", run.SpriteName("box"));
        Assert.Equal(1f, run.Alpha("front2a"));
    }

    [Fact]
    public void Without_its_front_wall_the_open_box_still_goes_onto_the_truck_and_the_stage_ends()
    {
        var run = PackingRun.Start(arrange: host => host.Find("front").SetParent(null));
        run.BoxOntoTruck();
        run.UntilEndButtons();
        Assert.Equal("box_open", run.SpriteName("box"));
    }

    [Theory]
    [InlineData("home", GameScenes.Menu)]
    [InlineData("replay", GameScenes.Mixing)]
    public void Home_and_replay_bring_the_banner_back_before_they_leave(string button, int scene)
    {
        var run = PackingRun.Start();
        run.Until(() => MobAdsNetwork.bannerView is { IsLoaded: true }, "the banner never loaded");
        var banner = MobAdsNetwork.bannerView!;
        run.BoxOntoTruck();
        run.UntilEndButtons();
        // Hidden by hand first, so that a visible banner later can only come from pressing the
        // button.
        MobAdsNetwork.instance!.HideBanner();
        run.Host.Step();
        Assert.False(banner.IsVisible);

        run.Host.Tap(button);
        // Stops as soon as the load is pending, so the banner is checked at the moment of leaving
        // and again once the scene has changed.
        run.Until(() => run.Runtime.PendingSceneIndex == scene || run.Runtime.SceneIndex == scene, $"{button} loaded nothing", seconds: 1);
        Assert.True(banner.IsVisible, $"{button} left without the banner");
        run.Until(() => run.Runtime.SceneIndex == scene, $"{button} did not load scene {scene}", seconds: 1);
        Assert.True(banner.IsVisible, "the banner went with the scene");
    }

    [Fact]
    public void Each_visit_counts_for_the_rate_popup_which_comes_up_when_it_is_due()
    {
        var fresh = PackingRun.Start();
        var popup = RatePopup.Of(fresh.Runtime)!;
        Assert.Equal(1, popup.EventCount);
        Assert.False(popup.IsShown);

        // Stored one short of the limit, so the visit that starts here is the one that reaches it;
        // the first run's popup supplies the limit.
        var due = PackingRun.Start(arrange: host => host.Runtime.Store.SetInt(RatePopup.EventsKey, popup.Settings.EventsUntilPrompt - 1));
        Assert.True(RatePopup.Of(due.Runtime)!.IsShown, "the rate popup did not come up when it was due");
    }
}
