namespace Tinkerphone.Engine;

/// <summary>
/// Sounds that belong to no scene object (a snap back's boing, a poke): played by name on one kept effects
/// source, overlapping as one-shots do. <see cref="Last"/> says what played last, for tests and logs.
/// </summary>
public sealed class OneShots
{
    private readonly Runtime _runtime;
    private SceneObject? _voice;

    internal OneShots(Runtime runtime) => _runtime = runtime;

    /// <summary>The clip played last, or null.</summary>
    public SoundClip? Last { get; private set; }

    /// <summary>The real time it started.</summary>
    public double LastAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Plays the clip of that name once (a missing clip is logged once by the library and stays silent).</summary>
    public void Play(string clip, float volume = 1f)
    {
        var c = _runtime.Sounds.Get(clip);
        if (c == null) return;
        if (_voice is null or { IsDestroyed: true })
        {
            _voice = _runtime.CreateObject("oneShots");
            _runtime.Keep(_voice);
            _voice.Add(new SoundSource { Category = SoundCategory.Effect });
        }
        _voice.Sound!.PlayOneShot(c, volume);
        Last = c;
        LastAt = _runtime.Clock.RealTime;
    }
}
