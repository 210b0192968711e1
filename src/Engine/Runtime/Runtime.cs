using System.Numerics;
using System.Reflection;

namespace Tinkerphone.Engine;

/// <summary>What a runtime is made with. Hosts fill it in; tests use <see cref="HeadlessHost"/>.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The assets folder (scenes/, sprites/, sounds/, fonts/).</summary>
    public required string AssetsRoot { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Whether <see cref="Seed"/> was chosen for this run (a test, <c>--seed</c> on the command line). When it was
    /// not, <see cref="Runtime.LaunchSeed"/> differs on every launch.
    /// </summary>
    public bool SeedIsFixed { get; init; } = true;
    /// <summary>Missing objects, unanswered messages and exceptions in callbacks become <see cref="Runtime.StrictFailures"/>.</summary>
    public bool Strict { get; init; }
    public Log? Log { get; init; }
    public KeyValueStore? Store { get; init; }
    public IAudioDevice? Audio { get; init; }
    public IPlatform? Platform { get; init; }
    /// <summary>The player's choices (volumes, calm mode, …); defaults when null.</summary>
    public Preferences? Preferences { get; init; }
    /// <summary>The desktop's language, a code of the catalogues (<see cref="Tinkerphone.Engine.DesktopLanguage.Pick"/>); English when null.</summary>
    public string? DesktopLanguage { get; init; }
    /// <summary>Assemblies whose behaviour types scene files may name (the engine's own are always known).</summary>
    public IReadOnlyList<Assembly> BehaviourAssemblies { get; init; } = [];
}

