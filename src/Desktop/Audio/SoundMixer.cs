namespace Tinkerphone.Desktop;

/// <summary>The samples of one sound file, decoded once: interleaved floats, one or two channels, at the file's own rate.</summary>
public sealed class MixerClip
{
    public MixerClip(float[] samples, int channels, int rate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "one or two channels");
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate), rate, "a positive sample rate");
        Samples = samples;
        Channels = channels;
        Rate = rate;
        Frames = samples.Length / channels;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int Rate { get; }
    public int Frames { get; }
}

/// <summary>
/// The shape of every fade: a raised cosine from silence (0) to full (1). Its slope is zero at both ends, so a
/// fade neither starts nor ends with a kink, and over n steps no step is larger than π/(2n).
/// </summary>
public static class FadeCurve
{
    /// <summary>The gain at a point of the fade, 0 to 1 (clamped outside).</summary>
    public static float Gain(float phase) =>
        phase <= 0f ? 0f : phase >= 1f ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * phase);
}

/// <summary>
/// Every sound of the game mixed into one stereo stream, sample by sample. A voice starts with a short rise and
/// a stopped voice fades out over <see cref="FadeSeconds"/> (both along <see cref="FadeCurve"/>), so neither
/// clicks; a looping voice reads on from its first sample the moment it passes its last, so a loop has no seam;
/// volume changes glide over the same time instead of stepping; pausing fades everything out and then holds each
/// voice where it is, and resuming fades back in from there. The game's thread calls the voice methods, the sound
/// thread calls <see cref="Mix"/>; one lock keeps them apart. Nothing here allocates after construction.
/// </summary>
public sealed class SoundMixer
{
    /// <summary>How long a stopped voice, a pause and a volume change take to fade.</summary>
    public const float FadeSeconds = 0.02f;
    /// <summary>How long a starting voice takes to rise (clips already start near silence; this is a guard).</summary>
    public const float RiseSeconds = 0.003f;
    /// <summary>At most this many one-shots of one clip sound at once; a further one is not heard.</summary>
    public const int PerClip = 6;
    public const int MaxVoices = 48;

    private readonly Lock _lock = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float _fadeStep, _riseStep;
    private float[] _masterGain = new float[4096];
    private float _master = 1f;
    private bool _paused;
    private float _musicLevel = 1f, _effectsLevel = 1f;
    private int _nextId = 1;
    private long _silentFrames;

    private sealed class Voice
    {
        public int Id; // 0: free
        public MixerClip Clip = null!;
        public bool Loop, Music, Stopping;
        public float Volume, Level, Phase;
        public double Position, Step;
    }

