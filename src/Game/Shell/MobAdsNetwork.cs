using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The game's one advertising service. The first one created is kept for the whole process and reached
/// through <see cref="instance"/>; a later copy (the menu scene brings one every time it loads) destroys its
/// own object at once. It starts the SDK when the consent gate asks, passing the player's consent on to the
/// SDK and to every request, keeps a banner, keeps one interstitial loading or loaded at all times (its ids
/// taken in turn), keeps one rewarded advert, logs every advert event, and opens the game's store page.
/// </summary>
public sealed class MobAdsNetwork : Behaviour
{
    // The SDK's own test units: what a build that sets no ids of its own shows.
    private const string TestBannerUnit = "test-banner";
    private const string TestRewardedUnit = "test-rewarded";

    public string BannerID = TestBannerUnit;
    public string RewardedVideoId = TestRewardedUnit;
    public string PackageName = "";
    public string[] InterstitialIds = [];
    public int interstitialCounter = -1;
    public bool initialized;
    public bool bannerUsed = true;
    public bool intersitialUsed = true;
    public bool rewardedAdUsed = true;
    public Action? successAction;
    public Action? failAction;

    public static MobAdsNetwork? instance;
    public static BannerView? bannerView;
    public static InterstitialAd? interstitial;
    public static RewardedAd? rewardedAd;

    private AdsSdk? _sdk;

    /// <summary>Forgets the kept service and its adverts, as a new process would start.</summary>
    internal static void ResetProcessState()
    {
        instance = null;
        bannerView = null;
        interstitial = null;
        rewardedAd = null;
    }

    private AdsSdk Sdk => _sdk ??= AdsSdk.Of(Runtime) ?? throw new InvalidOperationException("no advertising SDK is installed (GameBoot.Install)");

    protected override void OnCreated()
    {
        if (instance == null)
        {
            ApplyBuildSettings();
            KeepAcrossLoads();
            instance = this;
        }
        else
        {
            Runtime.Destroy(Object); // at once: nothing else of this copy runs, its start step included
        }
    }

    // The real ids and the package name are settings of the build, for every value the scene left as it was;
    // a value the scene set on the service stands.
    private void ApplyBuildSettings()
    {
        if (Runtime.GetService<GameSettings>() is not { } s) return;
        if (BannerID == TestBannerUnit) BannerID = s.BannerID;
        if (RewardedVideoId == TestRewardedUnit) RewardedVideoId = s.RewardedVideoId;
        if (InterstitialIds.Length == 0) InterstitialIds = [.. s.InterstitialIds];
        if (PackageName.Length == 0) PackageName = s.PackageName;
    }

    protected override void OnStarted()
    {
        if (instance is { initialized: true }) return;
        if (string.IsNullOrEmpty(PackageName)) Log.Error("Enter a valid package name in inspector view!");
        else Log.Debug("Package Name IS :" + PackageName);
    }

    /// <summary>A request for every load: keyword "game", and non-personalised unless consent is stored as 1.</summary>
    public AdRequest CreateAdRequest()
    {
        var consent = Runtime.Store.GetInt("ConsentSet");
        var builder = new AdRequest.Builder().AddKeyword("game");
        if (consent != 1) builder.AddExtra("npa", "1");
        return builder.Build();
    }

    public void InitializeAds()
    {
        if (initialized) return;
        var consent = Runtime.Store.HasKey("ConsentSet") && Runtime.Store.GetInt("ConsentSet") == 1;
        Sdk.Mediation.SetGdprConsent(consent);
        Sdk.Initialize(OnInitializationComplete);
    }

    private void OnInitializationComplete(InitializationStatus status)
    {
        initialized = true;
        if (intersitialUsed) LoadInterstitial(0);
        if (bannerUsed) loadBanner();
        if (rewardedAdUsed) CreateAndLoadRewardedAd();
        interstitialCounter = 0;
        Sdk.PauseGameDuringFullScreen = true;
    }

    // ---- banner ----------------------------------------------------------------------------------

    public void loadBanner()
    {
        bannerView?.Destroy();
        bannerView = Sdk.CreateBanner(BannerID, AdSize.SmartBanner, AdPosition.Top);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(CreateAdRequest());
    }

    public void showBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    public void HandleAdLoaded() => Log.Debug("HandleAdLoaded event received");

    public void HandleAdFailedToLoad(string message) => Log.Debug("HandleFailedToReceiveAd event received with message: " + message);

