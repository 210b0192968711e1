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
/// </summary>
public sealed class SvgRasterizer
{
    /// <summary>The largest side of one picture; bigger ones are drawn at a smaller scale.</summary>
    public const int MaxSide = 8192;

    private static ReadOnlySpan<byte> Magic => "TPR1"u8;
    private readonly string? _cacheDir;

    public SvgRasterizer(string? cacheDir)
    {
        _cacheDir = cacheDir;
        if (cacheDir == null) return;
        try { Directory.CreateDirectory(cacheDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _cacheDir = null; CacheProblem = e.Message; }
    }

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

        var image = DrawSvg(content, width, height);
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
        Path.Combine(_cacheDir!, string.Create(CultureInfo.InvariantCulture, $"{ContentHash(content):x16}{content.Length:x8}-{width}x{height}.rgba"));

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
        if (File.Exists(cachePath)) return;
        using var image = DrawSvg(content, width, height);
        Interlocked.Increment(ref _rasterised);
        WriteCache(cachePath, image);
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

    private static RasterImage? TryReadCache(string path, int width, int height)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var f = File.OpenRead(path);
            Span<byte> header = stackalloc byte[12];
            if (f.Length != 12 + (long)width * height * 4 || f.Read(header) != 12 || !header[..4].SequenceEqual(Magic)) return null;
            if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != width || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != height) return null;
            var image = new RasterImage(width, height);
            try { f.ReadExactly(image.Span); }
            catch { image.Dispose(); throw; }
            return image;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void WriteCache(string path, RasterImage image)
    {
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                Span<byte> header = stackalloc byte[12];
                Magic.CopyTo(header);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], image.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Height);
                f.Write(header);
                f.Write(image.Span);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CacheProblem ??= e.Message;
            try { File.Delete(temp); } catch (IOException) { }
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
        var path = _cacheDir == null ? null : Path.Combine(_cacheDir, string.Create(CultureInfo.InvariantCulture, $"{name}-v{ShapesDrawing}-{size}x{size}.rgba"));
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
