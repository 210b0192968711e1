using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Globalization;
using SkiaSharp;
using Svg.Skia;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// A picture in memory: straight (not premultiplied) RGBA, rows top to bottom. The pixels live outside the
/// collected heap: dispose the picture once it is on the GPU and its memory goes back at once, so a scene's
/// worth of rasterising leaves nothing behind for the collector (nor a heap grown to hold it).
/// </summary>
public sealed unsafe class RasterImage : IDisposable
{
    private byte* _pixels;

    public RasterImage(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = (byte*)NativeMemory.Alloc((nuint)Length);
    }

    public int Width { get; }
    public int Height { get; }
    public int Length => Width * Height * 4;

    public byte* Pixels => _pixels != null ? _pixels : throw new ObjectDisposedException(nameof(RasterImage));

    public Span<byte> Span => new(Pixels, Length);

    public void Dispose()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
        GC.SuppressFinalize(this);
    }

    ~RasterImage() => NativeMemory.Free(_pixels);
}

/// <summary>
/// Turns SVG files into pictures at a given number of pixels per SVG unit, with Svg.Skia, and keeps the results
/// on disk keyed by the file's content hash and the scale, so the second start (and the same scale after a
/// resize) reads pixels instead of drawing vectors. Also draws the particle shapes and the placeholder.
/// Safe to use from several threads at once (each picture is drawn on its own surface).
/// A cached picture carries the key it was made for and a checksum of its pixels: a file that does not match
/// (a power cut, a copied or damaged file) is drawn again and replaced. Files are written to a temporary file of
/// their own, flushed, and renamed into place. The cache holds at most <see cref="DefaultMaxCacheBytes"/>: past
/// that, the pictures used longest ago go first (reading a picture counts as using it).
/// </summary>
public sealed class SvgRasterizer
{
    /// <summary>The largest side of one picture; bigger ones are drawn at a smaller scale.</summary>
    public const int MaxSide = 8192;

    /// <summary>The disk cache's bound; a few window sizes' worth of every scene's pictures.</summary>
    public const long DefaultMaxCacheBytes = 256L << 20;

    // magic, width, height, (unused), key, checksum of the pixels
    private const int HeaderSize = 32;
    private static ReadOnlySpan<byte> Magic => "TPR2"u8;
    private static ReadOnlySpan<byte> OldMagic => "TPR1"u8;
    private const string Extension = ".rgba";

    private readonly string? _cacheDir;
    private readonly Engine.Log? _log;
    private readonly long _givenMaxCacheBytes;
    private long _maxCacheBytes;
    private readonly object _sizeLock = new();
    private long _cacheBytes;
    private int _damageReported;
    private int _temporaries;

    public SvgRasterizer(string? cacheDir, Engine.Log? log = null, long maxCacheBytes = DefaultMaxCacheBytes)
    {
        _cacheDir = cacheDir;
        _log = log;
        _maxCacheBytes = _givenMaxCacheBytes = maxCacheBytes;
        if (cacheDir == null) return;
        try
        {
            Directory.CreateDirectory(cacheDir);
            Engine.LeftoverFiles.DeleteTemporariesOfEndedProcesses(cacheDir, "*.tmp");
            foreach (var f in new DirectoryInfo(cacheDir).EnumerateFiles("*" + Extension)) _cacheBytes += f.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _cacheDir = null; CacheProblem = e.Message; }
        if (_cacheDir != null && _cacheBytes > _maxCacheBytes) Trim();
    }

    /// <summary>The disk cache's bound now; the least recently used pictures go when it is passed.</summary>
    public long MaxCacheBytes => Interlocked.Read(ref _maxCacheBytes);

    /// <summary>
    /// Sizes the bound for pictures drawn <paramref name="timesFullHd"/> times as many pixels as at a 1920×1080
    /// view: the bound given at construction up to that view, growing with the pixels beyond it, so that a whole
    /// play-through's pictures fit at any window size and a second play never draws them again.
    /// </summary>
    public void BoundFor(double timesFullHd) =>
        Interlocked.Exchange(ref _maxCacheBytes, (long)(_givenMaxCacheBytes * Math.Max(1, timesFullHd)));

    /// <summary>Bytes the disk cache holds now (as far as this rasteriser knows).</summary>
    public long CacheBytes => Interlocked.Read(ref _cacheBytes);

    /// <summary>Why the disk cache is off, when it is.</summary>
    public string? CacheProblem { get; private set; }

    public int CacheHits => _cacheHits;
    public int Rasterised => _rasterised;
    private int _cacheHits, _rasterised;

