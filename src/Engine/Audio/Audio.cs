namespace Tinkerphone.Engine;

/// <summary>A sound file known by name (its file name without extension under assets/sounds/) and its length.</summary>
public sealed class SoundClip(string name, string path, float length)
{
    public string Name { get; } = name;
    public string Path { get; } = path;
    /// <summary>Seconds; known even without an audio device, so "is playing" works in headless runs.</summary>
    public float Length { get; } = length;
    public override string ToString() => Name;
}

/// <summary>Music (the background tunes) and effects have separate volumes.</summary>
public enum SoundCategory { Effect, Music }

/// <summary>
/// The platform's sound output. The engine tracks what plays and for how long; a device only makes it
/// audible. Voices are small integers the device hands out.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts a clip; returns a voice id (or −1 when nothing will be heard).</summary>
    int Play(SoundClip clip, float volume, bool loop, SoundCategory category);

    void Stop(int voice);

    /// <summary>Everything paused (the window lost focus) or resumed.</summary>
    void SetPaused(bool paused);

    /// <summary>Called once per frame, after the runtime's frame.</summary>
    void Update();
}

/// <summary>
/// A device whose master levels can be set: what the music and the effects play at, 0 to 1 (already softened
/// and muted as the player chose; see <see cref="Preferences"/>). The runtime sets them whenever the player's
/// choices change.
/// </summary>
public interface IVolumeControl
{
    float MusicVolume { get; set; }
    float EffectsVolume { get; set; }
}

/// <summary>
/// The device of headless runs and of machines without sound: it plays nothing, and keeps the levels it is
/// given so a test can read what would be heard.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice, IVolumeControl
{
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public int Play(SoundClip clip, float volume, bool loop, SoundCategory category) => -1;
    public void Stop(int voice) { }
    public void SetPaused(bool paused) { }
    public void Update() { }
}

/// <summary>Finds clips by name under a folder and reads their length from the file's header (WAV).</summary>
public sealed class SoundLibrary(string folder, Log log)
{
    private readonly Dictionary<string, SoundClip?> _clips = new(StringComparer.Ordinal);

    public string Folder { get; } = folder;

    /// <summary>The clip of that name, or null (logged once) when no file has it.</summary>
    public SoundClip? Get(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        string? path = null;
        foreach (var ext in (ReadOnlySpan<string>)[".wav", ".ogg"])
        {
            var p = System.IO.Path.Combine(Folder, name + ext);
            if (File.Exists(p)) { path = p; break; }
        }
        if (path == null)
        {
            log.Warning($"sound \"{name}\" not found under {Folder}");
            return _clips[name] = null;
        }
        var length = WavLength(path);
        if (length <= 0) log.Warning($"sound file {path}: length unknown, taken as 1 s");
        return _clips[name] = new SoundClip(name, path, length > 0 ? length : 1f);
    }

    /// <summary>Seconds of audio in a PCM WAV file, from its fmt and data chunks; 0 when it is not one.</summary>
    public static float WavLength(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (f.Length < 12 || new string(r.ReadChars(4)) != "RIFF") return 0;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0;
            var byteRate = 0;
            while (f.Position + 8 <= f.Length)
            {
                var id = new string(r.ReadChars(4));
                var size = r.ReadUInt32();
                if (id == "fmt ")
                {
                    var start = f.Position;
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    f.Position = start + size;
                }
                else if (id == "data") return byteRate > 0 ? (float)((double)size / byteRate) : 0;
                else f.Position += size + (size & 1);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return 0;
        }
    }
}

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
