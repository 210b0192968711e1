/*
 * Tests tweens by starting them on objects of the fixture scene, stepping the host's clock by hand
 * and reading back positions, angles and recorded messages. Most tests begin with Scene, which
 * puts the ball at the origin, and completion is observed through a Recorder added to the object
 * that receives the message. Times are chosen to fall clearly before or after the moment under
 * test, since the clock moves in steps.
 */
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// With the ball at zero, a move's X reads directly as the distance covered.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Ball) Scene()
    {
        var host = TestKit.Fixture();
        var ball = host.Find("Ball");
        ball.Position = Vector3.Zero;
        return (host, ball);
    }

    /// <summary>
    /// Built from the enum itself, so an added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Fact]
    public void The_running_tween_of_a_kind_can_be_read_until_it_ends_or_is_replaced()
    {
        var (host, ball) = Scene();
        var tweens = host.Runtime.Tweens;
        Assert.False(tweens.TryGetRunning(ball, TweenKind.Move, out _));
        tweens.MoveTo(ball, new TweenSpec { X = 3, Time = 0.5f, Delay = 0.2f, Ease = Ease.linear, OnComplete = "Done" });
        tweens.ScaleTo(ball, new TweenSpec { X = 2, Loop = LoopType.pingPong });
        // Nothing has been stepped yet, so the move still has its delay ahead of it and already
        // counts as running.
        Assert.True(tweens.TryGetRunning(ball, TweenKind.Move, out var move));
        Assert.Equal((3f, 0.5f, 0.2f, Ease.linear, "Done"), (move.X!.Value, move.Time, move.Delay, move.Ease, move.OnComplete));
        Assert.False(tweens.TryGetRunning(ball, TweenKind.Rotate, out _));

        tweens.MoveTo(ball, new TweenSpec { Y = 1, Time = 0.1f });
        Assert.True(tweens.TryGetRunning(ball, TweenKind.Move, out move));
        // The new spec takes the place of the old one whole: X is null, not the 3 of the first
        // move.
        Assert.Equal((null, 1f), (move.X, move.Y!.Value));
        // Longer than the 0.1 s move, so that one is gone, while the looping scale has no end and
        // stays.
        host.StepSeconds(0.3f);
        Assert.False(tweens.TryGetRunning(ball, TweenKind.Move, out _));
        Assert.True(tweens.TryGetRunning(ball, TweenKind.Scale, out var scale));
        Assert.Equal(LoopType.pingPong, scale.Loop);
    }

    [Fact]
    public void There_are_the_33_eases_of_the_tables()
    {
        Assert.Equal(33, Enum.GetValues<Ease>().Length);
        Assert.True(Easing.TryParse("easeInOutElastic", out var e) && e == Ease.easeInOutElastic);
        Assert.False(Easing.TryParse("easeSideways", out _));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_lands_exactly_on_the_target(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f));
        Assert.Equal(1f, Easing.Apply(ease, 1f));
        var (host, ball) = Scene();
        host.Runtime.Tweens.MoveTo(ball, new TweenSpec { X = 3, Time = 1, Ease = ease });
        host.Step();
        // The limit is 2.7 of the 3 units, which leaves room for steep eases but catches one that
        // starts at its target.
        Assert.True(MathF.Abs(ball.Position.X) < 3 * 0.9f, $"{ease} jumped to {ball.Position.X} on its first frame");
        host.StepSeconds(1);
        // Compared without tolerance: the last frame must put the ball on the target itself, not
        // on a value computed close to it.
        Assert.Equal(3f, ball.Position.X);
    }

    [Fact]
    public void Spring_and_punch_overshoot_and_settle()
    {
        // Samples the curve in steps of 0.001 and keeps the highest value. Anything above 1 is
        // overshoot.
        float Peak(Ease e) { var m = 0f; for (var t = 0f; t <= 1; t += 0.001f) m = MathF.Max(m, Easing.Apply(e, t)); return m; }
        Assert.InRange(Peak(Ease.spring), 1.05f, 1.6f);
        Assert.InRange(Peak(Ease.punch), 1.2f, 1.6f);
        TestKit.Near(1f, Easing.Apply(Ease.punch, 0.98f), 0.01f);
        TestKit.Near(1f, Easing.Apply(Ease.spring, 0.98f), 0.02f);
    }

    [Theory]
    [InlineData(LoopType.loop, 0.25f, 1f)]      // a quarter through the second lap
    [InlineData(LoopType.loop, 0.75f, 3f)]
    [InlineData(LoopType.pingPong, 0.25f, 3f)]  // a quarter of the way back
    [InlineData(LoopType.pingPong, 0.75f, 1f)]
    public void Loop_restarts_and_pingPong_comes_back(LoopType loop, float intoSecondLeg, float expectedX)
    {
        var (host, ball) = Scene();
        var t = host.Runtime.Tweens.MoveTo(ball, new TweenSpec { X = 4, Time = 1, Ease = Ease.linear, Loop = loop });
        // The first leg takes 1 s over 4 units. A quarter into the second, loop is at 4 × 0.25 = 1
        // and pingPong at 4 × 0.75 = 3.
        host.StepSeconds(1 + intoSecondLeg);
        TestKit.Near(expectedX, ball.Position.X, 0.05f);
        host.StepSeconds(10);
        Assert.True(t.IsRunning, "a looping tween never completes");
    }

    [Theory]
    [InlineData(TweenKind.Move, 2f, 3f, 1.5f)]    // 3 units at 2 units/s
    [InlineData(TweenKind.Rotate, 45f, -90f, 2f)] // 90 degrees at 45 degrees/s
    [InlineData(TweenKind.Scale, 0.5f, 2f, 2f)]   // from 1 to 2 at 0.5 a second
    public void A_speed_makes_the_duration_distance_over_speed(TweenKind kind, float speed, float target, float seconds)
    {
        var (host, ball) = Scene();
        var spec = new TweenSpec { Speed = speed, Ease = Ease.linear, OnComplete = "Done" };
        // The ball turns about Z in 2D, while the move and the scale are measured along X.
        if (kind == TweenKind.Rotate) spec.Z = target; else spec.X = target;
        // The spec names no completion target, so the message goes to the tweened object and the
        // recorder sits on the ball.
        var rec = ball.Add<Recorder>();
        var t = host.Runtime.Tweens.Start(ball, kind, spec);
        // Checks 0.05 s before the expected end and again 0.05 s after it, so a duration that is
        // too short or too long fails.
        host.StepSeconds(seconds - 0.05f);
        Assert.DoesNotContain("done", rec.Calls);
        TestKit.Near(seconds, t.Duration);
        host.StepSeconds(0.1f);
        Assert.Contains("done", rec.Calls);
    }

    [Fact]
    public void Local_and_world_moves_under_a_rotated_scaled_parent()
    {
        var host = TestKit.Fixture();
        var box = host.Find("Box"); // under Parent at (-2, 1), turned 30°, scaled (2, 1)
        host.Runtime.Tweens.MoveTo(box, new TweenSpec { X = 0.5f, Y = 0.5f, IsLocal = true, Time = 0.5f });
        host.StepSeconds(0.6f);
        TestKit.Near(new Vector3(0.5f, 0.5f, 0), box.LocalPosition);
        var c = MathF.Cos(MathF.PI / 6); var s = MathF.Sin(MathF.PI / 6);
        // The scale turns (0.5, 0.5) into (1, 0.5), the 30° turn gives about (0.616, 0.933), and
        // the parent's position brings it to about (-1.384, 1.933).
        TestKit.Near(new Vector3(-2 + 1 * c - 0.5f * s, 1 + 1 * s + 0.5f * c, 0), box.Position);

        host.Runtime.Tweens.MoveTo(box, new TweenSpec { X = 3, Y = -1, Time = 0.5f });
        host.StepSeconds(0.6f);
        TestKit.Near(new Vector3(3, -1, 0), box.Position);
        // Guards against a world move written straight into the local position, compared here to 2
        // decimals.
        Assert.NotEqual(3f, box.LocalPosition.X, 2);
    }

    [Fact]
    public void Completion_carries_an_integer_or_an_object_to_its_target()
    {
        var (host, ball) = Scene();
        var receiver = host.Find("Label").Add<Recorder>();
        var box = host.Find("Box");
        host.Runtime.Tweens.MoveTo(ball, new TweenSpec { X = 1, Time = 0.2f, OnComplete = "DoneWith", OnCompleteTarget = receiver.Object, OnCompleteParam = 2 });
        // A scale next to the move, because a second move would replace the first and its message
        // would be lost.
        host.Runtime.Tweens.ScaleTo(ball, new TweenSpec { X = 2, Time = 0.2f, OnComplete = "DoneWithObject", OnCompleteTarget = receiver.Object, OnCompleteParam = box });
        host.StepSeconds(0.3f);
        Assert.Contains("done 2", receiver.Calls);
        Assert.Contains("done Box", receiver.Calls);
    }

    [Fact]
    public void A_newer_tween_of_the_same_kind_replaces_the_older_silently()
    {
        var (host, ball) = Scene();
        var rec = ball.Add<Recorder>();
        var first = host.Runtime.Tweens.MoveTo(ball, new TweenSpec { X = 5, Time = 1, OnComplete = "Done" });
        var spin = host.Runtime.Tweens.RotateTo(ball, new TweenSpec { Z = 90, Time = 1 });
        host.StepSeconds(0.2f);
        // Sets Y alone, so X keeps the value the first move had reached and shows where it
        // stopped.
        host.Runtime.Tweens.MoveTo(ball, new TweenSpec { Y = 2, Time = 0.5f, Ease = Ease.linear });
        // At 1.4 s in all, the first move's 1 s is over, so a missing "done" means it was dropped
        // and not just late.
        host.StepSeconds(1.2f);
        Assert.False(first.IsRunning);
        Assert.DoesNotContain("done", rec.Calls);
        Assert.Equal(2f, ball.Position.Y);
        Assert.True(ball.Position.X is > 0 and < 5, "the replaced move stopped where it was");
        Assert.Equal(90f, ball.EulerAngles.Z); // another kind runs on
        Assert.False(spin.IsRunning);
    }

    [Fact]
    public void Pause_freezes_and_resume_goes_on_from_there()
    {
        var (host, ball) = Scene();
        host.Runtime.Tweens.MoveTo(ball, new TweenSpec { X = 2, Time = 1, Ease = Ease.linear });
        host.StepSeconds(0.5f);
        host.Runtime.Tweens.Pause(ball);
        var held = ball.Position.X;
        // The pause outlasts the 0.5 s that remained, so a tween still running underneath would
        // have finished.
        host.StepSeconds(2);
        Assert.Equal(held, ball.Position.X);
        host.Runtime.Tweens.Resume(ball);
        host.StepSeconds(0.25f);
        // 0.5 s before the pause and 0.25 s after it make 0.75 of the way to 2, which is 1.5.
        TestKit.Near(1.5f, ball.Position.X, 0.05f);
        host.StepSeconds(0.3f);
        Assert.Equal(2f, ball.Position.X);
    }

    [Fact]
    public void Start_values_are_read_when_the_delay_ends_and_unlisted_axes_keep_theirs()
    {
        var (host, ball) = Scene();
        host.Runtime.Tweens.MoveTo(ball, new TweenSpec { X = 2, Time = 0.5f, Delay = 0.5f, Ease = Ease.linear });
        host.StepSeconds(0.25f);
        ball.Position = new Vector3(1, 1.5f, 0); // moved during the delay: the tween starts from here
        host.StepSeconds(0.5f);
        // At 0.75 s the tween is halfway through its 0.5 s, so from 1 to 2 it stands at 1.5. Had
        // it started from the old 0, it would stand at 1.
        TestKit.Near(1.5f, ball.Position.X, 0.05f);
        Assert.Equal(1.5f, ball.Position.Y);
    }

    [Fact]
    public void Rotations_are_never_normalised_and_a_destroyed_object_ends_its_tween()
    {
        var (host, ball) = Scene();
        host.Runtime.Tweens.RotateTo(ball, new TweenSpec { Z = -1080, Time = 1, Ease = Ease.linear });
        host.StepSeconds(1.1f);
        // Three full turns stay -1080 and are not wrapped to 0.
        Assert.Equal(-1080f, ball.LocalEulerAngles.Z);
        // The recorder sits on another object, so it outlives the ball and could still receive a
        // message.
        var rec = host.Find("Label").Add<Recorder>();
        host.Runtime.Tweens.MoveTo(ball, new TweenSpec { X = 1, Time = 0.5f, OnComplete = "Done", OnCompleteTarget = rec.Object });
        host.Runtime.Destroy(ball);
        host.StepSeconds(1);
        Assert.DoesNotContain("done", rec.Calls);
        // The ended tween must also leave the list, not merely keep quiet.
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }
}
