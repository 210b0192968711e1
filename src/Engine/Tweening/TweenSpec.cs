namespace Tinkerphone.Engine;

/// <summary>How a tween loops when it reaches its target.</summary>
public enum LoopType { none, loop, pingPong }

/// <summary>What a tween animates.</summary>
public enum TweenKind { Move, Scale, Rotate }

/// <summary>
/// One row of a tween table: per-axis targets (an axis left null keeps its value), time or speed, delay,
/// ease, loop, local flag and the completion message. Defaults are the tables' own: 1 s, no delay,
/// easeOutExpo, no loop, world space, completion sent to the tweened object itself.
/// </summary>
public struct TweenSpec
{
    public float? X;
    public float? Y;
    public float? Z;
    /// <summary>Seconds from start to target (ignored when <see cref="Speed"/> is set).</summary>
    public float Time;
    /// <summary>Units per second (world units, scale units or degrees); the time becomes distance / speed.</summary>
    public float? Speed;
    public float Delay;
    public Ease Ease;
    public LoopType Loop;
    /// <summary>Targets are in the parent's space (moves and rotations; scale is always local).</summary>
    public bool IsLocal;
    /// <summary>Method name sent when a non-looping tween reaches its target.</summary>
    public string? OnComplete;
    /// <summary>Receiver of <see cref="OnComplete"/>; the tweened object when null.</summary>
    public SceneObject? OnCompleteTarget;
    public MessageArg OnCompleteParam;

    public TweenSpec()
    {
        Time = 1f;
        Ease = Ease.easeOutExpo;
    }
}
