using System.Diagnostics;
using System.Runtime.InteropServices;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// The pictures of the scenes the one on the screen can lead to (the next stage, the menu and the first stage
/// after the last one), drawn into the disk cache while it plays, so that the next scene change, even on a first
/// play, reads its pictures instead of drawing them. The work starts once the scene's own pictures are all up,
/// runs on <see cref="MostWorkers"/> threads beside the window's at the lowest priority the system gives
/// without asking (the frames the child sees come first), skips what the cache already holds, and keeps
/// nothing: each picture's pixels go into its cache file and are let go, within a memory budget of their own
/// (<see cref="SvgRasterizer.AheadBudgetBytes"/>); nothing goes on the GPU. A new scene or scale stops it
/// (the pictures being drawn are finished and written whole, no new one is begun); closing waits for those.
/// Once they are done, what their drawing left on both heaps goes back.
/// </summary>
public sealed class PicturesAhead : IDisposable
{
    private readonly SvgRasterizer _rasterizer;
    private readonly SceneRegistry _scenes;
    private readonly ComponentTypes _types;
    // The window's thread keeps the game's own sprite library; the scenes not shown yet are read with this one.
    private readonly SpriteLibrary _sprites;
    private readonly int _workers;
    private Run? _run;
    private readonly List<Run> _stopping = [];
    private (int Scene, float PixelsPerUnit) _for = (-1, 0f);
    // The window's frames in this scene, while pictures were drawn ahead and while not, to set side by side.
    private FrameTimes _busyFrames, _quietFrames;
    private readonly Log _log;

    /// <summary>
    /// Threads that draw ahead at most. Each holds, beside its picture's pixels, the SVG reader's tree of the file,
    /// the recorded picture and the rasteriser's scratch, and leaves its own pool in the C heap: fourteen of them
    /// drawing the menu's next stage held about 5 MB more at the peak than two, and were no quicker, since at
    /// nice 10 they only get what the window's threads leave (32 pictures in 0.45–0.85 s either way at 1920×1080).
    /// </summary>
    public const int MostWorkers = 2;

    public PicturesAhead(SvgRasterizer rasterizer, Runtime runtime, Log log, int workers = 0)
    {
        _rasterizer = rasterizer;
        _scenes = runtime.Scenes;
        _types = runtime.Types;
        _sprites = new SpriteLibrary(runtime.Sprites.Folder, new Log()); // the game's own load reports what is wrong
        _log = log;
        _workers = workers > 0 ? workers : Math.Clamp(Environment.ProcessorCount - 1, 1, MostWorkers);
    }

    /// <summary>True while pictures are being drawn ahead.</summary>
    public bool Busy => _run is { Done: false };

    /// <summary>
    /// Once a frame, on the window's thread: a scene or scale other than the one worked for stops the work; once
    /// <paramref name="sceneWhole"/> (the scene's own pictures are all up) the scenes it leads to are drawn for
    /// <paramref name="pixelsPerUnit"/>, once per scene and scale.
    /// </summary>
    public void Follow(int scene, float pixelsPerUnit, bool sceneWhole)
    {
        if (_run is { Done: true } done) { Report(done); _run = null; }
        if ((scene, pixelsPerUnit) != _for)
        {
            ReportFrames();
            Stop();
            _for = (scene, pixelsPerUnit);
            _started = false;
        }
        if (_started || !sceneWhole || pixelsPerUnit <= 0 || !_rasterizer.HasCache) return;
        _started = true;
        var after = GameScenes.After(scene);
        if (after.Count == 0) return;
        _run = new Run(this, after, pixelsPerUnit, _workers);
    }

    private bool _started;

    /// <summary>How long the window's thread worked on a frame (seconds), counted while pictures are drawn ahead.</summary>
    public void NoteFrame(double seconds)
    {
        if (Busy) _busyFrames.Add(seconds);
        else _quietFrames.Add(seconds);
    }

    /// <summary>Waits until the work begun is over (tests and closing).</summary>
    public void Wait()
    {
        _run?.Join();
        foreach (var run in _stopping) run.Join();
        _stopping.Clear();
    }

    private void Stop()
    {
        if (_run == null) return;
        _run.Stop();
        _stopping.Add(_run);
        _run = null;
        _stopping.RemoveAll(r => r.Done);
    }

    private void Report(Run run)
    {
        if (run.Failure is { } e) _log.Warning($"pictures for the next scene could not be drawn ahead ({e.GetType().Name}: {e.Message}); they are drawn when it is shown");
        if (!_log.IsEnabled(LogLevel.Debug)) return;
        _log.Debug($"pictures ahead for scene {string.Join(", ", run.Scenes)}: {run.Drawn} drawn, {run.Cached} already in the cache, in {run.Elapsed.TotalMilliseconds:0} ms");
    }

    // How long the window's thread worked on each frame, with pictures drawn ahead and without (the frames before
    // the work started and after it ended), for the scene that is ending.
    private void ReportFrames()
    {
        if (_busyFrames.Count > 0 && _log.IsEnabled(LogLevel.Debug))
            _log.Debug($"pictures ahead: scene {_for.Scene}'s frames took {_busyFrames} while they were drawn, {_quietFrames} otherwise");
        _busyFrames = _quietFrames = default;
    }

    private struct FrameTimes
    {
        private double _sum, _max;
        public int Count { get; private set; }

