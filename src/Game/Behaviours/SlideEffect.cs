using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// A slide-in turn that scene set-up may start with <see cref="Slide"/>: after half a second the object turns
/// about <see cref="axis"/> to <see cref="angle"/> degrees, then the effect removes itself. The shared flag
/// <see cref="isSlideEffectDone"/> is false from the start of a slide until its turn completes.
/// On start it does nothing.
/// </summary>
public sealed class SlideEffect : Behaviour
{
    /// <summary>True until a slide starts, false while it runs, true again when its turn completes.</summary>
    public static bool isSlideEffectDone = true;

    [SceneField] private float angle;
    [SceneField] private float time;
    [SceneField] private float speed;
    [SceneField] private string axis = "z";

    public SlideEffect() { }

    public SlideEffect(float angle, float time, float speed, string axis)
    {
        this.angle = angle;
        this.time = time;
        this.speed = speed;
        this.axis = axis;
    }

    /// <summary>Starts the slide with the values it was made with.</summary>
    public Sequence Slide() => StartSequence(slideEffect(angle, time, speed, axis));

    /// <summary>The turn's completion.</summary>
    public void rotateDone() => isSlideEffectDone = true;

    /// <summary>
    /// The slide: wait 0.5 s, turn (the time decides its length when given, else the speed), wait for the turn,
    /// remove this effect. The effect stays until its turn has completed, also when only a speed is given:
    /// removed earlier, it could not hear the completion and the flag would stay false for good.
    /// </summary>
    public IEnumerator<Wait> slideEffect(float angle, float time, float speed, string axis)
    {
        isSlideEffectDone = false;
        yield return Wait.Seconds(0.5f);
        var spec = new TweenSpec { Time = time, OnComplete = nameof(rotateDone) };
        switch (axis)
        {
            case "x": spec.X = angle; break;
            case "y": spec.Y = angle; break;
            case "z": spec.Z = angle; break;
            default: throw new ArgumentException($"SlideEffect axis \"{axis}\" is not x, y or z");
        }
        var duration = time;
        if (time <= 0 && speed > 0)
        {
            spec.Speed = speed;
            var from = Object.EulerAngles;
            duration = TweenEngine.DurationFor(from, new(spec.X ?? from.X, spec.Y ?? from.Y, spec.Z ?? from.Z), speed);
        }
        var turn = Tweens.RotateTo(Object, spec);
        yield return Wait.Seconds(duration);
        // The wait and the turn end on the same frame give or take round-off: let the turn complete first.
        while (turn.IsRunning) yield return Wait.Frame;
        Object.Remove(this);
    }
}
