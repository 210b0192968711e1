namespace Tinkerphone.Engine;

/// <summary>
/// The frame clock. Game time is scaled (an advert overlay sets <see cref="TimeScale"/> to 0 to pause the
/// game); real time is not, and is what button animations and real-time waits use.
/// </summary>
public sealed class Clock
{
    /// <summary>Seconds of game time the current frame advances.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real time the current frame advances.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Game seconds since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames run so far; the frame being run has this number.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplies game time; 0 pauses everything that runs on game time.</summary>
    public float TimeScale { get; set; } = 1f;

    internal void Advance(float realDelta)
    {
        RealDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        Time += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
    }
}
