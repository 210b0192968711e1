namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// One batch of a scene's pictures on its way to the GPU: read from the disk cache or drawn on all cores, and
/// handed to the window's thread one by one as each is ready (<see cref="TryTake"/>), so it can go up and be
/// freed at once instead of waiting for the whole batch. The pixels read or being drawn and not yet taken are
/// capped at <see cref="InFlightBytes"/> (a picture bigger than that is read alone): at a scene change the new
/// scene's pictures never all sit in memory beside its textures. Hidden objects' pictures only reach the disk cache.
/// </summary>
internal sealed class PictureFlow : IDisposable
{
    /// <summary>Decoded pixels waiting for the GPU at most (two 1080p screens' worth).</summary>
    public const long InFlightBytes = 16L << 20;

    private readonly object _lock = new();
    private readonly Queue<Ready> _ready = new();
    private readonly long _cap;
    private long _inFlight;
    private int _left;
    private bool _closed;
    private readonly Task _work;

    /// <summary>
    /// A picture's outcome: its pixels or its blocks (both null when hidden, broken or known to be broken), or why
    /// it could not be drawn, or the disk cache's file that holds it (for one to be read in bands by the taker).
    /// </summary>
    public readonly record struct Ready(int Index, RasterImage? Image, string? Problem, string? CachedFile = null, BlockImage? Blocks = null)
    {
        public long Bytes => Image != null ? (long)Image.Width * Image.Height * 4 : Blocks != null ? BlockBytes(Blocks.Width, Blocks.Height) : 0;

        public void Dispose()
        {
            Image?.Dispose();
            Blocks?.Dispose();
        }
    }

    // The room a picture in blocks takes in flight: as if with alpha (its most), known before it is read.
    private static long BlockBytes(int w, int h) => BlockCompression.Length(w, h, alpha: true);

    /// <summary>
    /// Starts reading or drawing <paramref name="wanted"/> at <paramref name="sizes"/>, the biggest first. A
    /// picture marked in <paramref name="inBands"/> that the disk cache holds is not read here: its file is
    /// handed over, to be read a band at a time straight onto the GPU. One marked in <paramref name="blocks"/> comes
    /// as its blocks (<see cref="SvgRasterizer.RasteriseBlocks"/>), and a hidden one is cached so.
    /// </summary>
    public PictureFlow(SvgRasterizer rasterizer, IReadOnlyList<WantedPicture> wanted, (int W, int H)[] sizes, bool[]? inBands = null, long cap = InFlightBytes, bool[]? blocks = null)
    {
        _cap = cap;
        _left = wanted.Count;
        var order = new int[wanted.Count];
        var area = new long[wanted.Count];
        for (var i = 0; i < order.Length; i++) { order[i] = i; area[i] = -(long)sizes[i].W * sizes[i].H; }
        // The biggest first, so that no core is left with a large picture at the end.
        Array.Sort(area, order);
        _work = Task.Run(() => Parallel.For(0, order.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, k =>
        {
            var i = order[k];
            var (def, collection, shown) = wanted[i];
            var (w, h) = sizes[i];
            // The engine has already logged files whose size it could not read.
            if (collection != null && collection.Problems.Contains(def.Path)) { Put(new Ready(i, null, null), 0); return; }
            if (!shown)
            {
                try { rasterizer.Cache(def.Path, w, h, blocks?[i] == true); }
                catch (RasterException e) { Put(new Ready(i, null, e.Message), 0); return; }
                Put(new Ready(i, null, null), 0);
                return;
            }
            try
            {
                if (inBands?[i] == true && rasterizer.CachedFile(def.Path, w, h) is { } file) { Put(new Ready(i, null, null, file), 0); return; }
            }
            catch (RasterException e) { Put(new Ready(i, null, e.Message), 0); return; }
            var inBlocks = blocks?[i] == true;
            var bytes = inBlocks ? BlockBytes(w, h) : (long)w * h * 4;
            if (!Room(bytes)) return;
            try { Put(inBlocks ? new Ready(i, null, null, Blocks: rasterizer.RasteriseBlocks(def.Path, w, h)) : new Ready(i, rasterizer.Rasterise(def.Path, w, h), null), bytes); }
            catch (RasterException e) { Put(new Ready(i, null, e.Message), bytes, giveBack: true); }
            catch { Give(bytes); throw; }
        }));
        _work.ContinueWith(_ => { lock (_lock) Monitor.PulseAll(_lock); }, TaskScheduler.Default);
    }

    /// <summary>True once every picture was taken.</summary>
    public bool Done
    {
        get { lock (_lock) return _left == 0; }
    }

    /// <summary>Why the work stopped short (not a picture that could not be drawn: that one is a <see cref="Ready.Problem"/>).</summary>
    public Exception? Fault => _work.IsFaulted ? _work.Exception!.InnerException ?? _work.Exception : null;

    /// <summary>
    /// The next picture ready, waiting for one when <paramref name="wait"/>; false when none is ready, or none
    /// will come (all taken, or the work failed: see <see cref="Fault"/>). Its pixels are the caller's to free,
    /// and they count against the room in flight until the caller says so (<see cref="Freed"/>).
    /// </summary>
    public bool TryTake(bool wait, out Ready ready)
    {
        lock (_lock)
        {
            while (_ready.Count == 0)
            {
                if (!wait || _left == 0 || _closed || _work.IsCompleted) { ready = default; return false; }
                Monitor.Wait(_lock);
            }
            ready = _ready.Dequeue();
            _left--;
            return true;
        }
    }

    /// <summary>A taken picture's pixels are on the GPU and freed: their room goes back to the readers.</summary>
    public void Freed(in Ready ready)
    {
        if (ready.Image != null || ready.Blocks != null) Give(ready.Bytes);
    }

    // Waits until the picture's pixels fit beside those in flight (a picture bigger than the cap goes alone).
    private bool Room(long bytes)
    {
        lock (_lock)
        {
            while (!_closed && _inFlight > 0 && _inFlight + bytes > _cap) Monitor.Wait(_lock);
            if (_closed) return false;
            _inFlight += bytes;
            return true;
        }
    }

    private void Give(long bytes)
    {
        lock (_lock)
        {
            _inFlight -= bytes;
            Monitor.PulseAll(_lock);
        }
    }

    private void Put(Ready ready, long bytes, bool giveBack = false)
    {
        lock (_lock)
        {
            if (giveBack) _inFlight -= bytes;
            if (_closed) { ready.Dispose(); _inFlight -= ready.Image == null && ready.Blocks == null ? 0 : bytes; }
            else _ready.Enqueue(ready);
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Stops: nothing more is read or drawn, and what was ready and not taken is freed (no waiting for the work).</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _closed = true;
            while (_ready.Count > 0) _ready.Dequeue().Dispose();
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Stops and waits for the work to end (nothing of it runs after this).</summary>
    public void DisposeAndWait()
    {
        Dispose();
        try { _work.Wait(); }
        catch (AggregateException) { }
    }
}
