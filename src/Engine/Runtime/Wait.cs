namespace Tinkerphone.Engine;

/// <summary>
/// What a timed sequence waits for before its next step. A value type, so yielding one allocates nothing:
/// <c>yield return Wait.Seconds(0.1f);</c>, <c>yield return Wait.Frame;</c>.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte { Frame, GameSeconds, RealSeconds }

    internal readonly Kind What;
    internal readonly float Amount;

    private Wait(Kind kind, float amount) { What = kind; Amount = amount; }

    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait Frame = new(Kind.Frame, 0);

    /// <summary>Resume once this many seconds of game time have passed (at the earliest on the next frame).</summary>
    public static Wait Seconds(float seconds) => new(Kind.GameSeconds, seconds);

    /// <summary>Resume once this many seconds of real time have passed, whatever the game's time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);
}

/// <summary>A running timed sequence, owned by one behaviour.</summary>
public sealed class Sequence
{
    internal Behaviour? Owner;
    internal IEnumerator<Wait>? Routine;
    internal string Name = "";
    internal Wait.Kind WaitKind;
    internal double ResumeAt;
    internal long StartedFrame; // the frame of the last step
    internal bool InStep;       // its routine is running right now

    /// <summary>False once finished or stopped.</summary>
    public bool IsRunning => Routine != null;
}
