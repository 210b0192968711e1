using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Shell;

/// <summary>Hosts for the shell's tests: the game installed, strict mode on, real pointer input only.</summary>
internal static class ShellKit
{
    /// <summary>Settings that make adverts answer quickly; the parental gate off unless asked for.</summary>
    public static GameSettings Settings(bool gate = false, float latency = 0.2f, float failure = 0f, string[]? interstitials = null) => new()
    {
        ParentalGate = gate,
        AdsLatency = latency,
        AdsFailureRate = failure,
        AdsCloseDelay = 1f,
        IdleHints = false,
        InterstitialIds = interstitials ?? ["test-interstitial-1", "test-interstitial-2", "test-interstitial-3"],
    };

    /// <summary>The game's assets.</summary>
    public static string Assets { get; } = AssetPaths.FindAssets();

    public static HeadlessHost Host(GameSettings? settings = null, string? dataDir = null, IPlatform? platform = null) =>
        GameBoot.CreateHost(settings ?? Settings(), dataDir, platform: platform, assetsRoot: Assets);

    public static HeadlessHost Menu(GameSettings? settings = null, string? dataDir = null, RecordingPlatform? platform = null)
    {
        var host = Host(settings, dataDir, platform);
        GameBoot.StartAt(host.Runtime, GameScenes.Menu);
        host.Step();
        return host;
    }

    /// <summary>Taps a button and gives its press time to end (the button swells and shrinks on real time first).</summary>
    public static void Tap(HeadlessHost host, string name)
    {
        host.Tap(name);
        host.StepSeconds(0.15f);
    }

    public static MobAdsNetwork Ads => MobAdsNetwork.instance ?? throw new InvalidOperationException("no advertising service");

    public static AdsSdk Sdk(HeadlessHost host) => AdsSdk.Of(host.Runtime)!;

    public static bool ButtonEnabled(HeadlessHost host, string name) => host.Find(name).Get<MessageButton>()!.Enabled;

    /// <summary>Runs until the menu has slid in and Play can be pressed.</summary>
    public static void UntilMenuShown(HeadlessHost host) =>
        Assert.True(host.StepUntil(() => host.Find("MainMenu").Position.LengthSquared() < 1e-6f && host.Runtime.Tweens.CountOf(host.Find("MainMenu")) == 0
            && host.Find("Play").LocalScale.X > 0.75f, 15), "the menu never slid in");

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tinkerphone-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>A scene with only a camera, and the advertising service on its own object, as the menu leaves it.</summary>
internal sealed class ServiceHost
{
    /// <summary>A scene file with only a camera.</summary>
    public static readonly string CameraScene = WriteCameraScene();

    public ServiceHost(GameSettings? settings = null, Action<KeyValueStore>? store = null, IPlatform? platform = null)
    {
        Host = GameBoot.CreateHost(settings ?? ShellKit.Settings(), platform: platform);
        store?.Invoke(Host.Runtime.Store);
        Host.LoadFile(CameraScene);
        var obj = Host.Runtime.CreateObject("MobAdsNetwork");
        Service = (MobAdsNetwork)obj.Add(new MobAdsNetwork());
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public MobAdsNetwork Service { get; }
    public AdsSdk Sdk => AdsSdk.Of(Host.Runtime)!;

    /// <summary>Initialises and waits until the three adverts have answered.</summary>
    public void Initialize()
    {
        Service.InitializeAds();
        Assert.True(Host.StepUntil(() => Service.initialized && Sdk.PendingEvents == 0, 5), "initialisation never completed");
    }

    /// <summary>Ad-unit ids of the interstitial loads, in order.</summary>
    public List<string> InterstitialLoads() =>
        Sdk.Requests.Select(r => r.AdUnitId).Where(id => id.Contains("interstitial", StringComparison.Ordinal)).ToList();

    /// <summary>Shows the loaded interstitial and closes it with its close button, as a parent would.</summary>
    public void ShowAndClose()
    {
        Assert.True(Host.StepUntil(() => MobAdsNetwork.interstitial!.IsLoaded(), 5), "the interstitial never loaded");
        Service.ShowInterstitial();
        Assert.True(MobAdsNetwork.interstitial!.IsShowing);
        Assert.True(Host.StepUntil(() => MobAdsNetwork.interstitial.CloseButton != null, 6), "no close button appeared");
        Host.Tap(MobAdsNetwork.interstitial.CloseButton!.Object);
        Host.Step();
    }

    private static string WriteCameraScene()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tinkerphone-camera-{Environment.ProcessId}.yaml");
        File.WriteAllText(path, "objects:\n  - name: Camera\n    position: [0, 0, -10]\n    camera: { size: 3.2 }\n");
        return path;
    }
}
