using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using SkiaSharp;
using Svg.Skia;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// Turns SVG files into pictures at a given number of pixels per SVG unit, with Svg.Skia, and keeps the results
/// on disk (<see cref="PictureDiskCache"/>) keyed by the file's content hash and the size, so the second start
/// (and the same scale after a resize) reads pixels instead of drawing vectors. Also hands out the particle
/// shapes and the placeholder (<see cref="ParticleShapes"/>) through the same cache. Safe to use from several
/// threads at once (each picture is drawn on its own surface). The cache holds at most
/// <see cref="DefaultMaxCacheBytes"/> unless told otherwise.
/// </summary>
public sealed class SvgRasterizer
{
    /// <summary>The largest side of one picture; bigger ones are drawn at a smaller scale.</summary>
    public const int MaxSide = 8192;

    /// <summary>The disk cache's bound; a few window sizes' worth of every scene's pictures.</summary>
    public const long DefaultMaxCacheBytes = 256L << 20;

    private readonly PictureDiskCache? _cache;
    private readonly string? _openProblem;

    public SvgRasterizer(string? cacheDir, Engine.Log? log = null, long maxCacheBytes = DefaultMaxCacheBytes)
    {
        if (cacheDir != null) _cache = PictureDiskCache.Open(cacheDir, log, maxCacheBytes, out _openProblem);
    }

    /// <summary>The disk cache's bound now; the least recently used pictures go when it is passed.</summary>
    public long MaxCacheBytes => _cache?.MaxBytes ?? 0;

    /// <summary>
    /// Sizes the bound for pictures drawn <paramref name="timesFullHd"/> times as many pixels as at a 1920×1080
    /// view: the bound given at construction up to that view, growing with the pixels beyond it, so that a whole
    /// play-through's pictures fit at any window size and a second play never draws them again.
    /// </summary>
    public void BoundFor(double timesFullHd) => _cache?.Scale(timesFullHd);

    /// <summary>Bytes the disk cache holds now (as far as this rasteriser knows).</summary>
    public long CacheBytes => _cache?.Bytes ?? 0;

    /// <summary>Whether pictures are kept on disk at all.</summary>
    public bool HasCache => _cache != null;

    /// <summary>Why the disk cache is off or failed to write, when it is or did.</summary>
    public string? CacheProblem => _openProblem ?? _cache?.Problem;

    public int CacheHits => _cacheHits;
    public int Rasterised => _rasterised;
    private int _cacheHits, _rasterised;

    /// <summary>The picture of an SVG file at <paramref name="width"/> × <paramref name="height"/> pixels; throws <see cref="RasterException"/>.</summary>
    public RasterImage Rasterise(string file, int width, int height)
    {
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var content = Read(file);
        var cachePath = _cache?.PathOf(content, width, height);
        if (cachePath == null) return Drawn(Foreground.Draw(content, width, height));
        if (_cache!.TryRead(cachePath, width, height) is { } cached) return Hit(cached);
        // Being drawn ahead right now: waited for and read, not drawn a second time.
        if (!Claim(cachePath))
        {
            if (_cache.TryRead(cachePath, width, height) is { } ahead) return Hit(ahead);
            return Drawn(Foreground.Draw(content, width, height));
        }
        try
        {
            // Drawn and let go by another thread between the look and the claim.
            if (_cache.TryRead(cachePath, width, height) is { } meanwhile) return Hit(meanwhile);
            var image = Drawn(Foreground.Draw(content, width, height));
            _cache.Write(cachePath, image);
            return image;
        }
        finally { Unclaim(cachePath); }
    }

    private RasterImage Hit(RasterImage image)
    {
        Interlocked.Increment(ref _cacheHits);
        return image;
    }

    private RasterImage Drawn(RasterImage image)
    {
        Interlocked.Increment(ref _rasterised);
        return image;
    }

