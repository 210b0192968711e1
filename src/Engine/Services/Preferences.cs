namespace Tinkerphone.Engine;

/// <summary>
/// The player's own choices, which the game itself may change while it runs (the grown-ups' corner) and the
/// front end applies and keeps: the two volumes and mute, full screen, calm mode, the idle hint with its
/// wait, the daily play time, and the ways to play without a held drag (tap to carry, one switch and its
/// pace). Every change raises <see cref="Changed"/> once; values are kept in their ranges.
/// Calm mode is for children who are bothered by flicker: the runtime then lets no sprite flash faster than
/// <see cref="CalmFlashesPerSecond"/> times a second, shortens particle bursts and plays the music softer.
/// </summary>
public sealed class Preferences
{
    /// <summary>How much softer the music plays in calm mode.</summary>
    public const float CalmMusicScale = 0.6f;

    /// <summary>The most full flashes (off, on, off) a second any sprite shows in calm mode.</summary>
    public const float CalmFlashesPerSecond = 3f;

    /// <summary>The shortest idle wait a grown-up may choose, and the longest.</summary>
    public const float MinIdleHintSeconds = 2f, MaxIdleHintSeconds = 60f;

    private float _musicVolume = 0.8f;
    private float _effectsVolume = 1f;
    private bool _muted;
    private bool _fullScreen;
    private bool _calmMode;
    private bool _idleHints = true;
    private float _idleHintSeconds = 5f;
    private int _playMinutes;
    private string _language = "";
    private bool _tapToCarry = true;
    private bool _oneSwitch;
    private float _switchSeconds = DefaultSwitchSeconds;

    /// <summary>Raised after any value changed (not when a value is set to what it already was).</summary>
    public event Action? Changed;

    public float MusicVolume { get => _musicVolume; set => Set(ref _musicVolume, Volume(value)); }
    public float EffectsVolume { get => _effectsVolume; set => Set(ref _effectsVolume, Volume(value)); }
    public bool Muted { get => _muted; set => Set(ref _muted, value); }
    /// <summary>The player's choice of full screen; the front end follows it.</summary>
    public bool FullScreen { get => _fullScreen; set => Set(ref _fullScreen, value); }
    public bool CalmMode { get => _calmMode; set => Set(ref _calmMode, value); }
    public bool IdleHints { get => _idleHints; set => Set(ref _idleHints, value); }
    /// <summary>Seconds without a press or a drag before the idle hint shows the next move.</summary>
    public float IdleHintSeconds
    {
        get => _idleHintSeconds;
        set => Set(ref _idleHintSeconds, float.IsFinite(value) ? Math.Clamp(value, MinIdleHintSeconds, MaxIdleHintSeconds) : 5f);
    }

    /// <summary>The longest daily play time a grown-up may set, in minutes.</summary>
    public const int MaxPlayMinutes = 240;

    /// <summary>Minutes of play a day before the factory goes to sleep; 0 is no limit.</summary>
    public int PlayMinutes { get => _playMinutes; set => Set(ref _playMinutes, Math.Clamp(value, 0, MaxPlayMinutes)); }

    /// <summary>The language the grown-up chose in the corner (a catalogue's code, "de"); "" follows the desktop's.</summary>
    public string Language { get => _language; set => Set(ref _language, value ?? ""); }

    /// <summary>The quickest and the slowest pace of the one-switch focus a grown-up may choose, and the pace it starts with.</summary>
    public const float MinSwitchSeconds = 0.8f, MaxSwitchSeconds = 5f, DefaultSwitchSeconds = 1.5f;

    /// <summary>A still tap on a draggable lifts it, and the next tap lets it go: no button held while moving.</summary>
    public bool TapToCarry { get => _tapToCarry; set => Set(ref _tapToCarry, value); }

    /// <summary>One switch: the focus steps by itself through what can be used now, and any key or click chooses.</summary>
    public bool OneSwitch { get => _oneSwitch; set => Set(ref _oneSwitch, value); }

    /// <summary>Seconds the one-switch focus rests on each thing before it steps on.</summary>
    public float SwitchSeconds
    {
        get => _switchSeconds;
        set => Set(ref _switchSeconds, float.IsFinite(value) ? MathF.Round(Math.Clamp(value, MinSwitchSeconds, MaxSwitchSeconds), 1) : DefaultSwitchSeconds);
    }

    /// <summary>The music's volume as played: softer in calm mode, nothing when muted.</summary>
    public float PlayedMusicVolume => _muted ? 0f : _musicVolume * (_calmMode ? CalmMusicScale : 1f);

    /// <summary>The effects' volume as played: nothing when muted.</summary>
    public float PlayedEffectsVolume => _muted ? 0f : _effectsVolume;

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Changed?.Invoke();
    }
}