    public SoundMixer(int outputRate)
    {
        OutputRate = outputRate;
        _fadeStep = 1f / (FadeSeconds * outputRate);
        _riseStep = 1f / (RiseSeconds * outputRate);
        for (var i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
    }

    public int OutputRate { get; }

    /// <summary>Voices sounding and not stopped.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (_lock)
            {
                var n = 0;
                foreach (var v in _voices) if (v.Id != 0 && !v.Stopping) n++;
                return n;
            }
        }
    }

    /// <summary>Starts a clip; returns its voice id, or −1 when it will not be heard (too many at once).</summary>
    public int Play(MixerClip clip, float volume, bool loop, bool music)
    {
        if (clip.Frames == 0) return -1;
        lock (_lock)
        {
            Voice? free = null;
            var same = 0;
            foreach (var v in _voices)
            {
                if (v.Id == 0) free ??= v;
                else if (v.Clip == clip && !v.Loop) same++;
            }
            if (free == null || (!loop && same >= PerClip)) return -1;
            free.Id = _nextId++;
            if (_nextId <= 0) _nextId = 1;
            free.Clip = clip;
            free.Loop = loop;
            free.Music = music;
            free.Stopping = false;
            free.Volume = Math.Max(0f, volume);
            free.Level = free.Volume * (music ? _musicLevel : _effectsLevel);
            free.Phase = 0f;
            free.Position = 0;
            free.Step = (double)clip.Rate / OutputRate;
            return free.Id;
        }
    }

    /// <summary>Fades the voice out; it ends when the fade does. Nothing happens for an id that is not sounding.</summary>
    public void Stop(int id)
    {
        if (id <= 0) return;
        lock (_lock)
        {
            foreach (var v in _voices)
            {
                if (v.Id != id) continue;
                // while everything is held in silence nothing of it would be heard: it ends at once
                if (_paused && _master <= 0f) v.Id = 0;
                else v.Stopping = true;
            }
        }
    }

    /// <summary>Whether the voice is still sounding (fading out counts).</summary>
    public bool IsSounding(int id)
    {
        lock (_lock)
        {
            foreach (var v in _voices) if (v.Id == id && id > 0) return true;
            return false;
        }
    }

    /// <summary>Everything fades out and holds (true) or fades back in from where it was (false).</summary>
    public bool Paused
    {
        get { lock (_lock) return _paused; }
        set { lock (_lock) _paused = value; }
    }

    /// <summary>Paused and faded all the way out: nothing is heard until resumed.</summary>
    public bool Silent
    {
        get { lock (_lock) return _paused && _master <= 0f; }
    }

    /// <summary>Frames of silence mixed since the last pause faded out (0 while anything can be heard).</summary>
    public long SilentFrames
    {
        get { lock (_lock) return _silentFrames; }
    }

    /// <summary>The levels music and effects play at, 0 to 1; voices glide to them.</summary>
    public void SetLevels(float music, float effects)
    {
        lock (_lock)
        {
            _musicLevel = Math.Clamp(music, 0f, 1f);
            _effectsLevel = Math.Clamp(effects, 0f, 1f);
        }
    }

    /// <summary>Fills interleaved stereo frames (left, right) with the mix; what has ended is silence.</summary>
    public void Mix(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        stereo.Clear();
        lock (_lock)
        {
            if (_masterGain.Length < frames) _masterGain = new float[frames]; // only if the device asks for more than ever before
            // the frames the voices move on by: all of them, unless a pause has faded out part-way
            var run = frames;
            var steady = !_paused && _master >= 1f;
            if (!steady)
            {
                for (var f = 0; f < frames; f++)
                {
                    if (_paused)
                    {
                        if (_master <= 0f) { run = f; break; }
                        _master = Math.Max(0f, _master - _fadeStep);
                    }
                    else _master = Math.Min(1f, _master + _fadeStep);
                    _masterGain[f] = FadeCurve.Gain(_master);
                }
            }
            _silentFrames = _paused && _master <= 0f ? _silentFrames + frames - run : 0;
            foreach (var v in _voices)
                if (v.Id != 0) MixVoice(v, stereo, run);
            if (!steady)
                for (var f = 0; f < run; f++)
                {
                    stereo[2 * f] *= _masterGain[f];
                    stereo[2 * f + 1] *= _masterGain[f];
                }
        }
    }

    private void MixVoice(Voice v, Span<float> stereo, int frames)
    {
        var clip = v.Clip;
        var samples = clip.Samples;
        var channels = clip.Channels;
        var length = clip.Frames;
        var target = v.Volume * (v.Music ? _musicLevel : _effectsLevel);
        for (var f = 0; f < frames; f++)
        {
            // the envelope: rising after a start, falling after a stop, else flat
            if (v.Stopping)
            {
                v.Phase -= _fadeStep;
                if (v.Phase <= 0f) { v.Id = 0; return; }
            }
            else if (v.Phase < 1f) v.Phase = Math.Min(1f, v.Phase + _riseStep);
            if (v.Level != target) v.Level = v.Level < target ? Math.Min(target, v.Level + _fadeStep) : Math.Max(target, v.Level - _fadeStep);
            var gain = v.Level * (v.Phase >= 1f ? 1f : FadeCurve.Gain(v.Phase));

            // between two samples of the clip; past the last one comes the first again (a loop) or silence
            var i = (int)v.Position;
            var t = (float)(v.Position - i);
            var next = i + 1 < length ? i + 1 : v.Loop ? 0 : -1;
            float left, right;
            if (channels == 1)
            {
                var a = samples[i];
                var b = next >= 0 ? samples[next] : 0f;
                left = right = a + (b - a) * t;
            }
            else
            {
                var a = samples[2 * i];
                var b = next >= 0 ? samples[2 * next] : 0f;
                left = a + (b - a) * t;
                a = samples[2 * i + 1];
                b = next >= 0 ? samples[2 * next + 1] : 0f;
                right = a + (b - a) * t;
            }
            stereo[2 * f] += left * gain;
            stereo[2 * f + 1] += right * gain;

            v.Position += v.Step;
            if (v.Position >= length)
            {
                if (!v.Loop) { v.Id = 0; return; }
                v.Position -= length;
            }
        }
    }
}
