using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shape;

/// <summary>The three blocks settle on one spot in the press; what the press holds must still be seen.</summary>
public class ShapePressPictureTests
{
    private static int LampsLit(ShapeRun run)
    {
        var lit = 0;
        for (var n = 1; n <= 3; n++)
            if (run.Find("lamp" + n).Sprite!.SpriteName == "lamp_on") lit++;
        return lit;
    }

    private static int BlocksHeld(ShapeRun run)
    {
        var press = run.Find("machine");
        var held = 0;
        for (var i = 0; i < press.ChildCount; i++)
            if (press.GetChild(i).Tag == "blocks") held++;
        return held;
    }

    private static bool Drawn(SceneObject block) => block.Sprite!.Visible && block.GetChild(0).Sprite!.Visible;

    [Fact]
    public void The_lamps_count_the_blocks_the_press_holds_and_go_dark_when_the_blocks_are_pressed_into_the_chip()
    {
        var run = ShapeRun.Start();
        run.UntilWhiteners();
        for (var n = 1; n <= 3; n++) run.Press("btn" + n);
        for (var n = 1; n <= 3; n++)
        {
            run.UntilCarriable(n);
            Assert.Equal((n - 1, n - 1), (BlocksHeld(run), LampsLit(run)));
            run.Carry("block" + n, true, ShapeRun.IntoPress);
            // taken while the finger is down: the lamp lights with it, and stays lit as the block is lowered
            Assert.Equal((n, n), (BlocksHeld(run), LampsLit(run)));
            run.Until(() => !run.Runtime.Tweens.TryGetRunning(run.Find("block" + n), TweenKind.Move, out _), $"block {n} was never lowered");
            Assert.Equal(n, LampsLit(run));
        }
        Assert.All(new[] { "block1", "block2", "block3" }, b => Assert.True(Drawn(run.Find(b)), $"{b} not drawn in the press"));

        run.Until(() => run.ButtonEnabled("mbtn1"), "the machine button never opened");
        run.Press("mbtn1");
        run.Until(() => run.ButtonEnabled("handle"), "the handle never opened");
        Assert.Equal(3, LampsLit(run)); // the countdown presses what the press holds
        run.Press("handle");
        run.Host.Step();
        // the blocks became the chip: they stay in the press but are no longer drawn, and the press shows empty
        Assert.Equal(3, BlocksHeld(run));
        Assert.All(new[] { "block1", "block2", "block3" }, b => Assert.False(Drawn(run.Find(b)), $"{b} still drawn after pressing"));
        Assert.Equal(0, LampsLit(run));
    }
}
