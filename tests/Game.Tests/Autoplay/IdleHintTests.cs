/*
 * Checks when the idle hand appears over the next move and when it stays away. The workshop test
 * steps the clock close to each 5 s limit from both sides and reads the IdleHint service; the menu
 * test waits 12 s and expects nothing.
 */
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Shell;

namespace Tinkerphone.Game.Tests.Autoplay;

public class IdleHintTests
{
    [Fact]
    public void After_5_s_without_input_a_hand_shows_the_next_move_and_again_every_5_s_until_the_child_acts()
    {
        var settings = ShellKit.Settings();
        settings.IdleHints = true;
        var host = GameBoot.CreateHost(settings);
        // With consent already stored, the first move to show is the rating button and not the
        // consent.
        host.Runtime.Store.SetInt("ConsentSet", 1);
        GameBoot.StartAt(host.Runtime, GameScenes.Workshop);
        var hint = host.Runtime.GetService<IdleHint>()!;
        host.StepSeconds(4.9f);
        Assert.Equal(0, hint.TimesShown); // the loading cover is still up: nothing to show yet anyway
        Assert.True(host.StepUntil(() => hint.TimesShown == 1, 3));
        Assert.Equal("rateYes", hint.Showing!.Target.Name);
        Assert.True(hint.Hand!.ActiveSelf);
        var yes = host.Find("rateYes").Collider!.WorldBounds();
        host.StepSeconds(0.4f);
        var tip = hint.Hand.Position;
        // The hand's position is compared with the button's bounds, with a small margin for its
        // movement.
        Assert.InRange(tip.X, yes.Min.X - 0.3f, yes.Max.X + 0.3f);
        Assert.InRange(tip.Y, yes.Min.Y - 0.4f, yes.Max.Y + 0.4f);
        host.StepSeconds(1.5f);
        Assert.False(hint.Hand.ActiveSelf, "the hand shows once, then goes");
        // 0.4 + 1.5 + 3.05 = 4.95 s since the hand appeared, just short of 5; the next 0.2 s must
        // bring it back.
        host.StepSeconds(3.05f);
        Assert.Equal(1, hint.TimesShown);
        Assert.True(host.StepUntil(() => hint.TimesShown == 2, 0.2f), "and again 5 s after the last time");

        ShellKit.Tap(host, "rateYes"); // the child acts: the hand goes, and the wait starts again
        Assert.False(hint.Hand.ActiveSelf);
        // Counted from the tap, so at 4.8 s there must be no third showing yet.
        host.StepSeconds(4.8f);
        Assert.Equal(2, hint.TimesShown);
        Assert.True(host.StepUntil(() => hint.TimesShown == 3, 0.5f));
        Assert.Equal("adsInterstitial", hint.Showing!.Target.Name); // the next move of the walkthrough
    }

    [Fact]
    public void No_hand_in_the_menu()
    {
        var settings = ShellKit.Settings();
        settings.IdleHints = true;
        var host = ShellKit.Menu(settings);
        // Long enough for two waits of 5 s, had the menu allowed the hand.
        host.StepSeconds(12);
        Assert.Equal(0, host.Runtime.GetService<IdleHint>()!.TimesShown);
    }
}
