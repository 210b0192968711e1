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

    public static HeadlessHost Menu(GameSettings? settings = null, string? dataDir = null, RecordingPlatform? platform = null)
    {
        var host = GameBoot.CreateHost(settings ?? Settings(), dataDir, platform: platform);
        GameBoot.StartAt(host.Runtime, 0);
        host.Step();
        return host;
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