    /// <summary>The picture of an SVG file at <paramref name="width"/> × <paramref name="height"/> pixels; throws <see cref="RasterException"/>.</summary>
    public RasterImage Rasterise(string file, int width, int height)
    {
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var content = Read(file);
        var cachePath = _cacheDir == null ? null : CachePath(content, width, height);
        if (cachePath != null && TryReadCache(cachePath, width, height) is { } cached)
        {
            Interlocked.Increment(ref _cacheHits);
            return cached;
        }

        var image = DrawWithinBudget(content, width, height);
        Interlocked.Increment(ref _rasterised);
        if (cachePath != null) WriteCache(cachePath, image);
        return image;
    }

    private static byte[] Read(string file)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RasterException(e.Message); }
    }

    // Keyed by the file's content (a copied or touched file still hits; an edited one never does) and the size.
    private string CachePath(byte[] content, int width, int height) =>
        Path.Combine(_cacheDir!, string.Create(CultureInfo.InvariantCulture, $"{ContentHash(content):x16}{content.Length:x8}-{width}x{height}{Extension}"));

    // What a file is for is its name; the name's hash goes into the file, so a file under another's name is found out.
    private static ulong KeyOf(string path) => ContentHash(System.Text.Encoding.UTF8.GetBytes(Path.GetFileName(path)));

    /// <summary>
    /// A 64-bit checksum of a picture's pixels, eight bytes at a time on four lanes (fast enough for every start
    /// to check every cached picture it reads): any changed byte changes it, and a picture of zeros does not sum to zero.
    /// </summary>
    internal static ulong PixelChecksum(ReadOnlySpan<byte> bytes)
    {
        const ulong p1 = 0x9E3779B185EBCA87UL, p2 = 0xC2B2AE3D27D4EB4FUL;
        ulong a = p1, b = p2, c = p1 ^ p2, d = (ulong)bytes.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        var i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = System.Numerics.BitOperations.RotateLeft(a + words[i] * p2, 31) * p1;
            b = System.Numerics.BitOperations.RotateLeft(b + words[i + 1] * p2, 31) * p1;
            c = System.Numerics.BitOperations.RotateLeft(c + words[i + 2] * p2, 31) * p1;
            d = System.Numerics.BitOperations.RotateLeft(d + words[i + 3] * p2, 31) * p1;
        }
        for (; i < words.Length; i++) a = System.Numerics.BitOperations.RotateLeft(a + words[i] * p2, 31) * p1;
        foreach (var rest in bytes[(words.Length * 8)..]) b = (b ^ rest) * p1;
        var h = System.Numerics.BitOperations.RotateLeft(a, 1) + System.Numerics.BitOperations.RotateLeft(b, 7)
                + System.Numerics.BitOperations.RotateLeft(c, 12) + System.Numerics.BitOperations.RotateLeft(d, 18);
        h ^= h >> 33;
        h *= p2;
        return h ^ (h >> 29);
    }

    /// <summary>
    /// A 64-bit FNV-1a hash of the bytes: plenty to tell a few hundred picture files apart, and computed here
    /// rather than by the system's cryptography library, which the game has no other use for.
    /// </summary>
    internal static ulong ContentHash(ReadOnlySpan<byte> bytes)
    {
        var h = 0xcbf29ce484222325UL;
        foreach (var b in bytes) h = (h ^ b) * 0x100000001b3UL;
        return h;
    }

    /// <summary>Makes sure the picture is in the disk cache, drawing it when it is not (nothing when there is no cache).</summary>
    public void Cache(string file, int width, int height)
    {
        if (_cacheDir == null) return;
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var content = Read(file);
        var cachePath = CachePath(content, width, height);
        if (File.Exists(cachePath))
        {
            Used(cachePath);
            return;
        }
        using var image = DrawWithinBudget(content, width, height);
        Interlocked.Increment(ref _rasterised);
        WriteCache(cachePath, image);
    }

    /// <summary>
    /// The most pixel memory pictures being drawn at once may hold (a drawing surface and the picture read out
    /// of it, each): all cores drawing a scene's backdrops together would otherwise hold a dozen screens' worth
    /// at the same moment. A picture bigger than the whole budget is drawn alone.
    /// </summary>
    public const long DrawingBudgetBytes = 64L << 20;

    private static readonly object s_budgetLock = new();
    private static long s_drawingBytes;

    private static RasterImage DrawWithinBudget(byte[] content, int width, int height)
    {
        var need = 2L * width * height * 4;
        lock (s_budgetLock)
        {
            while (s_drawingBytes > 0 && s_drawingBytes + need > DrawingBudgetBytes) Monitor.Wait(s_budgetLock);
            s_drawingBytes += need;
        }
        try { return DrawSvg(content, width, height); }
        finally
        {
            lock (s_budgetLock)
            {
                s_drawingBytes -= need;
                Monitor.PulseAll(s_budgetLock);
            }
        }
    }

    // Apart from the cache lookup, so that a start with every picture cached never loads the SVG reader at all.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static RasterImage DrawSvg(byte[] content, int width, int height)
    {
        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            using var stream = new MemoryStream(content, writable: false);
            picture = svg.Load(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new RasterException($"not a drawable SVG ({e.GetType().Name}: {e.Message})");
        }
        if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0) throw new RasterException("not a drawable SVG (empty picture)");

        return Draw(width, height, canvas =>
        {
            var cull = picture.CullRect;
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        });
    }

    /// <summary>Draws with Skia into a new picture (antialiased, premultiplied while drawing, straight alpha out).</summary>
    public static RasterImage Draw(int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new RasterException($"cannot make a {width}×{height} drawing surface");
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();
        var image = new RasterImage(width, height);
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            if (!surface.ReadPixels(straight, (nint)image.Pixels, width * 4, 0, 0))
            {
                image.Dispose();
                throw new RasterException("cannot read the drawn pixels");
            }
        }
        return image;
    }

    // A picture whose file is not exactly what this rasteriser wrote for that key is drawn again (and replaced).
    private RasterImage? TryReadCache(string path, int width, int height)
    {
        var image = ReadChecked(path, width, height, out var damage);
        if (image != null) Used(path);
        else if (damage != null && Interlocked.Exchange(ref _damageReported, 1) == 0)
            _log?.Warning($"picture cache file {path} is damaged ({damage}); drawing it again (other damaged pictures are replaced without a word)");
        return image;
    }

    /// <summary>What is wrong with a cached picture file, or null when it is whole (tools and tests look at a cache with it).</summary>
    internal static string? Damage(string path)
    {
        Span<byte> header = stackalloc byte[12];
        try
        {
            using (var f = File.OpenRead(path))
                if (f.Read(header) != 12 || !header[..4].SequenceEqual(Magic)) return "not a cached picture";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        var (width, height) = (BinaryPrimitives.ReadInt32LittleEndian(header[4..]), BinaryPrimitives.ReadInt32LittleEndian(header[8..]));
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide) return "not a cached picture";
        using var image = ReadChecked(path, width, height, out var damage);
        return damage;
    }

    // The picture, when the file holds exactly it: the right size, the key of its name, pixels that match their
    // checksum. Null otherwise, with what was wrong (none for a missing file or an earlier version's, which are
    // simply drawn again).
    private static RasterImage? ReadChecked(string path, int width, int height, out string? damage)
    {
        damage = null;
        try
        {
            if (!File.Exists(path)) return null;
            using var f = File.OpenRead(path);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (f.Length >= 4 && f.Read(header[..4]) == 4 && header[..4].SequenceEqual(OldMagic)) return null;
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

    // Reading a picture counts as using it: the least recently used go first when the cache is full.
    private static void Used(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void WriteCache(string path, RasterImage image)
    {
        var temp = string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref _temporaries)}.tmp");
        try
        {
            var replaced = File.Exists(path) ? new FileInfo(path).Length : 0;
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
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
            File.Move(temp, path, overwrite: true);
            Used(path); // the same clock as a read's, so the order of use is the order of the times
            if (Interlocked.Add(ref _cacheBytes, HeaderSize + (long)image.Length - replaced) > _maxCacheBytes) Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CacheProblem ??= e.Message;
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    // Deletes the least recently used pictures until the cache is back under four fifths of its bound.
    private void Trim()
    {
        lock (_sizeLock)
        {
            if (_cacheDir == null || Interlocked.Read(ref _cacheBytes) <= _maxCacheBytes) return;
            try
            {
                var files = new DirectoryInfo(_cacheDir).GetFiles("*" + Extension);
                Array.Sort(files, (x, y) => x.LastWriteTimeUtc.CompareTo(y.LastWriteTimeUtc));
                long total = 0;
                foreach (var f in files) total += f.Length;
                foreach (var f in files)
                {
                    if (total <= _maxCacheBytes * 4 / 5) break;
                    try
                    {
                        var length = f.Length;
                        f.Delete();
                        total -= length;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
                Interlocked.Exchange(ref _cacheBytes, total);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // ---- pictures that are not files ------------------------------------------------------------

    /// <summary>Raise when <see cref="DrawShape"/> or <see cref="DrawPlaceholder"/> draws differently: the cached copies are then drawn again.</summary>
    private const int ShapesDrawing = 1;

    /// <summary>
    /// A particle shape from the disk cache, drawn (and cached) when it is not there: a start with every picture
    /// cached never loads the drawing library at all.
    /// </summary>
    public RasterImage Shape(Engine.ParticleShape shape, int size) => Cached($"shape-{shape}", size, () => DrawShape(shape, size));

    /// <summary>The placeholder, from the disk cache like <see cref="Shape"/>.</summary>
    public RasterImage Placeholder(int size) => Cached("placeholder", size, () => DrawPlaceholder(size));

    private RasterImage Cached(string name, int size, Func<RasterImage> draw)
    {
        var path = _cacheDir == null ? null : Path.Combine(_cacheDir, string.Create(CultureInfo.InvariantCulture, $"{name}-v{ShapesDrawing}-{size}x{size}{Extension}"));
        if (path != null && TryReadCache(path, size, size) is { } cached) return cached;
        var image = draw();
        if (path != null) WriteCache(path, image);
        return image;
    }

    /// <summary>A white particle shape, drawn to be tinted by the particle's colour.</summary>
    public static RasterImage DrawShape(Engine.ParticleShape shape, int size)
    {
        return Draw(size, size, c =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
            var r = size / 2f;
            switch (shape)
            {
                case Engine.ParticleShape.Star:
                    using (var builder = new SKPathBuilder())
                    {
                        var path = builder;
                        for (var i = 0; i < 10; i++)
                        {
                            var a = -MathF.PI / 2 + i * MathF.PI / 5;
                            var rr = i % 2 == 0 ? r * 0.96f : r * 0.42f;
                            var pt = new SKPoint(r + rr * MathF.Cos(a), r + rr * MathF.Sin(a));
                            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
                        }
                        path.Close();
                        using var star = builder.Detach();
                        c.DrawPath(star, paint);
                    }
                    break;
                case Engine.ParticleShape.Circle:
                    c.DrawCircle(r, r, r * 0.94f, paint);
                    break;
                case Engine.ParticleShape.Drop:
                    // Round at the bottom, pointed at the top: drawn pointing up, turned along its motion.
                    using (var path = new SKPathBuilder())
                    {
                        path.MoveTo(r, size * 0.04f);
                        path.CubicTo(r + r * 0.35f, r * 0.55f, r + r * 0.62f, r * 0.95f, r + r * 0.62f, r * 1.3f);
                        path.ArcTo(new SKRect(r - r * 0.62f, r * 0.68f, r + r * 0.62f, r * 1.92f), 0, 180, false);
                        path.CubicTo(r - r * 0.62f, r * 0.95f, r - r * 0.35f, r * 0.55f, r, size * 0.04f);
                        path.Close();
                        using var drop = path.Detach();
                        c.DrawPath(drop, paint);
                    }
                    break;
                case Engine.ParticleShape.Puff:
                    using (var shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r, [SKColors.White, SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(0)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp))
                    {
                        paint.Shader = shader;
                        c.DrawCircle(r, r, r, paint);
                    }
                    break;
                case Engine.ParticleShape.Spark:
                    using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, r), new SKPoint(size, r), [SKColors.White.WithAlpha(0), SKColors.White, SKColors.White.WithAlpha(0)], [0f, 0.7f, 1f], SKShaderTileMode.Clamp))
                    {
                        paint.Shader = shader;
                        c.DrawRoundRect(new SKRect(0, r * 0.7f, size, r * 1.3f), r * 0.3f, r * 0.3f, paint);
                    }
                    break;
            }
        });
    }

    /// <summary>What a missing or broken picture looks like: a loud checkerboard with a cross, impossible to miss.</summary>
    public static RasterImage DrawPlaceholder(int size) => Draw(size, size, c =>
    {
        var cell = size / 4f;
        using var a = new SKPaint { Color = new SKColor(0xff, 0x2d, 0xc8) };
        using var b = new SKPaint { Color = new SKColor(0xff, 0xff, 0xff) };
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                c.DrawRect(x * cell, y * cell, cell, cell, (x + y) % 2 == 0 ? a : b);
        using var line = new SKPaint { Color = new SKColor(0x2b, 0x2d, 0x42), Style = SKPaintStyle.Stroke, StrokeWidth = size / 16f, IsAntialias = true };
        c.DrawRect(line.StrokeWidth / 2, line.StrokeWidth / 2, size - line.StrokeWidth, size - line.StrokeWidth, line);
        c.DrawLine(0, 0, size, size, line);
        c.DrawLine(size, 0, 0, size, line);
    });
}

public sealed class RasterException(string message) : Exception(message);
