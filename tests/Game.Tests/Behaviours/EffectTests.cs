/*
 * Checks the small looping effects by adding each to the tray of scene 1 and running frames of a
 * sixtieth of a second. One theory reads the tween an effect starts, and the others measure the
 * scale, angle, position or tint it produces after a known time. An effect starts on the first
 * step after it is added, so the tray's transform is set before that, and that start frame counts
 * towards the elapsed time. Blink and slide are tested apart, as they also change a tint over time
 * or a static flag.
 */
using System.Numerics;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;
using static Tinkerphone.Game.Tests.Behaviours.BehaviourKit;

namespace Tinkerphone.Game.Tests.Behaviours;

public class EffectTests
{
    /// <summary>Adds the effect to "tray" (at (2, −2, 0) unless moved) and runs its start frame.</summary>
    private static (HeadlessHost Host, SceneObject Tray) With<T>(Vector3? position = null, float tilt = 0, Vector3? scale = null)
        where T : Behaviour, new()
    {
        var host = Scene(1);
        var tray = host.Find("tray");
        // The transform is set before the effect is added because effects build on what they find
        // at their start: a wobble on a button tilted by 10 degrees begins from 15.
        tray.Position = position ?? tray.Position;
        tray.LocalEulerAngles = new Vector3(0, 0, tilt);
        tray.LocalScale = scale ?? Vector3.One;
        tray.Add<T>();
        host.Step();
        return (host, tray);
    }

