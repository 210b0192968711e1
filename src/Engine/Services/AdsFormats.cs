using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>
/// What every advert object shares: its ad-unit id, a load that the network answers after its latency (only the
/// latest load of a live object is answered), and being destroyed.
/// </summary>
public abstract class AdObject
{
    private protected readonly AdsSdk Sdk;
    private int _loadVersion;

    private protected AdObject(AdsSdk sdk, string adUnitId)
    {
        Sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public bool IsDestroyed { get; private protected set; }

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        var version = ++_loadVersion;
        var failure = Sdk.DrawLoadResult(AdUnitId, request);
        Sdk.After(Sdk.Settings.Latency, () =>
        {
            if (IsDestroyed || version != _loadVersion) return;
            if (failure != null) FailedToLoad(failure);
            else LoadedNow();
        });
    }

    private protected abstract void LoadedNow();

    private protected abstract void FailedToLoad(string message);
}

/// <summary>
/// A banner advert: a strip across the top of the view labelled "Test advert". Loading fills or fails after the
/// network's latency; the strip is drawn once it is loaded and <see cref="Show"/> has been asked for (before or
/// after the load), until <see cref="Hide"/>. The strip has no
/// collider, so it never takes a press meant for the game; nor does it ever open, close or leave the game (a
/// children's game sends nobody away), so those three events are there for the service to subscribe to and
/// are never raised.
/// </summary>
public sealed class BannerView : AdObject
{
    private OverlayPanel? _panel;
    private bool _wantShown; // drawn once loaded and asked for with Show

    internal BannerView(AdsSdk sdk, string adUnitId, AdSize size, AdPosition position) : base(sdk, adUnitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }

    /// <summary>Drawn now: loaded, not hidden, not destroyed.</summary>
    public bool IsVisible => _panel?.Shown ?? false;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    // The strip never opens, closes or sends the player away: these take subscribers and never raise.
    public event Action? OnAdOpening { add { } remove { } }
    public event Action? OnAdClosed { add { } remove { } }
    public event Action? OnAdLeavingApplication { add { } remove { } }

    private protected override void LoadedNow()
    {
        IsLoaded = true;
        Refresh();
        OnAdLoaded?.Invoke();
    }

    private protected override void FailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);

    public void Show() { _wantShown = true; Refresh(); }

    public void Hide() { _wantShown = false; Refresh(); }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _panel?.Destroy();
        _panel = null;
    }

    private void Refresh()
    {
        if (IsDestroyed) return;
        var show = IsLoaded && _wantShown && Sdk.Settings.Enabled;
        if (show && _panel == null) _panel = BuildPanel();
        if (_panel == null) return;
        if (show) _panel.Show(); else _panel.Hide();
    }

    private OverlayPanel BuildPanel()
    {
        var cam = Sdk.Runtime.MainCamera;
        var halfH = cam?.HalfHeight ?? Camera.DefaultHalfHeight;
        const float height = 0.62f;
        var y = Position == AdPosition.Top ? halfH - height / 2 : -halfH + height / 2;
        var width = 2 * halfH * (cam?.Aspect ?? Camera.DefaultAspect);
        var panel = OverlayLayer.Of(Sdk.Runtime).CreatePanel("AdBanner", OverlayLayer.BaseDrawOrder, modal: false,
            new Vector2(0, y), new Vector2(width, height), new Color(0.98f, 0.96f, 0.88f));
        panel.AddText("AdBanner_label", "Test advert", new Vector2(-width / 2 + 1.3f, 0), 0.3f, new Color(0.25f, 0.3f, 0.45f));
        panel.AddText("AdBanner_unit", "", new Vector2(width / 2 - 1.8f, 0), 0.22f, new Color(0.45f, 0.5f, 0.6f)).ShowAsIs(AdUnitId);
        return panel;
    }
}

/// <summary>
/// What interstitial and rewarded adverts share: a full-screen panel labelled "Test advert" that pauses the
/// game (when the SDK's pause option is on), stays silent, and shows its close button after the close delay.
/// </summary>
public abstract class FullScreenAd : AdObject
{
    private OverlayPanel? _panel;
    private OverlayButton? _close;
    private TextMesh? _countdown;
    private float _savedTimeScale = 1;
    private double _shownAt;
    private int _secondsShown = -1;

    private protected FullScreenAd(AdsSdk sdk, string adUnitId) : base(sdk, adUnitId) { }

    public bool IsShowing => _panel?.Shown ?? false;

    /// <summary>Whether the advert has been loaded and not shown yet.</summary>
    public bool IsLoaded() => Loaded && !IsDestroyed;

    private protected bool Loaded { get; set; }

    /// <summary>The close button, once it is on screen; null before.</summary>
    public OverlayButton? CloseButton => _close is { IsRemoved: false } c && c.Object.ActiveSelf && IsShowing ? c : null;

    public void Destroy()
    {
        if (IsDestroyed) return;
        if (IsShowing) EndShow();
        IsDestroyed = true;
        _panel?.Destroy();
        _panel = null;
    }

    private protected abstract void Opening();

    private protected abstract void Closed();

    /// <summary>Called on the frame the close button appears (the advert has played through).</summary>
    private protected virtual void PlayedThrough() { }

