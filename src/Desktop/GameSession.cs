using System.Globalization;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop;

/// <summary>Exit codes of the executable.</summary>
public static class ExitCode
{
    public const int Done = 0;
    public const int ProblemsFound = 1;
    public const int Usage = 2;
    public const int FramesRanOut = 3;
    public const int Strict = 4;
    public const int AlreadyRunning = 5;
    public const int DisplayLost = 6;
}

/// <summary>
/// One run of the game, the same with and without a window: settings, store, platform and runtime put
/// together, the first scene loaded, and after every frame the checks that can end the run (strict mode,
/// --until-scene, --frames, a quit). The window and the headless loop only decide where frames come from.
/// </summary>
public sealed class GameSession
{
    private readonly LaunchOptions _options;
    private bool _started;
    private int? _reachedScene;
    private PreferenceKeeper? _keeper;
    private EndSignals? _signals;
    // The exit code a signal asked the run to end with (0: none); set from the signal's thread.
    private volatile int _endRequested;

    private GameSession(LaunchOptions options, Log log, DesktopPaths paths, SettingsFile settingsFile, DesktopSettings settings,
        KeyValueStore store, DesktopPlatform platform, Runtime runtime)
    {
        _options = options;
        Log = log;
        Paths = paths;
        SettingsFile = settingsFile;
        Settings = settings;
        Store = store;
        Platform = platform;
        Runtime = runtime;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    public Log Log { get; }
    public DesktopPaths Paths { get; }
    public SettingsFile SettingsFile { get; }
    public DesktopSettings Settings { get; }
    public KeyValueStore Store { get; }
    public DesktopPlatform Platform { get; }
    public Runtime Runtime { get; }

    /// <summary>Set when the run is over; the process exits with it.</summary>
    public int? Exit { get; private set; }

    /// <summary>
    /// Finds the assets and the first scene, takes the data folder for this copy of the game, reads the settings
    /// (file, environment, command line) and opens the store. Nothing is opened or written before the assets and
    /// the scene asked for are known to be there. Throws <see cref="UsageException"/>, <see cref="AlreadyRunningException"/>
    /// and <see cref="DirectoryNotFoundException"/> (no assets).
    /// </summary>
    public static Prepared Prepare(LaunchOptions options, Log log, Func<string, string?> env)
    {
        var claim = Claim(options, log, env);
        try { return Prepare(options, log, env, claim); }
        catch
        {
            claim.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The quick first half of <see cref="Prepare(LaunchOptions, Log, Func{string, string?})"/>, done before a window
    /// opens: the assets and the first scene found, the data folder taken for this copy of the game. Throws as that does.
    /// </summary>
    public static Claimed Claim(LaunchOptions options, Log log, Func<string, string?> env)
    {
        var assets = options.AssetsRoot ?? AssetPaths.FindAssets();
        CheckFirstScene(options, assets);
        DesktopPaths.MoveFromOldPlaces(options.DataDir, env, log);
        var paths = DesktopPaths.Resolve(options.DataDir, env);
        var dataWritable = DesktopPaths.CanWrite(paths.DataDir, out var reason);
        return new Claimed(assets, paths, dataWritable ? null : reason, DataFolderLock.Take(paths.DataDir));
    }

    /// <summary>
    /// The second half: the settings and the store read for a claimed data folder (on any thread: the window opens
    /// meanwhile). The claim's lock goes with what is returned; on a throw it stays with <paramref name="claim"/>.
    /// </summary>
    public static Prepared Prepare(LaunchOptions options, Log log, Func<string, string?> env, Claimed claim)
    {
        var (assets, paths, unwritable, folderLock) = claim;
        var dataWritable = unwritable == null;
        Task<(KeyValueStore Store, string Language)>? beside = null;
        try
        {
            // A folder the game may not write to (a locked-down account, a live system) still holds what was saved there.
            if (!dataWritable) log.Warning($"data folder {paths.DataDir} cannot be written ({unwritable}); the game runs, but nothing it saves will last");
            // The store (and its leftover temporary files' clean-up) and the desktop's language are read on another
            // thread while the settings, which the window waits for, are read here: two files and two folders apart.
            beside = Task.Run(() => (new KeyValueStore(paths.DataDir, log, readOnly: !dataWritable),
                DesktopLanguage.Pick(env, Words.AvailableIn(Path.Combine(assets, Words.FolderName)))));
            var settingsFile = new SettingsFile(paths.SettingsFile, log);
            var settings = dataWritable || options.DataDir == null ? settingsFile.Load() : LoadWithoutWriting(settingsFile);
            SettingsFile.ApplyEnvironment(settings, env, log);
            foreach (var (key, value) in options.Overrides)
                if (!settings.TrySet(key, value, out var error)) throw new UsageException($"--set {key}={value}: {error}");
            settingsFile.StartOfRun(settings);
            var (store, language) = beside.GetAwaiter().GetResult();
            return new Prepared(assets, paths, settingsFile, settings, store, folderLock) { DesktopLanguage = language };
        }
        catch
        {
            // The store may be writing back a mended file: the folder is let go of only once it is done.
            try { beside?.Wait(); }
            catch (AggregateException) { }
            throw;
        }
    }

    /// <summary>The assets and the data folder this copy of the game has taken; disposing it lets go of the folder.</summary>
    public sealed record Claimed(string Assets, DesktopPaths Paths, string? Unwritable, DataFolderLock? Lock) : IDisposable
    {
        public void Dispose() => Lock?.Dispose();
    }

    // The scene asked for must have its file before a window or a sound device opens.
    private static void CheckFirstScene(LaunchOptions options, string assets)
    {
        if (options.SceneFile is { } file)
        {
            if (!File.Exists(file)) throw new UsageException($"--scene-file {file}: no such file");
            return;
        }
        var index = options.Scene ?? 0;
        var scenes = new SceneRegistry(Path.Combine(assets, "scenes"));
        if (!Directory.Exists(scenes.Folder)) throw new DirectoryNotFoundException($"no scenes folder {scenes.Folder} (is the assets folder there?)");
        if (!scenes.Contains(index))
            throw new UsageException($"no scene {index} in {scenes.Folder} (no file {index}-name.yaml)");
    }

    /// <summary>What is read before the window opens (the window's size comes from the settings); disposing it lets go of the data folder.</summary>
    public sealed record Prepared(string Assets, DesktopPaths Paths, SettingsFile SettingsFile, DesktopSettings Settings, KeyValueStore Store,
        DataFolderLock? Lock) : IDisposable
    {
        /// <summary>The desktop's language among the game's catalogues (LANGUAGE, LC_ALL, LC_MESSAGES, LANG).</summary>
        public string DesktopLanguage { get; init; } = Words.English;

        public void Dispose() => Lock?.Dispose();
    }

    // The settings file lives in an unwritable data folder: read it if it is there, never try to create it.
    private static DesktopSettings LoadWithoutWriting(SettingsFile file)
    {
        var settings = File.Exists(file.Path) ? file.Load() : new DesktopSettings();
        file.KeepReadOnly();
        return settings;
    }

    /// <summary>Builds the runtime with the game installed and loads the first scene. Throws <see cref="SceneLoadException"/>.</summary>
    public static GameSession Start(LaunchOptions options, Log log, Prepared prepared, IAudioDevice audio, bool window)
    {
        var (assets, paths, settingsFile, settings, store, _) = prepared;
        var platform = new DesktopPlatform(settings.Game, store, log, openForReal: window);
        var runtime = new Runtime(new RuntimeOptions
        {
            AssetsRoot = assets,
            Seed = options.Seed,
            SeedIsFixed = options.SeedGiven,
            Strict = options.Strict,
            Log = log,
            Store = store,
            Audio = audio,
            Platform = platform,
            Preferences = PreferencesFor(settings),
            DesktopLanguage = prepared.DesktopLanguage,
            BehaviourAssemblies = [GameBoot.Assembly],
        });
        GameBoot.Install(runtime, settings.Game);
        runtime.SetService(new GrownUpsInfo
        {
            Version = CommandLine.Version,
            SettingsFile = paths.SettingsFile,
            DataFolder = paths.DataDir,
            CacheFolder = paths.CacheDir,
        });
        var session = new GameSession(options, log, paths, settingsFile, settings, store, platform, runtime);
        if (options.SceneFile != null) runtime.LoadSceneFileNow(Path.GetFullPath(options.SceneFile));
        else GameBoot.StartAt(runtime, options.Scene ?? GameScenes.Menu);
        if (options.Autoplay)
        {
            runtime.SetService(new Tinkerphone.Game.Autoplay.AutoplayChoices(options.Choices));
            Tinkerphone.Game.Autoplay.AutoPlayer.Attach(runtime, options.Strict);
        }
        if (options.PrintMoves && window) Tinkerphone.Game.Autoplay.MovePrinter.Attach(runtime, Console.Out, InputMapping.ViewToOpenWindow);
        session._started = true;
        // From here on a choice lasts even when the game is killed a moment later, or ended by a signal.
        session._keeper = new PreferenceKeeper(runtime.Preferences, settingsFile, settings.Copy());
        session._signals = new EndSignals(code => session._endRequested = code, session._keeper.WriteNow, log);
        return session;
    }

    /// <summary>
    /// Whether a signal (logout, shutdown, Ctrl+C) asked the run to end; then <see cref="Exit"/> is set and the
    /// caller ends its loop and closes the session, which saves as the exit dialog does. Checked by every
    /// <see cref="Step"/>; a loop that skips frames (a window that lost the focus) asks it itself.
    /// </summary>
    public bool EndRequested()
    {
        if (_endRequested == 0) return false;
        Exit = _endRequested;
        return true;
    }

    private void OnSceneLoaded(int index)
    {
        if (!_started) return;
        Log.Info($"scene {index} loaded");
        if (_reachedScene == null && _options.UntilScene == index) _reachedScene = index;
    }

    /// <summary>Runs one frame and the checks after it; returns false once the run is over (see <see cref="Exit"/>).</summary>
    public bool Step(float dt)
    {
        if (EndRequested()) return false;
        try { Runtime.Tick(dt); }
        catch (SceneLoadException e)
        {
            // The scene asked for cannot be loaded: the current one stays, and the game goes on with it.
            Log.Error($"scene not loaded: {e.Message}; staying in the current scene");
            if (Runtime.Strict) Runtime.StrictFailures.Add($"scene not loaded: {e.Message}");
        }
        if (Runtime.Strict && Runtime.StrictFailures.Count > 0)
        {
            foreach (var line in Runtime.StrictFailures) Console.Error.WriteLine($"strict: {line}");
            Exit = ExitCode.Strict;
            return false;
        }
        if (_reachedScene is { } reached)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"reached scene {reached} after {Runtime.Clock.FrameCount} frames ({Runtime.Clock.Time:0.00} s game time)"));
            Exit = ExitCode.Done;
            return false;
        }
        if (Platform.QuitRequested)
        {
            Exit = ExitCode.Done;
            return false;
        }
        if (_options.Frames is { } frames && Runtime.Clock.FrameCount >= frames)
        {
            if (_options.UntilScene is { } m)
            {
                Console.Error.WriteLine($"scene {m} not reached in {frames} frames");
                Exit = ExitCode.FramesRanOut;
            }
            else Exit = ExitCode.Done;
            return false;
        }
        return true;
    }

