/*
 * Drives drag handlers on the block of scene 1 through a headless host, pressing, moving and
 * releasing as a finger would, then reads back position, draw order, parent and raised events.
 * Stage loads the scene, adds the handler and runs a frame, because a handler takes its home
 * position on its first frame and must have it before a press. The plain Drag only follows the
 * pointer, while s9_drag adds the pick-up, drop test, settling and snap-back under test. Two
 * theories call the static hit tests of StageDrag directly, without a host.
 */
using System.Numerics;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;
using static Tinkerphone.Game.Tests.Behaviours.BehaviourKit;

namespace Tinkerphone.Game.Tests.Behaviours;

public class DragTests
{
    /// <summary>
    /// The z of 0.5 matters: a drag tick puts the block at z 0, so comparing with this value tells
    /// an untouched or fully restored block from one merely back at the same x and y.
    /// </summary>
    private static readonly Vector3 BlockStart = new(-3, -1, 0.5f);

    private static (HeadlessHost Host, SceneObject Block, T Handler) Stage<T>(bool strict = true) where T : GrabAndFollow, new()
    {
        var host = Scene(1, strict);
        var block = host.Find("block");
        var handler = block.Add<T>();
        host.Step();
        return (host, block, handler);
    }

    [Fact]
    public void The_object_keeps_its_grab_offset_and_follows_at_z_0_from_the_first_drag_tick()
    {
        var (host, block, drag) = Stage<Drag>();
        // One shared list records the order across events as well as their number. The two down
        // handlers show that subscribers run in the order they were added.
        var events = new List<string>();
        drag.ActionDownEvent += () => events.Add("down1");
        drag.ActionDownEvent += () => events.Add("down2");
        drag.ActionMoveEvent += () => events.Add("move");
        drag.ActionUpEvent += () => events.Add("up");
        // Hidden beforehand, so the check after the release passes only if the drag itself has
        // shown the cursor again.
        host.Runtime.Screen.CursorVisible = false;

        var grab = new Vector2(-2.8f, -0.9f); // 0.2 right of and 0.1 above the centre
        host.Press(grab);
        Assert.Equal(BlockStart, block.Position); // the press itself moves nothing
        host.Step(); // held still: a drag tick
        Near(new Vector3(-3, -1, 0), block.Position);
        // The pointer goes to (-1.8, -0.4). Taking off the grab offset of (0.2, 0.1) leaves the
        // block at (-2, -0.5).
        host.Move(grab + new Vector2(1, 0.5f));
        Near(new Vector3(-2, -0.5f, 0), block.Position);
        host.Release();
        Near(new Vector3(-2, -0.5f, 0), block.Position); // no reactions: it stays where it is let go
        Assert.True(host.Runtime.Screen.CursorVisible);
        // Two moves are expected: one from the step with the pointer held still and one from
        // host.Move, which brings a drag tick of its own. The release adds none.
        Assert.Equal(["down1", "down2", "move", "move", "up"], events);
        Assert.Equal(12, block.Sprite!.DrawOrder);
    }

    [Fact]
    public void A_pick_up_freezes_the_pulse_and_lifts_the_object_and_a_snap_back_restores_all_of_it()
    {
        // Stage is not used here because the pulse has to be on the block before the handler. The
        // ten frames then carry it into its swing, so that freezing it can be told from resting at
        // the start scale.
        var host = Scene(1);
        var block = host.Find("block");
        block.Add<ScaleBtnEffect>();
        var handler = block.Add<s9_drag>();
        host.Step(10);
        var arrow = host.Find("arrw").Sprite!;

        host.Press(Xy(block.Position));
        host.Step();
        var scale = block.LocalScale;
        Assert.Equal(60, block.Sprite!.DrawOrder);
        Assert.Equal(61, host.Find("blocklabel").Sprite!.DrawOrder);
        Assert.Equal(Color.WhiteAlpha(1), arrow.Tint);
        Assert.True(host.Find("pick").Sound!.IsPlaying);
        // The point (0, 0) lies outside the handler's rectangle of x 1 to 3 and y -3 to -1, so the
        // block stays in hand and the release has something to snap back.
        host.Move(new Vector2(0, 0));
        host.Step(5);
        Assert.Equal(scale, block.LocalScale); // the pulse holds still while carried

        host.Release();
        Assert.Equal(BlockStart, block.Position); // its z included
        Assert.Equal(BlockStart, handler.pos);
        Assert.Equal(12, block.Sprite.DrawOrder);
        Assert.Equal(12, handler.sort_ord);
        Assert.Equal(Color.WhiteAlpha(0), arrow.Tint);
        Assert.Equal(1, handler.releases);
        host.Step(3);
        Assert.NotEqual(scale, block.LocalScale); // pulsing again
    }

