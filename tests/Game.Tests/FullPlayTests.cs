using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Shell;

namespace Tinkerphone.Game.Tests;

/// <summary>The whole game as far as it is built, played by the built-in player in strict mode.</summary>
public class FullPlayTests
{
    [Fact]
    public void From_a_first_launch_through_the_mixing_stage_to_the_hall_and_home_again()
    {
        var host = ShellKit.Host(dataDir: ShellKit.TempDir());
        GameBoot.StartAt(host.Runtime, 0);
        AutoPlayer.Attach(host.Runtime, strict: true);
        var visited = new List<int>();
        host.Runtime.SceneLoaded += visited.Add;
        host.Step();
        var music = host.Find("BgSound");

        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == 1, 60), "never left the menu");
        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == 2, 180), "never finished the mixing stage");
        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == 0, 30), "the hall's home button never led home");
        host.StepSeconds(1);

        Assert.Equal([1, 2, 0], visited);
        Assert.Same(music, host.Find("BgSound")); // the first music object plays on; the menu's new copy went
        Assert.True(music.Sound!.IsPlaying);
        Assert.Equal(100, host.Runtime.Store.GetInt("PolicyOff"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning && !e.Line.StartsWith("[ads]", StringComparison.Ordinal));
    }
}