/// <summary>
/// The scene runtime: one scene at a time plus the objects kept across loads, and the frame loop that
/// drives them. One frame, in order (<see cref="Tick"/>; the engine's README says what each step does):
/// clock → input snapshot → pending scene load → starts → pointer dispatch → per-frame steps → sequences and
/// delayed calls → tweens (and their completions) → trigger contacts → animations and particles → pokes' wiggles
/// and calm alphas → end-of-frame destroys → input frame end → sound device update → <see cref="FrameEnded"/>
/// handlers (adverts, overlays, the built-in player, …). The front end draws after that, reading the scene; it
/// never changes it.
/// Everything runs on one thread.
/// </summary>
public sealed class Runtime
{
    private readonly List<SceneObject> _destroyAtEnd = [];
    private readonly Dictionary<Type, object> _services = [];
    private readonly PointerDispatcher _pointers;
    private int? _pendingScene;
    private string? _pendingSceneFile;
    private Camera? _mainCamera;
    private readonly DrawList _drawList;

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Log = options.Log ?? new Log();
        Random = new GameRandom(options.Seed);
        // The shared generator is seeded from the system's randomness for every process: the questions differ
        // per launch, and the cryptography library (two large native libraries loaded on the scene's thread while
        // the window opens) is not needed for that.
        LaunchSeed = options.SeedIsFixed ? options.Seed : System.Random.Shared.Next(int.MaxValue);
        Store = options.Store ?? new KeyValueStore(Log);
        Audio = options.Audio ?? new SilentAudioDevice();
        Platform = options.Platform ?? new RecordingPlatform();
        Preferences = options.Preferences ?? new Preferences();
        Preferences.Changed += ApplyVolumes;
        ApplyVolumes();
        Strict = options.Strict;
        Objects = new ObjectIndex();
        _drawList = new DrawList(Objects);
        Behaviours = new BehaviourScheduler(this);
        Sequences = new SequenceScheduler(this);
        Delayed = new DelayedCalls(this);
        Messages = new Messenger(this);
        Tweens = new TweenEngine(this);
        Physics = new PhysicsWorld(this);
        Sprites = new SpriteLibrary(Path.Combine(options.AssetsRoot, "sprites"), Log);
        Sounds = new SoundLibrary(Path.Combine(options.AssetsRoot, "sounds"), Log);
        Scenes = new SceneRegistry(Path.Combine(options.AssetsRoot, "scenes"));
        Types = new ComponentTypes(options.BehaviourAssemblies);
        _pointers = new PointerDispatcher(this);
        Pokes = new Pokes(this);
        OneShots = new OneShots(this);
        Words = new Words(Path.Combine(options.AssetsRoot, Words.FolderName), Log);
        DesktopLanguage = options.DesktopLanguage ?? Words.English;
        Preferences.Changed += FollowLanguage;
        FollowLanguage();
    }

    /// <summary>Every text a grown-up reads, in the language chosen in the grown-ups' corner or else the desktop's.</summary>
    public Words Words { get; }

    /// <summary>The desktop's language (the host found it: <see cref="Tinkerphone.Engine.DesktopLanguage"/>), used while the player chose none.</summary>
    public string DesktopLanguage { get; }

    private void FollowLanguage() => Words.Use(Preferences.Language.Length > 0 ? Preferences.Language : DesktopLanguage);

    public RuntimeOptions Options { get; }
    public Clock Clock { get; } = new();
    public Log Log { get; }
    public GameRandom Random { get; }
    /// <summary>
    /// A seed for what must not repeat from one launch to the next (the parental gate's questions): drawn afresh
    /// for every runtime, unless the run's seed was fixed, when it is that seed, so tests can replay it.
    /// </summary>
    public int LaunchSeed { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public KeyValueStore Store { get; }
    public IAudioDevice Audio { get; }
    /// <summary>The player's choices; the runtime plays its sounds, sprites and particles by them.</summary>
    public Preferences Preferences { get; }
    /// <summary>Calm mode: no fast flashing, shorter particle bursts, softer music.</summary>
    public bool Calm => Preferences.CalmMode;
    /// <summary>The operating-system side; the game may wrap it (the parental gate does) before the first scene loads.</summary>
    public IPlatform Platform { get; set; }
    public ObjectIndex Objects { get; }
    public BehaviourScheduler Behaviours { get; }
    public SequenceScheduler Sequences { get; }
    public DelayedCalls Delayed { get; }
    public Messenger Messages { get; }
    public TweenEngine Tweens { get; }
    public PhysicsWorld Physics { get; }
    public SpriteLibrary Sprites { get; }
    public MaterialLibrary Materials { get; } = new();
    public SoundLibrary Sounds { get; }
    public SceneRegistry Scenes { get; }
    public ComponentTypes Types { get; }
    /// <summary>The answer of a tap that reaches no handler (off until the game turns it on).</summary>
    public Pokes Pokes { get; }
    /// <summary>Sounds played by name with no scene object of their own.</summary>
    public OneShots OneShots { get; }
    internal List<Camera> Cameras { get; } = [];
    internal List<SpriteAnimator> Animators { get; } = [];
    internal List<ParticleEmitter> Emitters { get; } = [];
    /// <summary>Sprites whose drawn alpha is still catching up with their tint in calm mode.</summary>
    internal List<Sprite> CalmSprites { get; } = [];

    /// <summary>
    /// This frame's pointer presses, in the order dispatched, each with what became of it: the object hit and the
    /// behaviour that got it, or why none did (see <see cref="PointerDispatcher"/>). Read it in a per-frame step;
    /// it is refilled by the next frame's dispatch.
    /// </summary>
    public IReadOnlyList<PointerPress> PointerPresses => _pointers.Presses;

    /// <summary>The index of the scene now loaded, or −1 (a scene loaded from a file has none).</summary>
    public int SceneIndex { get; private set; } = -1;

    /// <summary>The file the current scene came from.</summary>
    public string? SceneFile { get; private set; }

    /// <summary>Raised after a scene has been loaded and its objects created, with its index.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Raised at the very end of each frame (hosts take screenshots, autoplay decides its next move).</summary>
    public event Action? FrameEnded;

    // ---- strict mode ---------------------------------------------------------------------------

    public bool Strict { get; set; }

    /// <summary>What went wrong in strict mode: one line per missing object, unanswered message or exception.</summary>
    public List<string> StrictFailures { get; } = [];

    internal void ReportFailure(Behaviour b, string step, Exception e)
    {
        var where = $"{b.GetType().Name}.{step} on \"{(b.IsAttached ? b.Object.Name : "?")}\"";
        string line;
        if (e is MissingObjectException m)
        {
            line = $"{m.Message} in {where}; the step ends here";
            Log.Warning(line);
        }
        else
        {
            line = $"{e.GetType().Name} in {where}: {e.Message}";
            Log.Error($"{line}\n{e.StackTrace}");
        }
        if (Strict) StrictFailures.Add(line);
    }

    internal void ReportUnanswered(SceneObject target, string method, MessageArg arg)
    {
        var line = $"message \"{method}\"{(arg.IsNone ? "" : $"({arg})")} to \"{target.Name}\" found no method";
        Log.Debug(line);
        if (Strict) StrictFailures.Add(line);
    }

    // ---- services ------------------------------------------------------------------------------

    /// <summary>Registers a service (the advertising SDK, the rate popup, …) for game code to find.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- objects -------------------------------------------------------------------------------

    /// <summary>The first active object of that name, in hierarchy order; throws <see cref="MissingObjectException"/>.</summary>
    public SceneObject Find(string name) => Objects.Find(name) ?? throw new MissingObjectException($"object \"{name}\"");

    public bool TryFind(string name, out SceneObject obj)
    {
        obj = Objects.Find(name)!;
        return obj != null;
    }

    /// <summary>The camera the game is seen through: the first active one.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera is { IsRemoved: false } c && c.Object.ActiveInHierarchy) return c;
            _mainCamera = null;
            foreach (var cam in Cameras)
                if (cam.Object.ActiveInHierarchy) { _mainCamera = cam; break; }
            return _mainCamera;
        }
    }

    public SceneObject CreateObject(string name, Vector3 position = default, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent == null) Objects.AddRoot(obj);
        else obj.SetParentOnCreate(parent);
        obj.LocalPosition = position;
        Objects.Added(obj);
        return obj;
    }

    /// <summary>Destroys the object and its children now: their components' destroyed steps run at once.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.DestroyTree();
        obj.DetachFromParent();
    }

    /// <summary>Destroys the object at the end of this frame; until then it can still be found.</summary>
    public void DestroyAtEndOfFrame(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyAtEnd.Add(obj);
    }

    /// <summary>Keeps the object (moved to the root) across scene loads.</summary>
    public void Keep(SceneObject obj)
    {
        if (obj.Parent != null) obj.SetParent(null);
        obj.IsKept = true;
    }

    internal void ComponentAdded(Component c)
    {
        _drawList.Changed();
        c.Register(this);
    }

    internal void ComponentRemoved(Component c)
    {
        _drawList.Changed();
        c.Unregister(this);
    }

    // ---- scenes --------------------------------------------------------------------------------

    /// <summary>
    /// The scene index asked for with <see cref="LoadScene"/> that replaces the current scene at the start of the
    /// next frame, or null when none is pending (hosts and tests see where a button leads before it loads).
    /// </summary>
    public int? PendingSceneIndex => _pendingScene;

    /// <summary>Asks for the scene of that index; it replaces the current one at the start of the next frame.</summary>
    public void LoadScene(int index)
    {
        _pendingScene = index;
        _pendingSceneFile = null;
    }

    /// <summary>Asks for a scene from a file (tests, tools); it replaces the current one at the start of the next frame.</summary>
    public void LoadSceneFile(string path)
    {
        _pendingScene = null;
        _pendingSceneFile = path;
    }

    /// <summary>Loads a scene now, outside the frame loop (hosts at start-up). Throws <see cref="SceneLoadException"/>.</summary>
    public void LoadSceneNow(int index) => SwapScene(Scenes.PathOf(index), index);

    public void LoadSceneFileNow(string path) => SwapScene(path, -1);

    private void SwapScene(string path, int index)
    {
        // Read and check the whole file first: a broken scene never replaces a working one half-way.
        var definition = SceneFileReader.Read(path, Types);
        for (var i = Objects.Roots.Count - 1; i >= 0; i--)
        {
            var root = Objects.Roots[i];
            if (!root.IsKept) Destroy(root);
        }
        _destroyAtEnd.RemoveAll(o => o.IsDestroyed);
        Delayed.Clear();
        Pokes.Clear();
        SceneIndex = index;
        SceneFile = path;
        SceneBuilder.Build(this, definition);
        SceneLoaded?.Invoke(index);
    }

    // Calm mode's drawn alphas move on real time, so a paused game (an advert) never holds a half-shown arrow.
    private void CalmDrawnAlphas()
    {
        for (var i = CalmSprites.Count - 1; i >= 0; i--)
            if (!CalmSprites[i].Calm(Clock.RealDeltaTime, Calm && !CalmSprites[i].IsRemoved))
            {
                CalmSprites[i] = CalmSprites[^1];
                CalmSprites.RemoveAt(CalmSprites.Count - 1);
            }
    }

    private void ApplyVolumes()
    {
        if (Audio is not IVolumeControl levels) return;
        levels.MusicVolume = Preferences.PlayedMusicVolume;
        levels.EffectsVolume = Preferences.PlayedEffectsVolume;
    }

    // ---- the frame -------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds (game time is that times the time scale).</summary>
    public void Tick(float realDelta)
    {
        Clock.Advance(realDelta);
        Input.BeginFrame();
        if (_pendingScene is { } index) { _pendingScene = null; SwapScene(Scenes.PathOf(index), index); }
        else if (_pendingSceneFile is { } file) { _pendingSceneFile = null; SwapScene(file, -1); }
        Behaviours.RunStarts();
        _pointers.Dispatch();
        Behaviours.RunFrame();
        Sequences.Run();
        Delayed.Run();
        Tweens.Run(Clock.DeltaTime);
        Physics.RunContacts();
        for (var i = 0; i < Animators.Count; i++) Animators[i].Advance(Clock.DeltaTime);
        for (var i = 0; i < Emitters.Count; i++) Emitters[i].Advance(Clock.DeltaTime);
        Pokes.Advance();
        CalmDrawnAlphas();
        if (_destroyAtEnd.Count > 0)
        {
            for (var i = 0; i < _destroyAtEnd.Count; i++) Destroy(_destroyAtEnd[i]);
            _destroyAtEnd.Clear();
        }
        Input.EndFrame();
        Audio.Update();
        FrameEnded?.Invoke();
    }

    // ---- guarded calls ---------------------------------------------------------------------------

    internal void Guard(Behaviour b, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Created: b.OnCreated(); break;
                case Callback.Enabled: b.OnEnabled(); break;
                case Callback.Started: b.OnStarted(); break;
                case Callback.Frame: b.OnFrame(); break;
                case Callback.Disabled: b.OnDisabled(); break;
                case Callback.Destroyed: b.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            ReportFailure(b, CallbackName(callback), e);
        }
    }

    internal void Guard(Behaviour b, Callback callback, in Pointer pointer)
    {
        try
        {
            switch (callback)
            {
                case Callback.PointerPressed: b.OnPointerPressed(pointer); break;
                case Callback.PointerDragged: b.OnPointerDragged(pointer); break;
                case Callback.PointerReleased: b.OnPointerReleased(pointer); break;
            }
        }
        catch (Exception e)
        {
            ReportFailure(b, CallbackName(callback), e);
        }
    }

    internal void Guard(Behaviour b, Collider other)
    {
        try { b.OnContact(other); }
        catch (Exception e) { ReportFailure(b, nameof(Behaviour.OnContact), e); }
    }

    private static string CallbackName(Callback c) => c switch
    {
        Callback.Created => nameof(Behaviour.OnCreated),
        Callback.Enabled => nameof(Behaviour.OnEnabled),
        Callback.Started => nameof(Behaviour.OnStarted),
        Callback.Frame => nameof(Behaviour.OnFrame),
        Callback.PointerPressed => nameof(Behaviour.OnPointerPressed),
        Callback.PointerDragged => nameof(Behaviour.OnPointerDragged),
        Callback.PointerReleased => nameof(Behaviour.OnPointerReleased),
        Callback.Disabled => nameof(Behaviour.OnDisabled),
        _ => nameof(Behaviour.OnDestroyed),
    };

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="into"/> with everything to draw this frame, sorted by draw order, ties in hierarchy
    /// order. Allocates nothing once the list has grown to the scene's size (see <see cref="DrawList"/>).
    /// </summary>
    public void CollectDrawables(List<Drawable> into) => _drawList.Collect(into);

    /// <summary>Something drawn may have appeared or gone: an object shown or hidden, a component added or removed.</summary>
    internal void DrawListChanged() => _drawList.Changed();
}
