using System.Globalization;
using Tinkerphone.Engine;
using Tinkerphone.Game.Access;

namespace Tinkerphone.Game;

/// <summary>
/// The grown-ups' corner of the menu. Its small quiet button asks the parental gate first; once a grown-up has
/// answered, the panel slides in over the menu (which stays locked until it closes) with the music and effects
/// sliders (the effects slider plays a sample as it moves), mute and full screen, the advert consent in plain
/// words with a button that withdraws or gives it, calm mode, the idle hint and its wait, a play-time page (a
/// daily limit of off, 10, 15, 20, 30 or 45 minutes, what has been played today, and "Wake up" once the
/// factory sleeps) and an about page.
/// Every change takes effect at once through the runtime's <see cref="Preferences"/>, which the front end keeps.
/// Withdrawing consent asks "Withdraw consent?" first (Yes or No); Yes forgets the accepted policy, so the consent
/// panel shows again at the next launch, and marks adverts as not personalised, which the very next advert
/// request reads. Giving it again needs no question.
/// </summary>
[LooksUp("Play", "privacybtn", "grownUpsBtn", "cornerMusic", "cornerEffects", "cornerMute", "cornerFull", "cornerCalm",
    "cornerHints", "cornerWait", "cornerConsentState", "cornerConsentWords", "cornerAboutWhere", "cornerVersion",
    "cornerPlayOff", "cornerPlay10", "cornerPlay15", "cornerPlay20", "cornerPlay30", "cornerPlay45", "cornerPlayStatus",
    "cornerLanguageDesktop", "cornerLanguageDesktopWords", "cornerLang1", "cornerLang1Words", "cornerLang9", "cornerLang9Words",
    "cornerCarry", "cornerSwitch", "cornerPace")]
public sealed class GrownUpsCorner : Behaviour
{
    /// <summary>Where the panel rests while closed (wholly out of view) and where it stands open.</summary>
    public float parkedX = 14f;
    /// <summary>Seconds between two samples of the effects slider.</summary>
    public float sampleEvery = 0.15f;
    /// <summary>Seconds of hint wait each press of − or + takes off or adds.</summary>
    public float waitStep = 1f;
    /// <summary>The page of controls, the play-time page, the ways-to-play page and the about page; one shows at a time.</summary>
    public SceneObject? settingsPage;
    public SceneObject? playTimePage;
    public SceneObject? waysPage;
    public SceneObject? aboutPage;
    /// <summary>The languages: the desktop's, or one chosen here (remembered, and stronger than the desktop's).</summary>
    public SceneObject? languagePage;
    /// <summary>The "Withdraw consent?" question over the panel, with its Yes and No.</summary>
    public SceneObject? withdrawQuestion;
    /// <summary>"Wake up" on the play-time page, shown while the factory sleeps.</summary>
    public SceneObject? wakeButton;

    private const string Hint = "Grown-ups: type the number\nto open the settings.";

    /// <summary>The daily play times the play-time page offers, in minutes (0 is no limit).</summary>
    public static readonly int[] PlayTimeChoices = [0, 10, 15, 20, 30, 45];

    /// <summary>The one-button paces − and + step through, in seconds.</summary>
    public static readonly float[] SwitchPaces = [0.8f, 1f, 1.5f, 2f, 2.5f, 3f, 4f, 5f];
    // The choice buttons, in the order of PlayTimeChoices.
    private static readonly string[] PlayTimeButtons = ["cornerPlayOff", "cornerPlay10", "cornerPlay15", "cornerPlay20", "cornerPlay30", "cornerPlay45"];

    private bool _open;
    private bool _playWasEnabled;
    private bool _privacyWasEnabled;
    private bool _exitWasAllowed;
    private double _lastSample = double.NegativeInfinity;

    /// <summary>Whether the panel is open (or opening).</summary>
    public bool IsOpen => _open;

    private Preferences Prefs => Runtime.Preferences;

    protected override void OnStarted()
    {
        var p = Object.LocalPosition;
        Object.LocalPosition = p with { X = parkedX };
        Prefs.Changed += Refresh;
        PlayClock.Of(Runtime).Changed += Refresh;
    }

    protected override void OnDestroyed()
    {
        Prefs.Changed -= Refresh;
        PlayClock.Of(Runtime).Changed -= Refresh;
    }

    // ---- opening and closing ---------------------------------------------------------------------

