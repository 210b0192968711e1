using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Shell;

namespace Tinkerphone.Game.Tests.Autoplay;

public class AutoplayMenuTests
{
    private static (HeadlessHost Host, AutoPlayer Player) Launch(string dataDir)
    {
        var host = GameBoot.CreateHost(ShellKit.Settings(), dataDir);
        GameBoot.StartAt(host.Runtime, 0);
        var player = AutoPlayer.Attach(host.Runtime, strict: true);
        return (host, player);
    }

    [Fact]
    public void Plays_from_the_menu_to_the_first_stage_on_a_first_and_a_second_launch()
    {
        var dir = ShellKit.TempDir();

        var (first, _) = Launch(dir);
        first.Step();
        Assert.True(first.Find("startBtn").ActiveInHierarchy, "the consent gate is shown on a first launch");
        Assert.True(first.StepUntil(() => first.Runtime.SceneIndex == 1, 30), "autoplay never reached scene 1 on the first launch");
        Assert.Equal(100, first.Runtime.Store.GetInt("PolicyOff"));
        Assert.Equal(1, first.Runtime.Store.GetInt("ConsentSet"));

        var (second, player) = Launch(dir);
        second.Step();
        Assert.False(second.Find("AdsConsent").Children[0].ActiveSelf, "the gate's children go at once on a later launch");
        Assert.True(second.StepUntil(() => second.Runtime.SceneIndex == 1, 30), "autoplay never reached scene 1 on the second launch");
        Assert.DoesNotContain(second.Log.Entries, e => e.Line.Contains("autoplay: tap \"startBtn\"", StringComparison.Ordinal));
        Assert.Contains("Play", player.LastMove);
    }
}