        public void Add(double seconds)
        {
            _sum += seconds;
            _max = Math.Max(_max, seconds);
            Count++;
        }

        public override readonly string ToString() =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_sum / Math.Max(1, Count) * 1000:0.0} ms on average and {_max * 1000:0.0} at most ({Count} frames)");
    }

    public void Dispose()
    {
        Stop();
        Wait();
    }

    /// <summary>The pictures that the scenes named want at one scale: which exactly, and their sizes, are read by the first worker.</summary>
    private sealed class Run
    {
        private readonly PicturesAhead _owner;
        private readonly float _pixelsPerUnit;
        private readonly Thread[] _threads;
        private readonly CancellationTokenSource _stop = new();
        private readonly Lazy<(string File, int W, int H)[]> _jobs;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private int _next = -1;
        private int _running;
        private int _drawn, _cached;
        private Exception? _failure;

        public Run(PicturesAhead owner, IReadOnlyList<int> scenes, float pixelsPerUnit, int workers)
        {
            _owner = owner;
            Scenes = scenes;
            _pixelsPerUnit = pixelsPerUnit;
            _jobs = new Lazy<(string, int, int)[]>(List, LazyThreadSafetyMode.ExecutionAndPublication);
            _threads = new Thread[workers];
            _running = workers;
            for (var i = 0; i < workers; i++)
            {
                _threads[i] = new Thread(Work) { IsBackground = true, Name = "pictures ahead" };
                _threads[i].Start();
            }
        }

        public IReadOnlyList<int> Scenes { get; }
        public bool Done => Volatile.Read(ref _running) == 0;
        public int Drawn => _drawn;
        public int Cached => _cached;
        public TimeSpan Elapsed { get; private set; }
        public Exception? Failure => Volatile.Read(ref _failure);

        public void Stop() => _stop.Cancel();

        public void Join()
        {
            foreach (var t in _threads) t.Join();
        }

        private void Work()
        {
            LowPriority.ForThisThread();
            try
            {
                var jobs = _stop.IsCancellationRequested ? [] : _jobs.Value;
                for (int k; !_stop.IsCancellationRequested && (k = Interlocked.Increment(ref _next)) < jobs.Length;)
                {
                    var (file, w, h) = jobs[k];
                    try
                    {
                        // Those that go on the GPU in blocks are cached as their blocks, drawn a band at a time.
                        if (_owner._rasterizer.CacheAhead(file, w, h, _stop.Token, SpritePictures.KeptInBlocks(w, h, _pixelsPerUnit))) Interlocked.Increment(ref _drawn);
                        else Interlocked.Increment(ref _cached);
                    }
                    catch (RasterException) { } // the scene's own load draws the placeholder and says why
                }
            }
            catch (Exception e) when (e is SceneLoadException or IOException or UnauthorizedAccessException) { } // the scene's own load says what is wrong
            catch (Exception e)
            {
                // The work ahead is only a head start: whatever else goes wrong in it must not end the game (the
                // scene's own load draws its pictures all the same). The window's thread reports it.
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            finally
            {
                if (Interlocked.Decrement(ref _running) == 0)
                {
                    Elapsed = _clock.Elapsed;
                    // What drawing left goes back, the pictures being on disk: Skia's caches, the SVG readers'
                    // trees on the managed heap (else carried through the scene into its change, the peak) and
                    // what their finalizers free, and the C heap's free pages.
                    if (_drawn > 0) GiveBack();
                }
            }
        }

        private static void GiveBack()
        {
            SvgRasterizer.GiveBackScratch();
            GC.Collect();
            GC.WaitForPendingFinalizers(); // drawing objects left undisposed free their native side in their finalizers
            NativeHeap.GiveBackAll();
        }

        // Every picture the scenes' files name, once each, at the size it is drawn; the biggest first, so that no
        // core is left with a large picture at the end.
        private (string File, int W, int H)[] List()
        {
            var seen = new HashSet<(string, int, int)>();
            var jobs = new List<(string File, int W, int H)>();
            foreach (var scene in Scenes)
            {
                var definition = SceneFileReader.Read(_owner._scenes.PathOf(scene), _owner._types);
                foreach (var (collectionName, name) in definition.Pictures())
                {
                    if (_owner._sprites.Get(collectionName) is not { } collection || collection[name] is not { } def) continue;
                    if (collection.Problems.Contains(def.Path)) continue;
                    var (w, h) = SpritePictures.SizeAt(def, _pixelsPerUnit);
                    if (seen.Add((def.Path, w, h))) jobs.Add((def.Path, w, h));
                }
            }
            jobs.Sort((a, b) => ((long)b.W * b.H).CompareTo((long)a.W * a.H));
            return [.. jobs];
        }
    }
}

/// <summary>The calling thread made to yield to the game's own: the lowest priority it may take without asking.</summary>
internal static partial class LowPriority
{
    // A nice of 10: the scheduler gives such a thread about a tenth of a core that the game's threads want.
    private const int Nice = 10;

    public static void ForThisThread()
    {
        try { Thread.CurrentThread.Priority = ThreadPriority.Lowest; }
        catch (ThreadStateException) { }
        if (!OperatingSystem.IsLinux()) return;
        // Linux schedules threads one by one and gives each its own nice.
        try { _ = SetPriority(0, GetTid(), Nice); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();
}
