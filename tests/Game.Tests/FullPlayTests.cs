/*
 * Lets AutoPlayer play the whole game on a headless host and compares the list of loaded scenes
 * with the expected route. Play boots the menu and hands back the host with that list; the tests
 * then step the host until a scene or a number of loads is reached.
 */
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Shell;

namespace Tinkerphone.Game.Tests;

/// <summary>The whole game, played by the built-in player in strict mode: menu, the five stages, and the two endings.</summary>
public class FullPlayTests
{
    /// <summary>
    /// The list is hooked up after StartAt, so the opening menu is not in it and a full round reads
    /// 1 to 5, then 0.
    /// </summary>
    private static (HeadlessHost Host, List<int> Visited) Play(params (string, string)[] choices)
    {
        var host = ShellKit.Host(dataDir: ShellKit.TempDir());
        host.Runtime.SetService(new AutoplayChoices(choices));
        GameBoot.StartAt(host.Runtime, GameScenes.Menu);
        AutoPlayer.Attach(host.Runtime, strict: true);
        var visited = new List<int>();
        host.Runtime.SceneLoaded += visited.Add;
        host.Step();
        return (host, visited);
    }

    [Fact]
    public void From_a_first_launch_through_every_stage_and_home_again()
    {
        var (host, visited) = Play();
        var music = host.Find("BgSound");
        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == GameScenes.Mixing, 60), "never left the menu");
        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == GameScenes.Menu, 240 * 5), $"never came home; stopped in scene {host.Runtime.SceneIndex}");
        host.StepSeconds(1);

        Assert.Equal([1, 2, 3, 4, 5, 0], visited);
        Assert.Same(music, host.Find("BgSound")); // the first music object plays on; the menu's new copy went
        Assert.True(music.Sound!.IsPlaying);
        Assert.Equal(100, host.Runtime.Store.GetInt("PolicyOff"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning && !e.Line.StartsWith("[ads]", StringComparison.Ordinal));
    }

    [Fact]
    public void Replay_at_the_end_of_the_factory_starts_the_first_stage_again()
    {
        var (host, visited) = Play(("ending", "replay"), ("colour", "4"));
        // The first stage is both the first and the last scene of this route, so SceneIndex could
        // not tell the replay from the start; the sixth load does.
        Assert.True(host.StepUntil(() => visited.Count > GameScenes.LastStage, 240 * 5), $"never reached the end; stopped in scene {host.Runtime.SceneIndex}");
        Assert.Equal([1, 2, 3, 4, 5, 1], visited);
        Assert.Equal(4, GameManager.Instance.blockColor);
    }
}
