using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop;

/// <summary>
/// The desktop's settings file: the game's build settings under "game" (advert unit ids, package name,
/// privacy-policy address, store link, parental gate, advert simulation) and the desktop's own (volumes,
/// mute, the window's size, position and full-screen choice). Every key can be overridden by an environment
/// variable (TINKERPHONE_ and the key in capitals with underscores: musicVolume → TINKERPHONE_MUSIC_VOLUME,
/// game.packageName → TINKERPHONE_GAME_PACKAGE_NAME) and then by <c>--set key=value</c>.
/// </summary>
public sealed class DesktopSettings
{
    /// <summary>The window's size on a first start.</summary>
    public const int DefaultWindowWidth = 1280, DefaultWindowHeight = 720;
    public const int MinWindowWidth = 320;
    public const int MinWindowHeight = 180;

    public GameSettings Game { get; set; } = new();
    public float MusicVolume { get; set; } = 0.8f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Muted { get; set; }
    public int WindowWidth { get; set; } = DefaultWindowWidth;
    public int WindowHeight { get; set; } = DefaultWindowHeight;
    /// <summary>Where the window was last; unset lets the window system choose.</summary>
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }
    public bool FullScreen { get; set; }

    /// <summary>Keeps every value in its range (a hand-edited file may hold anything).</summary>
    public void Clamp()
    {
        MusicVolume = Math.Clamp(float.IsFinite(MusicVolume) ? MusicVolume : 1f, 0f, 1f);
        EffectsVolume = Math.Clamp(float.IsFinite(EffectsVolume) ? EffectsVolume : 1f, 0f, 1f);
        WindowWidth = Math.Clamp(WindowWidth, MinWindowWidth, 16384);
        WindowHeight = Math.Clamp(WindowHeight, MinWindowHeight, 16384);
        Game ??= new GameSettings();
    }

    /// <summary>The largest window asked for before the monitor's size is known (most monitors hold it; a bigger one is waited for).</summary>
    public const int LikelyMonitorWidth = 3840, LikelyMonitorHeight = 2160;

    /// <summary>Whether the window asked for fits within <see cref="LikelyMonitorWidth"/> × <see cref="LikelyMonitorHeight"/>.</summary>
    public bool WindowLikelyFits() => WindowWidth <= LikelyMonitorWidth && WindowHeight <= LikelyMonitorHeight;

    /// <summary>
    /// Brings the window's size within a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>
    /// (unknown when 0); true when it had to shrink.
    /// </summary>
    public bool FitWindowTo(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return false;
        var (w, h) = (Math.Min(WindowWidth, Math.Max(monitorWidth, MinWindowWidth)), Math.Min(WindowHeight, Math.Max(monitorHeight, MinWindowHeight)));
        if ((w, h) == (WindowWidth, WindowHeight)) return false;
        (WindowWidth, WindowHeight) = (w, h);
        return true;
    }

    // ---- overrides by key ------------------------------------------------------------------------

    /// <summary>The environment variable for a key: musicVolume → TINKERPHONE_MUSIC_VOLUME.</summary>
    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder("TINKERPHONE_");
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (c == '.') { sb.Append('_'); continue; }
            if (char.IsUpper(c) && i > 0 && key[i - 1] != '.' && !char.IsUpper(key[i - 1])) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>Sets one key from text; false with a reason when the key is unknown or the value does not fit.</summary>
    public bool TrySet(string key, string text, out string error)
    {
        error = "";
        if (Setting.Find(key, StringComparison.OrdinalIgnoreCase) is not { } setting)
        {
            error = $"unknown setting \"{key}\"";
            return false;
        }
        if (!TryConvert(text, setting.Kind, out var value))
        {
            error = $"\"{text}\" is not a {Describe(setting.Kind)} for {setting.Key}";
            return false;
        }
        setting.Set(this, value);
        Clamp();
        return true;
    }

    private static bool TryConvert(string text, SettingKind kind, out object? value)
    {
        value = null;
        switch (kind)
        {
            case SettingKind.Text: value = text; return true;
            case SettingKind.Texts: value = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); return true;
            case SettingKind.Switch:
                switch (text.Trim().ToLowerInvariant())
                {
                    case "true" or "1" or "yes" or "on": value = true; return true;
                    case "false" or "0" or "no" or "off": value = false; return true;
                    default: return false;
                }
            case SettingKind.Number when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f):
                value = f;
                return true;
            case SettingKind.Place when text.Length == 0: return true;
            case SettingKind.Whole or SettingKind.Place when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i):
                value = i;
                return true;
            default: return false;
        }
    }

    private static string Describe(SettingKind kind) => kind switch
    {
        SettingKind.Switch => "true/false value",
        SettingKind.Number => "number",
        SettingKind.Whole or SettingKind.Place => "whole number",
        SettingKind.Texts => "comma-separated list",
        _ => "text",
    };

    /// <summary>What a value of the settings file must be, in words ("true or false", "a number").</summary>
    internal static string InFile(SettingKind kind) => kind switch
    {
        SettingKind.Switch => "true or false",
        SettingKind.Number => "a number",
        SettingKind.Whole => "a whole number",
        SettingKind.Place => "a whole number or null",
        SettingKind.Texts => "a list of texts",
        _ => "a text",
    };

    /// <summary>A copy that shares nothing with these settings.</summary>
    internal DesktopSettings Copy()
    {
        var copy = new DesktopSettings();
        foreach (var setting in Setting.All)
        {
            var value = setting.Get(this);
            setting.Set(copy, value is string[] list ? list.Clone() : value);
        }
        return copy;
    }
}

