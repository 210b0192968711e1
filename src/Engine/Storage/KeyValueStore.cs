using System.Text;
using System.Text.Json;

namespace Tinkerphone.Engine;

/// <summary>
/// The persistent key-to-integer store. Every change is written at once, atomically: the whole store goes to
/// a temporary file beside the real one (named for this process, so two processes never share one), is flushed
/// to disk, and then renamed over it, so a process killed mid-write leaves the previous file whole. Nothing is
/// written while nothing changed, so a store read long ago never overwrites what another process wrote since.
/// Trailing commas and comments are read (the file may be edited by hand) and never written. A path that holds
/// no regular file of a sane size (a pipe, a device, something huge) is not read, and never written over in that
/// run: the values of the run stay in memory. A file that is not JSON is kept aside under a new name and the game starts empty; a file with some bad
/// values keeps every good one (the file is kept aside, the bad keys are named in the log, the good ones are
/// written back). A read-only store reads its file and keeps changes in memory; so does one whose folder turns
/// out not to be writable (one log line).
/// Keys are case-sensitive. Reading an absent key gives 0; <see cref="HasKey"/> tells absent from 0.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    private readonly bool _readOnly;
    // The file at the store's path is not one the game may read or replace (see Load).
    private bool _leftAlone;
    private static readonly JsonDocumentOptions HandEdited = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private bool _writeFailedLogged;
    private bool _dirty;
    // This store's part of its temporary file's name, with the process id: no other writer ever shares it.
    private readonly int _writer = Interlocked.Increment(ref _writers);
    private static int _writers;

    /// <summary>A store kept in memory only (tests, or no data folder).</summary>
    public KeyValueStore(Log log) { _log = log; }

    /// <summary>
    /// A store saved as <see cref="FileName"/> in <paramref name="folder"/>; with <paramref name="readOnly"/> the
    /// file is read and never written (a folder the game may not write to).
    /// </summary>
    public KeyValueStore(string folder, Log log, bool readOnly = false)
    {
        _log = log;
        _readOnly = readOnly;
        _path = Path.Combine(folder, FileName);
        if (!readOnly) LeftoverFiles.DeleteTemporariesOfEndedProcesses(folder, FileName + ".*.tmp");
        Load();
        if (_dirty) Save();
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
        _dirty = true;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        _dirty = true;
        Save();
    }

    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Writes what has not reached the disk yet (every change is written at once; quitting calls this to retry a failed write).</summary>
    public void Flush()
    {
        if (_dirty) Save();
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        if (RegularFile.TryRead(_path, out var problem, out var readError) is not { } bytes)
        {
            if (readError) SetAside(bytes: null, problem, "starting empty");
            else
            {
                // Not a file the game can use (a pipe, a device, something huge): nothing is read from it, and
                // nothing written over it in this run, in case it is there on purpose.
                _leftAlone = true;
                _log.Warning($"store file {_path} {problem}; starting empty, leaving it as it is, and keeping this run's values in memory");
            }
            return;
        }
        var dropped = new List<string>();
        try
        {
            // An editor may have put a byte-order mark in front: it is no part of the JSON.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
            // Read as leniently as the settings file (people edit both by hand); written back as plain JSON.
            using var doc = JsonDocument.Parse(json, HandEdited);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) _values[p.Name] = v;
                else dropped.Add(p.Name);
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            SetAside(bytes, $"could not be read ({e.Message})", "starting empty");
            return;
        }
        if (dropped.Count == 0) return;
        var names = string.Join(", ", dropped.Select(d => $"\"{d}\""));
        SetAside(bytes, $"has values that are not 32-bit integers (dropped: {names})", $"keeping the {_values.Count} good value{(_values.Count == 1 ? "" : "s")}");
        // The good values go back under the real name at once: the next start must not lose them too.
        _dirty = _values.Count > 0;
    }

    // The unreadable file is moved aside for a person to look at, once: the same broken bytes already kept aside are not kept again.
    private void SetAside(byte[]? bytes, string problem, string outcome)
    {
        var path = _path!;
        if (_readOnly)
        {
            _log.Warning($"store file {path} {problem}; {outcome} (the folder is read-only, so the file stays as it is)");
            return;
        }
        try
        {
            if (bytes != null && SameAsKeptAside(path, bytes) is { } kept)
            {
                File.Delete(path);
                _log.Warning($"store file {path} {problem}; the same file is already kept aside as {kept}, {outcome}");
                return;
            }
            var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
            File.Move(path, aside);
            _log.Warning($"store file {path} {problem}; kept aside as {aside}, {outcome}");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"store file {path} {problem} and could not be moved aside ({moveError.Message}); {outcome}");
        }
    }

    private static string? SameAsKeptAside(string path, byte[] bytes)
    {
        foreach (var kept in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".corrupt-*"))
        {
            try
            {
                if (new FileInfo(kept).Length == bytes.Length && File.ReadAllBytes(kept).AsSpan().SequenceEqual(bytes)) return kept;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    private void Save()
    {
        if (_path == null) return;
        if (_readOnly || _leftAlone)
        {
            _dirty = false;
            return;
        }
        var temp = $"{_path}.{Environment.ProcessId}-{_writer}.tmp";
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
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves an empty or partial temporary file behind: it is of no use to anyone.
            try { File.Delete(temp); }
            catch (Exception deleteError) when (deleteError is IOException or UnauthorizedAccessException) { }
            if (!_writeFailedLogged) _log.Warning($"store folder {Path.GetDirectoryName(_path)} cannot be written ({e.Message}); values are kept for this run only");
            _writeFailedLogged = true;
        }
    }
}
