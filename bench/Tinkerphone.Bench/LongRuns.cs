/*
 * Runs the two long endurance checks that the bench program starts from its command line and whose
 * return value becomes the exit code. Both drive the game through the helpers in the Soak
 * namespace, print each result as it arrives, and end with "figure" lines of totals. The soak
 * turns its growth measurements into pass or fail, while the monkey only reports, so a failure
 * there shows as an exception.
 */
using System.Diagnostics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Soak;

namespace Tinkerphone.Bench;

/// <summary>The test suite's soak and monkey runs, made long: <c>--soak N</c> and <c>--monkey N</c>.</summary>
internal static class LongRuns
{
    private const int PassesPerGame = 10;
    private const float MonkeySeconds = 10 * 60;

    /// <summary>N games of ten play-throughs each on one data folder; exits 1 when the objects or the heap grew after a game's second pass.</summary>
    public static int Soak(int games)
    {
        var assets = AssetPaths.FindAssets();
        var data = SceneBench.TempData();
        var start = Stopwatch.GetTimestamp();
        long frames = 0;
        double seconds = 0;
        long worstHeapGrowth = 0;
        var worstObjectGrowth = 0;
        for (var game = 0; game < games; game++)
        {
            var passes = PlayThroughs.Play(game, PassesPerGame, data, assets);
            foreach (var p in passes)
            {
                Console.WriteLine(p);
                frames += p.Frames;
                seconds += p.GameSeconds;
            }
            // Pass 1 is the baseline, so what pass 0 loads once is not counted. Object counts of
            // 300, 310, 310, 312 give a growth of 2.
            for (var i = 2; i < passes.Count; i++)
            {
                worstHeapGrowth = Math.Max(worstHeapGrowth, passes[i].HeapBytes - passes[1].HeapBytes);
                worstObjectGrowth = Math.Max(worstObjectGrowth, passes[i].Objects - passes[1].Objects);
            }
        }
        Console.WriteLine($"figure soak_play_throughs {games * PassesPerGame} passes ({games} games)");
        Console.WriteLine($"figure soak_frames {frames} frames, {seconds / 3600:0.0} h of game time, {Stopwatch.GetElapsedTime(start).TotalSeconds:0} s of real time");
        Console.WriteLine($"figure soak_heap_growth_bytes {worstHeapGrowth} bytes (the most any pass after the second held over it)");
        Console.WriteLine($"figure soak_object_growth {worstObjectGrowth} objects");
        Console.WriteLine($"figure soak_heap_mb {PlayThroughs.Heap() / 1e6:0.00} MB at the end");
        // Both maxima start at 0 and cannot go negative, so a single extra object fails the run,
        // while the heap may grow by just under 500,000 bytes.
        return worstObjectGrowth <= 0 && worstHeapGrowth < 500_000 ? 0 : 1;
    }

    /// <summary>N seeds in every scene, ten minutes of random presses each, then the player finishes the game.</summary>
    public static int Monkey(int seeds)
    {
        var assets = AssetPaths.FindAssets();
        var start = Stopwatch.GetTimestamp();
        int runs = 0, quits = 0;
        long moves = 0;
        foreach (var scene in new SceneRegistry(Path.Combine(assets, "scenes")).All().Keys)
            for (var seed = 1; seed <= seeds; seed++)
            {
                // The full name is needed because plain Monkey here means this method. Scene 3
                // with seed 7 runs as 3007, so scenes get different random streams for up to 1000
                // seeds, and each run starts on its own empty data folder.
                var r = Game.Soak.Monkey.Run(scene, scene * 1000 + seed, MonkeySeconds, SceneBench.TempData(), assets);
                Console.WriteLine(r);
                runs++;
                moves += r.Presses + r.Drags + r.Backs;
                if (r.Quit) quits++;
            }
        Console.WriteLine($"figure monkey_runs {runs} runs ({quits} quit through the exit dialog), {MonkeySeconds / 60:0} min of random presses each");
        Console.WriteLine($"figure monkey_moves {moves} random presses, drags and backs, {Stopwatch.GetElapsedTime(start).TotalSeconds:0} s of real time");
        return 0;
    }
}
