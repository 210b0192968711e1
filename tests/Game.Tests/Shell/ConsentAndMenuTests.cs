/*
 * Runs the menu scene without a screen and checks what a player may do before and after answering
 * the consent panel, when the banner shows, how Back and the exit dialog behave, and which objects
 * outlive a scene change. The answer lives in the store: PolicyOff becomes 100 once either button
 * is pressed, and ConsentSet records agreement as 1 or refusal as 0. Two hosts given the same data
 * directory stand for two launches, while loading the menu again in one host stands for a return.
 * A launch delays the banner by 3 s; a return shows it at once.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shell;

public class ConsentAndMenuTests
{
    /// <summary>
    /// The banner object is missing until the network has answered, and that counts as not shown.
    /// </summary>
    private static bool BannerShown => MobAdsNetwork.bannerView?.IsVisible ?? false;

    private static void AssertMenuButtons(HeadlessHost host, bool enabled)
    {
        Assert.Equal(enabled, ShellKit.ButtonEnabled(host, "Play"));
        Assert.Equal(enabled, ShellKit.ButtonEnabled(host, "privacybtn"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)] // declined earlier through the other consent panel: the start button overwrites it
    public void First_launch_keeps_the_menu_locked_until_start_then_shows_the_banner_3_s_later(int? consentSet)
    {
        var dir = ShellKit.TempDir();
        // This host exists only to write the earlier answer into the directory that the menu under
        // test then starts from.
        if (consentSet is { } v) GameBoot.CreateHost(dataDir: dir).Runtime.Store.SetInt("ConsentSet", v);
        var host = ShellKit.Menu(dataDir: dir);
        host.StepSeconds(6);
        Assert.True(host.Find("startBtn").ActiveInHierarchy);
        AssertMenuButtons(host, false);
        Assert.Equal(0, ShellKit.Sdk(host).InitializeCalls);
        // The log line holds the stored PolicyOff value and a flag that is True until the process
        // has had its first start; after the start button and a return it reads 100 and False.
        Assert.Contains("Start : 0     True", host.Log.ToString());

        ShellKit.Tap(host, "startBtn");
        Assert.Equal(100, host.Runtime.Store.GetInt("PolicyOff"));
        Assert.Equal(1, host.Runtime.Store.GetInt("ConsentSet"));
        // A lookup by name passes over hidden objects, so a failed one means the button is no
        // longer on show.
        Assert.False(host.Find("MenuObj").Runtime.TryFind("startBtn", out _), "the gate is gone");
        AssertMenuButtons(host, true);
        Assert.Equal(1, ShellKit.Sdk(host).InitializeCalls);

        host.StepSeconds(2.8f);
        Assert.False(BannerShown, "the banner waits 3 s after the start button");
        host.StepSeconds(0.3f);
        Assert.True(BannerShown);

        // back to the menu in the same process: the start button counted as this process's first start
        MobAdsNetwork.instance!.HideBanner();
        // The banner has just been hidden, so seeing it again two frames later shows that this
        // second menu start brought it back.
        host.Runtime.LoadScene(GameScenes.Menu);
        host.Step(2);
        Assert.Contains("Start : 100     False", host.Log.ToString());
        Assert.True(BannerShown, "the banner shows at once on a return");
        Assert.Equal(1, ShellKit.Sdk(host).InitializeCalls);
    }

    [Fact]
    public void No_thanks_opens_the_factory_without_a_gate_keeps_adverts_plain_and_is_not_asked_again()
    {
        var dir = ShellKit.TempDir();
        // With the gate switched on, the platform is a ParentalGate, so the check below can tell
        // whether refusing brought up its sum.
        var host = ShellKit.Menu(ShellKit.Settings(gate: true), dataDir: dir);
        host.StepSeconds(6);
        Assert.True(host.Find("declineBtn").ActiveInHierarchy, "the first launch offers No thanks beside I agree");
        ShellKit.Tap(host, "declineBtn");
        Assert.False(Assert.IsType<ParentalGate>(host.Runtime.Platform).IsShown, "refusing asks no sum");
        Assert.Equal((100, 0), (host.Runtime.Store.GetInt("PolicyOff"), host.Runtime.Store.GetInt("ConsentSet")));
        AssertMenuButtons(host, true);
        Assert.False(ShellKit.Sdk(host).Mediation.GdprConsent);
        Assert.True(host.StepUntil(() => ShellKit.Sdk(host).Requests.Count > 0, 5), "no advert was asked for");
        // Refusal does not stop the adverts; it marks each request with npa set to 1.
        Assert.All(ShellKit.Sdk(host).Requests, r => Assert.Equal("1", r.Request.Extras["npa"]));
        host.StepSeconds(3.2f);
        Assert.True(BannerShown, "the factory opens with its banner as after I agree");
        host.Runtime.Store.Flush();

        // the next launch takes the answer as given: no panel, plain adverts
        var next = ShellKit.Menu(ShellKit.Settings(gate: true), dataDir: dir);
        // Only the panel's children are switched off at once; the AdsConsent object itself is
        // still active and can be found by name.
        Assert.All(next.Find("AdsConsent").Children, c => Assert.False(c.ActiveSelf));
        AssertMenuButtons(next, true);
        Assert.True(next.StepUntil(() => ShellKit.Sdk(next).Requests.Count > 0, 5));
        Assert.All(ShellKit.Sdk(next).Requests, r => Assert.Equal("1", r.Request.Extras["npa"]));
    }

    [Fact]
    public void Play_within_3_s_of_the_start_button_drops_the_banner_it_was_to_show()
    {
        var host = ShellKit.Menu();
        ShellKit.UntilMenuShown(host); // behind the privacy panel
        ShellKit.Tap(host, "startBtn");
        host.StepSeconds(1);
        ShellKit.Tap(host, "Play");
        Assert.Equal(GameScenes.Mixing, host.Runtime.SceneIndex);
        // One second has passed before Play, so these four carry the clock well beyond the 3 s at
        // which the banner was due.
        host.StepSeconds(4);
        Assert.False(BannerShown, "the menu's delayed banner showed over the stage");
    }

    [Fact]
    public void A_later_launch_clears_the_gate_starts_the_adverts_and_returning_shows_the_banner_at_once()
    {
        var dir = ShellKit.TempDir();
        var first = ShellKit.Menu(dataDir: dir);
        ShellKit.Tap(first, "startBtn");

        var host = ShellKit.Menu(dataDir: dir); // a new process: the flags start afresh
        var gate = host.Find("AdsConsent");
        Assert.All(gate.Children, c => Assert.False(c.ActiveSelf));
        Assert.True(gate.ActiveSelf);
        Assert.Contains("Start : 100     True", host.Log.ToString());
        Assert.Contains("initilize", host.Log.ToString());
        AssertMenuButtons(host, true);
        // The waits add up to 1.05, 2.85 and 3.15 s, placed just after the gate goes and on either
        // side of the banner's 3 s.
        host.StepSeconds(1.05f);
        Assert.False(gate.ActiveSelf, "the gate's object goes 1 s after the menu starts");
        host.StepSeconds(1.8f);
        Assert.False(BannerShown);
        host.StepSeconds(0.3f);
        Assert.True(BannerShown, "the banner shows 3 s after the menu starts");
        var calls = ShellKit.Sdk(host).InitializeCalls;

        // back to the menu in the same process, as home from the last stage does
        MobAdsNetwork.instance!.HideBanner();
        host.Runtime.LoadScene(GameScenes.Menu);
        host.Step(2);
        Assert.Contains("Start : 100     False", host.Log.ToString());
        Assert.Contains("Show Banner", host.Log.ToString());
        Assert.True(BannerShown, "the banner shows at once on a return");
        Assert.Equal(calls, ShellKit.Sdk(host).InitializeCalls);
        AssertMenuButtons(host, true);
    }

    /// <summary>
    /// 99 and 101 lie on either side of the accepted 100, so a comparison by range would fail here;
    /// 0 is also what the menu reads when nothing is stored.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(99)]
    [InlineData(101)]
    public void Only_exactly_100_counts_as_accepted(int policyOff)
    {
        var dir = ShellKit.TempDir();
        var setup = GameBoot.CreateHost(dataDir: dir);
        setup.Runtime.Store.SetInt("PolicyOff", policyOff);
        // The second launch starts from the same directory, so it would open unlocked if the first
        // had written an acceptance by itself.
        for (var launch = 0; launch < 2; launch++)
        {
            var host = ShellKit.Menu(dataDir: dir);
            host.StepSeconds(5);
            Assert.True(host.Find("startBtn").ActiveInHierarchy);
            AssertMenuButtons(host, false);
            host.Back();
            host.StepSeconds(0.5f);
            // The exit dialog waits at X = 10 and slides to 0 when opened, so its position tells
            // whether Back did anything.
            Assert.Equal(10, host.Find("ExitDialog").Position.X, 3);

            host.Runtime.LoadScene(GameScenes.Menu); // the menu entered again in the same process: still locked
            host.StepSeconds(2);
            AssertMenuButtons(host, false);
            Assert.Equal(0, ShellKit.Sdk(host).InitializeCalls);
        }
    }

    [Fact]
    public void Back_is_inert_while_the_privacy_panel_is_open_and_opens_the_exit_dialog_after_its_ok()
    {
        var dir = ShellKit.TempDir();
        // A throwaway launch that accepts the policy, so that the host below starts without the
        // consent panel.
        ShellKit.Tap(ShellKit.Menu(dataDir: dir), "startBtn");
        var host = ShellKit.Menu(dataDir: dir);
        ShellKit.UntilMenuShown(host);

        ShellKit.Tap(host, "privacybtn");
        Assert.True(host.Find("privacyPanel").ActiveSelf);
        AssertMenuButtons(host, false);
        host.Back();
        host.StepSeconds(0.5f);
        Assert.Equal(10, host.Find("ExitDialog").Position.X, 3);

        ShellKit.Tap(host, "privacyOk");
        Assert.False(host.Find("MenuObj").Runtime.TryFind("privacyPanel", out _));
        AssertMenuButtons(host, true);
        host.Back();
        host.StepSeconds(0.4f);
        Assert.Equal(0, host.Find("ExitDialog").Position.X, 3);
        AssertMenuButtons(host, false);
        host.Back(); // again: the dialog stays open and the buttons stay locked
        host.StepSeconds(0.4f);
        Assert.Equal(0, host.Find("ExitDialog").Position.X, 3);

        ShellKit.Tap(host, "exitNo");
        host.StepSeconds(0.4f);
        Assert.Equal(10, host.Find("ExitDialog").Position.X, 3);
        AssertMenuButtons(host, true);
        Assert.False(host.Runtime.Platform.QuitRequested);
        host.Back();
        host.StepSeconds(0.4f);
        ShellKit.Tap(host, "exitYes");
        Assert.True(host.Runtime.Platform.QuitRequested);
    }

    [Fact]
    public void The_splash_hands_over_to_the_menu_and_each_menu_chain_adds_one_wobble()
    {
        var host = ShellKit.Menu();
        var tovi = host.Find("Tovi");
        var bral = host.Find("Bral");
        // The splash objects grow one after another: at 0.45 s Tovi is past half size while Bral
        // has not begun, and by 1.65 s Quenmar has reached full size.
        host.StepSeconds(0.45f);
        Assert.True(tovi.LocalScale.X > 0.5f);
        Assert.Equal(0, bral.LocalScale.X);
        host.StepSeconds(1.2f);
        Assert.Equal(1, host.Find("Quenmar").LocalScale.X, 2);
        ShellKit.UntilMenuShown(host);
        host.StepSeconds(2);
        var wobbles = new List<ButtonEffect>();
        // GetAll collects each ButtonEffect on the object, where Get would hand back a single one
        // and hide how many the chains added.
        host.Find("Play").GetAll(wobbles);
        Assert.Equal(2, wobbles.Count);
        Assert.Equal(-1.800696f, host.Find("title").Position.X, 3);

        // the title keeps pulsing up to 0.75 and back, so it must start at another size
        var scales = new List<float>();
        for (var i = 0; i < 70; i++)
        {
            host.Step();
            scales.Add(host.Find("title").LocalScale.X);
        }
        Assert.True(scales.Max() - scales.Min() > 0.03f, $"the title does not pulse (scale {scales.Min()} to {scales.Max()})");
        Assert.Equal(0.75f, scales.Max(), 2);

        // Turned by hand to see that the orientation is set back while the menu runs, not only
        // when it starts.
        host.Runtime.Screen.Orientation = ScreenOrientation.Portrait;
        host.Step();
        Assert.Equal(ScreenOrientation.LandscapeLeft, host.Runtime.Screen.Orientation);
    }

    [Fact]
    public void A_second_menu_load_keeps_the_first_service_and_the_first_music_playing_on()
    {
        var host = ShellKit.Menu();
        var service = MobAdsNetwork.instance;
        var music = host.Find("BgSound");
        // Counts either start-up line, since which of them is written depends on whether a package
        // name is set. The text before the name is enough to match.
        int ServiceStarts() => host.Log.Count("Package Name IS :") + host.Log.Count("Enter a valid package name");
        Assert.Equal(1, ServiceStarts());
        Assert.True(music.Sound!.IsPlaying);
        host.StepSeconds(1);

        host.Runtime.LoadScene(GameScenes.Menu);
        host.Step(2);
        Assert.Same(service, MobAdsNetwork.instance);
        Assert.Same(music, host.Find("BgSound"));
        Assert.True(music.Sound.IsPlaying);
        // Counted over the roots because Find hands back a single object and would not reveal a
        // second copy.
        var services = 0;
        var musics = 0;
        foreach (var root in host.Runtime.Objects.Roots)
        {
            if (root.Name == "MobAdsNetwork") services++;
            if (root.Name == "BgSound") musics++;
        }
        Assert.Equal((1, 1), (services, musics));
        Assert.Equal(1, ServiceStarts()); // the copy went at once: it never started
    }

    [Fact]
    public void A_menu_whose_kept_music_is_gone_keeps_its_own_and_plays_it()
    {
        var host = ShellKit.Menu();
        var first = host.Find("BgSound");
        // If the destroyed music still counted as the kept one, the new menu would give up its own
        // copy and nothing would play.
        host.Runtime.Destroy(first);
        host.Runtime.LoadScene(GameScenes.Menu);
        host.Step(2);
        var music = host.Find("BgSound");
        Assert.NotSame(first, music);
        Assert.True(music.IsKept);
        Assert.True(music.Sound!.IsPlaying);
        Assert.Same(music.Get<BgSoundController>(), BgSoundController.Instance);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(60f, false)] // the advertising network has not answered: there is no banner to hide
    public void Play_hides_the_banner_and_loads_the_first_stage_even_before_a_banner_exists(float latency, bool banner)
    {
        var host = ShellKit.Menu(ShellKit.Settings(latency: latency));
        ShellKit.Tap(host, "startBtn");
        ShellKit.UntilMenuShown(host);
        host.StepSeconds(3.2f);
        Assert.Equal(banner, BannerShown);
        // With a 60 s latency no answer arrives within 3.2 s, so the banner object itself is
        // missing, and Play must cope with null as well as with a visible banner.
        Assert.Equal(banner, MobAdsNetwork.bannerView != null);
        ShellKit.Tap(host, "Play");
        host.Step();
        Assert.Equal(GameScenes.Mixing, host.Runtime.SceneIndex);
        Assert.False(BannerShown);
    }
}
