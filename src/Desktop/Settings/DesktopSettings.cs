using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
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
    public const int MinWindowWidth = 320;
    public const int MinWindowHeight = 180;

    public GameSettings Game { get; set; } = new();
    public float MusicVolume { get; set; } = 0.8f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Muted { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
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

    /// <summary>How the file is read and written; the reader and writer are generated at build time (no reflection at start-up).</summary>
    internal static JsonTypeInfo<DesktopSettings> Json => SettingsJson.Default.DesktopSettings;

    // ---- overrides by key ------------------------------------------------------------------------

    /// <summary>Every overridable key ("musicVolume", "game.packageName", …) with the object that holds it.</summary>
    public IEnumerable<(string Key, PropertyInfo Property, object Owner)> Keys()
    {
        foreach (var p in typeof(DesktopSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.PropertyType != typeof(GameSettings)) yield return (JsonNamingPolicy.CamelCase.ConvertName(p.Name), p, this);
        foreach (var p in typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.CanWrite) yield return ("game." + JsonNamingPolicy.CamelCase.ConvertName(p.Name), p, Game);
    }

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
        foreach (var (k, p, owner) in Keys())
        {
            if (!string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) continue;
            if (!TryConvert(text, p.PropertyType, out var value))
            {
                error = $"\"{text}\" is not a {Describe(p.PropertyType)} for {k}";
                return false;
            }
            p.SetValue(owner, value);
            Clamp();
            return true;
        }
        error = $"unknown setting \"{key}\"";
        return false;
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t != type && text.Length == 0) return true;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(string[])) { value = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); return true; }
        if (t == typeof(bool))
        {
            switch (text.Trim().ToLowerInvariant())
            {
                case "true" or "1" or "yes" or "on": value = true; return true;
                case "false" or "0" or "no" or "off": value = false; return true;
                default: return false;
            }
        }
        if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) { value = f; return true; }
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
        return false;
    }

    private static string Describe(Type type) => (Nullable.GetUnderlyingType(type) ?? type) switch
    {
        var t when t == typeof(bool) => "true/false value",
        var t when t == typeof(float) => "number",
        var t when t == typeof(int) => "whole number",
        var t when t == typeof(string[]) => "comma-separated list",
        _ => "text",
    };

    /// <summary>What a value of the settings file must be, in words ("true or false", "a number").</summary>
    internal static string InFile(Type type) => (Nullable.GetUnderlyingType(type) ?? type) switch
    {
        var t when t == typeof(bool) => "true or false",
        var t when t == typeof(float) => "a number",
        var t when t == typeof(int) => Nullable.GetUnderlyingType(type) != null ? "a whole number or null" : "a whole number",
        var t when t == typeof(string[]) => "a list of texts",
        _ => "a text",
    };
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
        return Clone(_onDisk);
    }

    /// <summary>
    /// The settings as the run starts, the environment's and the command line's overrides applied: a save writes
    /// only what differs from these, so an override lasts one run and never reaches the file.
    /// </summary>
    public void StartOfRun(DesktopSettings live) => _startOfRun = Clone(live);

    private DesktopSettings Read()
    {
        LeftoverFiles.DeleteTemporariesOfEndedProcesses(System.IO.Path.GetDirectoryName(Path)!, System.IO.Path.GetFileName(Path) + ".*.tmp");
        if (!File.Exists(Path))
        {
            var defaults = new DesktopSettings();
            var bytes = JsonSerializer.SerializeToUtf8Bytes(defaults, DesktopSettings.Json);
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
        var known = settings.Keys().ToDictionary(k => k.Key, k => (k.Property, k.Owner), StringComparer.Ordinal);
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
                    var innerStart = (int)reader.TokenStartIndex;
                    reader.Skip();
                    if (known.TryGetValue(inner, out var target)) Assign(inner, target, text.AsSpan(innerStart, (int)reader.BytesConsumed - innerStart), innerLine);
                    else Unknown(inner, innerLine, known.Keys);
                }
                continue;
            }
            var valueStart = (int)reader.TokenStartIndex;
            var isNull = reader.TokenType == JsonTokenType.Null;
            reader.Skip();
            var value = text.AsSpan(valueStart, (int)reader.BytesConsumed - valueStart);
            if (key == "game")
            {
                if (!isNull) Mistyped(key, "an object of game settings", value, line, "the game's defaults");
            }
            else if (known.TryGetValue(key, out var target)) Assign(key, target, value, line);
            else Unknown(key, line, known.Keys);
        }
    }

    private void Assign(string key, (PropertyInfo Property, object Owner) target, ReadOnlySpan<byte> value, int line)
    {
        var type = target.Property.PropertyType;
        object? read;
        try { read = JsonSerializer.Deserialize(value, TypeInfo(type)); }
        catch (JsonException) { read = null; }
        // Only the window's position may be left unset (null); nothing else has a meaning for null.
        if (read == null && Nullable.GetUnderlyingType(type) == null)
        {
            Mistyped(key, DesktopSettings.InFile(type), value, line, OnOneLine(JsonSerializer.SerializeToUtf8Bytes(Value(new DesktopSettings(), key), TypeInfo(type))));
            return;
        }
        target.Property.SetValue(target.Owner, read);
    }

    private void Mistyped(string key, string kind, ReadOnlySpan<byte> value, int line, string fallback) =>
        _log.Warning($"settings file {Path}:{line}: \"{key}\" should be {kind}, not {Shown(value)}; using {fallback}, and the file is left as it is");

    private static string OnOneLine(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) doc.RootElement.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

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

    private void Unknown(string key, int line, IEnumerable<string> known) =>
        _log.Warning($"settings file {Path}:{line}: unknown key \"{key}\"{Spelling.DidYouMean(key, known, OwnName)}; ignored, and kept in the file");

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
            var whole = Clone(live);
            return Commit(JsonSerializer.SerializeToUtf8Bytes(whole, DesktopSettings.Json), whole);
        }
        var text = _text;
        var saved = Clone(disk);
        var changing = new List<string>();
        foreach (var key in keys)
        {
            if (Array.IndexOf(PlayerKeys, key) < 0) throw new ArgumentException($"{key} is not the player's to change", nameof(keys));
            var (property, owner) = Key(live, key);
            var now = property.GetValue(owner);
            // A value as the run started is an override or what the file holds, unless the player changed it and
            // this run wrote it: then going back to it is a change too.
            if (Equals(now, Value(disk, key)) || (Equals(now, Value(start, key)) && !_written.Contains(key))) continue;
            text = SetValue(text, key, JsonSerializer.SerializeToUtf8Bytes(now, TypeInfo(property.PropertyType)));
            var (_, savedOwner) = Key(saved, key);
            property.SetValue(savedOwner, now);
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

    private static JsonTypeInfo TypeInfo(Type type) =>
        SettingsJson.Default.GetTypeInfo(type) ?? throw new InvalidOperationException($"the settings reader has no {type.Name}");

    private static (PropertyInfo Property, object Owner) Key(DesktopSettings settings, string key)
    {
        foreach (var (k, p, owner) in settings.Keys())
            if (k == key) return (p, owner);
        throw new ArgumentException($"no setting {key}", nameof(key));
    }

    private static object? Value(DesktopSettings settings, string key)
    {
        var (p, owner) = Key(settings, key);
        return p.GetValue(owner);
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

    /// <summary>A copy of settings that shares nothing with them.</summary>
    internal static DesktopSettings Copy(DesktopSettings s) => Clone(s);

    private static DesktopSettings Clone(DesktopSettings s) =>
        JsonSerializer.Deserialize(JsonSerializer.SerializeToUtf8Bytes(s, DesktopSettings.Json), DesktopSettings.Json)!;

    /// <summary>Applies the environment's TINKERPHONE_… variables; a bad value is logged and ignored.</summary>
    public static void ApplyEnvironment(DesktopSettings settings, Func<string, string?> env, Log log)
    {
        foreach (var (key, _, _) in settings.Keys().ToList())
        {
            var name = DesktopSettings.EnvironmentName(key);
            if (env(name) is not { } value) continue;
            if (!settings.TrySet(key, value, out var error)) log.Warning($"environment {name}: {error}; ignored");
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd('.', ' ') : message;
    }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(DesktopSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
