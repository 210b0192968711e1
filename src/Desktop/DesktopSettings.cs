using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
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

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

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
}

/// <summary>
/// Reads and writes the settings file. A missing file is created with the defaults; a malformed one is
/// reported once with its line, the defaults are used, and the file is left exactly as it is (also at exit,
/// so nobody's hand edit is lost).
/// </summary>
public sealed class SettingsFile
{
    private readonly Log _log;
    private DesktopSettings? _onDisk;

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

    private DesktopSettings Read()
    {
        if (!File.Exists(Path))
        {
            var defaults = new DesktopSettings();
            Write(defaults);
            return defaults;
        }
        try
        {
            var settings = JsonSerializer.Deserialize<DesktopSettings>(File.ReadAllBytes(Path), DesktopSettings.Json)
                           ?? throw new JsonException("the file holds null", Path, 0, 0);
            settings.Clamp();
            return settings;
        }
        catch (JsonException e)
        {
            Writable = false;
            var where = e.LineNumber is { } line ? $"{Path}:{line + 1}" : Path;
            _log.Warning($"settings file {where}: {FirstSentence(e.Message)}; using the defaults and leaving the file as it is");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Writable = false;
            _log.Warning($"settings file {Path} cannot be read ({e.Message}); using the defaults");
        }
        return new DesktopSettings();
    }

    /// <summary>
    /// Remembers what the player chose while playing (volumes, mute, the window) in the file. The rest of the
    /// file stays as it was read: values from the environment or the command line are for one run only.
    /// False (logged once) when it cannot be written, or must not be.
    /// </summary>
    public bool Save(DesktopSettings live)
    {
        var disk = _onDisk ?? Clone(live);
        disk.MusicVolume = live.MusicVolume;
        disk.EffectsVolume = live.EffectsVolume;
        disk.Muted = live.Muted;
        disk.WindowWidth = live.WindowWidth;
        disk.WindowHeight = live.WindowHeight;
        disk.WindowX = live.WindowX;
        disk.WindowY = live.WindowY;
        disk.FullScreen = live.FullScreen;
        _onDisk = disk;
        return Write(disk);
    }

    private bool Write(DesktopSettings settings)
    {
        if (!Writable) return false;
        var temp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(settings, DesktopSettings.Json));
            File.Move(temp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Writable = false;
            _log.Warning($"settings file {Path} cannot be written ({e.Message}); settings changes last for this run only");
            return false;
        }
    }

    private static DesktopSettings Clone(DesktopSettings s) =>
        JsonSerializer.Deserialize<DesktopSettings>(JsonSerializer.SerializeToUtf8Bytes(s, DesktopSettings.Json), DesktopSettings.Json)!;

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
