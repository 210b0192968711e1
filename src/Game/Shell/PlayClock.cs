using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Counts today's play and puts the factory to sleep when a grown-up's daily play time is up. It counts game
/// time while the menu or a stage plays (an advert, which stops game time, does not count; the sleeping menu
/// does not either) and keeps the count in the store under "PlayDay" (the local date as yyyymmdd) and
/// "PlaySeconds", written whenever the scene changes, when the time runs out and when the game ends (the
/// front end calls <see cref="Keep"/>), so a closed game remembers it. A frame only adds to a number: the
/// store, which writes its file, is never touched in a steady frame.
/// When the time is up the stage the child is in runs to its end: wherever it then leads (its next button, the
/// ending's home or replay), the menu comes instead, shown asleep (see <see cref="MenuRest"/>); the moment it
/// ran out is kept under "PlayRestAt" (minutes since 1970, UTC). A new day plays again, and so does a game
/// started again at least <see cref="PauseMinutes"/> after the time ran out; a grown-up wakes it in the corner
/// (<see cref="Wake"/>), or sets a longer time there. The wall clock is the runtime's <see cref="TimeProvider"/>
/// service when there is one (tests move it), else the system's.
/// </summary>
public sealed class PlayClock
{
    /// <summary>A break this long after the time ran out and the next start plays again.</summary>
    public const int PauseMinutes = 60;

    /// <summary>The store keys: the day counted, the seconds played that day, the minute the time ran out.</summary>
    public const string DayKey = "PlayDay", SecondsKey = "PlaySeconds", RestAtKey = "PlayRestAt";

    private readonly Runtime _runtime;
    private bool _begun;
    private int _seconds;
    private float _unsaved;
    private bool _timeUp;
    private int _scene = -2;

    private PlayClock(Runtime runtime) => _runtime = runtime;

    /// <summary>Counts from now on.</summary>
    public static PlayClock Attach(Runtime runtime)
    {
        var clock = new PlayClock(runtime);
        runtime.FrameEnded += clock.OnFrameEnded;
        runtime.Preferences.Changed += clock.OnPreferencesChanged;
        runtime.SetService(clock);
        return clock;
    }

    /// <summary>The runtime's play clock (every game runtime has one).</summary>
    public static PlayClock Of(Runtime runtime) =>
        runtime.GetService<PlayClock>() ?? throw new MissingObjectException("the play clock (GameBoot.Install attaches it)");

    /// <summary>Raised when the time runs out and when the factory wakes again.</summary>
    public event Action? Changed;

    /// <summary>Today's play time is up: the menu sleeps and no stage starts.</summary>
    public bool TimeUp { get { Begin(); return _timeUp; } }

    /// <summary>Whole seconds played today, as counted so far.</summary>
    public int SecondsToday { get { Begin(); return _seconds + (int)_unsaved; } }

    private int LimitSeconds => _runtime.Preferences.PlayMinutes * 60;

    private TimeProvider Wall => _runtime.GetService<TimeProvider>() ?? TimeProvider.System;

    private int Today
    {
        get
        {
            var d = Wall.GetLocalNow();
            return d.Year * 10000 + d.Month * 100 + d.Day;
        }
    }

    private int MinutesNow => (int)(Wall.GetUtcNow().ToUnixTimeSeconds() / 60);

    /// <summary>A grown-up's "wake up": a fresh play time from now.</summary>
    public void Wake()
    {
        Begin();
        _unsaved = 0;
        StartAfresh();
        _runtime.Log.Info("play time: a grown-up woke the factory; a new play time starts");
        Check();
    }

    // The first look at the store: a new day, or a start after a long enough break, plays again.
    private void Begin()
    {
        if (_begun) return;
        _begun = true;
        var store = _runtime.Store;
        _seconds = Math.Max(0, store.GetInt(SecondsKey));
        if (store.GetInt(DayKey) != Today)
            StartAfresh();
        else if (store.HasKey(RestAtKey) && MinutesNow - store.GetInt(RestAtKey) >= PauseMinutes)
        {
            _runtime.Log.Info("play time: started again after a break; the factory is awake");
            StartAfresh();
        }
        _timeUp = LimitSeconds > 0 && _seconds >= LimitSeconds;
    }

    private void StartAfresh()
    {
        var store = _runtime.Store;
        _seconds = 0;
        store.DeleteKey(RestAtKey);
        // a store that has never counted play is left as it is (nothing is written for nothing)
        if (!store.HasKey(DayKey) && !store.HasKey(SecondsKey)) return;
        store.SetInt(DayKey, Today);
        store.SetInt(SecondsKey, 0);
    }

    private void OnFrameEnded()
    {
        Begin();
        var scene = _runtime.SceneIndex;
        if (scene != _scene)
        {
            _scene = scene;
            Save();
        }
        if (scene is >= GameScenes.Menu and <= GameScenes.LastStage && !(_timeUp && scene == GameScenes.Menu))
        {
            _unsaved += _runtime.Clock.DeltaTime;
            if (!_timeUp && LimitSeconds > 0 && _seconds + _unsaved >= LimitSeconds) Save();
        }
        // Time is up: wherever the stage leads next, the sleeping menu comes instead.
        if (_timeUp && _runtime.PendingSceneIndex is >= GameScenes.FirstStage and <= GameScenes.LastStage)
        {
            _runtime.Log.Info($"play time: the stage has ended; the factory sleeps instead of scene {_runtime.PendingSceneIndex}");
            _runtime.LoadScene(GameScenes.Menu);
        }
    }

    /// <summary>Writes the play counted so far to the store (the front end, as the game ends).</summary>
    public void Keep()
    {
        Begin();
        Save();
    }

    private void Save()
    {
        var whole = (int)_unsaved;
        _unsaved -= whole;
        var store = _runtime.Store;
        if (store.HasKey(DayKey) && store.GetInt(DayKey) != Today)
        {
            _runtime.Log.Info("play time: a new day");
            StartAfresh();
        }
        else if (whole > 0)
        {
            _seconds += whole;
            store.SetInt(DayKey, Today);
            store.SetInt(SecondsKey, _seconds);
        }
        Check();
    }

    private void OnPreferencesChanged()
    {
        if (_begun) Check();
    }

    // Whether the time is up now; says so once when that changes.
    private void Check()
    {
        var up = LimitSeconds > 0 && _seconds >= LimitSeconds;
        if (up == _timeUp) return;
        _timeUp = up;
        var store = _runtime.Store;
        if (up)
        {
            store.SetInt(RestAtKey, MinutesNow);
            _runtime.Log.Info($"play time: today's {_runtime.Preferences.PlayMinutes} minutes are up; the stage in play runs to its end");
        }
        else
        {
            store.DeleteKey(RestAtKey);
            _runtime.Log.Info("play time: the factory is awake");
        }
        Changed?.Invoke();
    }
}
