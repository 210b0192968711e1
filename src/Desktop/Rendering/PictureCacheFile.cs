using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// One cached picture on disk: a 32-byte header (magic, width, height, unused, the key of the file's own name,
/// a checksum of the pixels), then the straight RGBA pixels. A file that is not exactly what was written for its
/// name (a power cut, a copied or damaged file) reads as damaged; one of an earlier version's format reads as
/// missing, so it is simply drawn again and replaced.
/// </summary>
internal static class PictureCacheFile
{
    public const int HeaderSize = 32;
    public const string Extension = ".rgba";

    // TPR3: names, keys and checksums by XxHash3. Another version's files (TPR1, TPR2) are drawn again without a word.
    private static ReadOnlySpan<byte> Magic => "TPR3"u8;

    /// <summary>The name part that stands for a picture file's content: a copied or touched file still hits, an edited one never does.</summary>
    public static ulong ContentHash(ReadOnlySpan<byte> bytes) => XxHash3.HashToUInt64(bytes);

    /// <summary>A checksum of a picture's pixels, fast enough for every start to check every cached picture it reads.</summary>
    public static ulong PixelChecksum(ReadOnlySpan<byte> bytes) => XxHash3.HashToUInt64(bytes);

    // What a file is for is its name; the name's hash goes into the file, so a file under another's name is found out.
    private static ulong KeyOf(string path) => ContentHash(System.Text.Encoding.UTF8.GetBytes(Path.GetFileName(path)));

    /// <summary>What is wrong with a cached picture file, or null when it is whole (tools and tests look at a cache with it).</summary>
    public static string? Damage(string path)
    {
        Span<byte> header = stackalloc byte[12];
        try
        {
            using (var f = File.OpenRead(path))
                if (f.Read(header) != 12 || !header[..4].SequenceEqual(Magic)) return "not a cached picture";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        var (width, height) = (BinaryPrimitives.ReadInt32LittleEndian(header[4..]), BinaryPrimitives.ReadInt32LittleEndian(header[8..]));
        if (width is < 1 or > SvgRasterizer.MaxSide || height is < 1 or > SvgRasterizer.MaxSide) return "not a cached picture";
        using var image = Read(path, width, height, out var damage);
        return damage;
    }

    /// <summary>
    /// The picture, when the file holds exactly it: the right size, the key of its name, pixels that match their
    /// checksum. Null otherwise, with what was wrong (none for a missing file or an earlier version's, which are
    /// simply drawn again).
    /// </summary>
    public static RasterImage? Read(string path, int width, int height, out string? damage)
    {
        damage = null;
        try
        {
            if (!File.Exists(path)) return null;
            using var f = File.OpenRead(path);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (f.Length >= 4 && f.Read(header[..4]) == 4 && header[..3].SequenceEqual(Magic[..3]) && header[3] != Magic[3])
                return null;
            f.Position = 0;
            if (f.Length != HeaderSize + (long)width * height * 4 || f.Read(header) != HeaderSize || !header[..4].SequenceEqual(Magic)) damage = "not a cached picture of the right size";
            else if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != width || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != height) damage = "made for another size";
            else if (BinaryPrimitives.ReadUInt64LittleEndian(header[16..]) != KeyOf(path)) damage = "made for another picture";
            if (damage != null) return null;
            var image = new RasterImage(width, height);
            try
            {
                f.ReadExactly(image.Span);
                if (PixelChecksum(image.Span) == BinaryPrimitives.ReadUInt64LittleEndian(header[24..])) return image;
            }
            catch { image.Dispose(); throw; }
            image.Dispose();
            damage = "its pixels do not match their checksum";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Takes rows of pixels where they lie: <paramref name="rows"/> rows starting at row <paramref name="y"/>.</summary>
    public unsafe delegate void RowSink(int y, int rows, byte* pixels);

    /// <summary>
    /// Reads the picture a band of <paramref name="bandRows"/> rows at a time into a small buffer and hands each
    /// band to <paramref name="sink"/>, so a large picture never sits in memory whole. Its checksum can only be
    /// known at the end: null when the file held exactly the picture, else what was wrong (the bands handed over
    /// are then not to be trusted).
    /// </summary>
    public static unsafe string? ReadInBands(string path, int width, int height, int bandRows, RowSink sink)
    {
        var band = (byte*)NativeMemory.Alloc((nuint)((long)bandRows * width * 4));
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (f.Length != HeaderSize + (long)width * height * 4 || f.Read(header) != HeaderSize || !header[..4].SequenceEqual(Magic)) return "not a cached picture of the right size";
            if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != width || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != height) return "made for another size";
            if (BinaryPrimitives.ReadUInt64LittleEndian(header[16..]) != KeyOf(path)) return "made for another picture";
            var checksum = new XxHash3();
            for (var y = 0; y < height; y += bandRows)
            {
                var rows = Math.Min(bandRows, height - y);
                var pixels = new Span<byte>(band, rows * width * 4);
                f.ReadExactly(pixels);
                checksum.Append(pixels);
                sink(y, rows, band);
            }
            return checksum.GetCurrentHashAsUInt64() == BinaryPrimitives.ReadUInt64LittleEndian(header[24..]) ? null : "its pixels do not match their checksum";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        finally { NativeMemory.Free(band); }
    }

    /// <summary>Writes the picture as the file for <paramref name="path"/>, into <paramref name="temp"/> (flushed to disk; the caller renames it into place).</summary>
    public static void Write(string temp, string path, RasterImage image)
    {
        using var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write);
        Span<byte> header = stackalloc byte[HeaderSize];
        header.Clear();
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Height);
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], KeyOf(path));
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], PixelChecksum(image.Span));
        f.Write(header);
        f.Write(image.Span);
        f.Flush(flushToDisk: true);
    }
}
