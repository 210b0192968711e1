using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// One cached picture on disk: a 32-byte header (magic, width, height, unused, the key of the file's own name,
/// a checksum of the pixels), then the straight RGBA pixels. A picture kept in blocks on the GPU (a backdrop above
/// a full-HD view) is kept as its blocks instead (<see cref="BlockCompression"/>): magic TPB1, and where the plain
/// file has nothing, whether its blocks have alpha; its checksum is of the blocks. A file that is not exactly
/// what was written for its name (a power cut, a copied or damaged file) reads as damaged; one of an earlier
/// version's format, or kept the other way (plain where blocks are wanted, or blocks where pixels are), reads
/// as missing, so it is simply drawn again and replaced.
/// </summary>
internal static class PictureCacheFile
{
    public const int HeaderSize = 32;
    public const string Extension = ".rgba";

    // TPR3: names, keys and checksums by XxHash3. Another version's files (TPR1, TPR2) are drawn again without a word.
    private static ReadOnlySpan<byte> Magic => "TPR3"u8;

    // TPB1: the same header, the blocks after it.
    private static ReadOnlySpan<byte> BlocksMagic => "TPB1"u8;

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
                if (f.Read(header) != 12 || !(header[..4].SequenceEqual(Magic) || header[..4].SequenceEqual(BlocksMagic))) return "not a cached picture";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        var (width, height) = (BinaryPrimitives.ReadInt32LittleEndian(header[4..]), BinaryPrimitives.ReadInt32LittleEndian(header[8..]));
        if (width is < 1 or > SvgRasterizer.MaxSide || height is < 1 or > SvgRasterizer.MaxSide) return "not a cached picture";
        string? damage;
        if (header[..4].SequenceEqual(BlocksMagic))
            using (ReadBlocks(path, width, height, out damage)) return damage;
        using (Read(path, width, height, out damage)) return damage;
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
            if (OtherKind(f, Magic)) return null;
            if (f.Length != HeaderSize + (long)width * height * 4 || f.Read(header) != HeaderSize || !header[..4].SequenceEqual(Magic)) damage = "not a cached picture of the right size";
            else if (HeaderDamage(header, path, width, height) is { } wrong) damage = wrong;
            if (damage != null) return null;
            var image = new RasterImage(width, height);
            if (ReadChecked(f, image.Span, header, image)) return image;
            damage = "its pixels do not match their checksum";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // An earlier version's file, or one kept the other way (blocks or pixels): drawn again without a word. Leaves the
    // stream at its start.
    private static bool OtherKind(FileStream f, ReadOnlySpan<byte> magic)
    {
        Span<byte> head = stackalloc byte[4];
        var other = f.Length >= 4 && f.Read(head) == 4 && !head.SequenceEqual(magic)
            && (head[..3].SequenceEqual(Magic[..3]) || head[..3].SequenceEqual(BlocksMagic[..3]));
        f.Position = 0;
        return other;
    }

    // Reads the rest of the file into content: true when it matches the header's checksum; else (or when reading
    // fails) owner, what content belongs to, is disposed.
    private static bool ReadChecked(FileStream f, Span<byte> content, ReadOnlySpan<byte> header, IDisposable owner)
    {
        var whole = false;
        try
        {
            f.ReadExactly(content);
            whole = PixelChecksum(content) == BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            return whole;
        }
        finally
        {
            if (!whole) owner.Dispose();
        }
    }

    // What is wrong with a header read for a picture of this size, or null.
    private static string? HeaderDamage(ReadOnlySpan<byte> header, string path, int width, int height)
    {
        if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != width || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != height) return "made for another size";
        if (BinaryPrimitives.ReadUInt64LittleEndian(header[16..]) != KeyOf(path)) return "made for another picture";
        return null;
    }

    /// <summary>
    /// The picture's blocks, when the file holds exactly them (as <see cref="Read"/>: the right size, the key of its
    /// name, blocks that match their checksum); null otherwise, with what was wrong (none for a missing file, an
    /// earlier version's or a plain one, which are drawn again and replaced).
    /// </summary>
    public static BlockImage? ReadBlocks(string path, int width, int height, out string? damage)
    {
        damage = null;
        try
        {
            if (!File.Exists(path)) return null;
            using var f = File.OpenRead(path);
            if (OtherKind(f, BlocksMagic)) return null;
            Span<byte> header = stackalloc byte[HeaderSize];
            if (f.Length < HeaderSize || f.Read(header) != HeaderSize || !header[..4].SequenceEqual(BlocksMagic) || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) is not (0 or 1))
                damage = "not a cached picture of the right size";
            else if (HeaderDamage(header, path, width, height) is { } wrong) damage = wrong;
            else if (f.Length != HeaderSize + (long)BlockCompression.Length(width, height, header[12] == 1)) damage = "not a cached picture of the right size";
            if (damage != null) return null;
            var blocks = new BlockImage(width, height, alpha: header[12] == 1);
            if (ReadChecked(f, blocks.Span, header, blocks)) return blocks;
            damage = "its blocks do not match their checksum";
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
            if (HeaderDamage(header, path, width, height) is { } wrong) return wrong;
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
    public static void Write(string temp, string path, RasterImage image) => Write(temp, path, Magic, image.Width, image.Height, 0, image.Span);

    /// <summary>Writes the picture's blocks as the file for <paramref name="path"/>, as <see cref="Write(string, string, RasterImage)"/> does its pixels.</summary>
    public static void Write(string temp, string path, BlockImage blocks) => Write(temp, path, BlocksMagic, blocks.Width, blocks.Height, blocks.Alpha ? 1 : 0, blocks.Span);

    private static void Write(string temp, string path, ReadOnlySpan<byte> magic, int width, int height, int flags, ReadOnlySpan<byte> content)
    {
        using var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write);
        Span<byte> header = stackalloc byte[HeaderSize];
        header.Clear();
        magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], height);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], flags);
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], KeyOf(path));
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], PixelChecksum(content));
        f.Write(header);
        f.Write(content);
        f.Flush(flushToDisk: true);
    }
}
