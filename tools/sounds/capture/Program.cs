using System.Diagnostics;
using System.Text.Json;
using Tinkerphone.Desktop;
using Tinkerphone.Engine;

// sound-capture PLAN.json [--no-music]: plays the programme below through the desktop's sound device at full
// volume, calling Update once a frame as the game does, and writes what happened when (seconds on the
// programme's clock) to PLAN.json for measure-capture.py. Exits 2 when no sound device opens (nothing would be recorded).
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: sound-capture PLAN.json [--no-music]");
    return 2;
}
var music = !args.Contains("--no-music");
var log = new Log { Level = LogLevel.Warning };
log.AddSink(new ConsoleLogSink());
var sounds = new SoundLibrary(Path.Combine(AssetPaths.FindAssets(), "sounds"), log);
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
var device = RaylibAudioDevice.Open(log, new DesktopSettings { MusicVolume = 1f, EffectsVolume = 1f });
if (device is not RaylibAudioDevice raylib)
{
    Console.Error.WriteLine("sound-capture: no sound device");
    return 2;
}

var programme = new Programme(device, sounds);
// Silence first: what plays in the first second or two after the device opens was missing from recordings here,
// and the first sound must be whole, since it lines the recording up with the programme's clock.
programme.At(2.5);
// One-shots stopped in their loudest stretch: the "next" button cutting the final stars short.
foreach (var name in (string[])["final_stars", "reward", "truck_horn", "awesome", "sparkle", "fire_whoosh"])
    programme.StopPartWay(name, 0.45);
// Effect loops played one and a half times round: one seam each, then a stop mid-loop.
foreach (var name in (string[])["chem_drip", "fire_loop", "belt_loop", "spray_loop", "machine_chug"])
    programme.LoopRound(name, 1.5, SoundCategory.Effect);
// A loop started again while it plays (a source played twice), and a loop paused and resumed (focus lost).
programme.Restart("fire_loop", 1.0, 1.0);
programme.PauseResume("belt_loop", 0.8, 0.3, 0.7);
if (music) programme.LoopRound("menu_music", 1.15, SoundCategory.Music);
programme.Run(raylib);
raylib.Dispose();
File.WriteAllText(args[0], JsonSerializer.Serialize(programme.Events, new JsonSerializerOptions { WriteIndented = true }));
return 0;

/// <summary>What the capture should hold: one voice, its clip, and the seconds it started, stopped, and was
/// restarted or paused and resumed at.</summary>
internal sealed class Event(string kind, SoundClip clip, bool loop)
{
    public string Kind { get; } = kind;
    public string Clip { get; } = clip.Name;
    public string Path { get; } = clip.Path;
    public bool Loop { get; } = loop;
    public double Length { get; } = clip.Length;
    public double Start { get; set; }
    public double Stop { get; set; }
    public List<double> Marks { get; } = [];
    internal int Voice = -1;
}

/// <summary>A timed list of device calls, run on a frame clock.</summary>
internal sealed class Programme(IAudioDevice device, SoundLibrary sounds)
{
    private const double Gap = 0.4;
    private readonly List<(double At, Action Act)> _steps = [];
    private readonly Stopwatch _clock = new();
    private double _t;

    public List<Event> Events { get; } = [];

    public void At(double t) => _t = t;

    private SoundClip Clip(string name) => sounds.Get(name) ?? throw new InvalidOperationException($"no clip {name}");

    public void StopPartWay(string name, double fraction)
    {
        var clip = Clip(name);
        Voice("stop", clip, false, SoundCategory.Effect, clip.Length * fraction);
    }

    public void LoopRound(string name, double turns, SoundCategory category)
    {
        var clip = Clip(name);
        Voice("loop", clip, true, category, clip.Length * turns);
    }

    // What a sound source does when it is played again: the old voice stops and a new one starts at once.
    public void Restart(string name, double first, double second)
    {
        var e = Voice("restart", Clip(name), true, SoundCategory.Effect, first + second);
        Step(first, () =>
        {
            e.Marks.Add(Now);
            device.Stop(e.Voice);
            e.Voice = device.Play(sounds.Get(name)!, 1f, true, SoundCategory.Effect);
        });
    }

    public void PauseResume(string name, double before, double paused, double after)
    {
        var e = Voice("pause", Clip(name), true, SoundCategory.Effect, before + paused + after);
        Step(before, () => { e.Marks.Add(Now); device.SetPaused(true); });
        Step(before + paused, () => { e.Marks.Add(Now); device.SetPaused(false); });
    }

    private Event Voice(string kind, SoundClip clip, bool loop, SoundCategory category, double length)
    {
        var e = new Event(kind, clip, loop);
        Events.Add(e);
        _stepBase = _t;
        Step(0, () => { e.Start = Now; e.Voice = device.Play(clip, 1f, loop, category); });
        Step(length, () => { e.Stop = Now; device.Stop(e.Voice); });
        _t += length + Gap;
        return e;
    }

    private double _stepBase;

    // A step some seconds after the start of the voice laid out last.
    private void Step(double after, Action act) => _steps.Add((_stepBase + after, act));

    private double Now => _clock.Elapsed.TotalSeconds;

    public void Run(RaylibAudioDevice device)
    {
        _steps.Sort((a, b) => a.At.CompareTo(b.At));
        _clock.Start();
        var next = 0;
        while (next < _steps.Count)
        {
            while (next < _steps.Count && _steps[next].At <= Now) _steps[next++].Act();
            device.Update();
            Thread.Sleep(16); // a frame
        }
        var end = Now + 0.5;
        while (Now < end) { device.Update(); Thread.Sleep(16); }
    }
}
