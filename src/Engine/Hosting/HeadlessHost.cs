using System.Numerics;
using System.Reflection;

namespace Tinkerphone.Engine;

/// <summary>What a headless host is made with.</summary>
public sealed class HostOptions
{
    /// <summary>The assets folder; found next to the program or above the working folder when null.</summary>
    public string? AssetsRoot { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Whether <see cref="Seed"/> also fixes what otherwise differs per launch (see <see cref="Runtime.LaunchSeed"/>).</summary>
    public bool SeedIsFixed { get; init; } = true;
    /// <summary>Seconds per frame.</summary>
    public float FixedDeltaTime { get; init; } = 1f / 60f;
    /// <summary>A missing object, an unanswered message or an exception in a callback fails the step that caused it.</summary>
    public bool Strict { get; init; } = true;
    /// <summary>Where the store is saved; in memory when null.</summary>
    public string? DataDir { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Debug;
    public IReadOnlyList<Assembly> BehaviourAssemblies { get; init; } = [];
    public IPlatform? Platform { get; init; }
    /// <summary>The player's choices (volumes, calm mode, …); defaults when null.</summary>
    public Preferences? Preferences { get; init; }
    /// <summary>The desktop's language the runtime follows while the player chose none; English when null.</summary>
    public string? DesktopLanguage { get; init; }
    /// <summary>Runs on the new runtime before any scene loads (the game registers its services here).</summary>
    public Action<Runtime>? OnCreated { get; init; }
}

/// <summary>A strict run met a missing object, an unanswered message or an exception.</summary>
public sealed class StrictModeException(IReadOnlyList<string> failures)
    : Exception("strict mode: " + string.Join("; ", failures))
{
    public IReadOnlyList<string> Failures { get; } = failures;
}

/// <summary>
/// Runs the game without a window, for tests and tools: load a scene, step frames on a fixed frame time, and
/// play it with a pointer as a child would (world or screen coordinates), press back, read the log.
/// In strict mode every step throws <see cref="StrictModeException"/> on the first frame that failed.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Options = options;
        var log = new Log { Level = options.LogLevel };
        log.AddSink(Log);
        Runtime = new Runtime(new RuntimeOptions
        {
            AssetsRoot = options.AssetsRoot ?? AssetPaths.FindAssets(),
            Seed = options.Seed,
            SeedIsFixed = options.SeedIsFixed,
            Strict = options.Strict,
            Log = log,
            Store = options.DataDir == null ? new KeyValueStore(log) : new KeyValueStore(options.DataDir, log),
            Platform = options.Platform,
            Preferences = options.Preferences,
            DesktopLanguage = options.DesktopLanguage,
            BehaviourAssemblies = options.BehaviourAssemblies,
        });
        options.OnCreated?.Invoke(Runtime);
        Runtime.Input.SetMouse(new Vector2(-1000, -1000), false);
    }

    public HostOptions Options { get; }
    public Runtime Runtime { get; }
    public MemoryLogSink Log { get; } = new();
    public float FixedDeltaTime => Options.FixedDeltaTime;
    public Vector2 PointerScreen { get; private set; }

    /// <summary>Loads scene N now (as at start-up); its behaviours start on the next frame.</summary>
    public HeadlessHost Load(int index)
    {
        Runtime.LoadSceneNow(index);
        return this;
    }

