/*
 * Checks how the shape stage treats a block that is carried to the press. FirstBlockOffered brings
 * each test to the same point, with block 1 ready to carry, and the tests then steer the pointer
 * by hand. A block let go outside the press must return to its place, while one that enters is
 * taken at once, before the finger lifts. The last test ties the area listed for the layout view
 * to the area that takes blocks.
 */
using System.Numerics;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;

namespace Tinkerphone.Game.Tests.Shape;

public class ShapeDragTests
{
    private static int Order(ShapeRun run, string name) => run.Find(name).Sprite!.DrawOrder;

    /// <summary>
    /// The three buttons have to be pressed before block 1 is awaited, as the stage offers it only
    /// after them.
    /// </summary>
    private static ShapeRun FirstBlockOffered()
    {
        var run = ShapeRun.Start();
        run.UntilWhiteners();
        for (var n = 1; n <= 3; n++) run.Press("btn" + n);
        run.UntilCarriable(1);
        return run;
    }

    // Ways around the press, as x, y pairs, each ending outside it without crossing it.
    [Theory]
    [InlineData(new[] { -0.45f, 0f })]                           // just short of its left side
    [InlineData(new[] { 1.46f, -1.65f })]                        // under the chamber
    [InlineData(new[] { -1f, 2.2f, 1.46f, 1.7f })]               // over it
    [InlineData(new[] { -1f, 2.2f, 3.6f, 2.2f, 3.4f, 0f })]      // round it to its right side
    [InlineData(new[] { -4f, 1f })]                              // lifted over the conveyor
    public void A_block_let_go_outside_the_press_springs_back_pulsing_with_its_face_still_lifted(float[] way)
    {
        // Attributes cannot hold vectors, so each way is a flat list: -1, 2.2, 1.46, 1.7 becomes
        // the points (-1, 2.2) and (1.46, 1.7).
        var via = Enumerable.Range(0, way.Length / 2).Select(i => new Vector2(way[2 * i], way[2 * i + 1])).ToArray();
        var run = FirstBlockOffered();
        var block = run.Find("block1");
        var start = run.Position("block1");
        Assert.Equal(1, run.Runtime.Tweens.CountOf(block)); // its pulse

        run.Carry("block1", release: false, via);
        // During the carry the face, layer1, is drawn one above its block. After the release the
        // block drops back to 20 while the face keeps 61.
        Assert.Equal((60, 61), (Order(run, "block1"), Order(run, "layer1")));
        Assert.Equal(1f, run.Alpha("arrw"));
        Assert.True(run.Carriable("block1"), "taken outside the press");

        run.Host.Release();
        Near(start, run.Position("block1"));
        Assert.Same(run.Find("blocks"), block.Parent);
        Assert.Equal((20, 61), (Order(run, "block1"), Order(run, "layer1")));
        Assert.Equal(0f, run.Alpha("arrw"));
        var scale = block.LocalScale;
        run.Host.StepSeconds(0.2f);
        Assert.NotEqual(scale, block.LocalScale); // pulsing again

        // The same block is carried again to show that a failed drop leaves it fully usable.
        run.Carry("block1", true, ShapeRun.IntoPress);
        Assert.Same(run.Find("machine"), block.Parent);
    }

    [Fact]
    public void A_block_is_taken_on_the_tick_it_enters_the_press_with_the_finger_still_down_and_its_release_does_nothing()
    {
        var run = FirstBlockOffered();
        var block = run.Find("block1");
        // Counts the block's finger-up events; a block taken during the carry must not raise one
        // when the finger lifts later.
        var ups = 0;
        block.Get<s3_drag>()!.ActionUpEvent += () => ups++;
        // The press begins at x -0.41, so -0.45 is just outside, and the move of 0.1 that follows
        // brings the block to about -0.35, inside.
        run.Carry("block1", release: false, new Vector2(-0.45f, 0f));
        Assert.True(run.Carriable("block1"));
        run.Host.Move(run.Host.Camera.ScreenToWorld(run.Host.PointerScreen) + new Vector2(0.1f, 0));

        Assert.Same(run.Find("machine"), block.Parent);
        Assert.False(run.Carriable("block1"));
        Assert.False(block.Has<ScaleBtnEffect>(), "the pulse stayed on a taken block");
        Near(new(-3.26f, 2.02f), run.LocalPosition("block1"), 0.02f); // set there, then lowered from there
        Assert.Equal((11, 12), (Order(run, "block1"), Order(run, "layer1")));
        Assert.Equal(0f, run.Alpha("arrw"));
        Assert.True(run.Find("shine").Particles!.IsAlive && run.Find("shine").Sound!.IsPlaying, "no shine for the block");
        Assert.Contains(Enumerable.Range(1, 7), v => run.Find("voice" + v).Sound!.IsPlaying);

        run.Host.Release();
        Assert.Equal(0, ups);
        Assert.Same(run.Find("machine"), block.Parent);
        // Long enough for the lowering to finish: the block sinks from 2.02 to 0.24 within the
        // press.
        run.Host.StepSeconds(1.6f);
        Near(new(-3.26f, 0.24f), run.LocalPosition("block1"));
        // the blocks still on the belt cannot be carried: pressing one and moving does not move it
        var second = run.LocalPosition("block2");
        run.Host.Drag(run.Find("block2"), run.Position("block2") + new Vector2(1, 1));
        Near(second, run.LocalPosition("block2"));
    }

    [Fact]
    public void The_press_listed_for_the_layout_view_is_where_blocks_are_taken()
    {
        var run = FirstBlockOffered();
        var press = Assert.Single(run.DropAreasOf("block1"));
        Assert.True(press.Live);
        // These bounds are compared exactly; the blocks' ways in the first test run around this
        // rectangle.
        Assert.Equal((new Vector2(-0.41f, -1.6f), new Vector2(3.33f, 1.63f)), (press.Min, press.Max));
        run.Carry("block1", true, ShapeRun.Middle(press));
        Assert.False(run.Carriable("block1"));
    }
}
