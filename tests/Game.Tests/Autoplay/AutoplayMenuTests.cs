/*
 * Runs strict autoplay through the menu, an advert laid over it and the workshop, each on a
 * headless host with a temporary data folder. Two launches that share a folder share stored
 * consent, which is how a later launch is told from a first one. Progress is read from the scene
 * index, the store and the "autoplay:" lines in the log.
 */
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Shell;

namespace Tinkerphone.Game.Tests.Autoplay;

public class AutoplayMenuTests
{
    /// <summary>
    /// Strict mode makes a bad move throw, so a test that reaches its scene also shows that no move
    /// was reported on the way.
    /// </summary>
    private static (HeadlessHost Host, AutoPlayer Player) Launch(string dataDir, bool gate = false)
    {
        var host = ShellKit.Host(ShellKit.Settings(gate: gate), dataDir: dataDir);
        GameBoot.StartAt(host.Runtime, GameScenes.Menu);
        var player = AutoPlayer.Attach(host.Runtime, strict: true);
        return (host, player);
    }

    [Fact]
    public void Plays_from_the_menu_to_the_first_stage_on_a_first_and_a_second_launch()
    {
        var dir = ShellKit.TempDir();

        // The parental gate is on for this launch only, so the consent has to pass through it.
        var (first, _) = Launch(dir, gate: true);
        first.Step();
        Assert.True(first.Find("startBtn").ActiveInHierarchy, "the consent gate is shown on a first launch");
        Assert.True(first.StepUntil(() => first.Runtime.SceneIndex == GameScenes.Mixing, 30), "autoplay never reached scene 1 on the first launch");
        Assert.Equal(100, first.Runtime.Store.GetInt("PolicyOff"));
        Assert.Equal(1, first.Runtime.Store.GetInt("ConsentSet"));
        Assert.Contains("parental gate: passed", first.Log.ToString()); // the consent went through the grown-up's gate

        // The same folder is used again, so the consent stored by the first launch is found and
        // the gate must not be shown.
        var (second, player) = Launch(dir);
        second.Step();
        Assert.False(second.Find("AdsConsent").Children[0].ActiveSelf, "the gate's children go at once on a later launch");
        Assert.True(second.StepUntil(() => second.Runtime.SceneIndex == GameScenes.Mixing, 30), "autoplay never reached scene 1 on the second launch");
        // The start button belongs to the consent gate; with consent stored, autoplay has to go
        // straight to play without pressing it.
        Assert.DoesNotContain(second.Log.Entries, e => e.Line.Contains("autoplay: tap \"startBtn\"", StringComparison.Ordinal));
        Assert.Contains("Play", player.LastMove);
    }
}

public class AutoplayOverlayAndStrictTests
{
    [Fact]
    public void An_advert_over_the_menu_is_closed_with_its_close_button_once_shown_then_play_goes_on()
    {
        var dir = ShellKit.TempDir();
        // A first menu on this folder gives the consent, so the menu opened next has no gate
        // competing with the advert.
        ShellKit.Tap(ShellKit.Menu(dataDir: dir), "startBtn");
        var host = ShellKit.Menu(dataDir: dir);
        // The advert must have loaded before it can be shown below.
        Assert.True(host.StepUntil(() => MobAdsNetwork.interstitial?.IsLoaded() == true, 5));
        MobAdsNetwork.instance!.ShowInterstitial();
        var ad = MobAdsNetwork.interstitial!;
        var player = AutoPlayer.Attach(host.Runtime, strict: true);
        // Half a second is too short for the close button to appear, so autoplay must still have
        // made no move.
        host.StepSeconds(0.5f);
        Assert.True(ad.IsShowing, "nothing is pressed before the close button shows");
        Assert.Equal(0, player.Moves);
        Assert.True(host.StepUntil(() => !ad.IsShowing, 3));
        Assert.Contains("autoplay: tap \"AdFullScreen_close\"", host.Log.ToString());
        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == GameScenes.Mixing, 15));
    }

    /// <summary>
    /// A walkthrough that asks for a tap on "exitNo", which lies outside the view while the menu is
    /// open.
    /// </summary>
    private sealed class OffScreenTap : StageWalkthrough
    {
        public override int SceneIndex => GameScenes.Menu;
        public override AutoMove? NextMove(Runtime runtime) => AutoMove.Tap(runtime.Find("exitNo"));
    }

    [Fact]
    public void Strict_autoplay_reports_a_press_on_something_outside_the_view()
    {
        var host = ShellKit.Menu();
        var player = AutoPlayer.Attach(host.Runtime, strict: true);
        // Replaces the usual moves for the menu scene; the first press attempted has to be
        // reported.
        player.Use(new OffScreenTap());
        var e = Assert.Throws<StrictModeException>(() => host.StepSeconds(1));
        Assert.Contains("\"exitNo\"", e.Message);
        Assert.Contains("not fully inside the camera's view", e.Message);
    }
}

/// <summary>
/// Plays the workshop from a fresh data folder, so consent and rating are both still to be given.
/// </summary>
public class AutoplayWorkshopTests
{
    [Fact]
    public void Autoplay_plays_the_workshop_through_its_adverts_and_carousel_to_the_colour_stage()
    {
        var host = ShellKit.Host(dataDir: ShellKit.TempDir());
        GameBoot.StartAt(host.Runtime, GameScenes.Workshop);
        var player = AutoPlayer.Attach(host.Runtime, strict: true);
        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == GameScenes.Color, 40), $"stuck after {player.LastMove}");
        var log = host.Log.ToString();
        // Each of these moves must appear in the log; their order is not checked.
        foreach (var move in new[] { "tap \"acceptBtn\"", "tap \"rateYes\"", "tap \"adsInterstitial\"", "tap \"AdFullScreen_close\"", "tap \"adsRewarded\"", "tap \"pick4\"" })
            Assert.Contains("autoplay: " + move, log);
        Assert.Equal(1, host.Runtime.Store.GetInt("ConsentSet"));
        Assert.Equal(1, host.Runtime.Store.GetInt("rated"));
    }
}
