using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using SkiaSharp;
using Svg.Skia;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// A picture in memory: straight (not premultiplied) RGBA, rows top to bottom. The pixels live in a pooled
/// buffer (it may be longer than the picture): dispose the picture once it is on the GPU, so a scene's worth of
/// rasterising reuses a few buffers instead of leaving tens of megabytes for the collector.
/// </summary>
public sealed class RasterImage : IDisposable
{
    private byte[]? _pixels;

    public RasterImage(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = ArrayPool<byte>.Shared.Rent(width * height * 4);
    }

    public int Width { get; }
    public int Height { get; }
    public int Length => Width * Height * 4;

    public byte[] Pixels => _pixels ?? throw new ObjectDisposedException(nameof(RasterImage));

    public Span<byte> Span => Pixels.AsSpan(0, Length);

    public void Dispose()
    {
        if (_pixels != null) ArrayPool<byte>.Shared.Return(_pixels);
        _pixels = null;
    }
}

/// <summary>
/// Turns SVG files into pictures at a given number of pixels per SVG unit, with Svg.Skia, and keeps the results
/// on disk keyed by the file's content hash and the scale, so the second start (and the same scale after a
/// resize) reads pixels instead of drawing vectors. Also draws the particle shapes and the placeholder.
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

    public int CacheHits { get; private set; }
    public int Rasterised { get; private set; }

    /// <summary>The picture of an SVG file at <paramref name="width"/> × <paramref name="height"/> pixels; throws <see cref="RasterException"/>.</summary>
    public RasterImage Rasterise(string file, int width, int height)
    {
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        byte[] content;
        try { content = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RasterException(e.Message); }

        var cachePath = _cacheDir == null ? null : Path.Combine(_cacheDir, $"{Convert.ToHexStringLower(SHA256.HashData(content))[..32]}-{width}x{height}.rgba");
        if (cachePath != null && TryReadCache(cachePath, width, height) is { } cached)
        {
            CacheHits++;
            return cached;
        }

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

        var image = Draw(width, height, canvas =>
        {
            var cull = picture.CullRect;
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        });
        Rasterised++;
        if (cachePath != null) WriteCache(cachePath, image);
        return image;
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
            fixed (byte* p = image.Pixels)
                if (!surface.ReadPixels(straight, (nint)p, width * 4, 0, 0))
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
            f.ReadExactly(image.Span);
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

    /// <summary>A white particle shape, drawn to be tinted by the particle's colour.</summary>
    public static RasterImage Shape(Engine.ParticleShape shape, int size)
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
    public static RasterImage Placeholder(int size) => Draw(size, size, c =>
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
