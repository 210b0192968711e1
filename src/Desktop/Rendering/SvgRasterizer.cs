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
    public RasterImage Rasterise(string file, int width, int height) => (RasterImage)Picture(file, width, height, blocks: false);

    /// <summary>
    /// The picture of an SVG file kept in blocks (<see cref="BlockCompression"/>), for one that goes on the GPU so:
    /// read as its blocks from the disk cache, or drawn and compressed a band of rows at a time
    /// (<see cref="BlockBandRows"/>), so that its plain pixels are never whole in memory, and its blocks cached.
    /// The blocks are exactly those <see cref="BlockCompression.Compress"/> makes from the picture drawn in bands,
    /// which differs from <see cref="Rasterise"/>'s at a few edge pixels (<see cref="BandOverlap"/>). Throws
    /// <see cref="RasterException"/>.
    /// </summary>
    public BlockImage RasteriseBlocks(string file, int width, int height) => (BlockImage)Picture(file, width, height, blocks: true);

    private IDisposable Picture(string file, int width, int height, bool blocks)
    {
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var content = Read(file);
        var cachePath = _cache?.PathOf(content, width, height);
        if (cachePath == null) return Drawn(Foreground.Draw(content, width, height, blocks));
        if (Cached(cachePath, width, height, blocks) is { } cached) return Hit(cached);
        // Being drawn ahead right now: waited for and read, not drawn a second time.
        if (!Claim(cachePath))
        {
            if (Cached(cachePath, width, height, blocks) is { } ahead) return Hit(ahead);
            return Drawn(Foreground.Draw(content, width, height, blocks));
        }
        try
        {
            // Drawn and let go by another thread between the look and the claim.
            if (Cached(cachePath, width, height, blocks) is { } meanwhile) return Hit(meanwhile);
            var picture = Drawn(Foreground.Draw(content, width, height, blocks));
            Keep(cachePath, picture);
            return picture;
        }
        finally { Unclaim(cachePath); }
    }

    private IDisposable? Cached(string cachePath, int width, int height, bool blocks) =>
        blocks ? _cache!.TryReadBlocks(cachePath, width, height) : _cache!.TryRead(cachePath, width, height);

    private void Keep(string cachePath, IDisposable picture)
    {
        if (picture is BlockImage blocks) _cache!.Write(cachePath, blocks);
        else _cache!.Write(cachePath, (RasterImage)picture);
    }

    private T Hit<T>(T picture)
    {
        Interlocked.Increment(ref _cacheHits);
        return picture;
    }

    private T Drawn<T>(T picture)
    {
        Interlocked.Increment(ref _rasterised);
        return picture;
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

    /// <summary>
    /// Makes sure the picture is in the disk cache, drawing it when it is not (nothing when there is no cache); as
    /// its blocks when <paramref name="blocks"/> (<see cref="RasteriseBlocks"/>).
    /// </summary>
    public void Cache(string file, int width, int height, bool blocks = false)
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
            using var picture = Drawn(Foreground.Draw(content, width, height, blocks));
            Keep(cachePath, picture);
        }
        finally { Unclaim(cachePath); }
    }

    /// <summary>
    /// Draws the picture into the disk cache for a scene not shown yet, within the smaller budget of such work
    /// (held until the file is written and the pixels let go); true when it drew it, false when the cache has it
    /// already, someone else is drawing it, or <paramref name="stop"/> came before it began. As its blocks when
    /// <paramref name="blocks"/>, drawn a band at a time (<see cref="RasteriseBlocks"/>).
    /// </summary>
    public bool CacheAhead(string file, int width, int height, CancellationToken stop, bool blocks = false)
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
            return Ahead.Within(Holds(width, height, blocks), stop, () =>
            {
                using var picture = Drawn<IDisposable>(blocks ? DrawSvgBlocks(content, width, height) : DrawSvg(content, width, height));
                Keep(cachePath, picture);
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

        public IDisposable Draw(byte[] content, int width, int height, bool blocks)
        {
            IDisposable? picture = null;
            Within(Holds(width, height, blocks), CancellationToken.None, () => picture = blocks ? DrawSvgBlocks(content, width, height) : DrawSvg(content, width, height));
            return picture!;
        }

        // Runs draw with what it holds counted (see Holds); false, and not run, when stopped first.
        public bool Within(long need, CancellationToken stop, Action draw)
        {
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

    /// <summary>Rows of plain pixels a picture kept in blocks is drawn in at a time (whole rows of blocks).</summary>
    public const int BlockBandRows = 256;

    /// <summary>
    /// Rows drawn above and below each band and thrown away. Skia's edges come out a little differently where a
    /// shape is cut by the surface's edge, tens of rows in; with this margin a banded 4K backdrop differs from the
    /// whole one in about one channel value in ten thousand, by at most a few levels, along antialiased edges.
    /// </summary>
    public const int BandOverlap = 64;

    // What drawing a picture holds while it is drawn: its own pixels (it is drawn straight into them), or for one
    // kept in blocks a band of them with its margins and its blocks (as if with alpha, the most they take).
    private static long Holds(int width, int height, bool blocks) =>
        blocks ? 4L * width * Math.Min(BlockBandRows + 2 * BandOverlap, height) + BlockCompression.Length(width, height, alpha: true) : 4L * width * height;

    // Apart from the cache lookup, so that a start with every picture cached never loads the SVG reader at all.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static RasterImage DrawSvg(byte[] content, int width, int height)
    {
        using var svg = new SKSvg();
        return Draw(width, height, Drawing(Load(svg, content), width, height));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe BlockImage DrawSvgBlocks(byte[] content, int width, int height)
    {
        using var svg = new SKSvg();
        var drawing = Drawing(Load(svg, content), width, height);
        using var bands = new BlockCompression.Bands(width, height);
        DrawInBands(width, height, BlockBandRows, drawing, bands.Add);
        return bands.Take();
    }

    // The SVG's recorded picture (it lives as long as the reader that made it).
    private static SKPicture Load(SKSvg svg, byte[] content)
    {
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
        return picture;
    }

    // The picture stretched over width × height pixels.
    private static Action<SKCanvas> Drawing(SKPicture picture, int width, int height) => canvas =>
    {
        var cull = picture.CullRect;
        canvas.Scale(width / cull.Width, height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
    };

    /// <summary>
    /// The SVG file's picture at <paramref name="width"/> × <paramref name="height"/>, drawn a band of
    /// <paramref name="bandRows"/> rows at a time and handed to <paramref name="sink"/> band by band (never
    /// cached): what <see cref="RasteriseBlocks"/> compresses, for tools and tests to set beside the whole picture.
    /// </summary>
    internal static void DrawInBands(string file, int width, int height, int bandRows, PictureCacheFile.RowSink sink)
    {
        using var svg = new SKSvg();
        DrawInBands(width, height, bandRows, Drawing(Load(svg, Read(file)), width, height), sink);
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
    /// Draws with Skia a band of <paramref name="bandRows"/> rows at a time into one band's pixels (the drawing moved
    /// up by the band's first row, so each band holds those rows of the whole picture, with
    /// <see cref="BandOverlap"/> rows more above and below that are drawn and not handed on), turned straight, and
    /// hands each band to <paramref name="sink"/>: no more than a band of plain pixels is ever in memory.
    /// </summary>
    internal static unsafe void DrawInBands(int width, int height, int bandRows, Action<SKCanvas> draw, PictureCacheFile.RowSink sink)
    {
        s_skiaUsed = true;
        var most = Math.Clamp(bandRows, 1, height);
        var margin = BandOverlap;
        var bytes = 4L * width * (most + 2 * margin);
        var band = NativeHeap.AllocPages(bytes);
        try
        {
            for (var y = 0; y < height; y += most)
            {
                var rows = Math.Min(most, height - y);
                var above = Math.Min(margin, y);
                var tall = above + rows + Math.Min(margin, height - y - rows);
                var info = new SKImageInfo(width, tall, SKColorType.Rgba8888, SKAlphaType.Premul);
                using (var surface = SKSurface.Create(info, (nint)band, width * 4) ?? throw new RasterException($"cannot make a {width}×{tall} drawing surface"))
                {
                    surface.Canvas.Clear(SKColors.Transparent);
                    surface.Canvas.Translate(0, -(y - above));
                    draw(surface.Canvas);
                    surface.Canvas.Flush();
                    if (!surface.ReadPixels(info.WithAlphaType(SKAlphaType.Unpremul), (nint)band, width * 4, 0, 0)) throw new RasterException("cannot read the drawn pixels");
                }
                sink(y, rows, band + 4L * width * above);
            }
        }
        finally { NativeHeap.FreePages(band, bytes); }
    }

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
