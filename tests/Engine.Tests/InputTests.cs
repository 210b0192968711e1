using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

public class InputTests
{
    [Fact]
    public void Press_drag_and_release_go_to_the_pressed_object_wherever_the_pointer_then_is()
    {
        var host = TestKit.Fixture();
        var rec = host.Find("Ball").Add<Recorder>();
        host.Step();
        rec.Calls.Clear();
        host.Drag(new Vector2(2, -1), new Vector2(-4, 2), frames: 3);
        Assert.Equal(["pressed", "dragged", "dragged", "dragged", "released"], rec.Calls);
        rec.Calls.Clear();
        host.Tap(new Vector2(4, 2.5f));
        Assert.Empty(rec.Calls);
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
        input.SetTouches([(7, ballAt + new Vector2(10, 0)), (8, boxAt)]);
        host.Step();
        input.SetTouches([(8, boxAt)]);
        host.Step();
        Assert.Equal(["pressed", "dragged", "released"], onBall.Calls.Where(c => c is "pressed" or "dragged" or "released"));
        Assert.Equal(["pressed", "dragged"], onBox.Calls.Where(c => c is "pressed" or "dragged" or "released"));
        Assert.True(input.TouchSupported);
    }

    [Fact]
    public void The_nearest_collider_takes_the_press_then_the_one_drawn_on_top()
    {
        var host = TestKit.Fixture();
        var rt = host.Runtime;
        SceneObject Pad(string name, float z, int order)
        {
            var o = rt.CreateObject(name, new Vector3(0, -2, z));
            o.Add(new Sprite { CollectionName = "fixture", SpriteName = "box", DrawOrder = order });
            o.Add(new BoxCollider { Size = new Vector3(1, 1, 0.2f) });
            o.Add<Recorder>();
            return o;
        }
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
        var world = box.TransformPoint(new Vector3(localX, localY, 0));
        Assert.Equal(inside, box.Collider!.ContainsPoint(new Vector2(world.X, world.Y)));
    }

    [Fact]
    public void Screen_and_world_points_round_trip_through_the_camera()
    {
        var host = TestKit.Fixture();
        var cam = host.Camera;
        TestKit.Near(new Vector3(-16f / 9f * 3.2f, 3.2f, 0), new Vector3(cam.ScreenToWorld(Vector2.Zero), 0));
        var p = new Vector3(1.25f, -2.5f, 0);
        var back = cam.ScreenToWorld(cam.WorldToScreen(p));
        TestKit.Near(p, new Vector3(back, 0));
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
        puck.Add(new CircleCollider { Radius = 0.3f });
        host.Step();
        Assert.Empty(toucher.Touched);

        puck.Position = new Vector3(0.5f, -2, 0); // overlapping, and staying so
        host.Step(5);
        Assert.Equal(["Puck"], toucher.Touched);
        puck.Position = new Vector3(3, -2, 0);
        host.Step(2);
        puck.Position = new Vector3(-0.4f, -2.2f, 0);
        host.Step(3);
        Assert.Equal(["Puck", "Puck"], toucher.Touched);
    }
}
