using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// The engine's sounds made audible through raylib: one stereo stream whose samples our own
/// <see cref="SoundMixer"/> makes, on the sound thread, from every clip playing. So a stopped voice fades out
/// sample by sample (no click when "next" cuts the final stars short), a loop reads on from its first sample
/// straight after its last (no gap, music and machine noises alike), and pausing (the window lost focus) fades
/// out and holds every voice where it is. Clips are decoded once, on first play. Music and effects have their
/// own volume (the runtime sets them from the player's preferences, mute and calm mode included).
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IVolumeControl, IDisposable
{
    private const int OutputRate = 22050;

    // The sound thread finds the mixer here: raylib's stream callback carries no state of its own.
    private static volatile SoundMixer? s_mixer;
    private static volatile Exception? s_failure;

    private readonly Log _log;
    private readonly SoundMixer _mixer = new(OutputRate);
    private readonly Dictionary<string, MixerClip?> _clips = new(StringComparer.Ordinal);
    private AudioStream _stream;
    private bool _failureReported;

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
        var stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log.Warning("the audio device gave no stream to play on; the game runs without sound");
            return new SilentAudioDevice();
        }
        // the levels come from the player's preferences, which the runtime applies as soon as it exists
        var device = new RaylibAudioDevice(log) { _stream = stream, MusicVolume = settings.MusicVolume, EffectsVolume = settings.EffectsVolume };
        s_failure = null;
        s_mixer = device._mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return device;
    }

    // Called by the sound thread for every block it plays. Nothing may escape into native code: a fault is
    // kept for the game's thread to report, and from then on the stream plays silence.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)Math.Min(frames, int.MaxValue / 2) * 2);
        try
        {
            if (s_failure == null && s_mixer is { } mixer) mixer.Mix(samples);
            else samples.Clear();
        }
        catch (Exception e)
        {
            s_failure = e;
            samples.Clear();
        }
    }

    public float MusicVolume { get; set { field = Math.Clamp(value, 0f, 1f); _mixer.SetLevels(field, EffectsVolume); } }
    public float EffectsVolume { get; set { field = Math.Clamp(value, 0f, 1f); _mixer.SetLevels(MusicVolume, field); } }

    public int ActiveVoices => _mixer.ActiveVoices;

    public int Play(SoundClip clip, float volume, bool loop, SoundCategory category) =>
        Samples(clip) is { } samples ? _mixer.Play(samples, volume, loop, category == SoundCategory.Music) : -1;

    public void Stop(int voice) => _mixer.Stop(voice);

    public void SetPaused(bool paused) => _mixer.Paused = paused;

    public void Update()
    {
        if (s_failure is { } e && !_failureReported)
        {
            _failureReported = true;
            _log.Error($"the sound mixer failed and the game plays on in silence: {e.GetType().Name}: {e.Message}");
        }
    }

    // A clip's samples, decoded from its file on first play (a file that cannot be read stays silent, logged once).
    private MixerClip? Samples(SoundClip clip)
    {
        if (_clips.TryGetValue(clip.Path, out var c)) return c;
        var wave = Raylib.LoadWave(clip.Path);
        if (!Raylib.IsWaveValid(wave) || wave.Channels is not (1 or 2))
        {
            if (Raylib.IsWaveValid(wave)) Raylib.UnloadWave(wave);
            _log.Warning($"sound file {clip.Path} cannot be played; it stays silent");
            return _clips[clip.Path] = null;
        }
        // the field counts frames (one sample per channel each)
        var count = checked((int)(wave.SampleCount * wave.Channels));
        var decoded = Raylib.LoadWaveSamples(wave);
        var samples = new ReadOnlySpan<float>(decoded, count).ToArray();
        Raylib.UnloadWaveSamples(decoded);
        var result = new MixerClip(samples, (int)wave.Channels, (int)wave.SampleRate);
        Raylib.UnloadWave(wave);
        return _clips[clip.Path] = result;
    }

    public void Dispose()
    {
        // The game is closing: what still plays fades out first, and the device plays a tenth of a second of
        // silence after it, so the fade has left the sound system's buffers before the stream goes (a stream
        // closed with sound still queued is cut off, and clicks). At most half a second.
        _mixer.Paused = true;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (_mixer.SilentFrames < OutputRate / 10 && s_failure == null && waited.Elapsed.TotalSeconds < 0.5) Thread.Sleep(5);
        // Once the stream is unloaded (which waits for the sound thread) the callback never runs again.
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_mixer = null;
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Silences the process's native standard error for the length of a call.</summary>
internal static partial class NativeStderr
{
    private const int WriteOnly = 1, CloseOnExec = 0x80000; // O_WRONLY, O_CLOEXEC on Linux

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "open", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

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
        // Opened by the system's own call: .NET's file streams take a lock on what they open, and /dev/null is
        // one file for every program on the machine (another game starting, anyone's lock on it) — a lock
        // already held there would fail the start.
        var devNull = Open("/dev/null", WriteOnly | CloseOnExec);
        if (devNull < 0) { action(); return; }
        var saved = Dup(2);
        if (saved < 0)
        {
            Close(devNull);
            action();
            return;
        }
        Dup2(devNull, 2);
        Close(devNull);
        try { action(); }
        finally
        {
            Dup2(saved, 2);
            Close(saved);
        }
    }
}
