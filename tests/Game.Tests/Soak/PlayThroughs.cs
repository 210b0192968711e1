using System.Globalization;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Soak;

/// <summary>
/// Whole play-throughs, one after another, as a family plays all afternoon: a game is started on a data folder
/// and the built-in player, in strict mode, plays it round and round. Every pass goes from the menu through the
/// five stages, takes the replay at the end, plays the five stages again and goes home to the menu. Passes
/// differ in frame clock (30, 60, 144 Hz and a jittery one) and chosen colour; games differ in seed, and the
/// first game on a fresh folder meets the consent panel. Each time the game is back in the menu, its objects are
/// counted and the managed heap measured after a full collection. The test suite runs a few games of a few
/// passes; the benchmark runs many (<c>--soak N</c>).
/// </summary>
public static class PlayThroughs
{
    /// <summary>The frame clocks a pass may run on: fixed 60, 30 and 144 Hz, and a jittery one with the odd long frame.</summary>
    public static readonly string[] Clocks = ["1/60", "1/30", "1/144", "jitter"];

    /// <summary>The scenes one pass goes through from the menu: the factory twice, through the replay, and home.</summary>
    public static readonly int[] Path =
    [
        GameScenes.Mixing, GameScenes.Color, GameScenes.Shape, GameScenes.Assemble, GameScenes.Packing,
        GameScenes.Mixing, GameScenes.Color, GameScenes.Shape, GameScenes.Assemble, GameScenes.Packing, GameScenes.Menu,
    ];

    /// <summary>One pass, and what the game held once it was back in the menu.</summary>
    public readonly record struct Pass(int Game, int Number, string Clock, int Colour, long Frames, double GameSeconds, int Objects, long HeapBytes)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"game {Game} pass {Number}: clock {Clock}, colour {Colour}: {Frames} frames, {GameSeconds:0} s of game; back in the menu {Objects} objects, heap {HeapBytes / 1e6:0.00} MB");
    }

    /// <summary>
    /// Plays game <paramref name="game"/> (its own seed) for <paramref name="passes"/> passes on
    /// <paramref name="dataDir"/>; throws when the game throws, fails strict mode, logs an error, quits or halts.
    /// </summary>
    public static List<Pass> Play(int game, int passes, string dataDir, string assets)
    {
        var seed = 1000 + game * 7919;
        var host = GameBoot.CreateHost(dataDir: dataDir, strict: true, seed: seed, assetsRoot: assets);
        var runtime = host.Runtime;
        runtime.Log.Level = LogLevel.Info;
        GameBoot.StartAt(runtime, GameScenes.Menu);
        var visited = new List<int>();
        runtime.SceneLoaded += visited.Add;
        AutoPlayer.Attach(runtime, strict: true);
        var jitter = new Random(seed);
        var results = new List<Pass>();
        try
        {
            for (var pass = 0; pass < passes; pass++)
            {
                var clock = Clocks[(game + pass) % Clocks.Length];
                var colour = 1 + (game + pass) % 4;
                var chosen = ("colour", colour.ToString(CultureInfo.InvariantCulture));
                runtime.SetService(new AutoplayChoices([chosen, ("ending", "replay")]));
                visited.Clear();
                var frames = runtime.Clock.FrameCount;
                var started = runtime.Clock.Time;
                while (visited.Count < Path.Length && runtime.Clock.Time - started < 30 * 60)
                {
                    // the replay is taken once; the second time round the factory the player goes home
                    if (visited.Count == 6 && runtime.GetService<AutoplayChoices>()?["ending"] == "replay")
                        runtime.SetService(new AutoplayChoices([chosen, ("ending", "home")]));
                    runtime.Tick(FrameTime(clock, jitter));
                    host.ThrowOnStrictFailures();
                    if (runtime.Platform.QuitRequested) throw new InvalidOperationException($"game {game} pass {pass}: the game quit in scene {runtime.SceneIndex}");
                }
                if (!visited.SequenceEqual(Path))
                    throw new InvalidOperationException($"game {game} pass {pass} ({clock}): went through scenes {string.Join(" ", visited)} in {runtime.Clock.Time - started:0} s of game time, not {string.Join(" ", Path)}; halted in scene {runtime.SceneIndex}");
                host.StepSeconds(3); // the menu has slid in and settled
                foreach (var e in host.Log.Entries)
                    if (e.Level >= LogLevel.Error) throw new InvalidOperationException($"game {game} pass {pass}: {e.Line}");
                host.Log.Clear(); // the test's own record of the log would grow, not the game
                results.Add(new Pass(game, pass, clock, colour, runtime.Clock.FrameCount - frames, runtime.Clock.Time - started,
                    runtime.Objects.Count, Heap()));
            }
        }
        finally
        {
            runtime.Store.Flush();
            GameBoot.ResetProcessState(); // the next game starts as a new process would
        }
        return results;
    }

    /// <summary>The managed heap after everything that can go has gone.</summary>
    public static long Heap()
    {
        for (var i = 0; i < 2; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static float FrameTime(string clock, Random jitter) => clock switch
    {
        "1/30" => 1f / 30f,
        "1/144" => 1f / 144f,
        // a desktop's frame times: about 60 Hz with some scatter, now and then a long frame (the window clamps at 0.1 s)
        "jitter" => jitter.Next(200) == 0 ? 0.1f : 1f / 60f * (0.5f + jitter.NextSingle()),
        _ => 1f / 60f,
    };
}
