/*
 * Counts the bytes this thread allocates to check that a settled menu frame, ticking and
 * collecting drawables together, allocates nothing, with the banner up and during an advert's
 * countdown.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shell;

public class MenuFrameTests
{
    [Fact]
    public void A_steady_menu_frame_with_the_banner_up_and_an_advert_counting_down_allocates_nothing()
    {
        var dir = ShellKit.TempDir();
        ShellKit.Tap(ShellKit.Menu(dataDir: dir), "startBtn");
        var settings = ShellKit.Settings();
        settings.IdleHints = true;
        settings.AdsCloseDelay = 5;
        var host = ShellKit.Menu(settings, dir);
        host.Runtime.Log.Level = LogLevel.Info;
        ShellKit.UntilMenuShown(host);
        host.StepSeconds(3.5f);
        Assert.True(MobAdsNetwork.bannerView!.IsVisible);
        var drawables = new List<Drawable>();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                host.Runtime.Tick(1f / 60f);
                host.Runtime.CollectDrawables(drawables);
            }
        }

        // Warm-up: one-time costs, such as the shared list growing to its full size, must fall
        // before the count starts.
        Frames(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        MobAdsNetwork.instance!.ShowInterstitial();
        // These ten frames absorb the advert's opening; with the 40 measured they make 50/60 s,
        // about 0.83 s.
        Frames(10);
        before = GC.GetAllocatedBytesForCurrentThread();
        Frames(40); // within the countdown's first second: the number does not change
        Assert.True(MobAdsNetwork.interstitial!.IsShowing);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
