using System.Diagnostics;
using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Bench;

/// <summary>
/// Every scene of the game as a child leaves it between two moves: loaded as the game loads it (a stage with
/// the kept music and advertising service the menu leaves), its opening played out, then frame after frame with
/// the mouse wandering over it, unpressed, while the scene's own life goes on (music, loops, attention effects,
/// the banner, the idle hand every few seconds). Measured like the synthetic scene: a warm-up, then five timed
/// runs, the fastest giving the frame rate and the one that allocated most the bytes per frame.
/// </summary>
internal static class SceneBench
{
    private const float FrameTime = 1f / 60f;
    private const int OpeningFrames = 60 * 12; // menus slide in, panels settle, the first advert answers
    private const int WarmupFrames = 3_000;
    private const int Runs = 5;

    public readonly record struct Figures(int Scene, string Name, double FramesPerSecond, double BytesPerFrame, int AllocatingFrames, int Objects, int Drawables, int Tweens);

    public static Figures Measure(int scene, string name, int frames)
    {
        var host = GameBoot.CreateHost(new GameSettings(), dataDir: TempData(), strict: false, assetsRoot: AssetPaths.FindAssets());
        host.Runtime.Log.Level = LogLevel.Info; // debug lines off, as in a player's game
        // A grown-up has agreed already: the menu shows itself, not the first launch's panel.
        host.Runtime.Store.SetInt("PolicyOff", 100);
        host.Runtime.Store.SetInt("ConsentSet", 1);
        GameBoot.StartAt(host.Runtime, scene);
        var runtime = host.Runtime;
        var drawables = new List<Drawable>(1024);
        long frame = 0;
        void Frames(int count, long[]? perFrame = null)
        {
            for (var i = 0; i < count; i++)
            {
                // the mouse drifts over the view, never pressed: hover is all a child does between moves
                var a = frame++ * 0.013f;
                runtime.Input.SetMouse(new Vector2(
                    runtime.Screen.Width * (0.5f + 0.4f * MathF.Cos(a)), runtime.Screen.Height * (0.5f + 0.35f * MathF.Sin(a * 1.7f))), false);
                if (perFrame == null)
                {
                    runtime.Tick(FrameTime);
                    runtime.CollectDrawables(drawables);
                    continue;
                }
                var before = GC.GetAllocatedBytesForCurrentThread();
                runtime.Tick(FrameTime);
                runtime.CollectDrawables(drawables);
                perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        // A stage opens with a full-screen advert, which pauses the game: a parent closes it, as the game is
        // meant to be measured running.
        var buttons = new List<OverlayButton>();
        for (var i = 0; i < OpeningFrames; i++)
        {
            Frames(1);
            OverlayLayer.Of(runtime).ShownButtons(buttons);
            foreach (var b in buttons)
                if (b.Role == OverlayButtonRole.Close)
                {
                    host.PressScreen(host.ScreenOf(b.Object));
                    host.Step(6);
                    host.ReleaseScreen();
                    break;
                }
        }
        Frames(WarmupFrames);
        if (runtime.SceneIndex != scene) throw new InvalidOperationException($"scene {scene} left for scene {runtime.SceneIndex} without a press");
        if (OverlayLayer.Of(runtime).ModalShown) throw new InvalidOperationException($"scene {scene} is held by a full-screen overlay");
        var best = double.MaxValue;
        long allocated = 0;
        for (var run = 0; run < Runs; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            Frames(frames);
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalSeconds);
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // One more run frame by frame, to tell a steady trickle from a few frames that allocate now and then.
        var each = new long[frames];
        Frames(frames, each);
        if (OverlayLayer.Of(runtime).ModalShown) throw new InvalidOperationException($"scene {scene} was held by a full-screen overlay");
        var allocating = 0;
        foreach (var b in each) if (b > 0) allocating++;
        return new Figures(scene, name, frames / best, (double)allocated / frames, allocating, runtime.Objects.Count, drawables.Count, runtime.Tweens.Count);
    }

    /// <summary>A fresh data folder of the benchmark's own.</summary>
    public static string TempData()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tinkerphone-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
