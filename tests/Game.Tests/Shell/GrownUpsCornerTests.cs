/*
 * Plays the menu's grown-ups' corner by pointer on a headless host and checks what its controls
 * change: the audio device, the preferences, the consent keys in the store and the advert
 * requests. Most tests begin with Menu, which makes sure a consent choice is stored, and Open,
 * which answers the gate; only then can Press and Slide reach the corner's controls. Tests that
 * span launches give several hosts the same data directory, and the consent tests flush the store
 * before the next host is made.
 */
using System.Globalization;
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shell;

/// <summary>The grown-ups' corner of the menu, played through the pointer as a grown-up would.</summary>
public class GrownUpsCornerTests
{
    // A later launch: the policy was accepted, so the menu is open.
    private static HeadlessHost Menu(string dir, Preferences? prefs = null)
    {
        // This first host only fills the store in dir; the host under test is created afterwards,
        // so it starts with the choice already made.
        var setup = GameBoot.CreateHost(dataDir: dir);
        // A choice already stored is kept. After a "No thanks" the key is there, and writing
        // ConsentSet 1 over that answer would make the corner say that the adverts were agreed to.
        if (!setup.Runtime.Store.HasKey("PolicyOff")) { setup.Runtime.Store.SetInt("PolicyOff", 100); setup.Runtime.Store.SetInt("ConsentSet", 1); }
        var host = GameBoot.CreateHost(ShellKit.Settings(gate: true), dataDir: dir, preferences: prefs);
        GameBoot.StartAt(host.Runtime, GameScenes.Menu);
        ShellKit.UntilMenuShown(host);
        return host;
    }

    // A tap, then time for the button to finish its press (a second tap before that is not taken).
    private static void Press(HeadlessHost host, string name)
    {
        host.Tap(name);
        host.StepSeconds(0.45f);
    }

    private static GrownUpsCorner Corner(HeadlessHost host) => host.Find("grownUpsCorner").Get<GrownUpsCorner>()!;

    /// <summary>The gear, and the gate answered as a grown-up would: the corner opens.</summary>
    internal static void Open(HeadlessHost host)
    {
        // Types the gate's own answer, one key per digit and no confirming key: 47 taps digit4,
        // then digit7. The last wait gives the panel time to slide in from its parked place;
        // callers rely on it being at X 0 on return.
        ShellKit.Tap(host, "grownUpsBtn");
        var gate = Assert.IsType<ParentalGate>(host.Runtime.Platform);
        Assert.True(gate.IsShown, "the corner asks the gate first");
        foreach (var d in gate.Answer.ToString(CultureInfo.InvariantCulture)) host.Tap($"ParentalGate_digit{d}");
        host.StepSeconds(0.6f);
    }

    // Drags a slider's knob to a share of its track (0 the left end, 1 the right).
    private static void Slide(HeadlessHost host, string slider, float to)
    {
        var track = host.Find(slider);
        var half = track.Get<Slider>()!.halfLength;
        var knob = host.Find(slider + "Knob").Position;
        // The track's position is its middle, so the share is spread over both halves. With a half
        // length of 1.4, a share of 0.25 gives -1.4 + 0.7 = -0.7, left of the middle.
        var target = track.Position + new Vector3(-half + 2 * half * to, 0, 0);
        // The drag has to start on the knob where it now stands, which need not be an end of the
        // track.
        host.Drag(new Vector2(knob.X, knob.Y), new Vector2(target.X, target.Y), frames: 12);
    }

    [Fact]
    public void The_corner_opens_only_after_the_gate_and_cancel_leaves_the_menu_as_it_was()
    {
        var host = Menu(ShellKit.TempDir());
        ShellKit.Tap(host, "grownUpsBtn");
        var gate = Assert.IsType<ParentalGate>(host.Runtime.Platform);
        Assert.True(gate.IsShown);
        host.Tap("ParentalGate_cancel");
        host.StepSeconds(0.5f);
        Assert.False(Corner(host).IsOpen);
        Assert.True(host.Find("grownUpsCorner").Position.X > 9, "the panel stays parked out of view");

        Open(host);
        Assert.True(Corner(host).IsOpen);
        Assert.Equal(0, host.Find("grownUpsCorner").Position.X, 2);
        // the menu behind is locked while the corner is open
        ShellKit.Tap(host, "Play");
        // Both are checked because a scene change is first pending and only later becomes the
        // current scene; the index alone would miss a change already asked for.
        Assert.Equal(GameScenes.Menu, host.Runtime.SceneIndex);
        Assert.Null(host.Runtime.PendingSceneIndex);

        Press(host, "cornerClose");
        host.StepSeconds(0.5f);
        Assert.False(Corner(host).IsOpen);
        ShellKit.Tap(host, "Play");
        // Accepts the change at either moment, still pending or already made.
        Assert.Equal(GameScenes.Mixing, host.Runtime.PendingSceneIndex ?? host.Runtime.SceneIndex);
    }

