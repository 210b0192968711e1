/*
 * Lets the built-in player go from the mixing scene until the menu comes up, while a FlashWatch
 * keeps the worst flash rate it sees, and compares that rate with three a second.
 */
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Shell;

namespace Tinkerphone.Game.Tests;

/// <summary>Calm mode over every built stage, played through by the built-in player in strict mode.</summary>
public class CalmPlayTests
{
    /// <summary>
    /// The run without calm mode is the control: it must exceed the limit, which proves that the
    /// watch can detect fast flashing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_calm_mode_nothing_flashes_faster_than_three_times_a_second_from_the_first_stage_to_home(bool calm)
    {
        var host = GameBoot.CreateHost(ShellKit.Settings(), ShellKit.TempDir(), preferences: new Preferences { CalmMode = calm });
        GameBoot.StartAt(host.Runtime, GameScenes.Mixing);
        AutoPlayer.Attach(host.Runtime, strict: true);
        var watch = FlashWatch.Attach(host.Runtime);
        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == GameScenes.Menu, 60 * 8), "the player never came home");
        if (calm) Assert.True(watch.WorstPerSecond <= 3, $"{watch.Worst} flashed {watch.WorstPerSecond} times in a second");
        else Assert.True(watch.WorstPerSecond > 3, "without calm mode the furnace's flame flickers fast (the check sees it)");
    }
}
