/*
 * Drives a headless host with mouse and finger states and checks which object hears which pointer
 * call, and on which frame. Tests write the states through SetMouse and SetTouches or through host
 * helpers such as Tap and PressScreen. The calls are made during a host step, and a Recorder on
 * the object notes them in order. SetTouches takes the whole set of fingers now down, so an id
 * left out of the next call has lifted. The later ContactTests class covers a flattened collider
 * and the reporting of overlaps.
 */
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

public class InputTests
{
    /// <summary>The fixture past its first frame with a recorder on the ball that has heard nothing yet, and the ball's place on screen.</summary>
    private static (HeadlessHost Host, SceneObject Ball, Recorder Rec, Vector2 At) RecordedBall()
    {
        var host = TestKit.Fixture();
        var ball = host.Find("Ball");
        var rec = ball.Add<Recorder>();
        // After this step the recorder has its created, enabled and started calls behind it;
        // clearing them leaves later lists with pointer calls alone.
        host.Step();
        rec.Calls.Clear();
        return (host, ball, rec, host.ScreenOf(ball));
    }

    [Fact]
    public void Press_drag_and_release_go_to_the_pressed_object_wherever_the_pointer_then_is()
    {
        var (host, _, rec, _) = RecordedBall();
        // The drag starts on the ball and ends well away from it. Three frames give three drag
        // calls, and the release still goes to the ball because it took the press.
        host.Drag(new Vector2(2, -1), new Vector2(-4, 2), frames: 3);
        Assert.Equal(["pressed", "dragged", "dragged", "dragged", "released"], rec.Calls);
        rec.Calls.Clear();
        // This tap misses the ball, and nothing of the finished drag may send it there.
        host.Tap(new Vector2(4, 2.5f));
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void A_pointer_that_moves_and_lifts_in_one_frame_gets_a_drag_tick_where_it_lifted_before_the_release()
    {
        var (host, _, rec, at) = RecordedBall();
        var input = host.Runtime.Input;
        input.SetMouse(at, true);
        host.Step();
        input.SetMouse(at + new Vector2(30, 0), false); // moved and let go between two frames
        host.Step();
        Assert.Equal(["pressed", "dragged", "released"], rec.Calls);
        // Screens has two entries for three calls: it notes the drag and the release, not the
        // press. Both carry the lift point, so a handler that follows drags has reached the final
        // place before it is released.
        Assert.Equal([at + new Vector2(30, 0), at + new Vector2(30, 0)], rec.Screens);

        rec.Calls.Clear();
        input.SetTouches([(4, at)]);
        host.Step();
        input.SetTouches([(4, at + new Vector2(0, 20))]);
        host.Step();
        input.SetTouches([]); // lifted where it last was: no extra tick
        host.Step();
        Assert.Equal(["pressed", "dragged", "released"], rec.Calls);
    }

    [Fact]
    public void A_second_finger_does_not_take_over_the_first_fingers_drag()
    {
        var host = TestKit.Fixture();
        var ball = host.Runtime.Find("Ball");
        var box = host.Runtime.Find("Box");
        var onBall = ball.Add<Recorder>();
        var onBox = box.Add<Recorder>();
        host.Step();
        var input = host.Runtime.Input;
        var ballAt = host.ScreenOf(ball);
        var boxAt = host.ScreenOf(box);
        input.SetTouches([(7, ballAt)]);
        host.Step();
        // From here two fingers are down, each with its own object: 7 goes on dragging the ball
        // while 8 presses the box.
        input.SetTouches([(7, ballAt + new Vector2(10, 0)), (8, boxAt)]);
        host.Step();
        input.SetTouches([(8, boxAt)]);
        host.Step();
        // The filter drops the created, enabled and started calls, which were not cleared here.
        // Finger 8 never moved, yet the box hears a drag: a held pointer gives one on each frame
        // after its press.
        Assert.Equal(["pressed", "dragged", "released"], onBall.Calls.Where(c => c is "pressed" or "dragged" or "released"));
        Assert.Equal(["pressed", "dragged"], onBox.Calls.Where(c => c is "pressed" or "dragged" or "released"));
        Assert.True(input.TouchSupported);
    }

    [Fact]
    public void An_object_is_carried_by_one_pointer_at_a_time_and_hears_one_call_a_frame()
    {
        var (host, ball, rec, at) = RecordedBall();
        var input = host.Runtime.Input;
        var perFrame = new List<int>();
        // Steps one frame with just these fingers down and notes how many calls the ball heard in
        // it. The mouse is not touched, so it keeps the state last written.
        void Frame(params (int Id, Vector2 Position)[] fingers)
        {
            var before = rec.Calls.Count;
            input.SetTouches(fingers);
            host.Step();
            perFrame.Add(rec.Calls.Count - before);
        }

        Frame((7, at));                                                // finger 7 takes it
        Frame((7, at + new Vector2(5, 0)), (8, at));                   // finger 8 presses it too
        Frame((7, at + new Vector2(10, 0)), (8, at + new Vector2(-30, 0)));
        input.SetMouse(at + new Vector2(10, 0), true);                 // and the mouse
        Frame((7, at + new Vector2(10, 0)), (8, at + new Vector2(-30, 0)));
        Frame((8, at + new Vector2(-40, 0)));                          // 7 lifts
        Frame((8, at + new Vector2(-50, 0)));
        Frame();                                                       // 8 lifts
        Assert.Equal(["pressed", "dragged", "dragged", "dragged", "released"], rec.Calls);
        Assert.All(rec.PointerIds, id => Assert.Equal(7, id));
        // Seven frames give five calls: a press, three drags and a release, all from finger 7. The
        // two zeros show that finger 8 and the mouse do not inherit the ball when 7 lifts,
        // although both are still down on it; a pointer must press afresh to take it.
        Assert.Equal([1, 1, 1, 1, 1, 0, 0], perFrame[..7]);

        // The mouse, still down, never took it; it lets go. Finger 9 takes it, and lets go in the frame the
        // mouse presses it: the release is that frame's one call, the mouse's press gets nothing.
        input.SetMouse(at, false);
        host.Step();
        Frame((9, at));
        input.SetMouse(at, true);
        Frame();
        Assert.Equal(["pressed", "released"], rec.Calls[^2..]);
        Assert.Equal([9, 9], rec.PointerIds[^2..]);
        // The refused press is still listed, with the ball as its object and Carried as its
        // outcome. This has to be read before another step, since the list covers one frame only.
        Assert.Contains(host.Runtime.PointerPresses, p => p.Pointer.Id == InputState.MouseId && p.Outcome == PressOutcome.Carried && p.Object == ball);

        // Once it is let go, the next press takes it: here the mouse's, pressed again.
        input.SetMouse(at, false);
        host.Step();
        host.PressScreen(at);
        Assert.Equal(InputState.MouseId, rec.PointerIds[^1]);
        Assert.Equal("pressed", rec.Calls[^1]);
    }

    [Theory]
    [InlineData(null, PressOutcome.NoHit)]
    [InlineData("Box", PressOutcome.NoHandler)] // a collider, but nothing on it takes pointer calls
    [InlineData("Ball", PressOutcome.Delivered)]
    public void Each_press_is_listed_with_what_became_of_it_until_the_next_frame(string? on, PressOutcome outcome)
    {
        var host = TestKit.Fixture();
        var rec = host.Find("Ball").Add<Recorder>();
        host.Step();
        var target = on == null ? null : host.Find(on);
        // PressScreen also steps the frame, so the outcome can be read right after it. The point
        // (1200, 40) has no collider under it in the fixture.
        host.PressScreen(target == null ? new Vector2(1200, 40) : host.ScreenOf(target));
        var press = Assert.Single(host.Runtime.PointerPresses);
        Assert.Equal((target, outcome, InputState.MouseId), (press.Object, press.Outcome, press.Pointer.Id));
        // Handler is set only for a delivered press. For Box the object is known but the handler
        // is null; for a miss both are null.
        Assert.Equal(outcome == PressOutcome.Delivered ? rec : null, press.Handler);
        host.Step();
        Assert.Empty(host.Runtime.PointerPresses);
    }

    [Theory]
    [InlineData(false)] // the press reached no handler at all
    [InlineData(true)]  // the press reached a handler that then took itself off (a settle)
    public void A_handler_added_while_its_object_is_held_hears_nothing_of_that_press(bool firstHandler)
    {
        var host = TestKit.Fixture();
        var ball = host.Find("Ball");
        var first = firstHandler ? ball.Add<Recorder>() : null;
        host.Step();
        var at = host.ScreenOf(ball);
        host.PressScreen(at);
        // With its only handler gone the ball is still held, so the recorder added next joins in
        // the middle of a press it never heard.
        if (first != null) ball.Remove(first);
        var late = ball.Add<Recorder>();
        host.Step();
        host.MoveScreen(at + new Vector2(40, 0));
        host.ReleaseScreen();
        // The move and the release belong to the earlier press. A handler given them would see a
        // drag or release without a press before it, so only the calls of its own start may show.
        Assert.Equal(["created", "enabled", "started"], late.Calls);

        host.PressScreen(at); // a press of its own
        host.ReleaseScreen();
        Assert.Equal(["created", "enabled", "started", "pressed", "released"], late.Calls);
    }

    [Theory]
    [InlineData("click", "pressed|released|")]                  // the mouse down and up before one frame
    [InlineData("tap", "pressed|released|")]                    // a finger down and up before one frame
    [InlineData("press again", "pressed|released|pressed|dragged")] // held, then up and down again before one frame
    public void A_press_and_a_release_written_within_one_frame_reach_the_object_in_order_on_frames_of_their_own(string how, string expected)
    {
        var (host, _, rec, at) = RecordedBall();
        var input = host.Runtime.Input;
        var frames = new List<string>();
        // Steps one frame and keeps its calls as one string, which is empty for a silent frame.
        // "pressed|released|" therefore means three frames, the last of them silent.
        void Frame()
        {
            var before = rec.Calls.Count;
            host.Step();
            frames.Add(string.Join(" ", rec.Calls.Skip(before)));
        }

        switch (how)
        {
            case "click": input.SetMouse(at, true); input.SetMouse(at, false); break;
            case "tap": input.SetTouches([(5, at)]); input.SetTouches([]); break;
            // The button is held for a first frame, then both edges are written before the next
            // step. Expected are a release on frame 2, a new press on frame 3 and, as it is still
            // held, a drag on frame 4.
            default: input.SetMouse(at, true); Frame(); input.SetMouse(at, false); input.SetMouse(at, true); break;
        }
        while (frames.Count < expected.Split('|').Length) Frame();
        Assert.Equal(expected, string.Join("|", frames));
        Assert.All(rec.PointerIds, id => Assert.Equal(how == "tap" ? 5 : InputState.MouseId, id));
    }

    [Fact]
    public void The_nearest_collider_takes_the_press_then_the_one_drawn_on_top()
    {
        var host = TestKit.Fixture();
        var rt = host.Runtime;
        // Builds a pressable 1 × 1 pad centred on (0, -2), so pads made here overlap fully and
        // differ only in depth and draw order.
        SceneObject Pad(string name, float z, int order)
        {
            var o = rt.CreateObject(name, new Vector3(0, -2, z));
            o.Add(new Sprite { CollectionName = "fixture", SpriteName = "box", DrawOrder = order });
            o.Add(new BoxCollider { Size = new Vector3(1, 1, 0.2f) });
            o.Add<Recorder>();
            return o;
        }
        // Smaller z is nearer. Far has by far the highest draw order and must still lose, since
        // depth is compared first; the two near pads tie on depth, and order 2 beats order 1.
        var far = Pad("Far", 1, 50);
        var nearLow = Pad("NearLow", -1, 1);
        var nearHigh = Pad("NearHigh", -1, 2);
        host.Step();
        host.Tap(new Vector2(0.3f, -2.3f));
        Assert.Contains("pressed", nearHigh.Get<Recorder>()!.Calls);
        Assert.DoesNotContain("pressed", nearLow.Get<Recorder>()!.Calls);
        Assert.DoesNotContain("pressed", far.Get<Recorder>()!.Calls);
    }

    [Theory]
    [InlineData(0.49f, 0.49f, true)]
    [InlineData(0.51f, 0f, false)]
    [InlineData(0f, 0.51f, false)]
    public void A_box_collider_follows_its_objects_rotation_and_scale(float localX, float localY, bool inside)
    {
        var host = TestKit.Fixture();
        var box = host.Find("Box"); // 1 × 1 under a parent turned 30° and scaled (2, 1)
        // The local point is carried through the parent's turn and scale first. The box reaches
        // 0.5 from its centre, so 0.49 must fall inside and 0.51 outside; a test against an
        // upright, unscaled box would get this wrong.
        var world = box.TransformPoint(new Vector3(localX, localY, 0));
        Assert.Equal(inside, box.Collider!.ContainsPoint(new Vector2(world.X, world.Y)));
    }

    [Fact]
    public void Screen_and_world_points_round_trip_through_the_camera()
    {
        var host = TestKit.Fixture();
        var cam = host.Camera;
        // The top left pixel maps to the view's upper left corner. The view reaches 3.2 up and
        // 16/9 × 3.2, about 5.69, sideways, and world y grows upwards while screen y grows
        // downwards.
        TestKit.Near(new Vector3(-16f / 9f * 3.2f, 3.2f, 0), new Vector3(cam.ScreenToWorld(Vector2.Zero), 0));
        var p = new Vector3(1.25f, -2.5f, 0);
        var back = cam.ScreenToWorld(cam.WorldToScreen(p));
        TestKit.Near(p, new Vector3(back, 0));
        // This area stays just within 5.69 by 3.2; the next one lies wholly to the right of the
        // view.
        Assert.True(cam.FullyInView(new Vector2(-5.6f, -3.1f), new Vector2(5.6f, 3.1f)));
        Assert.False(cam.FullyInView(new Vector2(10, 0), new Vector2(12, 1)));
    }
}

public class ContactTests
{
    [Theory]
    [InlineData(0.9f, -1.4f, true)]
    [InlineData(1.4f, -1.4f, false)]
    [InlineData(0.9f, -0.4f, false)]
    public void A_part_laid_flat_with_no_depth_scale_is_still_pressed_where_its_box_is(float x, float y, bool inside)
    {
        var host = TestKit.Fixture();
        var part = host.Runtime.CreateObject("Flat", new Vector3(1, -1.5f, 0));
        // A z scale of 0 leaves the 3D transform without an inverse, so the point test cannot rely
        // on one. In the plane the box reaches 0.26 from its centre to each side: (0.9, -1.4) is
        // about 0.14 away and inside at any angle, while (1.4, -1.4) is about 0.41 away, beyond
        // even the corners at 0.37.
        part.LocalScale = new Vector3(0.52f, 0.52f, 0);
        part.LocalEulerAngles = new Vector3(0, 0, 30);
        var box = (BoxCollider)part.Add(new BoxCollider { Size = new Vector3(1, 1, 0.2f) });
        Assert.Equal(inside, box.ContainsPoint(new Vector2(x, y)));
    }

