namespace Tinkerphone.Engine;

/// <summary>Finds clips by name under a folder and reads their length from the file's header (WAV).</summary>
public sealed class SoundLibrary(string folder, Log log)
{
    private readonly Dictionary<string, SoundClip?> _clips = new(StringComparer.Ordinal);

    public string Folder { get; } = folder;

    /// <summary>The clip of that name, or null (logged once) when no file has it.</summary>
    public SoundClip? Get(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        string? path = null;
        foreach (var ext in (ReadOnlySpan<string>)[".wav", ".ogg"])
        {
            var p = System.IO.Path.Combine(Folder, name + ext);
            if (File.Exists(p)) { path = p; break; }
        }
        if (path == null)
        {
            log.Warning($"sound \"{name}\" not found under {Folder}");
            return _clips[name] = null;
        }
        var length = WavLength(path);
        if (length <= 0) log.Warning($"sound file {path}: length unknown, taken as 1 s");
        return _clips[name] = new SoundClip(name, path, length > 0 ? length : 1f);
    }

    /// <summary>Seconds of audio in a PCM WAV file, from its fmt and data chunks; 0 when it is not one.</summary>
    public static float WavLength(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (f.Length < 12 || new string(r.ReadChars(4)) != "RIFF") return 0;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0;
            var byteRate = 0;
            while (f.Position + 8 <= f.Length)
            {
                var id = new string(r.ReadChars(4));
                var size = r.ReadUInt32();
                if (id == "fmt ")
                {
                    var start = f.Position;
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    f.Position = start + size;
                }
                else if (id == "data") return byteRate > 0 ? (float)((double)size / byteRate) : 0;
                else f.Position += size + (size & 1);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return 0;
        }
    }
}
