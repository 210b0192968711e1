namespace Tinkerphone.Engine;

/// <summary>How the simulated advertising network behaves. Every number is a setting so tests can make it fail on purpose.</summary>
public sealed class AdsSimulationSettings
{
    /// <summary>Real seconds before the network answers an initialisation or a load.</summary>
    public float Latency { get; set; } = 0.5f;

    /// <summary>Share of loads that bring an advert (the rest answer "no fill"), 0 to 1.</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>Share of loads that fail with a network error, 0 to 1, drawn before the fill.</summary>
    public float FailureRate { get; set; }

    /// <summary>Real seconds before a full-screen advert shows its close button (held to at most 5).</summary>
    public float CloseDelay { get; set; } = 3f;

    /// <summary>Off: the overlays are never drawn and loads answer "no fill" (a build without adverts).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Seed of the network's own random draws, apart from the game's.</summary>
    public int Seed { get; set; } = 7;
}

/// <summary>Sizes a banner can take; the smart banner spans the view's width.</summary>
public enum AdSize { SmartBanner }

/// <summary>Where a banner sits.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>A built advert request: its keywords and extras, read by the network when it answers.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords, IReadOnlyDictionary<string, string> extras)
    {
        Keywords = keywords;
        Extras = extras;
    }

    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>Collects keywords and extras, then <see cref="Build"/>s the request.</summary>
    public sealed class Builder
    {
        private readonly List<string> _keywords = [];
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        public Builder AddKeyword(string keyword) { _keywords.Add(keyword); return this; }

        public Builder AddExtra(string key, string value) { _extras[key] = value; return this; }

        public AdRequest Build() => new([.. _keywords], new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}

/// <summary>The status handed to an initialisation's completion: which adapters are ready.</summary>
public sealed class InitializationStatus(IReadOnlyList<string> adapters)
{
    public IReadOnlyList<string> Adapters { get; } = adapters;
}

/// <summary>The mediation adapter of the second advertising network: it needs the consent flag before initialisation.</summary>
public sealed class MediationAdapter
{
    /// <summary>The last consent flag set; null until set.</summary>
    public bool? GdprConsent { get; private set; }

    public void SetGdprConsent(bool consent) => GdprConsent = consent;
}

/// <summary>
/// The advertising SDK, simulated: initialisation with a completion, banner, interstitial and rewarded adverts
/// with their events, request building, a mediation adapter's consent flag and the option that pauses the game
/// while a full-screen advert is up. Every answer comes on the main thread on a later frame, after
/// <see cref="AdsSimulationSettings.Latency"/> real seconds; whether a load fills or fails is drawn from the
/// network's own seeded random source. Shown adverts are panels of the <see cref="OverlayLayer"/>.
/// An exception in a subscriber is logged (and counts in strict mode) and does not stop the frame.
/// </summary>
public sealed class AdsSdk
{
    private readonly List<(double Due, Action Deliver)> _pending = [];
    private readonly List<(double Due, Action Deliver)> _due = [];
    private readonly Random _random;

    public AdsSdk(Runtime runtime, AdsSimulationSettings settings)
    {
        Runtime = runtime;
        Settings = settings;
        _random = new Random(settings.Seed);
        runtime.FrameEnded += Pump;
    }

    /// <summary>The runtime's SDK; null when none was installed.</summary>
    public static AdsSdk? Of(Runtime runtime) => runtime.GetService<AdsSdk>();

    public Runtime Runtime { get; }
    public AdsSimulationSettings Settings { get; }
    public MediationAdapter Mediation { get; } = new();

    /// <summary>The platform option that sets the game's time scale to 0 while a full-screen advert is shown.</summary>
    public bool PauseGameDuringFullScreen { get; set; }

    /// <summary>Initialisations asked for, and those completed.</summary>
    public int InitializeCalls { get; private set; }
    public int InitializeCompletions { get; private set; }

    /// <summary>The latest requests (up to <see cref="RequestsKept"/>), oldest first: what was sent, for tests and tools.</summary>
    public List<(string AdUnitId, AdRequest Request)> Requests { get; } = [];

    public const int RequestsKept = 512;

    /// <summary>The full-screen advert on screen, or null.</summary>
    public FullScreenAd? ShownFullScreen { get; internal set; }

    /// <summary>Answers left to deliver.</summary>
    public int PendingEvents => _pending.Count;

    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs on a later frame. Each call is answered.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        InitializeCalls++;
        After(Settings.Latency, () =>
        {
            InitializeCompletions++;
            onComplete(new InitializationStatus(["simulated", "second-network"]));
        });
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new(this, adUnitId, size, position);

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId);

    public RewardedAd CreateRewarded(string adUnitId) => new(this, adUnitId);

    /// <summary>Runs <paramref name="deliver"/> on the main thread once <paramref name="seconds"/> of real time have passed.</summary>
    internal void After(float seconds, Action deliver) =>
        _pending.Add((Runtime.Clock.RealTime + Math.Max(0, seconds), deliver));

    /// <summary>Decides a load: null when it fills, else the network's message.</summary>
    internal string? DrawLoadResult(string adUnitId, AdRequest request)
    {
        if (Requests.Count >= RequestsKept) Requests.RemoveRange(0, RequestsKept / 2); // failures retry for as long as they last
        Requests.Add((adUnitId, request));
        if (!Settings.Enabled) return "No fill (adverts are turned off)";
        if (adUnitId.Length == 0) return "Invalid request: empty ad unit id";
        if (_random.NextDouble() < Settings.FailureRate) return "Network error";
        if (_random.NextDouble() >= Settings.FillRate) return "No fill";
        return null;
    }

    internal float CloseDelay => Math.Clamp(Settings.CloseDelay, 0f, 5f);

    // Answers due by now go out in the order they were asked for; answers they cause wait for a later frame.
    // No lambda here: a captured local would cost an allocation on every frame, answers or not.
    private void Pump()
    {
        if (_pending.Count == 0) return;
        var now = Runtime.Clock.RealTime + 1e-6;
        _due.Clear();
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now) _due.Add(_pending[i]);
            else _pending[kept++] = _pending[i];
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        for (var i = 0; i < _due.Count; i++) Raise(_due[i].Deliver);
        _due.Clear();
    }

    internal void Raise(Action deliver)
    {
        try { deliver(); }
        catch (Exception e)
        {
            var line = $"{e.GetType().Name} in an advert event handler: {e.Message}";
            Runtime.Log.Error($"{line}\n{e.StackTrace}");
            if (Runtime.Strict) Runtime.StrictFailures.Add(line);
        }
    }
}
