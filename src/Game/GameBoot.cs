using System.Reflection;
using Tinkerphone.Engine;
using Tinkerphone.Game.Access;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game;

/// <summary>
/// Puts the game on a runtime: its behaviour types for scene files, its services (the advertising
/// simulation, the rate popup, the parental gate) and a fresh set of process-wide game state.
/// Every host (the desktop, the headless command line, the tests) starts the game through here.
/// </summary>
public static class GameBoot
{
    public static Assembly Assembly => typeof(GameBoot).Assembly;

    /// <summary>The scene checker for the game's scenes.</summary>
    public static SceneChecker CreateChecker(string assetsRoot) => new(assetsRoot, new ComponentTypes([Assembly]));

    /// <summary>The player's preferences as the game's settings give them (the idle hint, calm mode); the host adds its own.</summary>
    public static Preferences PreferencesFor(GameSettings settings) => new()
    {
        IdleHints = settings.IdleHints,
        IdleHintSeconds = settings.IdleHintSeconds,
        CalmMode = settings.CalmMode,
        PlayMinutes = settings.PlayMinutes,
        Language = settings.Language ?? "",
        TapToCarry = settings.TapToCarry,
        OneSwitch = settings.OneSwitch,
        SwitchSeconds = settings.SwitchSeconds,
    };

    /// <summary>Registers the game's services on a new runtime; call before the first scene loads.</summary>
    public static void Install(Runtime runtime, GameSettings settings)
    {
        ResetProcessState();
        SoundController.runtime = runtime;
        runtime.SetService(settings);
        runtime.SetService(new AdsSdk(runtime, new AdsSimulationSettings
        {
            Latency = settings.AdsLatency,
            FillRate = settings.AdsFillRate,
            FailureRate = settings.AdsFailureRate,
            CloseDelay = settings.AdsCloseDelay,
            Enabled = settings.AdsEnabled,
            Seed = settings.AdsSeed,
        }));
        StoreLink.TryBuild(settings.StoreLink, settings.PackageName, out var store, out var problem);
        if (problem.Length > 0) runtime.Log.Warning($"the rate popup has no store page: {problem}");
        runtime.SetService(new RatePopup(runtime, new RatePopupSettings { StoreAddress = store }));
        if (settings.ParentalGate && runtime.Platform is not ParentalGate)
            runtime.Platform = new ParentalGate(runtime, runtime.Platform, runtime.LaunchSeed);
        // Every picture answers a tap that no handler takes: a squash and a soft bup, or sparkles on a backdrop.
        runtime.Pokes.Enable(clip: "poke", softClip: "poke_soft");
        IdleHint.Attach(runtime);
        PlayClock.Attach(runtime);
        // Ways to play without a held drag; both rest until a key, a pad, a switch or a still tap uses them.
        FocusRing.Attach(runtime);
        TapToCarry.Attach(runtime);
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
        SoundController.runtime = null;
        SlideEffect.isSlideEffectDone = true;
        MobAdsNetwork.ResetProcessState();
        AdsConsent.ResetProcessState();
        ExitDialog.exitcheck = false;
    }

    /// <summary>
    /// Loads scene <paramref name="sceneIndex"/> now. A stage started on its own first gets what the menu would
    /// have left alive across loads: the kept advertising service, initialised as after consent, and the kept
    /// music. The menu itself makes its own.
    /// </summary>
    public static void StartAt(Runtime runtime, int sceneIndex)
    {
        if (sceneIndex != GameScenes.Menu) KeepWhatTheMenuLeaves(runtime);
        runtime.LoadSceneNow(sceneIndex);
    }

    private static void KeepWhatTheMenuLeaves(Runtime runtime)
    {
        if (MobAdsNetwork.instance == null)
        {
            var ads = runtime.CreateObject("MobAdsNetwork");
            var service = (MobAdsNetwork)ads.Add(new MobAdsNetwork());
            service.InitializeAds();
        }
        if (!runtime.TryFind("BgSound", out _)) MenuMusic.CreateKept(runtime);
    }

    /// <summary>A headless host with the game installed (tests, tools, the --headless run).</summary>
    public static HeadlessHost CreateHost(GameSettings? settings = null, string? dataDir = null, bool strict = true, int seed = 1,
        float fixedDeltaTime = 1f / 60f, string? assetsRoot = null, IPlatform? platform = null, Preferences? preferences = null)
    {
        var game = settings ?? new GameSettings();
        return new(new HostOptions
        {
            AssetsRoot = assetsRoot,
            DataDir = dataDir,
            Strict = strict,
            Seed = seed,
            FixedDeltaTime = fixedDeltaTime,
            Platform = platform,
            Preferences = preferences ?? PreferencesFor(game),
            BehaviourAssemblies = [Assembly],
            OnCreated = runtime => Install(runtime, game),
        });
    }
}
