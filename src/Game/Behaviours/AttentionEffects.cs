using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

// The small effects that draw a child's eye. Each starts one endless (or very long) tween on its own object,
// in world space, the moment it starts, and does nothing more. The tween lives on the object, not on the
// effect: removing an effect does not stop its tween.

/// <summary>A hint arrow that breathes its width between its own scale and 0.98.</summary>
public sealed class ArrowEffect : Behaviour
{
    protected override void OnStarted() =>
        Tweens.ScaleTo(Object, new TweenSpec { X = 0.98f, Speed = 0.1f, Ease = Ease.linear, Loop = LoopType.pingPong });
}

/// <summary>A hint arrow that bobs 0.2 down and back, half a second each way (it moves to z = 0 as it bobs).</summary>
public sealed class DownArrowEffect : Behaviour
{
    protected override void OnStarted()
    {
        var p = Object.Position;
        Tweens.MoveTo(Object, new TweenSpec { X = p.X, Y = p.Y - 0.2f, Z = 0, Time = 0.5f, Ease = Ease.easeOutSine, Loop = LoopType.pingPong });
    }
}

/// <summary>The "next" button's nudge: 0.2 to the right and back, half a second each way.</summary>
public sealed class LeftArrowEffect : Behaviour
{
    protected override void OnStarted()
    {
        var p = Object.Position;
        Tweens.MoveTo(Object, new TweenSpec { X = p.X + 0.2f, Y = p.Y, Z = 0, Time = 0.5f, Ease = Ease.easeOutSine, Loop = LoopType.pingPong });
    }
}

/// <summary>A button that wobbles: tipped 5 degrees further at once, then swinging to −5 degrees and back.</summary>
public sealed class ButtonEffect : Behaviour
{
    protected override void OnStarted()
    {
        Turn(Object, 5f);
        Tweens.RotateTo(Object, new TweenSpec { Z = -5f, Speed = 45f, Ease = Ease.linear, Loop = LoopType.pingPong });
    }

    internal static void Turn(SceneObject obj, float degrees)
    {
        var e = obj.LocalEulerAngles;
        obj.LocalEulerAngles = e with { Z = e.Z + degrees };
    }
}

/// <summary>The pulse of a thing to touch: swelling to 1.1 with an elastic overshoot and back to its own scale.</summary>
public sealed class ScaleBtnEffect : Behaviour
{
    /// <summary>The scale the pulse swings from: where a settle puts the object back to when it ends the pulse.</summary>
    public Vector3 RestScale { get; private set; } = Vector3.One;

    protected override void OnStarted()
    {
        RestScale = Object.LocalScale;
        Tweens.ScaleTo(Object, new TweenSpec { X = 1.1f, Y = 1.1f, Time = 0.5f, Ease = Ease.easeOutElastic, Loop = LoopType.pingPong });
    }
}

/// <summary>Spins clockwise without end at 45 degrees a second.</summary>
public sealed class LoopRotate : Behaviour
{
    protected override void OnStarted() =>
        Tweens.RotateTo(Object, new TweenSpec { Z = -1080f, Speed = 45f, Ease = Ease.linear, Loop = LoopType.loop });
}

/// <summary>Tipped 5 degrees at once, then spinning clockwise at 20 degrees a second to −15000 degrees (over forty turns), then still.</summary>
public sealed class Rotation : Behaviour
{
    protected override void OnStarted()
    {
        ButtonEffect.Turn(Object, 5f);
        Tweens.RotateTo(Object, new TweenSpec { Z = -15000f, Speed = 20f, Ease = Ease.linear });
    }
}
