using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Soak;

/// <summary>
/// A child who presses anywhere: from a given scene, random taps, long presses, drags and back presses (a fixed
/// seed) for a stretch of game time, following the game wherever the presses take it; then the built-in player
/// takes over from wherever the child left it and must finish the game: the packing stage, then home to the
/// menu. Nothing may throw or log an error on the way. The default settings stand (the parental gate, the
/// adverts, the idle hand), as a child meets them.
/// </summary>
public static class Monkey
{
    /// <summary>What one run did.</summary>
    public readonly record struct Result(int Scene, int Seed, int Presses, int Drags, int Backs, int[] MonkeyScenes, bool Quit, int[] FinishScenes, double GameSeconds)
    {
        public override string ToString() => System.FormattableString.Invariant(
            $"scene {Scene} seed {Seed}: {Presses} presses, {Drags} drags, {Backs} backs through scenes {string.Join(" ", MonkeyScenes)}; ") +
            (Quit ? "the child quit" : $"the player finished through scenes {string.Join(" ", FinishScenes)}") +
            System.FormattableString.Invariant($", {GameSeconds:0} s of game in all");
    }

    /// <summary>
    /// Runs it; throws when anything threw, an error was logged, or the player could not finish the game. A run in
    /// which the child quit through the exit dialog ends there (<see cref="Result.Quit"/>): there is no game left.
    /// </summary>
    public static Result Run(int scene, int seed, float seconds, string dataDir, string assets)
    {
        var host = GameBoot.CreateHost(dataDir: dataDir, strict: false, seed: seed, assetsRoot: assets);
        var runtime = host.Runtime; // not strict: a random press may well ask for what is not there yet
        GameBoot.StartAt(runtime, scene);
        var visited = new List<int> { scene };
        runtime.SceneLoaded += visited.Add;
        host.Step();
        try
        {
            var rng = new Random(seed);
            Vector2 Anywhere() => new(rng.NextSingle() * runtime.Screen.Width, rng.NextSingle() * runtime.Screen.Height);
            int presses = 0, drags = 0, backs = 0;
            while (runtime.Clock.Time < seconds && !runtime.Platform.QuitRequested)
            {
                switch (rng.Next(20))
                {
                    case < 11:
                        presses++;
                        host.PressScreen(Anywhere());
                        host.Step(rng.Next(20) == 0 ? rng.Next(30, 120) : rng.Next(1, 6)); // now and then a long press
                        host.ReleaseScreen();
                        break;
                    case < 18:
                        drags++;
                        host.PressScreen(Anywhere());
                        var to = Anywhere();
                        var steps = rng.Next(2, 20);
                        var from = host.PointerScreen;
                        for (var k = 1; k <= steps; k++) host.MoveScreen(Vector2.Lerp(from, to, k / (float)steps));
                        host.ReleaseScreen();
                        break;
                    default:
                        backs++;
                        host.Back();
                        break;
                }
                host.Step(rng.Next(0, 40));
                ThrowOnErrors(host, "the random presses");
            }
            var monkeyScenes = visited.ToArray();
            if (runtime.Platform.QuitRequested)
                return new Result(scene, seed, presses, drags, backs, monkeyScenes, true, [], runtime.Clock.Time);

            // The player finishes the game from here: through the packing stage (if the child is not there yet) and home.
            runtime.Input.SetMouse(new Vector2(-1000, -1000), false);
            visited.Clear();
            visited.Add(runtime.SceneIndex);
            AutoPlayer.Attach(runtime, strict: false);
            var limit = runtime.Clock.Time + 15 * 60;
            while (!Finished(visited) && runtime.Clock.Time < limit && !runtime.Platform.QuitRequested) host.Step();
            ThrowOnErrors(host, "the built-in player");
            if (!Finished(visited))
                throw new InvalidOperationException($"after the random presses (scenes {string.Join(" ", monkeyScenes)}) the player did not finish the game: scenes {string.Join(" ", visited)}, stopped in scene {runtime.SceneIndex}{(runtime.Platform.QuitRequested ? ", quit" : "")}");
            return new Result(scene, seed, presses, drags, backs, monkeyScenes, false, [.. visited], runtime.Clock.Time);
        }
        finally
        {
            GameBoot.ResetProcessState();
        }
    }

    // Finished: the menu loaded again after the player had been in the last stage.
    private static bool Finished(List<int> visited)
    {
        var packing = visited.IndexOf(GameScenes.LastStage);
        return packing >= 0 && visited.IndexOf(GameScenes.Menu, packing) > packing;
    }

    private static void ThrowOnErrors(HeadlessHost host, string during)
    {
        foreach (var e in host.Log.Entries)
            if (e.Level >= LogLevel.Error) throw new InvalidOperationException($"during {during}: {e.Line}");
    }
}