/// <summary>What a setting holds, as the settings file and the command line write it.</summary>
public enum SettingKind
{
    /// <summary>A text.</summary>
    Text,
    /// <summary>A list of texts (comma-separated on the command line).</summary>
    Texts,
    /// <summary>True or false.</summary>
    Switch,
    /// <summary>A number.</summary>
    Number,
    /// <summary>A whole number.</summary>
    Whole,
    /// <summary>A whole number, or unset (null, or empty on the command line).</summary>
    Place,
}

/// <summary>
/// One key of the settings ("musicVolume", "game.packageName"): what it holds and where in <see cref="DesktopSettings"/>.
/// The keys are a table written out by hand, so reading the file needs neither reflection nor the general JSON
/// reader: each value is read straight from the file's tokens.
/// </summary>
public sealed class Setting
{
    private readonly Func<DesktopSettings, object?> _get;
    private readonly Action<DesktopSettings, object?> _set;

    private Setting(string key, SettingKind kind, Func<DesktopSettings, object?> get, Action<DesktopSettings, object?> set)
    {
        Key = key;
        Kind = kind;
        _get = get;
        _set = set;
    }

    public string Key { get; }
    public SettingKind Kind { get; }

    /// <summary>A game setting, written under "game" in the file.</summary>
    public bool InGame => Key.StartsWith("game.", StringComparison.Ordinal);

    public object? Get(DesktopSettings settings) => _get(settings);
    public void Set(DesktopSettings settings, object? value) => _set(settings, value);

