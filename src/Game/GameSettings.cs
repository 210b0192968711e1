namespace Tinkerphone.Game;

/// <summary>
/// The game's build settings: advert unit ids, the package name, the privacy-policy address, the store link,
/// the parental gate, and the advertising simulation's behaviour. The desktop reads them from its settings
/// file (environment variables and the command line override it); tests make their own.
/// The advert ids default to our simulated test units; a real build sets its own.
/// </summary>
public sealed class GameSettings
{
    public string BannerID { get; set; } = "test-banner";
    public string RewardedVideoId { get; set; } = "test-rewarded";
    public string[] InterstitialIds { get; set; } = ["test-interstitial-1", "test-interstitial-2", "test-interstitial-3"];
    public string PackageName { get; set; } = "com.tinkerphone.factory";
    public string PrivacyPolicyUrl { get; set; } = "https://tinkerphone.example/privacy";
    /// <summary>The store's details-page link; "{id}" is replaced by the escaped package name.</summary>
    public string StoreLink { get; set; } = DefaultStoreLink;

    public const string DefaultStoreLink = "https://store.example/details?id={id}";
    /// <summary>An adult task guards every outside address (policy, store page).</summary>
    public bool ParentalGate { get; set; } = true;

    /// <summary>Seconds before the simulated advertising network answers a load.</summary>
    public float AdsLatency { get; set; } = 0.5f;
    /// <summary>Share of loads that bring an advert, 0 to 1.</summary>
    public float AdsFillRate { get; set; } = 1f;
    /// <summary>Share of loads that fail with a network error, 0 to 1.</summary>
    public float AdsFailureRate { get; set; }
    /// <summary>Seconds before a full-screen advert's close button appears (at most 5).</summary>
    public float AdsCloseDelay { get; set; } = 3f;
    /// <summary>Show the simulated adverts at all (banner strip and full-screen overlays).</summary>
    public bool AdsEnabled { get; set; } = true;
    /// <summary>Seed of the simulated network's fill and failure draws.</summary>
    public int AdsSeed { get; set; } = 7;

    /// <summary>After <see cref="IdleHintSeconds"/> without input in a stage a hand shows the next move.</summary>
    public bool IdleHints { get; set; } = true;
    /// <summary>Seconds without a press or a drag before the idle hand shows (2 to 60).</summary>
    public float IdleHintSeconds { get; set; } = 5f;
    /// <summary>Calm mode: nothing flashes faster than three times a second, shorter bursts, softer music.</summary>
    public bool CalmMode { get; set; }
    /// <summary>Minutes of play a day (0 is no limit); when they are up the stage in play runs to its end and the factory sleeps.</summary>
    public int PlayMinutes { get; set; }
    /// <summary>The language the texts are shown in, a catalogue's code ("de"); "" follows the desktop's (LANGUAGE, LC_ALL, LC_MESSAGES, LANG).</summary>
    public string Language { get; set; } = "";
    /// <summary>A still tap on a draggable lifts it and the next tap lets it go (on unless a grown-up turns it off).</summary>
    public bool TapToCarry { get; set; } = true;
    /// <summary>Play with one button: the focus steps by itself every <see cref="SwitchSeconds"/>, any key or click chooses.</summary>
    public bool OneSwitch { get; set; }
    /// <summary>Seconds the one-switch focus rests on each thing (0.8 to 5).</summary>
    public float SwitchSeconds { get; set; } = 1.5f;
}
