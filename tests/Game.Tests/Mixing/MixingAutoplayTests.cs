/*
 * Lets the built-in player work through the mixing stage in strict mode until it asks for the
 * colour scene, and requires at least 17 moves on the way.
 */
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Mixing;

public class MixingAutoplayTests
{
    [Fact]
    public void The_player_finishes_the_stage_in_strict_mode_touching_only_what_is_on_screen()
    {
        var run = MixingRun.Start(MixingRun.Settings(), strict: true);
        var player = AutoPlayer.Attach(run.Runtime, strict: true);
        run.Until(() => run.Runtime.PendingSceneIndex == GameScenes.Color, "the player never pressed next", seconds: 120);
        Assert.True(player.Moves >= 4 + 2 + 6 + 1 + 2 + 1 + 1, $"only {player.Moves} moves");
    }
}