    /// <summary>The grown-ups' button: the gate first, then the panel.</summary>
    public void OpenCorner()
    {
        if (_open) return;
        ParentalGate.Ask(Runtime, Hint, Show);
    }

    private void Show()
    {
        if (_open || Object.IsDestroyed) return;
        _open = true;
        _playWasEnabled = Buttons.IsEnabled(Find("Play"));
        _privacyWasEnabled = Buttons.IsEnabled(Find("privacybtn"));
        _exitWasAllowed = ExitDialog.exitcheck;
        Buttons.SetEnabled(Find("Play"), false);
        Buttons.SetEnabled(Find("privacybtn"), false);
        Buttons.SetEnabled(Find("grownUpsBtn"), false);
        ExitDialog.exitcheck = false;
        Required(withdrawQuestion, nameof(withdrawQuestion)).SetActive(false);
        Page(CornerPage.Settings);
        Tweens.MoveTo(Object, new TweenSpec { X = 0, Time = 0.35f, Ease = Ease.easeOutBack, IsLocal = true });
        Log.Info("grown-ups' corner: open");
    }

    /// <summary>The panel's close button: back to the menu as it was.</summary>
    public void CloseCorner()
    {
        if (!_open) return;
        _open = false;
        Required(withdrawQuestion, nameof(withdrawQuestion)).SetActive(false);
        Tweens.MoveTo(Object, new TweenSpec { X = parkedX, Time = 0.3f, Ease = Ease.easeInQuad, IsLocal = true });
        Buttons.SetEnabled(Find("Play"), _playWasEnabled);
        Buttons.SetEnabled(Find("privacybtn"), _privacyWasEnabled);
        Buttons.SetEnabled(Find("grownUpsBtn"), true);
        // the back key works again as it did before the corner opened (withdrawing consent does not take it away)
        ExitDialog.exitcheck = _exitWasAllowed;
        Log.Info("grown-ups' corner: closed");
    }

    public void ShowAbout() => Page(CornerPage.About);

    public void ShowSettings() => Page(CornerPage.Settings);

    public void ShowPlayTime() => Page(CornerPage.PlayTime);

    public void ShowLanguages() => Page(CornerPage.Languages);

    public void ShowWays() => Page(CornerPage.Ways);

    private enum CornerPage { Settings, PlayTime, Ways, About, Languages }

    private void Page(CornerPage page)
    {
        Required(settingsPage, nameof(settingsPage)).SetActive(page == CornerPage.Settings);
        Required(playTimePage, nameof(playTimePage)).SetActive(page == CornerPage.PlayTime);
        Required(waysPage, nameof(waysPage)).SetActive(page == CornerPage.Ways);
        Required(aboutPage, nameof(aboutPage)).SetActive(page == CornerPage.About);
        Required(languagePage, nameof(languagePage)).SetActive(page == CornerPage.Languages);
        Refresh();
    }

    private SceneObject Required(SceneObject? obj, string field) =>
        obj ?? throw new MissingObjectException($"{field} of GrownUpsCorner on \"{Object.Name}\"");

    // ---- the controls ----------------------------------------------------------------------------

    public void SetMusic(float value) => Prefs.MusicVolume = value;

    public void SetEffects(float value)
    {
        Prefs.EffectsVolume = value;
        if (Runtime.Clock.RealTime - _lastSample >= sampleEvery) Sample();
    }

    /// <summary>The effects slider let go: one last sample at the chosen level.</summary>
    public void EffectsLetGo(float value)
    {
        Prefs.EffectsVolume = value;
        Sample();
    }

    // The corner's own sound, at the effects' level just chosen.
    private void Sample()
    {
        _lastSample = Runtime.Clock.RealTime;
        Object.Sound?.PlayOneShot(Object.Sound.Clip);
    }

    public void ToggleMute() => Prefs.Muted = !Prefs.Muted;

    public void ToggleFullScreen() => Prefs.FullScreen = !Prefs.FullScreen;

    public void ToggleCalm() => Prefs.CalmMode = !Prefs.CalmMode;

    public void ToggleHints() => Prefs.IdleHints = !Prefs.IdleHints;

    public void WaitShorter() => Prefs.IdleHintSeconds -= waitStep;

    public void WaitLonger() => Prefs.IdleHintSeconds += waitStep;

    /// <summary>A play-time choice: its number is the minutes a day.</summary>
    public void SetPlayTime(int minutes)
    {
        Prefs.PlayMinutes = minutes;
        Log.Info($"grown-ups' corner: play time {minutes} minutes a day");
    }