    /// <summary>The smallest and largest value over the frames of <paramref name="seconds"/>.</summary>
    private static (float Min, float Max) Range(HeadlessHost host, float seconds, Func<float> read)
    {
        // Starting from the opposite extremes lets the first frame replace both. The reader is
        // called twice a frame, so it must not change anything.
        var (min, max) = (float.MaxValue, float.MinValue);
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            host.Step();
            min = MathF.Min(min, read());
            max = MathF.Max(max, read());
        }
        return (min, max);
    }

    private const float No = float.NaN; // an axis the tween leaves alone, or no speed

    /// <summary>
    /// The move targets are absolute and follow from the tray at (2, -2, 0.7): the down arrow aims
    /// at y -2 - 0.2 = -2.2, the left arrow at x 2 + 0.2 = 2.2, and both at z 0.
    /// </summary>
    [Theory]
    [InlineData(typeof(ArrowEffect), TweenKind.Scale, 0.98f, No, No, No, 0.1f, Ease.linear, LoopType.pingPong)]
    [InlineData(typeof(DownArrowEffect), TweenKind.Move, 2f, -2.2f, 0f, 0.5f, No, Ease.easeOutSine, LoopType.pingPong)]
    [InlineData(typeof(LeftArrowEffect), TweenKind.Move, 2.2f, -2f, 0f, 0.5f, No, Ease.easeOutSine, LoopType.pingPong)]
    [InlineData(typeof(ButtonEffect), TweenKind.Rotate, No, No, -5f, No, 45f, Ease.linear, LoopType.pingPong)]
    [InlineData(typeof(ScaleBtnEffect), TweenKind.Scale, 1.1f, 1.1f, No, 0.5f, No, Ease.easeOutElastic, LoopType.pingPong)]
    [InlineData(typeof(LoopRotate), TweenKind.Rotate, No, No, -1080f, No, 45f, Ease.linear, LoopType.loop)]
    [InlineData(typeof(Rotation), TweenKind.Rotate, No, No, -15000f, No, 20f, Ease.linear, LoopType.none)]
    public void Each_effect_starts_the_tween_of_its_table_in_world_space(Type effect, TweenKind kind, float x, float y, float z,
        float time, float speed, Ease ease, LoopType loop)
    {
        var host = Scene(1);
        var tray = host.Find("tray");
        tray.Position = new Vector3(2, -2, 0.7f);
        tray.Add((Behaviour)Activator.CreateInstance(effect)!);
        host.Step();
        Assert.True(host.Runtime.Tweens.TryGetRunning(tray, kind, out var spec), $"no {kind} tween");
        // NaN in the table becomes null, which is how a spec marks an axis it leaves alone. IsNaN
        // is needed because NaN never equals itself with ==.
        Assert.Equal(float.IsNaN(x) ? null : x, spec.X);
        Assert.Equal(float.IsNaN(y) ? null : y, spec.Y);
        Assert.Equal(float.IsNaN(z) ? null : z, spec.Z);
        // A tween with a speed is checked by that speed alone. Without one, the time must match
        // and the speed must be unset.
        if (float.IsNaN(speed)) Assert.Equal((time, (float?)null), (spec.Time, spec.Speed));
        else Assert.Equal(speed, spec.Speed);
        Assert.Equal((ease, loop, false, 0f), (spec.Ease, spec.Loop, spec.IsLocal, spec.Delay));
        Assert.Equal(1, host.Runtime.Tweens.CountOf(tray));
    }

    [Fact]
    public void A_pulse_on_an_object_that_is_not_at_scale_1_swings_between_its_scale_and_1_1()
    {
        var (host, tray) = With<ScaleBtnEffect>(scale: new Vector3(0.6f, 0.8f, 1));
        host.Step(5); // a fifth of the way in time, the elastic swell is already past 1.1
        Assert.True(tray.LocalScale.X > 1.1f && tray.LocalScale.Y > 1.1f, $"scale {tray.LocalScale}");
        host.Step(24); // with the start frame: half a second
        Near(1.1f, tray.LocalScale.X, 0.01f);
        Near(1.1f, tray.LocalScale.Y, 0.01f);
        // Thirty more frames play the return half of the ping-pong, back to the scale found at the
        // start and not to 1. Z is not part of the tween, so it is compared exactly.
        host.Step(30);
        Near(0.6f, tray.LocalScale.X, 0.01f);
        Near(0.8f, tray.LocalScale.Y, 0.01f);
        Assert.Equal(1f, tray.LocalScale.Z);
    }

    [Fact]
    public void A_wobble_on_a_tilted_button_adds_5_degrees_then_swings_to_minus_5_and_back()
    {
        var (host, tray) = With<ButtonEffect>(tilt: 10);
        Near(15f - 45f / 60, tray.LocalEulerAngles.Z); // +5 at once, then one frame at 45 a second
        // The swing from 15 to -5 is 20 degrees, about 0.44 seconds at 45 a second, so 2 seconds
        // cover both ends more than once. The tolerance of 0.8 allows for one frame's turn of 0.75
        // degrees.
        var (min, max) = Range(host, 2, () => tray.LocalEulerAngles.Z);
        Near(-5f, min, 0.8f);
        Near(15f, max, 0.8f);
    }

    /// <summary>
    /// At 0.25 seconds the sine ease has covered 0.7071 of the way: 0.2 × 0.7071 = 0.14142 on the
    /// moving axis, while z has dropped from 0.7 to 0.7 × 0.2929 = 0.20503.
    /// </summary>
    [Theory]
    [InlineData(typeof(DownArrowEffect), 0.25f, 2f, -2.14142f, 0.20503f)] // half the time, sin(45°) of the way
    [InlineData(typeof(DownArrowEffect), 0.5f, 2f, -2.2f, 0f)]
    [InlineData(typeof(DownArrowEffect), 1.0f, 2f, -2f, 0.7f)]   // back where it started, its z too
    [InlineData(typeof(LeftArrowEffect), 0.25f, 2.14142f, -2f, 0.20503f)]
    [InlineData(typeof(LeftArrowEffect), 0.5f, 2.2f, -2f, 0f)]
    [InlineData(typeof(LeftArrowEffect), 1.0f, 2f, -2f, 0.7f)]
    public void Arrows_bob_two_tenths_to_z_0_for_half_a_second_and_back(Type effect, float seconds, float x, float y, float z)
    {
        var host = Scene(1);
        var tray = host.Find("tray");
        tray.Position = new Vector3(2, -2, 0.7f);
        tray.Add((Behaviour)Activator.CreateInstance(effect)!);
        host.StepSeconds(seconds);
        Near(new Vector3(x, y, z), tray.Position, 0.01f);
    }

    /// <summary>
    /// After 25 seconds the loop has turned 1125 degrees. It restarts at 1080, which leaves 45. The
    /// one-way rotation jumps to +5 and then loses 20 in its first second, giving -15.
    /// </summary>
    [Theory]
    [InlineData(typeof(LoopRotate), 2f, -90f, 0.05f)]        // 45 a second, clockwise
    [InlineData(typeof(LoopRotate), 25f, -45f, 0.05f)]       // wrapped after 1080 degrees
    [InlineData(typeof(Rotation), 1f, -15f, 0.05f)]          // +5 at once, then 20 a second
    [InlineData(typeof(ArrowEffect), 0.1f, 0.99f, 0.002f)]   // width at 0.1 a second towards 0.98, evenly
    [InlineData(typeof(ArrowEffect), 0.2f, 0.98f, 0.002f)]   // there
    [InlineData(typeof(ArrowEffect), 0.3f, 0.99f, 0.002f)]   // half-way back
    public void Spins_and_breathing_run_at_their_speeds(Type effect, float seconds, float expected, float tolerance)
    {
        var host = Scene(1);
        var tray = host.Find("tray");
        tray.Add((Behaviour)Activator.CreateInstance(effect)!);
        host.StepSeconds(seconds);
        // The breathing arrow changes only its width, so it is read from the scale and its height
        // must stay at exactly 1. The spins are read from the angle.
        var value = effect == typeof(ArrowEffect) ? tray.LocalScale.X : tray.LocalEulerAngles.Z;
        Near(expected, value, tolerance);
        if (effect == typeof(ArrowEffect)) Assert.Equal(1f, tray.LocalScale.Y);
    }

    [Fact]
    public void The_blink_flips_between_hidden_and_shown_with_phases_of_at_most_a_second()
    {
        var (host, tray) = With<BlinkEffect>();
        var sprite = tray.Sprite!;
        var phases = new List<int>();
        // Counts the frames of the current phase. It goes into the list at a flip, so the
        // unfinished phase at the end is not judged.
        var run = 0;
        var last = sprite.Tint;
        Assert.Equal(Color.WhiteAlpha(0), last); // starts hidden, on its start frame
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            run++;
            if (sprite.Tint == last) continue;
            Assert.True(sprite.Tint == Color.WhiteAlpha(0) || sprite.Tint == Color.WhiteAlpha(1), $"tint {sprite.Tint}");
            phases.Add(run);
            run = 0;
            last = sprite.Tint;
        }
        // With phases of at most 61 frames, 600 frames hold at least nine flips (9 × 61 = 549), so
        // asking for eight leaves a little room.
        Assert.True(phases.Count >= 8, $"only {phases.Count} phase changes in 10 s");
        Assert.All(phases, frames => Assert.InRange(frames, 1, 61));
        tray.Remove(tray.Get<BlinkEffect>()!);
        var after = sprite.Tint;
        // Two seconds is longer than the longest phase, so a blink still running would have
        // flipped by now.
        host.Step(120);
        Assert.Equal(after, sprite.Tint); // ends with its component
    }

    /// <summary>
    /// The total is the half-second wait plus the turn: 0.5 + 1 = 1.5, 0.5 + 90 / 90 = 1.5, and 0.5
    /// + 0.5 = 1.
    /// </summary>
    [Theory]
    [InlineData("z", 1f, 0f, 1.5f)]   // the time decides
    [InlineData("z", 0f, 90f, 1.5f)]  // only a speed: 90 degrees at 90 a second
    [InlineData("x", 0.5f, 0f, 1.0f)]
    public void A_slide_turns_after_half_a_second_and_clears_its_flag_only_while_it_runs(string axis, float time, float speed, float total)
    {
        var host = Scene(1);
        var tray = host.Find("tray");
        var slide = (SlideEffect)tray.Add(new SlideEffect(90, time, speed, axis));
        host.Step();
        // The flag is static and so shared by all slides. Adding one must leave it set, and only
        // Slide clears it.
        Assert.True(SlideEffect.isSlideEffectDone);
        Assert.Equal(Vector3.Zero, tray.LocalEulerAngles); // nothing on start
        slide.Slide();
        Assert.False(SlideEffect.isSlideEffectDone);
        host.StepSeconds(0.45f);
        Assert.Equal(Vector3.Zero, tray.LocalEulerAngles);
        // Together with the 0.45 seconds already run, this ends 0.05 seconds after the turn should
        // be over. By then the flag is set again and the component has removed itself.
        host.StepSeconds(total - 0.45f + 0.05f);
        Assert.True(SlideEffect.isSlideEffectDone);
        var turned = axis == "x" ? tray.LocalEulerAngles.X : tray.LocalEulerAngles.Z;
        Assert.Equal(90f, turned, 0.01f);
        Assert.Null(tray.Get<SlideEffect>());
    }
}