    /// <summary>A run with no frames to run (--frames 0) ends at once.</summary>
    public bool Finished()
    {
        if (_options.Frames is 0)
        {
            Exit = _options.UntilScene == null ? ExitCode.Done : ExitCode.FramesRanOut;
            return true;
        }
        return false;
    }

    /// <summary>The player's preferences as the settings give them.</summary>
    private static Preferences PreferencesFor(DesktopSettings settings)
    {
        var p = GameBoot.PreferencesFor(settings.Game);
        p.MusicVolume = settings.MusicVolume;
        p.EffectsVolume = settings.EffectsVolume;
        p.Muted = settings.Muted;
        p.FullScreen = settings.FullScreen;
        return p;
    }

    /// <summary>Copies the player's choices made while playing (keys, the grown-ups' corner) into the settings.</summary>
    private static readonly string[] WindowKeys = ["windowWidth", "windowHeight", "windowX", "windowY"];

    /// <summary>Writes the window's size and place as the settings hold them now (the preferences are written on their own).</summary>
    public void SaveWindow() => SettingsFile.Save(Settings, WindowKeys);

    public void KeepPreferences() => PreferenceKeeper.Choices.Of(Runtime.Preferences).CopyTo(Settings);

    /// <summary>
    /// Writes what must last: the store, and the settings (unless the file was malformed). A signal that comes
    /// after this ends the process at once.
    /// </summary>
    public void Close()
    {
        _keeper?.Dispose(); // this save has the last word
        Runtime.GetService<PlayClock>()?.Keep(); // the play of the scene the game ends in
        Store.Flush();
        KeepPreferences();
        SettingsFile.Save(Settings);
        _signals?.Dispose();
    }
}