    [Fact]
    public void A_handler_attached_to_a_moving_object_snaps_back_to_where_it_was_on_its_first_frame()
    {
        var host = Scene(1);
        var block = host.Find("block");
        // A linear move from x -3 to 0 in 2 seconds has the block near -2.25 after 30 frames,
        // clearly away from its place in the scene.
        host.Runtime.Tweens.MoveTo(block, new TweenSpec { X = 0, Time = 2, Ease = Ease.linear });
        host.Step(30);
        var handler = block.Add<s9_drag>();
        var firstFrame = block.Position; // its started step runs before this frame's tweens
        host.Step();
        Assert.Equal(firstFrame, handler.pos);
        // The tween would go on moving the block and spoil the comparison after the snap-back.
        host.Runtime.Tweens.StopAll(block);
        host.Drag(block, new Vector2(-4, 2));
        Assert.Equal(firstFrame, block.Position);
    }

    [Fact]
    public void A_press_the_handler_declines_is_answered_as_a_poke_and_the_object_stays_put_until_a_press_it_takes()
    {
        var (host, block, handler) = Stage<s9_drag>();
        // s9_drag takes a press only while the tag is "blocks", so any other tag makes it decline.
        block.Tag = "sleeping"; // nothing to do with it now
        var events = 0;
        handler.ActionDownEvent += () => events++;
        handler.ActionMoveEvent += () => events++;
        handler.ActionUpEvent += () => events++;
        var pokes = host.Runtime.Pokes.Count;

        host.Press(Xy(block.Position));
        Assert.Equal(PressOutcome.Declined, Assert.Single(host.Runtime.PointerPresses).Outcome);
        // The last two points, (1.5, -1.9) and (2, -2), are inside the rectangle. A handler that
        // had wrongly taken the press would settle the block there, which the checks on
        // parent-dependent position and Placed would show.
        for (var i = 1; i <= 10; i++) host.Move(Vector2.Lerp(Xy(BlockStart), new Vector2(2, -2), i / 10f)); // across the tray's rectangle
        host.Release();
        Assert.Equal(pokes + 1, host.Runtime.Pokes.Count);
        Assert.Same(block, host.Runtime.Pokes.LastTarget);
        Assert.Equal(BlockStart, block.Position);
        Assert.Equal(12, block.Sprite!.DrawOrder);
        Assert.Equal((0, 0), (handler.releases, events));
        Assert.Empty(host.Find("s9_Stage").Get<s9_Stage>()!.Placed);

        host.Step(30); // the wiggle has ended
        block.Tag = "blocks";
        // The same route as before, now with a press that is taken: the block settles and the poke
        // count does not grow.
        host.Drag(block, new Vector2(2, -2), frames: 10);
        Assert.Equal(pokes + 1, host.Runtime.Pokes.Count);
        Assert.Same(host.Find("tray"), block.Parent);
    }