    /// <summary>Puts the advert on screen; false when it cannot be shown (not loaded, another one is up).</summary>
    private protected bool StartShow(out string? why)
    {
        why = null;
        if (IsDestroyed || !Loaded) { why = "The ad has not been loaded"; return false; }
        if (Sdk.ShownFullScreen != null) { why = "Another full-screen ad is showing"; return false; }
        Loaded = false; // an advert is shown once
        _panel ??= BuildPanel();
        _close!.Object.SetActive(false);
        _panel.Show();
        Sdk.ShownFullScreen = this;
        _shownAt = Sdk.Runtime.Clock.RealTime;
        if (Sdk.PauseGameDuringFullScreen)
        {
            _savedTimeScale = Sdk.Runtime.Clock.TimeScale;
            Sdk.Runtime.Clock.TimeScale = 0;
        }
        Sdk.Runtime.FrameEnded += Tick;
        Sdk.Raise(Opening);
        return true;
    }

    private void Tick()
    {
        if (!IsShowing || _close == null) return;
        var left = Sdk.CloseDelay - (Sdk.Runtime.Clock.RealTime - _shownAt);
        if (left > 0)
        {
            var seconds = (int)Math.Ceiling(left);
            if (_countdown != null && seconds != _secondsShown) _countdown.Text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _secondsShown = seconds;
            return;
        }
        if (_close.Object.ActiveSelf) return;
        if (_countdown != null) _countdown.Text = "";
        _close.Object.SetActive(true);
        Sdk.Raise(PlayedThrough);
    }

    private void CloseFromButton()
    {
        if (!IsShowing) return;
        EndShow();
        // an advert is shown once: its panel goes with it (rewarded objects are replaced, never destroyed)
        _panel?.Destroy();
        _panel = null;
        _close = null;
        _countdown = null;
        Sdk.Raise(Closed);
    }

    private void EndShow()
    {
        Sdk.Runtime.FrameEnded -= Tick;
        _panel?.Hide();
        if (Sdk.ShownFullScreen == this) Sdk.ShownFullScreen = null;
        if (Sdk.PauseGameDuringFullScreen && Sdk.Runtime.Clock.TimeScale == 0) Sdk.Runtime.Clock.TimeScale = _savedTimeScale;
    }

    /// <summary>Width and height of the close button, in world units.</summary>
    public const float CloseButtonSize = 1.0f;

    private OverlayPanel BuildPanel()
    {
        var layer = OverlayLayer.Of(Sdk.Runtime);
        var cam = Sdk.Runtime.MainCamera;
        var halfH = cam?.HalfHeight ?? Camera.DefaultHalfHeight;
        var halfW = halfH * (cam?.Aspect ?? Camera.DefaultAspect);
        var panel = layer.CreatePanel("AdFullScreen", OverlayLayer.BaseDrawOrder + 100, modal: true,
            Vector2.Zero, new Vector2(2 * halfW - 0.6f, 2 * halfH - 0.6f), Color.White);
        panel.AddText("AdFullScreen_label", "Test advert", new Vector2(0, 0.5f), 0.8f, new Color(0.2f, 0.32f, 0.6f));
        panel.AddText("AdFullScreen_unit", "", new Vector2(0, -0.45f), 0.26f, new Color(0.4f, 0.45f, 0.6f)).ShowAsIs(AdUnitId);
        panel.AddPicture("AdFullScreen_star", "common", "star_gold", new Vector2(0, -1.5f), 0.9f);
        // the close button is a full finger wide (1 x 1 world units), inside the plate's corner
        var corner = new Vector2(halfW - 1.0f, halfH - 1.0f);
        _countdown = panel.AddText("AdFullScreen_countdown", "", corner, 0.4f, new Color(0.3f, 0.35f, 0.5f));
        panel.HintsClose = true; // a child left in front of an advert is shown the way out
        _close = panel.AddButton("AdFullScreen_close", corner, new Vector2(CloseButtonSize, CloseButtonSize),
            OverlayButtonRole.Close, CloseFromButton, picture: "btn_close");
        return panel;
    }
}

/// <summary>A full-screen advert shown between stages.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdsSdk sdk, string adUnitId) : base(sdk, adUnitId) { }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    /// <summary>Never raised: the advert sends nobody out of a children's game.</summary>
    public event Action? OnAdLeavingApplication { add { } remove { } }

    /// <summary>Shows the loaded advert; does nothing when it is not loaded.</summary>
    public void Show() => StartShow(out _);

    private protected override void LoadedNow() { Loaded = true; OnAdLoaded?.Invoke(); }
    private protected override void FailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    private protected override void Opening() => OnAdOpening?.Invoke();
    private protected override void Closed() => OnAdClosed?.Invoke();
}

/// <summary>A full-screen advert that earns the player a reward when it has played through (its close button appears).</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdsSdk sdk, string adUnitId) : base(sdk, adUnitId) { }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action? OnUserEarnedReward;
    public event Action? OnAdClosed;

    /// <summary>Shows the advert; when it cannot be shown, the failed-to-show event follows on a later frame.</summary>
    public void Show()
    {
        if (StartShow(out var why)) return;
        Sdk.After(0, () => OnAdFailedToShow?.Invoke(why!));
    }

    private protected override void LoadedNow() { Loaded = true; OnAdLoaded?.Invoke(); }
    private protected override void FailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    private protected override void Opening() => OnAdOpening?.Invoke();
    private protected override void PlayedThrough() => OnUserEarnedReward?.Invoke();
    private protected override void Closed() => OnAdClosed?.Invoke();
}