    [Fact]
    public void The_sliders_set_what_the_audio_device_plays_and_the_choice_outlives_the_run()
    {
        var dir = ShellKit.TempDir();
        var prefs = new Preferences();
        var host = Menu(dir, prefs);
        var device = Assert.IsType<SilentAudioDevice>(host.Runtime.Audio);
        Open(host);

        Slide(host, "cornerMusic", 0.25f);
        // The slider is set by a drag to a point, not by a number, so a small difference is
        // allowed.
        Assert.Equal(0.25, device.MusicVolume, 0.02);
        Slide(host, "cornerEffects", 0.5f);
        Assert.Equal(0.5, device.EffectsVolume, 0.02);
        Press(host, "cornerMute");
        Assert.Equal(0f, device.MusicVolume);
        Assert.Equal(0f, device.EffectsVolume);
        Press(host, "cornerMute");
        Assert.False(prefs.Muted);
        Press(host, "cornerCalm");
        Assert.True(prefs.CalmMode);
        // Calm mode lowers what the device plays through a scale and leaves the chosen volume
        // alone, so the expected value is the product of the two.
        Assert.Equal(prefs.MusicVolume * Preferences.CalmMusicScale, device.MusicVolume, 0.001);
        Press(host, "cornerLonger");
        Press(host, "cornerLonger");
        // Two presses have to land on exactly 7 s, counted from the wait that new Preferences
        // begin with; the label must follow the stored number.
        Assert.Equal(7f, prefs.IdleHintSeconds);
        Assert.Equal("7 s", host.Find("cornerWait").Get<TextMesh>()!.Text);
        Press(host, "cornerHints");
        Assert.False(prefs.IdleHints);

        // a new run given the same choices (the desktop keeps them in its settings file) shows them on the sliders
        var again = Menu(dir, new Preferences { MusicVolume = prefs.MusicVolume, EffectsVolume = prefs.EffectsVolume });
        Open(again);
        Assert.Equal(prefs.MusicVolume, again.Find("cornerMusic").Get<Slider>()!.Value, 2);
        var knob = again.Find("cornerMusicKnob").LocalPosition.X;
        // The same mapping as in Slide, with the half length 1.4 written out: a volume of 0.25
        // puts the knob at -0.7. This shows that the picture was placed from the stored volume,
        // not only the slider's value.
        Assert.Equal(-1.4f + 2.8f * prefs.MusicVolume, knob, 2);
    }

