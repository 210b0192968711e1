/*
 * Checks the advertising service MobAdsNetwork against a simulated advert SDK: which ids it asks
 * for, what it retries, how consent shapes its requests and when the rewarded callbacks run. Most
 * tests build a ServiceHost, initialise the service, let simulated time pass and then read the
 * advert objects from static members of MobAdsNetwork, which are replaced as adverts close or
 * fail. The SDK answers only after a latency, so a test has to step the host before it looks. One
 * test loads a scene file instead, to see how scene values and build settings combine.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shell;

public class AdServiceTests
{
    /// <summary>
    /// Turns a zero-based position into an id counted from 1, so Unit(0) is test-interstitial-1.
    /// The results must match the ids ShellKit.Settings supplies when a test passes none.
    /// </summary>
    private static string Unit(int i) => $"test-interstitial-{i + 1}";

    [Theory]
    [InlineData(1, new[] { 0, 0, 0, 0 })]
    [InlineData(3, new[] { 0, 1, 2, 0 })]
    public void Interstitial_ids_are_taken_in_turn_after_each_close(int count, int[] expected)
    {
        var ids = Enumerable.Range(0, count).Select(Unit).ToArray();
        var s = new ServiceHost(ShellKit.Settings(interstitials: ids));
        s.Initialize();
        for (var i = 0; i < 3; i++) s.ShowAndClose();
        // The four loads are one at initialisation and one after each of the three closes. With
        // three ids the positions run 0, 1, 2 and wrap to 0; with one id the same one is asked for
        // again.
        Assert.Equal(expected.Select(Unit), s.InterstitialLoads().Take(4));
        Assert.Equal(3, s.Host.Log.Count("HandleInterstitialClosed event received"));
        Assert.Equal(1f, s.Host.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_failed_load_advances_the_turn_like_a_close_and_retries_without_a_busy_loop()
    {
        var s = new ServiceHost(ShellKit.Settings(failure: 1f, latency: 0.25f));
        s.Service.InitializeAds();
        s.Host.StepSeconds(2.1f);
        // Loads are due at 0.25, 0.5 and so on up to 2.0 s, which makes 8; the range below leaves
        // room for answers that slip to the next frame.
        var loads = s.InterstitialLoads();
        // one load per answer: initialisation after 0.25 s, then a retry every 0.25 s, never more than one a frame
        Assert.InRange(loads.Count, 6, 9);
        Assert.Equal([Unit(0), Unit(1), Unit(2), Unit(0)], loads.Take(4));
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: Network error", s.Host.Log.ToString());
        Assert.Contains("HandleFailedToReceiveAd event received with message: Network error", s.Host.Log.ToString());
        Assert.Equal(1, s.Host.Log.Count("HandleFailedToReceiveAd")); // the banner is not tried again

        // the failures stop: the next id in turn loads, and a close moves on from there
        s.Sdk.Settings.FailureRate = 0;
        Assert.True(s.Host.StepUntil(() => MobAdsNetwork.interstitial!.IsLoaded(), 5), "the interstitial never loaded");
        // How many failures came before the first success depends on timing, so the id in turn is
        // looked up and not assumed. If it is at position 2, the close moves on to (2 + 1) % 3 =
        // 0.
        var shown = Array.IndexOf([Unit(0), Unit(1), Unit(2)], MobAdsNetwork.interstitial!.AdUnitId);
        s.ShowAndClose();
        Assert.Equal(Unit((shown + 1) % 3), MobAdsNetwork.interstitial!.AdUnitId);
    }

    [Fact]
    public void No_interstitial_ids_load_nothing_and_say_so_once()
    {
        var s = new ServiceHost(ShellKit.Settings(interstitials: []));
        s.Initialize();
        Assert.Null(MobAdsNetwork.interstitial);
        Assert.Equal(1, s.Host.Log.Count("InterstitialIds is empty"));
        Assert.Empty(s.InterstitialLoads());
        s.Service.ShowInterstitial(); // nothing to show, nothing happens
        // The missing interstitial ids hold back only the interstitial; the banner and the
        // rewarded advert are still created.
        Assert.NotNull(MobAdsNetwork.bannerView);
        Assert.True(MobAdsNetwork.rewardedAd!.IsLoaded());
    }

    [Theory]
    [InlineData(null, false, true)]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    public void Consent_decides_the_mediation_flag_and_the_npa_extra_of_every_request(int? consentSet, bool flag, bool npa)
    {
        // The value is stored before the service starts, and null leaves the key out, so the first
        // row covers a player who has given no answer yet.
        var s = new ServiceHost(store: st => { if (consentSet is { } v) st.SetInt("ConsentSet", v); });
        s.Initialize();
        Assert.Equal(flag, s.Sdk.Mediation.GdprConsent);
        Assert.Equal(3, s.Sdk.Requests.Count);
        foreach (var (_, request) in s.Sdk.Requests)
        {
            Assert.Equal(["game"], request.Keywords);
            Assert.Equal(npa, request.Extras.TryGetValue("npa", out var v) && v == "1");
        }
        // the store is read anew for every request
        s.Host.Runtime.Store.SetInt("ConsentSet", consentSet == 1 ? 0 : 1);
        // The stored consent has just been flipped, so the npa extra must be present exactly where
        // it was absent before: with 1 stored at first, 0 now applies and npa appears.
        Assert.Equal(!npa, s.Service.CreateAdRequest().Extras.ContainsKey("npa"));
    }

    [Fact]
    public void Initialising_twice_before_completion_runs_both_completions_and_after_completion_returns_at_once()
    {
        var s = new ServiceHost();
        s.Service.InitializeAds();
        s.Service.InitializeAds();
        Assert.True(s.Host.StepUntil(() => s.Sdk.InitializeCompletions == 2 && s.Sdk.PendingEvents == 0, 5));
        Assert.Equal(2, s.InterstitialLoads().Count);
        // Loading leaves the counter alone, even twice; the turn moves on a close or a failed
        // load.
        Assert.Equal(0, s.Service.interstitialCounter);
        Assert.True(s.Sdk.PauseGameDuringFullScreen);
        s.Service.InitializeAds();
        s.Host.StepSeconds(1);
        // Still 2, so the third call came back without reaching the SDK.
        Assert.Equal(2, s.Sdk.InitializeCalls);
    }

    [Fact]
    public void Rewarded_calls_fail_when_not_ready_and_success_only_when_earned()
    {
        var s = new ServiceHost();
        int success = 0, fail = 0;
        void Success() => success++;
        void Fail() => fail++;

        s.Service.showBanner(); // before initialisation: nothing to show, nothing happens
        s.Service.ShowInterstitial();
        s.Service.ShowRewardedAd(Success, Fail);
        Assert.Equal((0, 1), (success, fail));
        Assert.Null(s.Service.failAction); // nothing is stored without an advert object

        s.Service.InitializeAds();
        Assert.True(s.Host.StepUntil(() => MobAdsNetwork.rewardedAd != null, 5));
        // Kept so that the very advert asked for too early can be checked after it has loaded.
        var asked = MobAdsNetwork.interstitial!;
        s.Service.ShowInterstitial(); // still loading: it is not shown, now or once it has loaded
        s.Service.ShowRewardedAd(Success, Fail); // still loading
        Assert.Equal((0, 2), (success, fail));
        Assert.Equal(1, s.Host.Log.Count("Rewarded ad is not ready yet"));

        Assert.True(s.Host.StepUntil(() => MobAdsNetwork.rewardedAd!.IsLoaded() && asked.IsLoaded(), 5));
        Assert.False(asked.IsShowing);
        var first = MobAdsNetwork.rewardedAd;
        s.Service.ShowRewardedAd(Success, Fail);
        Assert.Equal(0f, s.Host.Runtime.Clock.TimeScale); // the game is paused under the advert
        Assert.True(s.Host.StepUntil(() => first!.CloseButton != null, 6));
        // The reward is paid by the time the close button appears, and the close that follows must
        // not pay again or call fail.
        Assert.Equal((1, 2), (success, fail));
        s.Host.Tap(first!.CloseButton!.Object);
        s.Host.Step();
        Assert.Equal((1, 2), (success, fail));
        // Closing replaces the rewarded advert with a new object, so a reference held from before
        // goes stale.
        Assert.NotSame(first, MobAdsNetwork.rewardedAd);
        Assert.Equal(1f, s.Host.Runtime.Clock.TimeScale);
        foreach (var line in new[] { "RewardedAdLoaded event received", "RewardedAdOpening event received", "RewardedAdClosed event received" })
            Assert.Contains(line, s.Host.Log.ToString());
    }

    [Theory]
    [InlineData("com.tinkerphone.factory", LogLevel.Debug, "Package Name IS :com.tinkerphone.factory")]
    [InlineData("", LogLevel.Error, "Enter a valid package name in inspector view!")]
    public void The_service_names_its_package_when_it_starts(string package, LogLevel level, string line)
    {
        var settings = ShellKit.Settings();
        settings.PackageName = package;
        var s = new ServiceHost(settings);
        Assert.Contains(s.Host.Log.Entries, e => e.Level == level && e.Line == line);
    }

    [Theory]
    [InlineData("", "build-banner", "build-interstitial", "build-rewarded", "com.build.app")]
    [InlineData("{ BannerID: scene-banner, InterstitialIds: [scene-interstitial], PackageName: com.scene.app }",
        "scene-banner", "scene-interstitial", "build-rewarded", "com.scene.app")]
    [InlineData("{ RewardedVideoId: scene-rewarded }", "build-banner", "build-interstitial", "scene-rewarded", "com.build.app")]
    public void Values_set_on_the_scene_s_service_stand_and_the_build_fills_in_the_rest(string fields, string banner, string interstitial,
        string rewarded, string package)
    {
        var settings = ShellKit.Settings(interstitials: ["build-interstitial"]);
        settings.BannerID = "build-banner";
        settings.RewardedVideoId = "build-rewarded";
        settings.PackageName = "com.build.app";
        var path = Path.Combine(ShellKit.TempDir(), "service.yaml");
        // The fields go in as a YAML flow mapping after the behaviour's name; with none, the name
        // stands alone and the build settings supply all four values.
        File.WriteAllText(path, "objects:\n  - name: Camera\n    position: [0, 0, -10]\n    camera: { size: 3.2 }\n"
            + "  - name: MobAdsNetwork\n    behaviours:\n      - MobAdsNetwork" + (fields.Length > 0 ? ": " + fields : "") + "\n");
        var host = GameBoot.CreateHost(settings);
        host.LoadFile(path);
        host.Step();
        var service = MobAdsNetwork.instance!;
        service.InitializeAds();
        var sdk = AdsSdk.Of(host.Runtime)!;
        Assert.True(host.StepUntil(() => service.initialized && sdk.PendingEvents == 0, 5));

        // The list follows the order of the requests: interstitial, then banner, then rewarded.
        Assert.Equal([interstitial, banner, rewarded], sdk.Requests.Select(r => r.AdUnitId));
        Assert.Contains("Package Name IS :" + package, host.Log.ToString());
    }

    [Fact]
    public void Messages_of_the_advert_events_are_written_letter_for_letter()
    {
        var s = new ServiceHost();
        s.Initialize();
        s.Service.showBanner();
        s.ShowAndClose();
        // A set of whole lines makes Assert.Contains look for an exact match, where a search in
        // the log's text would accept a longer line.
        var lines = s.Host.Log.Entries.Select(e => e.Line).ToHashSet();
        foreach (var expected in new[] { "HandleAdLoaded event received", "HandleInterstitialLoaded event received",
                     "HandleInterstitialOpened event received", "HandleInterstitialClosed event received", "RewardedAdLoaded event received" })
            Assert.Contains(expected, lines);
    }
}

public class RewardedFailureTests
{
    [Fact]
    public void Pressing_an_advert_never_sends_the_child_out_of_the_game()
    {
        var outside = new RecordingPlatform();
        // With the parental gate off, a request to open an address or to quit would reach the
        // recording platform directly and not stop at the gate's question.
        var s = new ServiceHost(ShellKit.Settings(gate: false), platform: outside);
        s.Initialize();
        s.Service.showBanner();
        Assert.True(MobAdsNetwork.bannerView!.IsVisible);
        // Screen coordinates, unlike the taps below, which take positions in the scene.
        s.Host.PressScreen(new System.Numerics.Vector2(640, 20)); // on the banner strip
        s.Host.ReleaseScreen();

        s.Service.ShowInterstitial();
        foreach (var point in new[] { new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(0, -1.5f), new System.Numerics.Vector2(-4, 2) })
            s.Host.Tap(point); // the advert's words, its picture, its empty corner
        Assert.True(MobAdsNetwork.interstitial!.IsShowing, "a press on the advert closed it");

        Assert.Empty(outside.OpenedAddresses);
        Assert.False(outside.QuitRequested);
        Assert.Null(s.Host.Runtime.PendingSceneIndex);
    }

    [Fact]
    public void A_rewarded_advert_that_cannot_be_shown_calls_fail_and_a_fresh_one_loads()
    {
        var s = new ServiceHost();
        s.Initialize();
        int success = 0, fail = 0;
        s.Service.ShowInterstitial(); // a full-screen advert is up: the rewarded one cannot show over it
        var first = MobAdsNetwork.rewardedAd;
        s.Service.ShowRewardedAd(() => success++, () => fail++);
        // Two frames give the SDK time to report its refusal and the service time to call fail and
        // create the replacement.
        s.Host.Step(2);
        Assert.Equal((0, 1), (success, fail));
        Assert.Contains("RewardedAdFailedToShow event received with message: Another full-screen ad is showing", s.Host.Log.ToString());
        Assert.NotSame(first, MobAdsNetwork.rewardedAd);
    }
}
