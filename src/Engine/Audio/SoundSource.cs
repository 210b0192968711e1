namespace Tinkerphone.Engine;

/// <summary>
/// A sound on a scene object: one clip that plays, loops and stops, plus one-shots that overlap. "Is playing"
/// follows the clip's length in real time, so it holds in headless runs.
/// </summary>
public sealed class SoundSource : Component
{
    private int _voice = -1;
    private double _endsAt;
    private double _oneShotsEndAt;
    private bool _playing;
    private string? _clipName;

    public SoundClip? Clip { get; set; }

    /// <summary>Scene files name the clip; it is looked up when the source joins the runtime.</summary>
    [SceneKey("clip")]
    public string? ClipName
    {
        get => Clip?.Name ?? _clipName;
        set { _clipName = value; if (IsAttached && value != null) Clip = Runtime.Sounds.Get(value); }
    }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public SoundCategory Category { get; set; } = SoundCategory.Effect;

    /// <summary>Starts playing as soon as the source joins the scene.</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying
    {
        get
        {
            var now = Runtime.Clock.RealTime;
            return (_playing && (Loop || now < _endsAt)) || now < _oneShotsEndAt;
        }
    }

    public void Play()
    {
        if (Clip == null) return;
        StopVoice();
        _voice = Runtime.Audio.Play(Clip, Volume, Loop, Category);
        _playing = true;
        _endsAt = Runtime.Clock.RealTime + Clip.Length;
    }

    public void Stop()
    {
        StopVoice();
        _playing = false;
        _oneShotsEndAt = 0;
    }

    /// <summary>Plays a clip over whatever this source is playing.</summary>
    public void PlayOneShot(SoundClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        Runtime.Audio.Play(clip, volume * Volume, false, Category);
        _oneShotsEndAt = Math.Max(_oneShotsEndAt, Runtime.Clock.RealTime + clip.Length);
    }

    private void StopVoice()
    {
        if (_voice >= 0) Runtime.Audio.Stop(_voice);
        _voice = -1;
    }

    internal override void Register(Runtime runtime)
    {
        if (Clip == null && _clipName != null) Clip = runtime.Sounds.Get(_clipName);
        if (PlayOnStart && Object.ActiveInHierarchy) Play();
    }

    internal override void Unregister(Runtime runtime) => StopVoice();
}
