/*
 * Checks the packing stage with the built-in player and with a child who does nothing. In the
 * first case the player attaches to a running stage, plays it to the chosen ending and is judged
 * by its moves, the flashing and the rate popup. In the second no input is given until the hint
 * has been read, and the carries are then made by the test itself.
 */
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Packing;

public class PackingAutoplayTests
{
    [Theory]
    [InlineData("home", GameScenes.Menu, false)]
    [InlineData("replay", GameScenes.Mixing, true)]
    public void The_player_finishes_the_stage_in_strict_mode_with_nothing_flashing_fast_and_leaves_as_told(string ending, int scene, bool ratePopupDue)
    {
        var run = PackingRun.Start(arrange: host =>
        {
            host.Runtime.SetService(new AutoplayChoices([("ending", ending)]));
            // Stored before the stage starts, so this visit finds the popup due and the player has
            // to get past it.
            if (ratePopupDue) host.Runtime.Store.SetInt(RatePopup.EventsKey, 10);
        });
        var player = AutoPlayer.Attach(run.Runtime, strict: true);
        var flashes = FlashWatch.Attach(run.Runtime);
        run.Until(() => run.Runtime.PendingSceneIndex == scene || run.Runtime.SceneIndex == scene, $"the player never pressed {ending}", seconds: 90);
        // Three phones, one box and one end button make five moves at the least.
        Assert.True(player.Moves >= 3 + 1 + 1, $"only {player.Moves} moves");
        Assert.True(flashes.WorstPerSecond <= 3, $"{flashes.Worst} flashed {flashes.WorstPerSecond} times in a second");
        Assert.False(RatePopup.Of(run.Runtime)!.IsShown);
    }

    [Fact]
    public void A_child_who_waits_is_shown_each_carry_with_a_hand_that_stays_on_screen()
    {
        var run = PackingRun.Start(PackingRun.Settings(idleHints: true));
        var hint = run.Runtime.GetService<IdleHint>()!;
        run.UntilPhoneOffered(1);
        run.Until(() => hint.Showing != null, "no hint at the first phone", seconds: 7);
        var move = hint.Showing!;
        Assert.Equal(AutoMoveKind.Drag, move.Kind);
        Assert.Equal("front1", move.Target.Name);
        Assert.Equal(run.Position("front1a"), move.DropWorld);
        // The whole collider must be in view, not just its centre.
        var (min, max) = move.Target.Collider!.WorldBounds();
        Assert.True(run.Host.Camera.FullyInView(min, max));

        run.PhonesIntoBox();
        run.UntilBoxOffered();
        run.Until(() => hint.Showing?.Target.Name == "box", "no hint at the box", seconds: 7);
        Assert.True(StageDrag.Inside(new(hint.Showing!.DropWorld, 0), 5.74f, -0.5f, 9.35f, 1.81f), $"the hint drops the box at {hint.Showing.DropWorld}");
    }
}