    /// <summary>The play-time choice "Off": no daily limit.</summary>
    public void PlayTimeOff()
    {
        Prefs.PlayMinutes = 0;
        Log.Info("grown-ups' corner: no play-time limit");
    }

    public void ToggleCarry()
    {
        Prefs.TapToCarry = !Prefs.TapToCarry;
        Log.Info($"grown-ups' corner: tap to carry {(Prefs.TapToCarry ? "on" : "off")}");
    }

    public void ToggleSwitch()
    {
        Prefs.OneSwitch = !Prefs.OneSwitch;
        Log.Info($"grown-ups' corner: one button {(Prefs.OneSwitch ? "on" : "off")}");
    }

    /// <summary>− : the one-button focus rests a shorter while on each thing (the next pace down).</summary>
    public void SwitchFaster()
    {
        var pace = SwitchPaces[0];
        foreach (var p in SwitchPaces) if (p < Prefs.SwitchSeconds - 0.01f) pace = p;
        Prefs.SwitchSeconds = pace;
    }

    /// <summary>+ : the one-button focus rests a longer while on each thing (the next pace up).</summary>
    public void SwitchSlower()
    {
        var pace = SwitchPaces[^1];
        for (var i = SwitchPaces.Length - 1; i >= 0; i--) if (SwitchPaces[i] > Prefs.SwitchSeconds + 0.01f) pace = SwitchPaces[i];
        Prefs.SwitchSeconds = pace;
    }

    /// <summary>"Wake up": the sleeping factory plays again, with a whole new play time.</summary>
    public void WakeUp() => PlayClock.Of(Runtime).Wake();

    /// <summary>A language button: its number is the language's place among the catalogues (1 is English).</summary>
    public void SetLanguage(int number)
    {
        var languages = Runtime.Words.Available;
        if (number < 1 || number > languages.Count) return;
        Prefs.Language = languages[number - 1];
        Log.Info($"grown-ups' corner: the texts in {Prefs.Language}, whatever the desktop's language");
    }

    /// <summary>"Like the desktop": the texts follow the desktop's language again.</summary>
    public void LanguageOfDesktop()
    {
        Prefs.Language = "";
        Log.Info("grown-ups' corner: the texts follow the desktop's language");
    }

    /// <summary>The consent button: withdrawing asks first; giving consent again is done at once.</summary>
    public void ToggleConsent()
    {
        var store = Runtime.Store;
        if (ConsentGiven(store))
        {
            Required(withdrawQuestion, nameof(withdrawQuestion)).SetActive(true);
            return;
        }
        store.SetInt("PolicyOff", 100);
        store.SetInt("ConsentSet", 1);
        Log.Info("grown-ups' corner: consent given; adverts may be personalised");
        Refresh();
    }

    /// <summary>"Withdraw consent?" answered Yes.</summary>
    public void WithdrawConsent()
    {
        Required(withdrawQuestion, nameof(withdrawQuestion)).SetActive(false);
        var store = Runtime.Store;
        if (!ConsentGiven(store)) return;
        store.SetInt("ConsentSet", 0);
        store.DeleteKey("PolicyOff");
        Log.Info("grown-ups' corner: consent withdrawn; adverts are not personalised, and the consent panel shows at the next launch");
        Refresh();
    }

    /// <summary>"Withdraw consent?" answered No: nothing changes.</summary>
    public void KeepConsent() => Required(withdrawQuestion, nameof(withdrawQuestion)).SetActive(false);

    private static bool ConsentGiven(KeyValueStore store) => store.GetInt("PolicyOff") == 100 && store.GetInt("ConsentSet") == 1;

    // ---- what the panel shows ----------------------------------------------------------------------