    /// <summary>Every key, the desktop's first, then the game's, each in the order the file is written.</summary>
    public static readonly IReadOnlyList<Setting> All =
    [
        new("musicVolume", SettingKind.Number, static s => s.MusicVolume, static (s, v) => s.MusicVolume = (float)v!),
        new("effectsVolume", SettingKind.Number, static s => s.EffectsVolume, static (s, v) => s.EffectsVolume = (float)v!),
        new("muted", SettingKind.Switch, static s => s.Muted, static (s, v) => s.Muted = (bool)v!),
        new("windowWidth", SettingKind.Whole, static s => s.WindowWidth, static (s, v) => s.WindowWidth = (int)v!),
        new("windowHeight", SettingKind.Whole, static s => s.WindowHeight, static (s, v) => s.WindowHeight = (int)v!),
        new("windowX", SettingKind.Place, static s => s.WindowX, static (s, v) => s.WindowX = v is int x ? x : null),
        new("windowY", SettingKind.Place, static s => s.WindowY, static (s, v) => s.WindowY = v is int y ? y : null),
        new("fullScreen", SettingKind.Switch, static s => s.FullScreen, static (s, v) => s.FullScreen = (bool)v!),
        new("game.bannerID", SettingKind.Text, static s => s.Game.BannerID, static (s, v) => s.Game.BannerID = (string)v!),
        new("game.rewardedVideoId", SettingKind.Text, static s => s.Game.RewardedVideoId, static (s, v) => s.Game.RewardedVideoId = (string)v!),
        new("game.interstitialIds", SettingKind.Texts, static s => s.Game.InterstitialIds, static (s, v) => s.Game.InterstitialIds = (string[])v!),
        new("game.packageName", SettingKind.Text, static s => s.Game.PackageName, static (s, v) => s.Game.PackageName = (string)v!),
        new("game.privacyPolicyUrl", SettingKind.Text, static s => s.Game.PrivacyPolicyUrl, static (s, v) => s.Game.PrivacyPolicyUrl = (string)v!),
        new("game.storeLink", SettingKind.Text, static s => s.Game.StoreLink, static (s, v) => s.Game.StoreLink = (string)v!),
        new("game.parentalGate", SettingKind.Switch, static s => s.Game.ParentalGate, static (s, v) => s.Game.ParentalGate = (bool)v!),
        new("game.adsLatency", SettingKind.Number, static s => s.Game.AdsLatency, static (s, v) => s.Game.AdsLatency = (float)v!),
        new("game.adsFillRate", SettingKind.Number, static s => s.Game.AdsFillRate, static (s, v) => s.Game.AdsFillRate = (float)v!),
        new("game.adsFailureRate", SettingKind.Number, static s => s.Game.AdsFailureRate, static (s, v) => s.Game.AdsFailureRate = (float)v!),
        new("game.adsCloseDelay", SettingKind.Number, static s => s.Game.AdsCloseDelay, static (s, v) => s.Game.AdsCloseDelay = (float)v!),
        new("game.adsEnabled", SettingKind.Switch, static s => s.Game.AdsEnabled, static (s, v) => s.Game.AdsEnabled = (bool)v!),
        new("game.adsSeed", SettingKind.Whole, static s => s.Game.AdsSeed, static (s, v) => s.Game.AdsSeed = (int)v!),
        new("game.idleHints", SettingKind.Switch, static s => s.Game.IdleHints, static (s, v) => s.Game.IdleHints = (bool)v!),
        new("game.idleHintSeconds", SettingKind.Number, static s => s.Game.IdleHintSeconds, static (s, v) => s.Game.IdleHintSeconds = (float)v!),
        new("game.calmMode", SettingKind.Switch, static s => s.Game.CalmMode, static (s, v) => s.Game.CalmMode = (bool)v!),
        new("game.playMinutes", SettingKind.Whole, static s => s.Game.PlayMinutes, static (s, v) => s.Game.PlayMinutes = (int)v!),
        new("game.language", SettingKind.Text, static s => s.Game.Language, static (s, v) => s.Game.Language = (string)v!),
        new("game.tapToCarry", SettingKind.Switch, static s => s.Game.TapToCarry, static (s, v) => s.Game.TapToCarry = (bool)v!),
        new("game.oneSwitch", SettingKind.Switch, static s => s.Game.OneSwitch, static (s, v) => s.Game.OneSwitch = (bool)v!),
        new("game.switchSeconds", SettingKind.Number, static s => s.Game.SwitchSeconds, static (s, v) => s.Game.SwitchSeconds = (float)v!),
    ];

    /// <summary>Every key's name, in the order of <see cref="All"/>.</summary>
    public static readonly IReadOnlyList<string> Names = NamesOf(All);

    private static string[] NamesOf(IReadOnlyList<Setting> all)
    {
        var names = new string[all.Count];
        for (var i = 0; i < names.Length; i++) names[i] = all[i].Key;
        return names;
    }