    [Fact]
    public void A_contact_is_reported_once_per_overlap_start()
    {
        var host = TestKit.Fixture();
        var rt = host.Runtime;
        var gate = rt.CreateObject("Gate", new Vector3(0, -2, 0));
        gate.Add(new BoxCollider { Size = new Vector3(1, 1, 0.2f), IsTrigger = true });
        var toucher = gate.Add<Toucher>();
        var puck = rt.CreateObject("Puck", new Vector3(3, -2, 0));
        // The gate spans -0.5 to 0.5 in x, so at x = 3 a radius of 0.3 leaves a wide gap and the
        // first step reports nothing.
        puck.Add(new CircleCollider { Radius = 0.3f });
        host.Step();
        Assert.Empty(toucher.Touched);

        puck.Position = new Vector3(0.5f, -2, 0); // overlapping, and staying so
        host.Step(5);
        Assert.Equal(["Puck"], toucher.Touched);
        puck.Position = new Vector3(3, -2, 0);
        // The overlap has to be seen to end in a stepped frame; only then does coming back count
        // as a new start and give the second report.
        host.Step(2);
        puck.Position = new Vector3(-0.4f, -2.2f, 0);
        host.Step(3);
        Assert.Equal(["Puck", "Puck"], toucher.Touched);
    }
}
