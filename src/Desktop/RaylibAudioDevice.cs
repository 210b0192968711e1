using Raylib_cs;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// The engine's sounds made audible through raylib. Every loop (music and machine noises alike) streams from its
/// file with the stream's own looping, so it runs round without a gap; one-shot effects are loaded once per clip
/// and played on a small pool of aliases so they overlap. A stopped voice is not cut: it fades out over
/// <see cref="FadeSeconds"/> (no click when "next" cuts the final stars short). Music and effects have their own
/// volume (the runtime sets them from the player's preferences, mute and calm mode included); pausing (the
/// window lost focus) holds every voice where it is.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IVolumeControl, IDisposable
{
    private const int AliasesPerClip = 6;
    /// <summary>How long a stopped voice takes to fade out.</summary>
    public const float FadeSeconds = 0.04f;

    private readonly Log _log;
    private readonly Dictionary<string, ClipSounds?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    private readonly List<Voice> _fading = [];
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private int _nextVoice = 1;
    private bool _paused;

    private sealed class ClipSounds(Sound main)
    {
        public readonly Sound Main = main;
        public readonly List<Sound> Aliases = [];
    }

    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusicStream;
        public bool Loop;
        public SoundCategory Category;
        public float Volume;
        /// <summary>1 while playing; falls to 0 while fading out after a stop.</summary>
        public float Fade = 1f;
        public double FadeStarted;
    }

    private RaylibAudioDevice(Log log) => _log = log;

    /// <summary>Opens the audio device; without one, one log line and the silent device (the game plays on).</summary>
    public static IAudioDevice Open(Log log, DesktopSettings settings)
    {
        // The sound system's own libraries write pages of complaints to standard error when there is no
        // device; the one line below says it all.
        NativeStderr.Quietly(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no audio device could be opened; the game runs without sound");
            return new SilentAudioDevice();
        }
        // the levels come from the player's preferences, which the runtime applies as soon as it exists
        return new RaylibAudioDevice(log) { MusicVolume = settings.MusicVolume, EffectsVolume = settings.EffectsVolume };
    }

    public float MusicVolume { get; set { field = Math.Clamp(value, 0f, 1f); ApplyVolumes(); } }
    public float EffectsVolume { get; set { field = Math.Clamp(value, 0f, 1f); ApplyVolumes(); } }

    public int ActiveVoices => _voices.Count;

    public int Play(SoundClip clip, float volume, bool loop, SoundCategory category)
    {
        var voice = new Voice { Loop = loop, Category = category, Volume = volume };
        if (loop)
        {
            var music = Raylib.LoadMusicStream(clip.Path);
            if (!Raylib.IsMusicValid(music)) { Report(clip); return -1; }
            music.Looping = true;
            voice.Music = music;
            voice.IsMusicStream = true;
            SetVolume(voice);
            Raylib.PlayMusicStream(music);
            if (_paused) Raylib.PauseMusicStream(music);
        }
        else
        {
            if (Sounds(clip) is not { } sounds) return -1;
            if (FreeAlias(sounds) is not { } sound) return -1;
            voice.Sound = sound;
            SetVolume(voice);
            Raylib.PlaySound(sound);
            if (_paused) Raylib.PauseSound(sound);
        }
        var id = _nextVoice++;
        _voices[id] = voice;
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (_paused) { Cut(v); return; } // nothing is heard now: nothing to fade
        v.FadeStarted = _clock.Elapsed.TotalSeconds;
        _fading.Add(v);
    }

    private static void Cut(Voice v)
    {
        if (v.IsMusicStream)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else Raylib.StopSound(v.Sound);
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        if (paused)
        {
            foreach (var v in _fading) Cut(v);
            _fading.Clear();
        }
        foreach (var v in _voices.Values)
        {
            if (v.IsMusicStream) { if (paused) Raylib.PauseMusicStream(v.Music); else Raylib.ResumeMusicStream(v.Music); }
            else if (paused) Raylib.PauseSound(v.Sound);
            else Raylib.ResumeSound(v.Sound);
        }
    }

    public void Update()
    {
        if (_paused) return;
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusicStream) Raylib.UpdateMusicStream(v.Music);
            else if (!Raylib.IsSoundPlaying(v.Sound)) _finished.Add(id);
        }
        foreach (var id in _finished) _voices.Remove(id);
        _finished.Clear();
        Fade();
    }

    // Stopped voices go down to silence, then stop.
    private void Fade()
    {
        var now = _clock.Elapsed.TotalSeconds;
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var v = _fading[i];
            v.Fade = 1f - (float)((now - v.FadeStarted) / FadeSeconds);
            if (v.Fade <= 0 || (!v.IsMusicStream && !Raylib.IsSoundPlaying(v.Sound)))
            {
                Cut(v);
                _fading.RemoveAt(i);
                continue;
            }
            if (v.IsMusicStream) Raylib.UpdateMusicStream(v.Music);
            SetVolume(v);
        }
    }

    private ClipSounds? Sounds(SoundClip clip)
    {
        if (_clips.TryGetValue(clip.Path, out var s)) return s;
        var sound = Raylib.LoadSound(clip.Path);
        if (!Raylib.IsSoundValid(sound)) { Report(clip); return _clips[clip.Path] = null; }
        return _clips[clip.Path] = new ClipSounds(sound);
    }

    // The clip's own sound when it is free, else an alias of it: up to six of one clip at once.
    private static Sound? FreeAlias(ClipSounds c)
    {
        if (!Raylib.IsSoundPlaying(c.Main)) return c.Main;
        foreach (var a in c.Aliases) if (!Raylib.IsSoundPlaying(a)) return a;
        if (c.Aliases.Count >= AliasesPerClip) return null;
        var alias = Raylib.LoadSoundAlias(c.Main);
        c.Aliases.Add(alias);
        return alias;
    }

    private void Report(SoundClip clip) => _log.Warning($"sound file {clip.Path} cannot be played; it stays silent");

    private void ApplyVolumes()
    {
        foreach (var v in _voices.Values) SetVolume(v);
        foreach (var v in _fading) SetVolume(v);
    }

    private void SetVolume(Voice v)
    {
        var level = v.Volume * v.Fade * (v.Category == SoundCategory.Music ? MusicVolume : EffectsVolume);
        if (v.IsMusicStream) Raylib.SetMusicVolume(v.Music, level);
        else Raylib.SetSoundVolume(v.Sound, level);
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Cut(v);
        foreach (var v in _fading) Cut(v);
        _voices.Clear();
        _fading.Clear();
        foreach (var c in _clips.Values)
        {
            if (c == null) continue;
            foreach (var a in c.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(c.Main);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Silences the process's native standard error for the length of a call.</summary>
internal static partial class NativeStderr
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public static void Quietly(Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        Console.Error.Flush();
        using var devNull = File.OpenWrite("/dev/null");
        var saved = Dup(2);
        if (saved < 0) { action(); return; }
        Dup2((int)devNull.SafeFileHandle.DangerousGetHandle(), 2);
        try { action(); }
        finally
        {
            Dup2(saved, 2);
            Close(saved);
        }
    }
}
