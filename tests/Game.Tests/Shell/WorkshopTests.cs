/*
 * Runs the workshop scene from its loading cover onwards and works its panels through real taps.
 * Every test first creates a host and starts the scene; those about what lies behind the cover
 * step until the content root turns active, and most then clear the consent question and the rate
 * box too. Answers are checked both on screen and in the store, and adverts through the shared
 * MobAdsNetwork instance.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shell;

/// <summary>The developer scene's pieces: the loading cover, the consent panel, the rate box, the carousel, the advert test panel.</summary>
public class WorkshopTests
{

    /// <summary>
    /// The store callback runs before the scene starts, so the scene finds the records already
    /// there. One frame is then stepped, which means the loading bar has begun to grow when the
    /// host is returned.
    /// </summary>
    private static HeadlessHost Start(string? dataDir = null, Action<KeyValueStore>? store = null, int framesPerSecond = 60)
    {
        var host = GameBoot.CreateHost(ShellKit.Settings(), dataDir, fixedDeltaTime: 1f / framesPerSecond);
        store?.Invoke(host.Runtime.Store);
        GameBoot.StartAt(host.Runtime, GameScenes.Workshop);
        host.Step();
        return host;
    }

    /// <summary>Past the loading cover, the consent question and the rate box.</summary>
    private static HeadlessHost Ready()
    {
        // A stored consent answer keeps the consent box from coming up, which leaves only the rate
        // box to be closed below.
        var host = Start(store: s => s.SetInt("ConsentSet", 1));
        Assert.True(host.StepUntil(() => Content(host).ActiveSelf, 5));
        host.Step();
        ShellKit.Tap(host, "rateNo");
        return host;
    }

    /// <summary>
    /// Goes through the root objects directly, so the content can be read while it is still
    /// inactive behind the cover.
    /// </summary>
    private static SceneObject Content(HeadlessHost host)
    {
        foreach (var root in host.Runtime.Objects.Roots) if (root.Name == "workshopContent") return root;
        throw new InvalidOperationException("no workshopContent");
    }

    private static bool Enabled(HeadlessHost host, string name) => ShellKit.ButtonEnabled(host, name);

    private static float Alpha(HeadlessHost host, string name) => host.Find(name).Sprite!.Tint.A;

    /// <summary>
    /// Two frame rates show that growth follows elapsed time and not the number of frames: a frame
    /// adds about 0.017 units at 60 and 0.05 at 20.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    public void The_loading_cover_grows_one_unit_a_second_and_ends_on_the_first_width_past_the_limit(int framesPerSecond)
    {
        var host = Start(framesPerSecond: framesPerSecond);
        var bar = host.Find("loadingBar").Get<SizedSprite>()!;
        Assert.False(Content(host).ActiveSelf);
        Assert.True(host.Find("loadingCover").ActiveSelf);
        var w0 = bar.Size.X;
        host.StepSeconds(1);
        Assert.Equal(w0 + 1, bar.Size.X, 1);
        Assert.True(host.StepUntil(() => Content(host).ActiveSelf, 5));
        Assert.False(host.Runtime.TryFind("loadingCover", out _));
        var limit = host.Find("Loader").Get<LoadingScene>()!.fillingLimit;
        // The bar stops on the first frame that reaches the limit, so it may overshoot by one
        // frame's growth at most, 0.05 at 20 frames a second. The extra 1e-4 allows for float
        // rounding.
        Assert.InRange(bar.Size.X, limit, limit + host.FixedDeltaTime + 1e-4f);
        var last = bar.Size.X;
        host.Step(10);
        Assert.Equal(last, bar.Size.X);
    }

    [Fact]
    public void A_bar_already_past_the_limit_shows_the_content_on_the_first_frame()
    {
        var host = GameBoot.CreateHost(ShellKit.Settings());
        GameBoot.StartAt(host.Runtime, GameScenes.Workshop);
        var bar = host.Find("loadingBar").Get<SizedSprite>()!;
        var width = host.Find("Loader").Get<LoadingScene>()!.fillingLimit + 0.5f;
        // Set before any frame has run, so the first check already finds the bar past the limit.
        // The width must then stay as it is, neither grown nor cut back to the limit.
        bar.Size = new System.Numerics.Vector2(width, bar.Size.Y);
        host.Step();
        Assert.True(Content(host).ActiveSelf);
        Assert.False(host.Runtime.TryFind("loadingCover", out _));
        Assert.Equal(width, bar.Size.X);
    }

    /// <summary>
    /// Being answered depends on the key's presence and not on its value: a stored 0 is a refusal
    /// already given, and the panel must not ask again.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "declineBtn")]
    [InlineData(false, 1, "acceptBtn")]
    [InlineData(true, 0, null)]
    [InlineData(true, 1, null)]
    public void The_consent_panel_asks_only_until_answered_and_every_answer_starts_the_adverts(bool answered, int value, string? answer)
    {
        var host = Start(store: s => { if (answered) s.SetInt("ConsentSet", value); });
        Assert.True(host.StepUntil(() => Content(host).ActiveSelf, 5));
        host.Step();
        Assert.Equal(!answered, host.Runtime.TryFind("consentBox", out _));
        if (answer != null)
        {
            ShellKit.Tap(host, answer);
            Assert.True(host.Runtime.Store.HasKey("ConsentSet"));
            Assert.Equal(value, host.Runtime.Store.GetInt("ConsentSet"));
            Assert.False(host.Runtime.TryFind("consentBox", out _));
        }
        // The test never initialises the adverts itself; a stored answer or a tapped one has to
        // set that off.
        Assert.True(host.StepUntil(() => MobAdsNetwork.instance!.initialized, 3));
        // declining keeps the adverts, non-personalised
        Assert.Equal(value != 1, MobAdsNetwork.instance!.CreateAdRequest().Extras.ContainsKey("npa"));
    }

    [Fact]
    public void The_shield_opens_the_privacy_text_and_its_ok_closes_it()
    {
        var host = Ready();
        Assert.False(host.Runtime.TryFind("policyBox", out _));
        ShellKit.Tap(host, "privacyOpen");
        Assert.True(host.Find("policyBox").ActiveSelf);
        ShellKit.Tap(host, "policyOk");
        Assert.False(host.Runtime.TryFind("policyBox", out _));
    }

    /// <summary>
    /// rated0 says that "rated" is expected to read 0 afterwards: rateYes leaves 1 there, rateNo 0.
    /// </summary>
    [Theory]
    [InlineData("rateYes", false, false)]
    [InlineData("rateNo", true, true)]
    public void Either_rate_answer_closes_the_box_and_frees_the_next_button(string answer, bool rated0, bool nextShown)
    {
        var host = Start(store: s => s.SetInt("ConsentSet", 1));
        Assert.True(host.StepUntil(() => Content(host).ActiveSelf, 5));
        host.Step();
        var next = host.Find("rateNext");
        Assert.False(Enabled(host, "rateNext"));
        next.SetActive(false); // a stage whose next button is still hidden: only No brings it out
        ShellKit.Tap(host, answer);
        Assert.False(host.Runtime.TryFind("rateBox", out _));
        Assert.True(next.Get<MessageButton>()!.Enabled);
        Assert.Equal(nextShown, next.ActiveSelf);
        Assert.Equal(rated0 ? 0 : 1, host.Runtime.Store.GetInt("rated"));
    }

    [Fact]
    public void The_carousel_pages_through_four_cards_and_locks_each_end()
    {
        var host = Ready();
        var objs = host.Find("Objs");
        var sel = host.Find("Carousel").Get<Sel>()!;
        Assert.False(Enabled(host, "BackBtn"));
        Assert.Equal(0.4f, Alpha(host, "BackBtn"), 3);

        // The tap runs only 0.15 s and a slide takes 0.5 s, so the checks right after a tap see
        // the strip moving. The 0.6 s that follows outlasts the slide.
        ShellKit.Tap(host, "NextBtn");
        // Back is usable at once, while the strip still moves
        Assert.True(Enabled(host, "BackBtn"));
        Assert.Equal(1f, Alpha(host, "BackBtn"));
        Assert.False(Enabled(host, "NextBtn"));
        host.StepSeconds(0.6f);
        Assert.Equal(10.2f, objs.Position.Y, 2);
        Assert.True(Enabled(host, "NextBtn"));

        ShellKit.Tap(host, "NextBtn");
        host.StepSeconds(0.6f);
        ShellKit.Tap(host, "NextBtn");
        // The two counters mirror each other: each Next adds one to the first and takes one from
        // the second, and Back undoes both.
        Assert.Equal((3, -3), (sel.F1Counter, sel.F2Counter));
        // On the last page Next locks at once and stays locked after the slide, while Back returns
        // only when the strip has stopped.
        Assert.False(Enabled(host, "NextBtn"));
        Assert.Equal(0.4f, Alpha(host, "NextBtn"), 3);
        Assert.False(Enabled(host, "BackBtn"), "Back waits for the slide to end");
        host.StepSeconds(0.6f);
        Assert.False(Enabled(host, "NextBtn"));
        Assert.True(Enabled(host, "BackBtn"));
        // Three pages of 10 units above the starting 0.2.
        Assert.Equal(30.2f, objs.Position.Y, 2);
        Assert.True(host.Find("card4").ActiveInHierarchy);

        for (var i = 0; i < 3; i++) { ShellKit.Tap(host, "BackBtn"); host.StepSeconds(0.6f); }
        Assert.Equal((0, 0), (sel.F1Counter, sel.F2Counter));
        Assert.False(Enabled(host, "BackBtn"));
        Assert.Equal(0.4f, Alpha(host, "BackBtn"), 3);
        Assert.True(Enabled(host, "NextBtn"), "back on the first page, Next leads on again");
        Assert.Equal(1f, Alpha(host, "NextBtn"));
        Assert.Equal(0.2f, objs.Position.Y, 2);
    }

    [Fact]
    public void Back_pressed_mid_slide_goes_back_from_where_the_strip_is()
    {
        var host = Ready();
        var objs = host.Find("Objs");
        ShellKit.Tap(host, "NextBtn");
        // Together with the tap's own 0.15 s this is still well inside the 0.5 s slide, so Back is
        // pressed while the strip is between pages.
        host.Step(3);
        var y = objs.Position.Y;
        ShellKit.Tap(host, "BackBtn");
        host.StepSeconds(0.7f);
        // Back counts its distance from where the strip is when pressed, not from a page's resting
        // place, so a slide begun midway does not come to rest on the first page's 0.2.
        Assert.NotEqual(0.2f, objs.Position.Y, 2);
        Assert.True(objs.Position.Y < y, "the strip did not go back down");
    }

    [Fact]
    public void The_advert_test_panel_counts_rewarded_results()
    {
        var host = Ready();
        var failCount = host.Find("failCOunt").Get<TextMesh>()!;
        var successCount = host.Find("successCount").Get<TextMesh>()!;
        Assert.True(host.StepUntil(() => MobAdsNetwork.rewardedAd?.IsLoaded() == true, 5));
        ShellKit.Tap(host, "adsRewarded");
        var ad = MobAdsNetwork.rewardedAd!;
        Assert.True(host.StepUntil(() => ad.CloseButton != null, 6));
        host.Tap(ad.CloseButton!.Object);
        // Closing the advert after its close button has appeared counts as one success, and the
        // count is there without another frame being stepped.
        Assert.Equal(("1", "0"), (successCount.Text, failCount.Text));
        // Has to follow the close directly: given time, the next advert would load and be shown
        // instead of adding a failure.
        ShellKit.Tap(host, "adsRewarded"); // the next one is still loading
        Assert.Equal(("1", "1"), (successCount.Text, failCount.Text));
        // Initialising again also sets both counts back to zero.
        ShellKit.Tap(host, "adsInit");
        Assert.Equal(("0", "0"), (successCount.Text, failCount.Text));
        ShellKit.Tap(host, "adsBanner");
        Assert.True(host.StepUntil(() => MobAdsNetwork.bannerView!.IsVisible, 2));
        ShellKit.Tap(host, "adsHide");
        Assert.False(MobAdsNetwork.bannerView!.IsVisible);
    }

    [Fact]
    public void A_selection_card_loads_the_colour_stage_whatever_its_number()
    {
        var host = Ready();
        // Three pages on, the fourth card is in place to be tapped; each slide has to end before
        // Next answers again.
        for (var page = 1; page <= 3; page++) { ShellKit.Tap(host, "NextBtn"); host.StepSeconds(0.6f); }
        Assert.Equal(4, host.Find("pick4").Get<MessageButton>()!.ObjectNumber); // the last card: neither 2 nor 1 short of it
        host.Tap("pick4");
        // Stops as soon as a scene is requested, so the wanted index is read while it is still
        // pending.
        Assert.True(host.StepUntil(() => host.Runtime.PendingSceneIndex != null, 1), "the card loaded nothing");
        Assert.Equal(GameScenes.Color, host.Runtime.PendingSceneIndex);
    }
}
