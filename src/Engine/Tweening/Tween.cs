using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>
/// A running tween. Records are pooled by <see cref="TweenEngine"/>: hold a <see cref="TweenHandle"/>,
/// not the record, to ask about one later.
/// </summary>
internal sealed class Tween
{
    public SceneObject Object = null!;
    public TweenKind Kind;
    public TweenSpec Spec;
    public float Elapsed;
    public float DelayLeft;
    public float Duration;
    public bool Begun;
    public bool Paused;
    public bool Done;
    public int Version;
    public Vector3 From;
    public Vector3 To;

    /// <summary>Reads the start value and fixes the target and duration; runs when the delay ends.</summary>
    public void Begin()
    {
        Begun = true;
        From = Read();
        To = new Vector3(Spec.X ?? From.X, Spec.Y ?? From.Y, Spec.Z ?? From.Z);
        Duration = Spec.Speed is > 0 and var speed ? Vector3.Distance(From, To) / speed : Spec.Time;
    }

    /// <summary>Writes the value at eased progress p, touching only the axes the tween names.</summary>
    public void Apply(float p)
    {
        var v = Read();
        var e = Easing.Apply(Spec.Ease, p);
        if (Spec.X.HasValue) v.X = From.X + (To.X - From.X) * e;
        if (Spec.Y.HasValue) v.Y = From.Y + (To.Y - From.Y) * e;
        if (Spec.Z.HasValue) v.Z = From.Z + (To.Z - From.Z) * e;
        Write(v);
    }

    private Vector3 Read() => Kind switch
    {
        TweenKind.Move => Spec.IsLocal ? Object.LocalPosition : Object.Position,
        TweenKind.Scale => Object.LocalScale,
        _ => Spec.IsLocal ? Object.LocalEulerAngles : Object.EulerAngles,
    };

    private void Write(Vector3 v)
    {
        switch (Kind)
        {
            case TweenKind.Move when Spec.IsLocal: Object.LocalPosition = v; break;
            case TweenKind.Move: Object.Position = v; break;
            case TweenKind.Scale: Object.LocalScale = v; break;
            case TweenKind.Rotate when Spec.IsLocal: Object.LocalEulerAngles = v; break;
            default: Object.EulerAngles = v; break;
        }
    }
}

/// <summary>A reference to a tween that stays safe after the tween has ended and its record was reused.</summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _version;

    internal TweenHandle(Tween tween) { _tween = tween; _version = tween.Version; }

    /// <summary>Still running (or waiting out its delay, or paused).</summary>
    public bool IsRunning => _tween != null && _tween.Version == _version && !_tween.Done;

    public bool IsPaused => IsRunning && _tween!.Paused;

    /// <summary>Seconds from start to target, known once the delay has ended.</summary>
    public float Duration => IsRunning ? _tween!.Duration : 0;
}