    [Fact]
    public void A_drop_in_the_rectangle_settles_at_once_and_no_release_follows()
    {
        var (host, block, handler) = Stage<s9_drag>();
        block.Add<ScaleBtnEffect>();
        host.Step();
        var ups = 0;
        handler.ActionUpEvent += () => ups++;

        // The pointer is left down on purpose, so everything checked next was done by the drag
        // tick that accepted the block and not by a release.
        host.Drag(block, new Vector2(2, -2), frames: 10, release: false);
        Assert.Same(host.Find("tray"), block.Parent);
        Near(new Vector3(0, 0.3f, 0), block.LocalPosition);
        Assert.Equal(11, block.Sprite!.DrawOrder);
        // Settling strips the handler, the pulse and the running tweens. A pulse left behind would
        // keep changing the scale of a placed block.
        Assert.Null(block.Get<s9_drag>());
        Assert.Null(block.Get<ScaleBtnEffect>());
        Assert.Equal(0, host.Runtime.Tweens.CountOf(block));
        Assert.Equal(Color.WhiteAlpha(0), host.Find("arrw").Sprite!.Tint);
        Assert.Equal([block], host.Find("s9_Stage").Get<s9_Stage>()!.Placed);

        // The handler is already off the block, so letting go reaches neither Released nor
        // ActionUpEvent, and a second drag finds nothing to move.
        host.Release();
        Assert.Equal(0, handler.releases);
        Assert.Equal(0, ups);
        var placed = block.Position;
        host.Drag(block, new Vector2(-4, 2));
        Assert.Equal(placed, block.Position);
    }

    [Fact]
    public void An_object_dragged_over_its_outline_is_accepted_and_one_that_jumps_across_the_rectangle_is_not()
    {
        var (host, block, handler) = Stage<s9_drag>();
        // Only the position at each tick is tested, not the path between ticks. The single tick
        // lands at x 4, beyond the right edge at 3.
        host.Drag(block, new Vector2(4, -2), frames: 1); // one tick, already past the rectangle
        Assert.Equal(BlockStart, block.Position);
        Assert.Equal(1, handler.releases);

        // The drop test now compares the block with the object called "blocka", its own name plus
        // "a", instead of the rectangle.
        handler.nearOutline = true;
        host.Drag(block, new Vector2(2.3f, 0.7f), frames: 8, release: false);
        Assert.Same(host.Find("tray"), block.Parent);
    }

    /// <summary>
    /// The limits are passed as xmin 1, ymin -3, xmax 3, ymax -1. A point exactly on an edge is
    /// outside, and the z of 7 plays no part.
    /// </summary>
    [Theory]
    [InlineData(2f, -2f, true)]
    [InlineData(1f, -2f, false)]   // on the left edge
    [InlineData(1.001f, -2f, true)]
    [InlineData(3f, -2f, false)]   // right edge
    [InlineData(2f, -3f, false)]   // bottom edge
    [InlineData(2f, -1f, false)]   // top edge
    [InlineData(2.999f, -1.001f, true)]
    public void The_drop_rectangle_is_strict(float x, float y, bool inside) =>
        Assert.Equal(inside, StageDrag.Inside(new Vector3(x, y, 7), 1, -3, 3, -1));

    /// <summary>
    /// The test is a square, with each axis under 0.5 by itself. The point (2.49, 0.51) is about
    /// 0.69 away in a straight line and still counts as near. The differing z values are ignored.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, true)]
    [InlineData(2.5f, 1f, false)]  // exactly 0.5 away on x
    [InlineData(1.5f, 1f, false)]
    [InlineData(2f, 1.5f, false)]  // exactly 0.5 away on y
    [InlineData(2f, 0.5f, false)]
    [InlineData(2.49f, 0.51f, true)]
    [InlineData(2.49f, 0.49f, false)]
    public void The_near_target_square_is_strict(float x, float y, bool near) =>
        Assert.Equal(near, StageDrag.Near(new Vector3(x, y, 0), new Vector3(2, 1, 3)));

    [Fact]
    public void A_missing_object_ends_the_press_there_and_its_event_is_not_raised()
    {
        var (host, block, handler) = Stage<s9_drag>(strict: false);
        // Pressed lifts the block, shows the arrow and only then looks up the sound, so a name
        // that is not in the scene stops it at its last step.
        handler.pickSound = "nothing";
        var events = new List<string>();
        handler.ActionDownEvent += () => events.Add("down");
        handler.ActionUpEvent += () => events.Add("up");
        host.Press(Xy(block.Position));
        Assert.Equal(60, block.Sprite!.DrawOrder); // what came before the lookup stays done
        Assert.Equal(Color.WhiteAlpha(1), host.Find("arrw").Sprite!.Tint);
        Assert.Empty(events);
        Assert.True(host.Log.Contains("object \"nothing\""));
        // The failed press still holds the block, so its release is handled and raises the up
        // event although no down event came before it.
        host.Release();
        Assert.Equal(["up"], events);
    }
}
