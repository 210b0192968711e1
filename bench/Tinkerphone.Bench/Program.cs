using System.Diagnostics;
using System.Numerics;
using Tinkerphone.Bench;
using Tinkerphone.Engine;

// The headless frame loop over a synthetic scene as busy as a stage: a warm-up, then five timed runs of the same
// frames; the fastest run gives the frame rate, the worst run the bytes allocated. See README.md.
if (args.Length == 2 && args[0] is "--soak" or "--monkey" && int.TryParse(args[1], out var count) && count > 0)
    return args[0] == "--soak" ? LongRuns.Soak(count) : LongRuns.Monkey(count);
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60_000;
var sceneFrames = Math.Max(1_000, frames / 5);
const int WarmupFrames = 3_000;
const int Runs = 5;

var scene = SyntheticScene.Build();
var runtime = scene.Host.Runtime;
var drawables = new List<Drawable>(512);

void Frames(int count)
{
    for (var i = 0; i < count; i++)
    {
        scene.MovePointer();
        runtime.Tick(SyntheticScene.FrameTime);
        runtime.CollectDrawables(drawables);
    }
}

Frames(WarmupFrames); // lists grow to size, message calls are compiled, the JIT settles
var best = double.MaxValue;
long allocated = 0;
var collections = 0;
for (var run = 0; run < Runs; run++)
{
    var gen0 = GC.CollectionCount(0);
    var before = GC.GetAllocatedBytesForCurrentThread();
    var start = Stopwatch.GetTimestamp(); // no Stopwatch object: the measured span allocates nothing of its own
    Frames(frames);
    var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
    collections = Math.Max(collections, GC.CollectionCount(0) - gen0);
    best = Math.Min(best, seconds);
}

scene.CheckStillBusy();
var perFrame = (double)allocated / frames;
Console.WriteLine($"figure headless_frames_per_s {frames / best:F0} frames/s");
Console.WriteLine($"figure alloc_bytes_per_frame {perFrame:0.####} bytes");
Console.WriteLine($"figure frame_time_us {best / frames * 1e6:F2} us");
Console.WriteLine($"figure gen0_collections_per_run {collections} collections");
Console.WriteLine($"figure scene_objects {runtime.Objects.Count} objects");
Console.WriteLine($"figure tweens_running {runtime.Tweens.Count} tweens");
Console.WriteLine($"figure sequences_running {runtime.Sequences.Count} sequences");
Console.WriteLine($"figure drawables_per_frame {drawables.Count} drawables");
Console.WriteLine($"figure drag_ticks {scene.Dragged.Ticks} ticks");
Console.WriteLine($"figure button_autofires {scene.HeldAutoFires} events");

// Every scene of the game, waiting for the child's next move.
var allScenesClean = true;
foreach (var (index, file) in new SceneRegistry(Path.Combine(AssetPaths.FindAssets(), "scenes")).All())
{
    var f = SceneBench.Measure(index, Path.GetFileNameWithoutExtension(file), sceneFrames);
    Console.WriteLine($"figure headless_frames_per_s.{f.Scene} {f.FramesPerSecond:F0} frames/s ({f.Name})");
    Console.WriteLine($"figure alloc_bytes_per_frame.{f.Scene} {f.BytesPerFrame:0.####} bytes ({f.AllocatingFrames} of {sceneFrames} frames allocated)");
    Console.WriteLine($"figure scene_objects.{f.Scene} {f.Objects} objects, {f.Drawables} drawables, {f.Tweens} tweens");
    allScenesClean &= f.BytesPerFrame == 0;
}
return perFrame == 0 && allScenesClean ? 0 : 1;
