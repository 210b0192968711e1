/*
 * Plays the assembly stage with the built-in player, and by hand with idle hints on. The first
 * test counts the player's moves until the next scene is pending; the second makes no move until
 * each hint has come, then does what it showed so that the stage goes on to the next one.
 */
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Assemble;

public class AssembleAutoplayTests
{
    [Fact]
    public void The_player_finishes_the_stage_in_strict_mode_touching_only_what_is_on_screen()
    {
        var run = AssembleRun.Start();
        var player = AutoPlayer.Attach(run.Runtime, strict: true);
        run.Until(() => run.Runtime.PendingSceneIndex == GameScenes.Packing, "the player never pressed next", seconds: 150);
        // three chips, the door, the rejected chip, its replacement, the door, three chips to the table,
        // five moves for each phone and one more to put it on the stand, next
        Assert.Equal(3 + 1 + 1 + 1 + 1 + 3 + 3 * 6 + 1, player.Moves);
    }

    [Fact]
    public void A_child_who_waits_is_shown_the_move_to_make_on_the_conveyor_at_the_door_and_at_the_arm()
    {
        // Hints are off in the run's default settings, so they must be asked for.
        var run = AssembleRun.Start(AssembleRun.Settings(idleHints: true));
        var hint = run.Runtime.GetService<IdleHint>()!;
        void HintIs(AutoMoveKind kind, string target, string? to = null)
        {
            // Counting from here makes the wait end on a new hint, not on one shown for an earlier
            // step.
            var before = hint.TimesShown;
            run.Until(() => hint.TimesShown > before, $"no hint for {target}", seconds: 7);
            Assert.Equal(kind, hint.Showing!.Kind);
            Assert.Equal(target, hint.Showing.Target.Name);
            // A tap has no drop object, so null is expected when no place is given.
            Assert.Equal(to, hint.Showing.DropObject?.Name);
            var (min, max) = hint.Showing.Target.Collider!.WorldBounds();
            Assert.True(run.Host.Camera.FullyInView(min, max), $"the hint points at {target} off screen");
        }

        HintIs(AutoMoveKind.Drag, "chip1", "chip1a");
        run.Fit("chip1", "chip1a");
        run.Fit("chip2", "chip2a");
        run.Fit("chip3", "chip3a");
        HintIs(AutoMoveKind.Tap, "door");
        run.RunTest();
        HintIs(AutoMoveKind.Tap, "chip2a");
        run.ReplaceSecondChip();
        run.RunTest();
        run.UntilCameraAt(AssembleRun.CameraAtTable);
        run.ChipsOntoTable();
        run.UntilCameraAt(AssembleRun.CameraAtAssembly);
        HintIs(AutoMoveKind.Drag, "back1", "moback");
        run.PartsOfPhone(1);
        HintIs(AutoMoveKind.Tap, "arm3");
    }
}
