using System.Diagnostics;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// Writes the player's choices (the volumes, mute, full screen, calm mode, the idle hint, the play time, the ways to play) to the settings file
/// a moment after they change, on a thread of its own, so that a game that is killed, logged out or shut down
/// keeps what a parent chose. A slider dragged across writes once, when it has been still for
/// <see cref="Quiet"/>. On the game's thread a change only copies eleven values under a lock: nothing is
/// allocated and no file is touched there. The write is the settings file's own (in place, atomic, only the
/// keys that changed).
/// </summary>
internal sealed class PreferenceKeeper : IDisposable
{
    /// <summary>How long the choices must stay as they are before they are written.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(0.4);

    private static readonly string[] Keys = ["musicVolume", "effectsVolume", "muted", "fullScreen", "game.calmMode", "game.idleHints", "game.idleHintSeconds", "game.playMinutes",
        "game.language", "game.tapToCarry", "game.oneSwitch", "game.switchSeconds"];

    private readonly Preferences _preferences;
    private readonly SettingsFile _file;
    // The keeper's own settings, only ever touched under _writing: the game's thread never sees them.
    private readonly DesktopSettings _kept;
    // _gate guards what the game's thread hands over and is never held while the file is written, so a change
    // never waits for a disk; _writing puts the writes in a row. _gate is a plain monitor, not a Lock: a Lock
    // that is contended for the first time makes its wait event on the managed heap, which would be an allocation
    // in the frame whenever the writer happened to hold it; a monitor waits in the runtime's own memory.
    private readonly object _gate = new();
    private readonly Lock _writing = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _writer;
    private Choices _pending;
    private bool _dirty;
    private long _changedAt;
    private int _version, _writtenVersion;
    private volatile bool _stopped;

    public PreferenceKeeper(Preferences preferences, SettingsFile file, DesktopSettings startOfRun)
    {
        _preferences = preferences;
        _file = file;
        _kept = startOfRun;
        preferences.Changed += OnChanged;
        _writer = new Thread(WriteWhenQuiet) { IsBackground = true, Name = "preferences" };
        _writer.Start();
    }

    private void OnChanged()
    {
        lock (_gate)
        {
            _pending = Choices.Of(_preferences);
            _pending.Version = ++_version;
            _dirty = true;
            _changedAt = Stopwatch.GetTimestamp();
        }
        _wake.Set();
    }

    private void WriteWhenQuiet()
    {
        while (!_stopped)
        {
            var wait = Timeout.InfiniteTimeSpan;
            lock (_gate)
                if (_dirty) wait = Quiet - Stopwatch.GetElapsedTime(_changedAt);
            if (wait > TimeSpan.Zero || wait == Timeout.InfiniteTimeSpan) _wake.WaitOne(wait);
            else WriteNow();
        }
    }

    /// <summary>Writes a change that is still waiting, at once (also when the game is being ended); from any thread.</summary>
    public void WriteNow()
    {
        Choices choices;
        lock (_gate)
        {
            if (!_dirty) return;
            (choices, _dirty) = (_pending, false);
        }
        lock (_writing)
        {
            if (choices.Version <= _writtenVersion) return; // a later change has been written already
            _writtenVersion = choices.Version;
            choices.CopyTo(_kept);
            _file.Save(_kept, Keys);
        }
    }

    /// <summary>Stops writing (the game's own save at the end takes over): nothing is written after this returns.</summary>
    public void Dispose()
    {
        if (_stopped) return;
        _preferences.Changed -= OnChanged;
        _stopped = true;
        _wake.Set();
        _writer.Join();
        _wake.Dispose();
    }

    /// <summary>The choices as one value, copied without allocating.</summary>
    internal struct Choices
    {
        private float _music, _effects, _idleSeconds, _switchSeconds;
        private bool _muted, _fullScreen, _calm, _idleHints, _tapToCarry, _oneSwitch;
        private int _playMinutes;
        private string _language;

        /// <summary>Which change this is: later ones have higher numbers.</summary>
        public int Version;

        public static Choices Of(Preferences p) => new()
        {
            _music = p.MusicVolume,
            _effects = p.EffectsVolume,
            _muted = p.Muted,
            _fullScreen = p.FullScreen,
            _calm = p.CalmMode,
            _idleHints = p.IdleHints,
            _idleSeconds = p.IdleHintSeconds,
            _playMinutes = p.PlayMinutes,
            _language = p.Language,
            _tapToCarry = p.TapToCarry,
            _oneSwitch = p.OneSwitch,
            _switchSeconds = p.SwitchSeconds,
        };

        public readonly void CopyTo(DesktopSettings s)
        {
            (s.MusicVolume, s.EffectsVolume, s.Muted, s.FullScreen) = (_music, _effects, _muted, _fullScreen);
            (s.Game.CalmMode, s.Game.IdleHints, s.Game.IdleHintSeconds) = (_calm, _idleHints, _idleSeconds);
            s.Game.PlayMinutes = _playMinutes;
            s.Game.Language = _language;
            (s.Game.TapToCarry, s.Game.OneSwitch, s.Game.SwitchSeconds) = (_tapToCarry, _oneSwitch, _switchSeconds);
        }
    }
}
