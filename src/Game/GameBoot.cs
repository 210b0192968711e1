using System.Reflection;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Puts the game on a runtime: its behaviour types for scene files, its services (the advertising
/// simulation, the rate popup, the parental gate) and a fresh set of process-wide game state.
/// Every host (the desktop, the headless command line, the tests) starts the game through here.
/// </summary>
public static class GameBoot
{
    public static Assembly Assembly => typeof(GameBoot).Assembly;

    /// <summary>Registers the game's services on a new runtime; call before the first scene loads.</summary>
    public static void Install(Runtime runtime, GameSettings settings)
    {
        ResetProcessState();
        runtime.SetService(settings);
    }

    /// <summary>
    /// Forgets everything that lives for the process (the game state, the kept singletons), as a new
    /// process would start. Tests run many games in one process.
    /// </summary>
    public static void ResetProcessState()
    {
        GameManager.ResetInstance();
        BgSoundController.instance = null;
        SoundController.inst = null;
        SlideEffect.isSlideEffectDone = true;
    }

    /// <summary>A headless host with the game installed (tests, tools, the --headless run).</summary>
    public static HeadlessHost CreateHost(GameSettings? settings = null, string? dataDir = null, bool strict = true, int seed = 1,
        float fixedDeltaTime = 1f / 60f, string? assetsRoot = null, IPlatform? platform = null) =>
        new(new HostOptions
        {
            AssetsRoot = assetsRoot,
            DataDir = dataDir,
            Strict = strict,
            Seed = seed,
            FixedDeltaTime = fixedDeltaTime,
            Platform = platform,
            BehaviourAssemblies = [Assembly],
            OnCreated = runtime => Install(runtime, settings ?? new GameSettings()),
        });
}
