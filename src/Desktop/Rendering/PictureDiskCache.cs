using System.Globalization;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// The folder of cached pictures (<see cref="PictureCacheFile"/>), kept to a bound: past it, the pictures used
/// longest ago go first (reading a picture counts as using it). Files are written to a temporary file of their
/// own, flushed, and renamed into place. A damaged file is reported once per start and is then drawn again and
/// replaced like a missing one. Safe to use from several threads at once.
/// </summary>
internal sealed class PictureDiskCache
{
    private readonly string _dir;
    private readonly Engine.Log? _log;
    private readonly long _givenMaxBytes;
    private long _maxBytes;
    private readonly object _sizeLock = new();
    private long _bytes;
    private int _damageReported;
    private int _temporaries;

    private PictureDiskCache(string dir, Engine.Log? log, long maxBytes)
    {
        _dir = dir;
        _log = log;
        _maxBytes = _givenMaxBytes = maxBytes;
    }

    /// <summary>The cache in <paramref name="dir"/> (made when missing), or null with the reason when it cannot be used.</summary>
    public static PictureDiskCache? Open(string dir, Engine.Log? log, long maxBytes, out string? problem)
    {
        problem = null;
        var cache = new PictureDiskCache(dir, log, maxBytes);
        try
        {
            Directory.CreateDirectory(dir);
            Engine.LeftoverFiles.DeleteTemporariesOfEndedProcesses(dir, "*.tmp");
            foreach (var f in new DirectoryInfo(dir).EnumerateFiles("*" + PictureCacheFile.Extension)) cache._bytes += f.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        // Not trimmed yet: the bound given is for a full-HD view, and a cache filled at a bigger one would lose the
        // pictures of the play it was filled for. It is trimmed once the view's bound is known (or at a write).
        return cache;
    }

    public long MaxBytes => Interlocked.Read(ref _maxBytes);
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Why writing failed, the first time it did.</summary>
    public string? Problem { get; private set; }

    /// <summary>The bound given at opening, times <paramref name="times"/> (never less than given).</summary>
    public void Scale(double times)
    {
        Interlocked.Exchange(ref _maxBytes, (long)(_givenMaxBytes * Math.Max(1, times)));
        if (Bytes > MaxBytes) Trim();
    }

    public string PathOf(string name) => Path.Combine(_dir, name + PictureCacheFile.Extension);

    // Keyed by the file's content (a copied or touched file still hits; an edited one never does) and the size.
    public string PathOf(byte[] content, int width, int height) =>
        PathOf(string.Create(CultureInfo.InvariantCulture, $"{PictureCacheFile.ContentHash(content):x16}{content.Length:x8}-{width}x{height}"));

    /// <summary>The picture in <paramref name="path"/>, or null (drawn again by the caller) when it is missing, of another version or damaged.</summary>
    public RasterImage? TryRead(string path, int width, int height)
    {
        var image = PictureCacheFile.Read(path, width, height, out var damage);
        if (image != null) Used(path);
        else if (damage != null) Damaged(path, damage);
        return image;
    }

    /// <summary>The picture's blocks in <paramref name="path"/>, or null (drawn again by the caller) as for <see cref="TryRead"/>.</summary>
    public BlockImage? TryReadBlocks(string path, int width, int height)
    {
        var blocks = PictureCacheFile.ReadBlocks(path, width, height, out var damage);
        if (blocks != null) Used(path);
        else if (damage != null) Damaged(path, damage);
        return blocks;
    }

    private void Damaged(string path, string damage)
    {
        if (Interlocked.Exchange(ref _damageReported, 1) == 0)
            _log?.Warning($"picture cache file {path} is damaged ({damage}); drawing it again (other damaged pictures are replaced without a word)");
    }

    /// <summary>
    /// Hands the picture in <paramref name="path"/> over in bands (<see cref="PictureCacheFile.ReadInBands"/>);
    /// false when it turned out missing or damaged (reported like <see cref="TryRead"/>'s), and then it is to be
    /// drawn again.
    /// </summary>
    public bool TryReadInBands(string path, int width, int height, int bandRows, PictureCacheFile.RowSink sink)
    {
        var damage = PictureCacheFile.ReadInBands(path, width, height, bandRows, sink);
        if (damage == null) Used(path);
        else if (File.Exists(path)) Damaged(path, damage);
        return damage == null;
    }

    /// <summary>Whether the picture is there (and counts as used then), without reading it.</summary>
    public bool Has(string path)
    {
        if (!File.Exists(path)) return false;
        Used(path);
        return true;
    }

    // Reading a picture counts as using it: the least recently used go first when the cache is full.
    private static void Used(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Write(string path, RasterImage image) => Write(path, image, null);

    /// <summary>Writes a picture kept in blocks (<see cref="PictureCacheFile"/>'s block file).</summary>
    public void Write(string path, BlockImage blocks) => Write(path, null, blocks);

    private void Write(string path, RasterImage? image, BlockImage? blocks)
    {
        var temp = string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref _temporaries)}.tmp");
        try
        {
            var replaced = File.Exists(path) ? new FileInfo(path).Length : 0;
            if (image != null) PictureCacheFile.Write(temp, path, image);
            else PictureCacheFile.Write(temp, path, blocks!);
            File.Move(temp, path, overwrite: true);
            Used(path); // the same clock as a read's, so the order of use is the order of the times
            if (Interlocked.Add(ref _bytes, PictureCacheFile.HeaderSize + (long)(image?.Length ?? blocks!.Length) - replaced) > MaxBytes) Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem ??= e.Message;
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    // Deletes the least recently used pictures until the cache is back under four fifths of its bound.
    private void Trim()
    {
        lock (_sizeLock)
        {
            var max = MaxBytes;
            if (Interlocked.Read(ref _bytes) <= max) return;
            try
            {
                var files = new DirectoryInfo(_dir).GetFiles("*" + PictureCacheFile.Extension);
                Array.Sort(files, (x, y) => x.LastWriteTimeUtc.CompareTo(y.LastWriteTimeUtc));
                long total = 0;
                foreach (var f in files) total += f.Length;
                foreach (var f in files)
                {
                    if (total <= max * 4 / 5) break;
                    try
                    {
                        var length = f.Length;
                        f.Delete();
                        total -= length;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
                Interlocked.Exchange(ref _bytes, total);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
