using System.Text.Json;

namespace Tinkerphone.Engine;

/// <summary>
/// The persistent key-to-integer store. Every change is written at once, atomically: the whole store goes to
/// a temporary file beside the real one, is flushed to disk, and then renamed over it, so a process killed
/// mid-write leaves the previous file whole. A file that cannot be read is kept aside under a new name and the
/// game starts with an empty store; a folder that cannot be written keeps the values in memory (one log line).
/// Keys are case-sensitive. Reading an absent key gives 0; <see cref="HasKey"/> tells absent from 0.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    private bool _writeFailedLogged;

    /// <summary>A store kept in memory only (tests, or no data folder).</summary>
    public KeyValueStore(Log log) { _log = log; }

    /// <summary>A store saved as <see cref="FileName"/> in <paramref name="folder"/>.</summary>
    public KeyValueStore(string folder, Log log)
    {
        _log = log;
        _path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => _path;

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the real one.</summary>
    internal Action<string>? BeforeCommit;

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Writes the store now (every change already does; quitting calls it once more).</summary>
    public void Flush() => Save();

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new JsonException($"the value of \"{p.Name}\" is not a 32-bit integer");
                _values[p.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            var aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
            try
            {
                File.Move(_path, aside);
                _log.Warning($"store file {_path} could not be read ({e.Message}); kept aside as {aside}, starting empty");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"store file {_path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting empty");
            }
        }
    }

    private void Save()
    {
        if (_path == null) return;
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(f, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in _values) w.WriteNumber(k, v);
                    w.WriteEndObject();
                }
                f.Flush(flushToDisk: true);
            }
            BeforeCommit?.Invoke(temp);
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailedLogged) _log.Warning($"store folder {Path.GetDirectoryName(_path)} cannot be written ({e.Message}); values are kept for this run only");
            _writeFailedLogged = true;
        }
    }
}
