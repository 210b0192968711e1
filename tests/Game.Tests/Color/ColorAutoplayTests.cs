using System.Numerics;
using Tinkerphone.Engine;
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
        GameManager.Instance.blockColor = colour == 1 ? 2 : 1; // an earlier play-through picked another
        host.Runtime.SetService(new AutoplayChoices([("colour", colour.ToString(System.Globalization.CultureInfo.InvariantCulture))]));
        GameBoot.StartAt(host.Runtime, GameScenes.Color);
        var player = AutoPlayer.Attach(host.Runtime, strict: true);
        Assert.True(host.StepUntil(() => host.Runtime.PendingSceneIndex == GameScenes.Shape, 120), "the player never pressed next");

        Assert.Equal(colour, GameManager.Instance.blockColor);
        for (var b = 1; b <= 4; b++) Assert.Equal("color" + colour, host.Find("layer" + b).Sprite!.SpriteName);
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
        var before = run.AdvertsOpened;
        run.Until(() => run.Runtime.PendingSceneIndex == GameScenes.Shape, "the player never finished the colour stage", seconds: 120);
        Assert.Equal(1, run.AdvertsOpened - before);
    }
}

public class ColorIdleHintTests
{
    [Fact]
    public void A_child_who_waits_is_shown_each_move_and_the_hand_stays_on_screen()
    {
        var run = ColorRun.Start(MixingRun.Settings(idleHints: true));
        var hint = run.Runtime.GetService<IdleHint>()!;

        AutoMove Wait(string what)
        {
            run.Until(() => hint.Showing != null, $"no hint at {what}", seconds: 7);
            var move = hint.Showing!;
            var (min, max) = move.Target.Collider!.WorldBounds();
            Assert.True(run.Host.Camera.FullyInView(min, max), $"the hint at {what} points off screen");
            return move;
        }

        Assert.Equal("valve1", Wait("the valves").Target.Name);
        run.UntilColoursOffered();
        Assert.Equal("colr" + ColorWalkthrough.DefaultColour, Wait("the panel").Target.Name);
        run.PickColour(2);

        var carry = Wait("the first block");
        Assert.Equal(("block4", AutoMoveKind.Drag), (carry.Target.Name, carry.Kind));
        Assert.True(StageDrag.Inside(new(carry.DropWorld, 0), 0.48f, -2.96f, 2.76f, -1.24f), $"the hint drops the block at {carry.DropWorld}");
        run.Carry("block4", ColorRun.UnderValve);
        run.Until(() => run.ButtonEnabled("valve5"), "the filling valve never opened");
        Assert.Equal("valve5", Wait("the filling valve").Target.Name);
        run.Press("valve5");
        run.UntilOffered(4, station: false);
        var belt = Wait("the coloured block");
        Assert.Equal("block4", belt.Target.Name);
        Assert.True(StageDrag.Inside(new(belt.DropWorld, 0), 4.32f, -3.44f, 7.12f, 0.71f), $"the hint drops the block at {belt.DropWorld}");
    }
}

public class ColorSteadyFrameTests
{
    [Fact]
    public void The_tanks_filling_allocate_nothing_from_frame_to_frame()
    {
        var run = ColorRun.Start();
        foreach (var v in "1234") run.Host.Tap("valve" + v);
        run.Host.StepSeconds(1.7f); // turned, pouring, filling
        Assert.All(Enumerable.Range(1, 4), n => Assert.True(run.Find("chem" + n).Particles!.IsPlaying && run.Find("chem" + n).Sound!.IsPlaying));
        run.Runtime.Log.Level = LogLevel.Info;
        Assert.Equal(0, run.AllocatedOverFrames(settle: 30, frames: 120));
        Assert.True(run.TankHeight(1) is > 30 and < ColorRun.TankFull, $"the tanks were not filling: {run.TankHeight(1)}");
        Assert.Empty(run.Runtime.StrictFailures);
    }
}