    public void HandleAdOpened() => Log.Debug("HandleAdOpened event received");

    public void HandleAdClosed() => Log.Debug("HandleAdClosed event received");

    public void HandleAdLeftApplication() => Log.Debug("HandleAdLeftApplication event received");

    // ---- interstitials ---------------------------------------------------------------------------

    public void LoadInterstitial(int id)
    {
        if (InterstitialIds.Length == 0)
        {
            // With no id there is nothing to load; going round for the next one would never end.
            Log.Warning("No interstitial ids are set (InterstitialIds is empty); no interstitial is loaded");
            return;
        }
        if (id < InterstitialIds.Length)
        {
            interstitial?.Destroy();
            interstitial = Sdk.CreateInterstitial(InterstitialIds[id]);
            interstitial.OnAdLoaded += HandleInterstitialLoaded;
            interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
            interstitial.OnAdOpening += HandleInterstitialOpened;
            interstitial.OnAdClosed += HandleInterstitialClosed;
            interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
            interstitial.LoadAd(CreateAdRequest());
        }
        else
        {
            LoadInterstitial();
        }
    }

    public void LoadInterstitial()
    {
        interstitialCounter++;
        if (interstitialCounter < InterstitialIds.Length) LoadInterstitial(interstitialCounter);
        else
        {
            interstitialCounter = 0;
            LoadInterstitial(0);
        }
    }

    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    private void RemoveInterstitialEvents()
    {
        if (interstitial == null) return;
        interstitial.OnAdLoaded -= HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad -= HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening -= HandleInterstitialOpened;
        interstitial.OnAdClosed -= HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication -= HandleInterstitialLeftApplication;
    }

    public void HandleInterstitialLoaded() => Log.Debug("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(string message)
    {
        Log.Debug("HandleInterstitialFailedToLoad event received with message: " + message);
        RemoveInterstitialEvents();
        LoadInterstitial();
    }

    public void HandleInterstitialOpened() => Log.Debug("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed()
    {
        Log.Debug("HandleInterstitialClosed event received");
        RemoveInterstitialEvents();
        LoadInterstitial();
    }

    public void HandleInterstitialLeftApplication() => Log.Debug("HandleInterstitialLeftApplication event received");

    // ---- rewarded --------------------------------------------------------------------------------

    public void ShowRewardedAd(Action Success, Action Fail)
    {
        if (rewardedAd != null)
        {
            successAction = Success;
            failAction = Fail;
            if (rewardedAd.IsLoaded()) rewardedAd.Show();
            else
            {
                failAction?.Invoke();
                Log.Debug("Rewarded ad is not ready yet");
            }
        }
        else
        {
            Fail?.Invoke();
        }
    }

    public void CreateAndLoadRewardedAd()
    {
        rewardedAd = Sdk.CreateRewarded(RewardedVideoId);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += OnSuccess;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(CreateAdRequest());
    }

    public void RemoveRewardedEvents()
    {
        if (rewardedAd == null) return;
        rewardedAd.OnAdLoaded -= HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad -= HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening -= HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow -= HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward -= OnSuccess;
        rewardedAd.OnAdClosed -= HandleRewardedAdClosed;
    }

    public void HandleRewardedAdLoaded() => Log.Debug("RewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(string message)
    {
        RemoveRewardedEvents();
        CreateAndLoadRewardedAd();
        Log.Debug("RewardedAdFailedToLoad event received with message: " + message);
    }

    public void HandleRewardedAdOpening() => Log.Debug("RewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message)
    {
        RemoveRewardedEvents();
        failAction?.Invoke();
        CreateAndLoadRewardedAd();
        Log.Debug("RewardedAdFailedToShow event received with message: " + message);
    }

    public void OnSuccess() => successAction?.Invoke();

    public void HandleRewardedAdClosed()
    {
        RemoveRewardedEvents();
        CreateAndLoadRewardedAd();
        Log.Debug("RewardedAdClosed event received");
    }

    // ---- store page ------------------------------------------------------------------------------

    /// <summary>Opens the game's details page in the store, the package name as the value of "id".</summary>
    public void RateUs()
    {
        var template = Runtime.GetService<GameSettings>()?.StoreLink ?? GameSettings.DefaultStoreLink;
        if (!StoreLink.TryBuild(template, PackageName, out var address, out var problem))
        {
            Log.Error($"The store page is not opened: {problem}");
            return;
        }
        Runtime.Platform.Open(address);
    }
}