    public static Setting? Find(string key, StringComparison comparison = StringComparison.Ordinal)
    {
        foreach (var setting in All)
            if (string.Equals(setting.Key, key, comparison)) return setting;
        return null;
    }

    /// <summary>
    /// Reads a value of this key's kind at the reader's token (a copy of the reader: the caller's stays where it
    /// is); false when the value is of another kind. Only the window's position may be null.
    /// </summary>
    internal bool TryRead(Utf8JsonReader reader, out object? value)
    {
        value = null;
        switch (Kind)
        {
            case SettingKind.Text when reader.TokenType == JsonTokenType.String:
                value = reader.GetString();
                return true;
            case SettingKind.Switch when reader.TokenType is JsonTokenType.True or JsonTokenType.False:
                value = reader.GetBoolean();
                return true;
            case SettingKind.Number when reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var f):
                value = f;
                return true;
            case SettingKind.Place when reader.TokenType == JsonTokenType.Null:
                return true;
            case SettingKind.Whole or SettingKind.Place when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i):
                value = i;
                return true;
            case SettingKind.Texts when reader.TokenType == JsonTokenType.StartArray:
                var list = new List<string>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.String) return false;
                    list.Add(reader.GetString()!);
                }
                value = list.ToArray();
                return true;
            default: return false;
        }
    }

    /// <summary>A value of this key as the file writes it, on one line.</summary>
    internal byte[] Json(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer)) Write(w, value);
        return buffer.WrittenSpan.ToArray();
    }

    private void Write(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string text: w.WriteStringValue(text); break;
            case string[] list:
                w.WriteStartArray();
                foreach (var item in list) w.WriteStringValue(item);
                w.WriteEndArray();
                break;
            case bool b: w.WriteBooleanValue(b); break;
            case float f: w.WriteNumberValue(f); break;
            case int i: w.WriteNumberValue(i); break;
            default: throw new InvalidOperationException($"{Key} holds a {value.GetType().Name}");
        }
    }

    /// <summary>
    /// The whole settings as a new file: the game's under "game", then the desktop's, two spaces of indent, an unset
    /// window position left out.
    /// </summary>
    internal static byte[] WholeFile(DesktopSettings settings)
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("game");
            WriteAll(w, settings, inGame: true);
            w.WriteEndObject();
            WriteAll(w, settings, inGame: false);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteAll(Utf8JsonWriter w, DesktopSettings settings, bool inGame)
    {
        foreach (var setting in All)
        {
            if (setting.InGame != inGame || setting.Get(settings) is not { } value) continue;
            w.WritePropertyName(inGame ? setting.Key.AsSpan("game.".Length) : setting.Key);
            setting.Write(w, value);
        }
    }
}

/// <summary>
/// Reads and writes the settings file. A missing file is created with the defaults; a malformed one is
/// reported once with its line, the defaults are used, and the file is left exactly as it is (also at exit,
/// so nobody's hand edit is lost). Game keys may be written nested (<c>"game": { "parentalGate": false }</c>)
/// or dotted (<c>"game.parentalGate": false</c>); a key the game does not know is reported with its line and
/// the nearest known key, and stays in the file. Saving changes only the values the player changed while
/// playing, in place: every other byte of the file (unknown keys, comments, layout) stays as it was written.
/// </summary>
public sealed class SettingsFile
{
    private const string GamePrefix = "game.";

