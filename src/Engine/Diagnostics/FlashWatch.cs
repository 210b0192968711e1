namespace Tinkerphone.Engine;

/// <summary>
/// Counts how fast sprites flash, as a viewer sees them: every frame it reads each sprite's drawn alpha (nothing
/// drawn counts as 0) and counts a flash each time a sprite goes from below <see cref="Low"/> to above
/// <see cref="High"/>. <see cref="WorstPerSecond"/> is the most flashes any one sprite showed within one second,
/// with its name. For checks (calm mode must keep it at or under three) and tools; it costs a pass over the
/// draw list per frame, so it is not for the game's own frames.
/// </summary>
public sealed class FlashWatch
{
    public const float Low = 0.2f, High = 0.8f;

    private sealed class Track
    {
        public bool Bright;
        public bool Seen;
        public readonly Queue<double> Flashes = new();
    }

    private readonly Runtime _runtime;
    private readonly Dictionary<Sprite, Track> _tracks = [];
    private readonly List<Drawable> _drawn = [];

    private FlashWatch(Runtime runtime) => _runtime = runtime;

    /// <summary>Watches from the end of the next frame on (real time, as the screen shows it).</summary>
    public static FlashWatch Attach(Runtime runtime)
    {
        var watch = new FlashWatch(runtime);
        runtime.FrameEnded += watch.Sample;
        return watch;
    }

    /// <summary>The most flashes one sprite showed within any one second so far.</summary>
    public int WorstPerSecond { get; private set; }

    /// <summary>The sprite that showed them, as "object name (scene index)".</summary>
    public string Worst { get; private set; } = "";

    private void Sample()
    {
        var now = _runtime.Clock.RealTime;
        foreach (var t in _tracks.Values) t.Seen = false;
        _runtime.CollectDrawables(_drawn);
        foreach (var d in _drawn)
        {
            if (d is not Sprite s) continue;
            if (!_tracks.TryGetValue(s, out var t)) _tracks[s] = t = new Track();
            t.Seen = true;
            Level(s, t, s.DrawnTint.A, now);
        }
        foreach (var (s, t) in _tracks)
            if (!t.Seen) Level(s, t, 0f, now);
        if (_tracks.Count > 4096) // objects of scenes long gone
            foreach (var s in _tracks.Keys.ToList())
                if (s.IsRemoved) _tracks.Remove(s);
    }

    private void Level(Sprite s, Track t, float alpha, double now)
    {
        if (t.Bright && alpha < Low) { t.Bright = false; return; }
        if (t.Bright || alpha <= High) return;
        t.Bright = true;
        t.Flashes.Enqueue(now);
        while (t.Flashes.Count > 0 && now - t.Flashes.Peek() >= 1.0) t.Flashes.Dequeue();
        if (t.Flashes.Count <= WorstPerSecond) return;
        WorstPerSecond = t.Flashes.Count;
        Worst = $"{(s.IsAttached ? s.Object.Name : "?")} (scene {_runtime.SceneIndex})";
    }
}