    [Fact]
    public void Withdrawing_consent_makes_requests_non_personalised_at_once_and_the_next_launch_asks_again()
    {
        var dir = ShellKit.TempDir();
        var host = Menu(dir);
        Open(host);
        Assert.Equal("Adverts: you agreed.\nAdverts may be personalised.", host.Find("cornerConsentState").Get<TextMesh>()!.Text);

        // one tap only asks; No keeps everything as it was
        Press(host, "cornerConsent");
        Assert.True(host.Runtime.TryFind("cornerWithdraw", out _), "withdrawing asks first");
        Press(host, "cornerCalm"); // behind the question: not reached
        Assert.False(host.Runtime.Preferences.CalmMode);
        Press(host, "cornerWithdrawNo");
        Assert.False(host.Runtime.TryFind("cornerWithdraw", out _));
        // Both keys must keep their values after No, since the consent is held in the pair.
        Assert.Equal(1, host.Runtime.Store.GetInt("ConsentSet"));
        Assert.Equal(100, host.Runtime.Store.GetInt("PolicyOff"));
        Assert.Equal("Withdraw consent", host.Find("cornerConsentWords").Get<TextMesh>()!.Text);

        Press(host, "cornerConsent");
        Press(host, "cornerWithdrawYes");
        Assert.False(host.Runtime.TryFind("cornerWithdraw", out _));
        Assert.Equal("Give consent", host.Find("cornerConsentWords").Get<TextMesh>()!.Text);
        Assert.Equal("Adverts: not agreed.\nAdverts are not personalised.", host.Find("cornerConsentState").Get<TextMesh>()!.Text);
        // Asked for in the same run, with no new launch between, so the withdrawal must already
        // count for the next request.
        Assert.True(MobAdsNetwork.instance!.CreateAdRequest().Extras.TryGetValue("npa", out var npa) && npa == "1");
        host.Runtime.Store.Flush();

        // ShellKit.Menu is used here, not this class's Menu: withdrawing removes PolicyOff, and
        // the local helper would see the key missing and store the consent again.
        var next = ShellKit.Menu(dataDir: dir);
        next.StepSeconds(3);
        Assert.True(next.Find("startBtn").ActiveInHierarchy, "the consent panel shows again at the next launch");
        Assert.False(next.Find("Play").Get<MessageButton>()!.Enabled);

        // and giving consent again from the corner of a later run brings the personalised adverts back
        ShellKit.Tap(next, "startBtn");
        // The extra has to be gone altogether; a different value under the same key would fail
        // too.
        Assert.False(MobAdsNetwork.instance!.CreateAdRequest().Extras.ContainsKey("npa"));
    }

    [Fact]
    public void After_withdrawing_consent_in_the_corner_the_back_key_still_opens_the_exit_dialog()
    {
        var host = Menu(ShellKit.TempDir());
        Open(host);
        Press(host, "cornerConsent");
        Press(host, "cornerWithdrawYes");
        // The stored choice is gone while the menu that was opened with it is still up. The checks
        // below hold that this open menu keeps its back key and its Play button.
        Assert.False(host.Runtime.Store.HasKey("PolicyOff"));
        Press(host, "cornerClose");
        host.StepSeconds(0.5f);

        host.Back();
        host.StepSeconds(0.5f);
        // The dialog's place tells whether it is open: the origin when shown, X 10 when parked.
        Assert.Equal(Vector3.Zero, host.Find("ExitDialog").Position);
        Assert.False(ShellKit.ButtonEnabled(host, "Play"));
        Press(host, "exitNo");
        host.StepSeconds(0.5f);
        Assert.Equal(10, host.Find("ExitDialog").Position.X, 3);
        Assert.True(ShellKit.ButtonEnabled(host, "Play"));

        // the menu reached again in the same run asks for consent again, and until then the back key rests
        ShellKit.Tap(host, "Play");
        host.StepSeconds(0.5f);
        Assert.Equal(GameScenes.Mixing, host.Runtime.SceneIndex);
        // The same host and store are used again, now without PolicyOff, so the menu starts as on
        // a first launch.
        GameBoot.StartAt(host.Runtime, GameScenes.Menu);
        host.StepSeconds(3);
        Assert.True(host.Find("startBtn").ActiveInHierarchy);
        host.Back();
        host.StepSeconds(0.5f);
        Assert.Equal(10, host.Find("ExitDialog").Position.X, 3);
    }

    [Fact]
    public void A_no_thanks_shows_in_the_corner_and_the_corner_can_turn_it_into_consent()
    {
        var dir = ShellKit.TempDir();
        // Starts with an empty directory and without the local Menu, so that the consent panel
        // comes up and can be declined.
        var first = ShellKit.Menu(dataDir: dir);
        ShellKit.Tap(first, "declineBtn");
        first.Runtime.Store.Flush();

        var host = Menu(dir);
        Open(host);
        Assert.Equal("Adverts: not agreed.\nAdverts are not personalised.", host.Find("cornerConsentState").Get<TextMesh>()!.Text);
        Press(host, "cornerConsent");
        Assert.Equal("Adverts: you agreed.\nAdverts may be personalised.", host.Find("cornerConsentState").Get<TextMesh>()!.Text);
        Assert.False(MobAdsNetwork.instance!.CreateAdRequest().Extras.ContainsKey("npa"));
    }
}