    /// <summary>What the player can change while playing (the keys, the window, the grown-ups' corner): the only keys a save writes.</summary>
    private static readonly string[] PlayerKeys = ["musicVolume", "effectsVolume", "muted", "windowWidth", "windowHeight", "windowX", "windowY", "fullScreen",
        "game.calmMode", "game.idleHints", "game.idleHintSeconds", "game.playMinutes", "game.language", "game.tapToCarry", "game.oneSwitch",
        "game.switchSeconds"];

    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Log _log;
    private DesktopSettings? _onDisk;
    private DesktopSettings? _startOfRun;
    private byte[]? _text;
    private readonly Lock _saving = new();
    // The keys this run has written: a player's change back to the value the run started with is written too.
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);

    public SettingsFile(string path, Log log)
    {
        Path = path;
        _log = log;
    }

    public string Path { get; }

    /// <summary>False when the file was malformed (or could not be read): it is then never written.</summary>
    public bool Writable { get; private set; } = true;

    /// <summary>Never writes the file (its folder is known to be unwritable, and that has been said once already).</summary>
    public void KeepReadOnly() => Writable = false;

    public DesktopSettings Load()
    {
        _onDisk = Read();
        return _onDisk.Copy();
    }

    /// <summary>
    /// The settings as the run starts, the environment's and the command line's overrides applied: a save writes
    /// only what differs from these, so an override lasts one run and never reaches the file.
    /// </summary>
    public void StartOfRun(DesktopSettings live) => _startOfRun = live.Copy();

    private DesktopSettings Read()
    {
        LeftoverFiles.DeleteTemporariesOfEndedProcesses(System.IO.Path.GetDirectoryName(Path)!, System.IO.Path.GetFileName(Path) + ".*.tmp");
        if (!File.Exists(Path))
        {
            var defaults = new DesktopSettings();
            var bytes = Setting.WholeFile(defaults);
            if (Write(bytes)) _text = bytes;
            return defaults;
        }
        if (RegularFile.TryRead(Path, out var problem, out var readError) is not { } text)
        {
            // A pipe would hang the start and a device fill the memory: such a path is neither read nor written.
            Writable = false;
            _log.Warning($"settings file {Path} {problem}; using the defaults{(readError ? "" : " and leaving it as it is")}");
            return new DesktopSettings();
        }
        try { CheckSyntax(text); }
        catch (JsonException e)
        {
            Writable = false;
            var where = e.LineNumber is { } line ? $"{Path}:{line + 1}" : Path;
            _log.Warning($"settings file {where}: {FirstSentence(e.Message)}; using the defaults and leaving the file as it is");
            return new DesktopSettings();
        }
        var settings = new DesktopSettings();
        ReadKeys(text, settings);
        settings.Clamp();
        _text = text;
        return settings;
    }

    // The whole file must be one JSON object (comments and trailing commas allowed); a broken one is not read at all.
    private static void CheckSyntax(byte[] text)
    {
        var reader = new Utf8JsonReader(text, ReaderOptions);
        if (!reader.Read()) throw new JsonException("the file holds nothing", null, 0, 0);
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"the file holds {Json(reader.TokenType)}, not an object of settings", null, LineAt(text, reader.TokenStartIndex) - 1, 0);
        while (reader.Read()) { }
    }

    // Key by key, so one value of the wrong kind costs only itself: it is named with its line and what it should
    // be, its default is used, and it stays in the file as it is (as an unknown key does). Game keys may be nested
    // in "game" or dotted.
    private void ReadKeys(byte[] text, DesktopSettings settings)
    {
        var reader = new Utf8JsonReader(text, ReaderOptions);
        reader.Read(); // the root object (checked above)
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            var line = LineAt(text, reader.TokenStartIndex);
            reader.Read();
            if (key == "game" && reader.TokenType is JsonTokenType.StartObject)
            {
                var depth = reader.CurrentDepth;
                while (reader.Read() && reader.CurrentDepth > depth)
                {
                    if (reader.TokenType != JsonTokenType.PropertyName) continue;
                    var inner = GamePrefix + reader.GetString();
                    var innerLine = LineAt(text, reader.TokenStartIndex);
                    reader.Read();
                    var innerValue = reader;
                    var innerStart = (int)reader.TokenStartIndex;
                    reader.Skip();
                    if (Setting.Find(inner) is { } target) Assign(settings, target, innerValue, text.AsSpan(innerStart, (int)reader.BytesConsumed - innerStart), innerLine);
                    else Unknown(inner, innerLine);
                }
                continue;
            }
            var valueStart = (int)reader.TokenStartIndex;
            var isNull = reader.TokenType == JsonTokenType.Null;
            var atValue = reader;
            reader.Skip();
            var value = text.AsSpan(valueStart, (int)reader.BytesConsumed - valueStart);
            if (key == "game")
            {
                if (!isNull) Mistyped(key, "an object of game settings", value, line, "the game's defaults");
            }
            else if (Setting.Find(key) is { } target) Assign(settings, target, atValue, value, line);
            else Unknown(key, line);
        }
    }

    // A value of the wrong kind is named and its default used; only the window's position may be left unset (null).
    private void Assign(DesktopSettings settings, Setting setting, Utf8JsonReader atValue, ReadOnlySpan<byte> value, int line)
    {
        if (setting.TryRead(atValue, out var read)) setting.Set(settings, read);
        else Mistyped(setting.Key, DesktopSettings.InFile(setting.Kind), value, line, Encoding.UTF8.GetString(setting.Json(setting.Get(new DesktopSettings()))));
    }

    private void Mistyped(string key, string kind, ReadOnlySpan<byte> value, int line, string fallback) =>
        _log.Warning($"settings file {Path}:{line}: \"{key}\" should be {kind}, not {Shown(value)}; using {fallback}, and the file is left as it is");

    // A value as it is written, on one line and not too long for the log.
    private static string Shown(ReadOnlySpan<byte> value)
    {
        var text = Encoding.UTF8.GetString(value);
        var sb = new StringBuilder(Math.Min(text.Length, 41));
        foreach (var c in text)
        {
            if (sb.Length == 40) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    private static string Json(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a true/false value",
        _ => "null",
    };

    private void Unknown(string key, int line) =>
        _log.Warning($"settings file {Path}:{line}: unknown key \"{key}\"{Spelling.DidYouMean(key, Setting.Names, OwnName)}; ignored, and kept in the file");

    // A game key by its own name, so "parentalgate" finds "game.parentalGate".
    private static string OwnName(string key) => key.StartsWith(GamePrefix, StringComparison.OrdinalIgnoreCase) ? key[GamePrefix.Length..] : key;

    private static int LineAt(byte[] text, long index) => 1 + text.AsSpan(0, (int)index).Count((byte)'\n');

    /// <summary>
    /// Remembers what the player changed while playing (volumes, mute, the window, the grown-ups' corner) in the
    /// file. The rest of the file stays as it was read: values from the environment or the command line are for
    /// one run only, and nothing is written when the player changed nothing. False (logged once) when it cannot
    /// be written, or must not be.
    /// </summary>
    public bool Save(DesktopSettings live) => Save(live, PlayerKeys);

    /// <summary>As <see cref="Save(DesktopSettings)"/>, for some of the player's keys only (the others are left as they are in the file).</summary>
    public bool Save(DesktopSettings live, IReadOnlyList<string> keys)
    {
        // The preferences are also saved from another thread (a moment after they change, and when the game is told to end).
        lock (_saving) return SaveLocked(live, keys);
    }

    private bool SaveLocked(DesktopSettings live, IReadOnlyList<string> keys)
    {
        if (!Writable) return false;
        var disk = _onDisk ?? new DesktopSettings();
        var start = _startOfRun ?? disk;
        if (_text == null)
        {
            // Never read (tests, or a file that could not be created): the whole settings go to the file.
            var whole = live.Copy();
            return Commit(Setting.WholeFile(whole), whole);
        }
        var text = _text;
        var saved = disk.Copy();
        var changing = new List<string>();
        foreach (var key in keys)
        {
            if (Array.IndexOf(PlayerKeys, key) < 0) throw new ArgumentException($"{key} is not the player's to change", nameof(keys));
            var setting = Setting.Find(key)!;
            var now = setting.Get(live);
            // A value as the run started is an override or what the file holds, unless the player changed it and
            // this run wrote it: then going back to it is a change too.
            if (Equals(now, setting.Get(disk)) || (Equals(now, setting.Get(start)) && !_written.Contains(key))) continue;
            text = SetValue(text, key, setting.Json(now));
            setting.Set(saved, now);
            changing.Add(key);
        }
        if (changing.Count == 0 || !Commit(text, saved)) return changing.Count == 0;
        _written.UnionWith(changing);
        return true;
    }

    private bool Commit(byte[] text, DesktopSettings saved)
    {
        if (!Write(text)) return false;
        _text = text;
        _onDisk = saved;
        return true;
    }

    /// <summary>
    /// The file with a key's value replaced wherever it is written (at the top, dotted, or inside "game"), or, when
    /// it is nowhere, the key added: a game key into the "game" object when there is one, anything else at the end.
    /// </summary>
    private static byte[] SetValue(byte[] text, string key, byte[] value)
    {
        var bare = key.StartsWith(GamePrefix, StringComparison.Ordinal) ? key[GamePrefix.Length..] : null;
        var spans = new List<(int Start, int End)>();
        var reader = new Utf8JsonReader(text, ReaderOptions);
        reader.Read();
        var rootOpen = (int)reader.TokenStartIndex;
        int rootLast = -1, gameOpen = -1, gameLast = -1;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var match = reader.ValueTextEquals(key);
            var game = bare != null && reader.ValueTextEquals("game");
            reader.Read();
            var valueStart = (int)reader.TokenStartIndex;
            if (game && reader.TokenType == JsonTokenType.StartObject)
            {
                gameOpen = valueStart;
                var depth = reader.CurrentDepth;
                while (reader.Read() && reader.CurrentDepth > depth)
                {
                    if (reader.TokenType != JsonTokenType.PropertyName) continue;
                    var inner = reader.ValueTextEquals(bare!);
                    reader.Read();
                    var innerStart = (int)reader.TokenStartIndex;
                    reader.Skip();
                    gameLast = (int)reader.BytesConsumed;
                    if (inner) spans.Add((innerStart, gameLast));
                }
            }
            else reader.Skip();
            rootLast = (int)reader.BytesConsumed;
            if (match) spans.Add((valueStart, rootLast));
        }
        if (spans.Count == 0)
            return gameOpen >= 0 ? Insert(text, gameOpen, gameLast, bare!, value, "    ") : Insert(text, rootOpen, rootLast, key, value, "  ");
        spans.Sort();
        var result = new List<byte>(text.Length + value.Length * spans.Count);
        var from = 0;
        foreach (var (s, e) in spans)
        {
            result.AddRange(text.AsSpan(from, s - from));
            result.AddRange(value);
            from = e;
        }
        result.AddRange(text.AsSpan(from));
        return [.. result];
    }

    // A new key in an object: after its last value, or just inside its opening brace when it is empty.
    private static byte[] Insert(byte[] text, int open, int lastValueEnd, string key, byte[] value, string indent)
    {
        var at = lastValueEnd >= 0 ? lastValueEnd : open + 1;
        var result = new List<byte>(text.Length + key.Length + value.Length + 16);
        result.AddRange(text.AsSpan(0, at));
        result.AddRange(Encoding.UTF8.GetBytes(lastValueEnd >= 0 ? $",\n{indent}\"{key}\": " : $"\n{indent}\"{key}\": "));
        result.AddRange(value);
        if (lastValueEnd < 0) result.Add((byte)'\n');
        result.AddRange(text.AsSpan(at));
        return [.. result];
    }

    private bool Write(byte[] bytes)
    {
        if (!Writable) return false;
        var temp = $"{Path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Writable = false;
            try { File.Delete(temp); }
            catch (Exception deleteError) when (deleteError is IOException or UnauthorizedAccessException) { }
            _log.Warning($"settings file {Path} cannot be written ({e.Message}); settings changes last for this run only");
            return false;
        }
    }

    /// <summary>Applies the environment's TINKERPHONE_… variables; a bad value is logged and ignored.</summary>
    public static void ApplyEnvironment(DesktopSettings settings, Func<string, string?> env, Log log)
    {
        foreach (var setting in Setting.All)
        {
            var name = DesktopSettings.EnvironmentName(setting.Key);
            if (env(name) is not { } value) continue;
            if (!settings.TrySet(setting.Key, value, out var error)) log.Warning($"environment {name}: {error}; ignored");
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd('.', ' ') : message;
    }
}