    // Texts are set only here, when something changed, never per frame.
    private void Refresh()
    {
        if (!_open || Object.IsDestroyed) return;
        if (aboutPage is { ActiveSelf: true }) { RefreshAbout(); return; }
        if (waysPage is { ActiveSelf: true }) { RefreshWays(); return; }
        if (playTimePage is { ActiveSelf: true }) { RefreshPlayTime(); return; }
        if (languagePage is { ActiveSelf: true }) { RefreshLanguages(); return; }
        Find<Slider>("cornerMusic").Show(Prefs.MusicVolume);
        Find<Slider>("cornerEffects").Show(Prefs.EffectsVolume);
        Tick("cornerMute", Prefs.Muted);
        Tick("cornerFull", Prefs.FullScreen);
        Tick("cornerCalm", Prefs.CalmMode);
        Tick("cornerHints", Prefs.IdleHints);
        var words = Runtime.Words;
        Words.Show(Find<TextMesh>("cornerWait"), words.Format("{0} s", Prefs.IdleHintSeconds.ToString("0", CultureInfo.InvariantCulture)));
        var store = Runtime.Store;
        // two short lines, so the words stay inside the panel's frame at every window size
        var state = !store.HasKey("ConsentSet") ? "Adverts: not asked yet.\nAdverts are not personalised."
            : ConsentGiven(store) ? "Adverts: you agreed.\nAdverts may be personalised."
            : "Adverts: not agreed.\nAdverts are not personalised.";
        Find<TextMesh>("cornerConsentState").Source = state;
        Find<TextMesh>("cornerConsentWords").Source = ConsentGiven(store) ? "Withdraw consent" : "Give consent";
    }

    private void RefreshPlayTime()
    {
        var limit = Prefs.PlayMinutes;
        for (var i = 0; i < PlayTimeChoices.Length; i++)
            Find<Sprite>(PlayTimeButtons[i]).SetSprite(PlayTimeChoices[i] == limit ? "plate_rect_green" : "plate_rect_blue");
        var clock = PlayClock.Of(Runtime);
        var played = (clock.SecondsToday / 60).ToString(CultureInfo.InvariantCulture);
        var words = Runtime.Words;
        Words.Show(Find<TextMesh>("cornerPlayStatus"), clock.TimeUp
            ? words.Get("Time is up: the factory sleeps until you wake it,\ntomorrow, or after an hour's break.")
            : limit == 0 ? words.Format("No limit. Played today: {0} min.", played)
            : words.Format("Played today: {0} of {1} min.\nThen the stage in play ends and the factory sleeps.", played, limit.ToString(CultureInfo.InvariantCulture)));
        Required(wakeButton, nameof(wakeButton)).SetActive(clock.TimeUp);
    }

    /// <summary>How many language buttons the page has (cornerLang1 … cornerLang9); a catalogue past them needs one more.</summary>
    public const int LanguageButtons = 9;

    // Each language by its own name, so a grown-up finds theirs whatever the texts are in now; the chosen one green.
    private void RefreshLanguages()
    {
        var words = Runtime.Words;
        var chosen = Prefs.Language;
        Words.Show(Find<TextMesh>("cornerLanguageDesktopWords"), words.Format("Like the desktop: {0}", words.NativeName(Runtime.DesktopLanguage)));
        Find<Sprite>("cornerLanguageDesktop").SetSprite(chosen.Length == 0 ? "plate_rect_green" : "plate_rect_blue");
        var languages = words.Available;
        for (var i = 1; i <= LanguageButtons; i++)
        {
            var button = Find("cornerLang" + i.ToString(CultureInfo.InvariantCulture));
            button.SetActive(i <= languages.Count);
            if (i > languages.Count) continue;
            var language = languages[i - 1];
            Words.Show(Find<TextMesh>(button.Name + "Words"), words.NativeName(language));
            Find<Sprite>(button.Name).SetSprite(language == chosen ? "plate_rect_green" : "plate_rect_blue");
        }
        if (languages.Count > LanguageButtons) Log.Warning($"grown-ups' corner: {languages.Count} languages but {LanguageButtons} buttons; the last are not offered");
    }

    private void RefreshWays()
    {
        Tick("cornerCarry", Prefs.TapToCarry);
        Tick("cornerSwitch", Prefs.OneSwitch);
        Words.Show(Find<TextMesh>("cornerPace"), Runtime.Words.Format("{0} s", Prefs.SwitchSeconds.ToString("0.#", CultureInfo.InvariantCulture)));
    }

    private void RefreshAbout()
    {
        var info = Runtime.GetService<GrownUpsInfo>() ?? new GrownUpsInfo();
        var words = Runtime.Words;
        Words.Show(Find<TextMesh>("cornerVersion"), words.Format("Tinkerphone {0}", info.Version));
        // a real folder is shown as it is; the headless runs' "(none …)" are words, and translated
        Words.Show(Find<TextMesh>("cornerAboutWhere"), words.Format("Settings: {0}\nStore (consent): {1}\nPicture cache: {2}",
            words.Get(info.SettingsFile), words.Get(info.DataFolder), words.Get(info.CacheFolder)));
    }

    private void Tick(string name, bool on) => Find<Sprite>(name).SetSprite(on ? "tick_on" : "tick_off");
}
