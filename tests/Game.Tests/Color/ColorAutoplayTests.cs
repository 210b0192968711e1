/*
 * Runs the built-in player over the colour stage, in strict mode, and checks what it leaves
 * behind. One test starts the stage directly with a scripted colour and follows that colour into
 * the shape stage's layers. The other arrives through the mixing stage and counts adverts. Both
 * wait on the pending scene index, which shows that next was pressed before the new scene is
 * loaded.
 */
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Mixing;

namespace Tinkerphone.Game.Tests.ColorStage;

public class ColorAutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_player_finishes_the_stage_in_strict_mode_with_the_colour_it_was_told_to_pick_and_the_next_stage_shows_it(int colour)
    {
        var host = GameBoot.CreateHost(MixingRun.Settings(), strict: true);
        // Colour 1 starts from 2 and the others start from 1, so the check on blockColor cannot
        // pass on a left-over value.
        GameManager.Instance.blockColor = colour == 1 ? 2 : 1; // an earlier play-through picked another
        host.Runtime.SetService(new AutoplayChoices([("colour", colour.ToString(System.Globalization.CultureInfo.InvariantCulture))]));
        GameBoot.StartAt(host.Runtime, GameScenes.Color);
        var player = AutoPlayer.Attach(host.Runtime, strict: true);
        Assert.True(host.StepUntil(() => host.Runtime.PendingSceneIndex == GameScenes.Shape, 120), "the player never pressed next");

        Assert.Equal(colour, GameManager.Instance.blockColor);
        for (var b = 1; b <= 4; b++) Assert.Equal("color" + colour, host.Find("layer" + b).Sprite!.SpriteName);
        // Eighteen moves at least: four valves, one colour, three moves for each of four blocks,
        // and next.
        Assert.True(player.Moves >= 4 + 1 + 4 * 3 + 1, $"only {player.Moves} moves");

        // the shape stage paints its blocks with it
        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == GameScenes.Shape, 2), "the shape stage never loaded");
        host.Step();
        for (var b = 1; b <= 3; b++) Assert.Equal("color" + colour, host.Find("layer" + b).Sprite!.SpriteName);
    }

    [Fact]
    public void Arriving_from_the_mixing_stage_the_stage_shows_one_advert_at_its_start_and_no_other()
    {
        var run = MixingRun.Start();
        AutoPlayer.Attach(run.Runtime, strict: true);
        run.Until(() => run.Runtime.PendingSceneIndex == GameScenes.Color, "the player never pressed the mixing stage's next", seconds: 120);
        // Counted once the colour stage is pending, so adverts from the mixing stage drop out of
        // the difference.
        var before = run.AdvertsOpened;
        run.Until(() => run.Runtime.PendingSceneIndex == GameScenes.Shape, "the player never finished the colour stage", seconds: 120);
        Assert.Equal(1, run.AdvertsOpened - before);
    }
}