    /// <summary>The disk cache's file of the picture, when it holds it (a picture read from there in bands need never be whole in memory).</summary>
    public string? CachedFile(string file, int width, int height)
    {
        if (_cache == null) return null;
        var path = _cache.PathOf(Read(file), Math.Clamp(width, 1, MaxSide), Math.Clamp(height, 1, MaxSide));
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Hands the cached picture in <paramref name="path"/> over a band of rows at a time; false when it was
    /// missing or damaged after all (then <see cref="Rasterise"/> draws it again and replaces the file).
    /// </summary>
    internal bool TryReadInBands(string path, int width, int height, int bandRows, PictureCacheFile.RowSink sink)
    {
        if (_cache == null || !_cache.TryReadInBands(path, width, height, bandRows, sink)) return false;
        Interlocked.Increment(ref _cacheHits);
        return true;
    }

    /// <summary>Makes sure the picture is in the disk cache, drawing it when it is not (nothing when there is no cache).</summary>
    public void Cache(string file, int width, int height)
    {
        if (_cache == null) return;
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var content = Read(file);
        var cachePath = _cache.PathOf(content, width, height);
        if (_cache.Has(cachePath) || !Claim(cachePath)) return;
        try
        {
            if (_cache.Has(cachePath)) return;
            using var image = Drawn(Foreground.Draw(content, width, height));
            _cache.Write(cachePath, image);
        }
        finally { Unclaim(cachePath); }
    }

    /// <summary>
    /// Draws the picture into the disk cache for a scene not shown yet, within the smaller budget of such work
    /// (held until the file is written and the pixels let go); true when it drew it, false when the cache has it
    /// already, someone else is drawing it, or <paramref name="stop"/> came before it began.
    /// </summary>
    public bool CacheAhead(string file, int width, int height, CancellationToken stop)
    {
        if (_cache == null) return false;
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var content = Read(file);
        var cachePath = _cache.PathOf(content, width, height);
        if (_cache.Has(cachePath) || !Claim(cachePath)) return false;
        try
        {
            if (_cache.Has(cachePath)) return false;
            return Ahead.Within(width, height, stop, () =>
            {
                using var image = Drawn(DrawSvg(content, width, height));
                _cache.Write(cachePath, image);
            });
        }
        finally { Unclaim(cachePath); }
    }

    // The pictures some thread is drawing into the cache now. Another thread that wants one of them waits for it
    // and reads it from the cache, so no picture is drawn twice at once.
    private readonly ConcurrentDictionary<string, ManualResetEventSlim> _drawing = new(StringComparer.Ordinal);

    // True: the caller draws the picture (and unclaims it after). False: another thread drew it meanwhile.
    private bool Claim(string cachePath)
    {
        var mine = new ManualResetEventSlim();
        var theirs = _drawing.GetOrAdd(cachePath, mine);
        if (theirs == mine) return true;
        theirs.Wait();
        return false;
    }

    private void Unclaim(string cachePath)
    {
        if (_drawing.TryRemove(cachePath, out var done)) done.Set();
    }

    private static byte[] Read(string file)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RasterException(e.Message); }
    }

    /// <summary>
    /// A particle shape from the disk cache, drawn (and cached) when it is not there: a start with every picture
    /// cached never loads the drawing library at all.
    /// </summary>
    public RasterImage Shape(Engine.ParticleShape shape, int size) => Cached($"shape-{shape}", size, () => ParticleShapes.Draw(shape, size));

    /// <summary>The placeholder, from the disk cache like <see cref="Shape"/>.</summary>
    public RasterImage Placeholder(int size) => Cached("placeholder", size, () => ParticleShapes.DrawPlaceholder(size));

    private RasterImage Cached(string name, int size, Func<RasterImage> draw)
    {
        var path = _cache?.PathOf(string.Create(CultureInfo.InvariantCulture, $"{name}-v{ParticleShapes.Drawing}-{size}x{size}"));
        if (path != null && _cache!.TryRead(path, size, size) is { } cached) return cached;
        var image = draw();
        if (path != null) _cache!.Write(path, image);
        return image;
    }

    /// <summary>
    /// The most pixel memory pictures being drawn at once may hold (each its picture, which Skia draws into): all
    /// cores drawing a scene's backdrops together would otherwise hold a dozen screens' worth at the same moment.
    /// A picture bigger than the whole budget is drawn alone.
    /// </summary>
    public const long DrawingBudgetBytes = 32L << 20;

    /// <summary>
    /// The same for pictures drawn ahead for scenes not shown yet, apart from the shown ones' budget (so the
    /// scene on the screen never waits for them): one full-screen backdrop at 1920×1080, so that what is drawn
    /// ahead adds little to the memory of the scene that plays meanwhile.
    /// </summary>
    public const long AheadBudgetBytes = 16L << 20;

    private static readonly DrawingBudget Foreground = new(DrawingBudgetBytes);
    private static readonly DrawingBudget Ahead = new(AheadBudgetBytes);

    /// <summary>Pixel memory that pictures being drawn at once may hold; a picture bigger than all of it is drawn alone.</summary>
    private sealed class DrawingBudget(long bytes)
    {
        private readonly object _lock = new();
        private long _held;

        public RasterImage Draw(byte[] content, int width, int height)
        {
            RasterImage? image = null;
            Within(width, height, CancellationToken.None, () => image = DrawSvg(content, width, height));
            return image!;
        }

        // Runs draw with a picture's worth held (it is drawn straight into its own pixels); false, and not run,
        // when stopped first.
        public bool Within(int width, int height, CancellationToken stop, Action draw)
        {
            var need = 4L * width * height;
            lock (_lock)
            {
                while (_held > 0 && _held + need > bytes && !stop.IsCancellationRequested) Monitor.Wait(_lock, 50);
                if (stop.IsCancellationRequested) return false;
                _held += need;
            }
            try { draw(); }
            finally
            {
                lock (_lock)
                {
                    _held -= need;
                    Monitor.PulseAll(_lock);
                }
            }
            return true;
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

    // Set once anything was drawn with Skia: a start with every picture cached never loads it, and must not for its caches.
    private static volatile bool s_skiaUsed;

    /// <summary>
    /// After a pass of drawing: Skia's own caches (glyphs, paths, images it made while drawing) are emptied. They
    /// only speed up drawing the same picture again, which the disk cache already spares.
    /// </summary>
    public static void GiveBackScratch()
    {
        if (s_skiaUsed) PurgeSkia();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PurgeSkia() => SKGraphics.PurgeAllCaches();

    /// <summary>
    /// Draws with Skia into a new picture (antialiased, premultiplied while drawing, straight alpha out). Skia draws
    /// straight into the picture's own pixels and turns them straight where they are, so a picture costs its own
    /// size once while it is drawn (a 4K backdrop 62 MB, not twice that).
    /// </summary>
    public static unsafe RasterImage Draw(int width, int height, Action<SKCanvas> draw)
    {
        s_skiaUsed = true;
        var image = new RasterImage(width, height);
        try
        {
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info, (nint)image.Pixels, width * 4) ?? throw new RasterException($"cannot make a {width}×{height} drawing surface");
            surface.Canvas.Clear(SKColors.Transparent);
            draw(surface.Canvas);
            surface.Canvas.Flush();
            var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            // Pixel by pixel, each read before it is written: the same conversion as into a buffer of its own.
            if (!surface.ReadPixels(straight, (nint)image.Pixels, width * 4, 0, 0)) throw new RasterException("cannot read the drawn pixels");
            return image;
        }
        catch
        {
            image.Dispose();
            throw;
        }
    }
}