    public HeadlessHost LoadFile(string path)
    {
        Runtime.LoadSceneFileNow(path);
        return this;
    }

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Tick(FixedDeltaTime);
            ThrowOnStrictFailures();
        }
    }

    /// <summary>Runs frames for this many seconds of time.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FixedDeltaTime - 1e-4f)));

    /// <summary>Runs frames until the condition holds; false if it still does not after <paramref name="maxSeconds"/>.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 30)
    {
        var frames = (int)(maxSeconds / FixedDeltaTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public SceneObject Find(string name) => Runtime.Find(name);

    public Camera Camera => Runtime.MainCamera ?? throw new InvalidOperationException("the scene has no active camera");

    public Vector2 ToScreen(Vector2 world) => Camera.WorldToScreen(new Vector3(world, 0));

    /// <summary>The screen point over the object's collider (its centre) or position.</summary>
    public Vector2 ScreenOf(SceneObject obj) => ToScreen(obj.PressPoint());

    // ---- the pointer: the mouse, as a child with a mouse would use it ------------------------------

    /// <summary>Puts the mouse at a screen point and presses (the press is seen on the next frame).</summary>
    public void PressScreen(Vector2 screen) { PointerScreen = screen; Runtime.Input.SetMouse(screen, true); Step(); }

    public void MoveScreen(Vector2 screen) { PointerScreen = screen; Runtime.Input.SetMouse(screen, true); Step(); }

    public void ReleaseScreen() { Runtime.Input.SetMouse(PointerScreen, false); Step(); }

    public void Press(Vector2 world) => PressScreen(ToScreen(world));

    public void Move(Vector2 world) => MoveScreen(ToScreen(world));

    public void Release() => ReleaseScreen();

    /// <summary>Presses and releases at a world point.</summary>
    public void Tap(Vector2 world) { Press(world); Release(); }

    /// <summary>Taps the middle of the object's collider.</summary>
    public void Tap(SceneObject obj) { PressScreen(ScreenOf(obj)); ReleaseScreen(); }

    public void Tap(string name) => Tap(Find(name));

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 20, bool release = true)
    {
        Press(from);
        for (var i = 1; i <= frames; i++) Move(Vector2.Lerp(from, to, i / (float)frames));
        if (release) Release();
    }

    /// <summary>Drags an object by the middle of its collider to a world point.</summary>
    public void Drag(SceneObject obj, Vector2 to, int frames = 20, bool release = true)
    {
        var start = Camera.ScreenToWorld(ScreenOf(obj));
        Drag(start, to, frames, release);
    }

    /// <summary>Presses the back key (seen on the next frame).</summary>
    public void Back() { Runtime.Input.PressBack(); Step(); }

    public void ThrowOnStrictFailures()
    {
        if (!Runtime.Strict || Runtime.StrictFailures.Count == 0) return;
        var failures = Runtime.StrictFailures.ToArray();
        Runtime.StrictFailures.Clear();
        throw new StrictModeException(failures);
    }
}

/// <summary>
/// Finds the assets folder: next to the program or above it (a published build, or a build inside the checkout),
/// else the nearest one above the working folder, else the checkout's that a development build was made from
/// (recorded in the program as the assembly metadata <c>CheckoutAssets</c>; a players' build records none), so a
/// build put anywhere with <c>dotnet build -o DIR</c> plays from wherever it is started.
/// </summary>
public static class AssetPaths
{
    /// <summary>The assembly metadata key under which a development build records its checkout's assets folder.</summary>
    public const string CheckoutKey = "CheckoutAssets";

    public static string FindAssets()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (IsAssets(candidate)) return candidate;
            }
        }
        var checkout = Checkout();
        if (checkout != null && IsAssets(checkout)) return checkout;
        throw new DirectoryNotFoundException(
            $"the game's assets are missing: no assets folder (with scenes/) in or above {AppContext.BaseDirectory} or {Directory.GetCurrentDirectory()}" +
            (checkout != null ? $", nor at {checkout}, where this build was made" : "") +
            "; a copied build needs its assets/ folder beside the program");
    }

    /// <summary>The checkout's assets folder the program was built from, or null (a players' build, a test host).</summary>
    public static string? Checkout()
    {
        var program = System.Reflection.Assembly.GetEntryAssembly();
        if (program == null) return null;
        foreach (var meta in program.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), inherit: false))
            if (meta is System.Reflection.AssemblyMetadataAttribute { Key: CheckoutKey, Value: { Length: > 0 } path })
                return Path.GetFullPath(path);
        return null;
    }

    private static bool IsAssets(string folder) => Directory.Exists(Path.Combine(folder, "scenes"));
}
