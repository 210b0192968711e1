namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// A picture in memory: straight (not premultiplied) RGBA, rows top to bottom. The pixels live outside the
/// collected heap, in pages of their own: dispose the picture once it is on the GPU and its memory goes back to
/// the system at once, so a scene's worth of rasterising leaves nothing behind for the collector (nor a heap
/// grown to hold it).
/// </summary>
public sealed unsafe class RasterImage : IDisposable
{
    private byte* _pixels;

    public RasterImage(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = NativeHeap.AllocPages(Length);
    }

    public int Width { get; }
    public int Height { get; }
    public int Length => Width * Height * 4;

    public byte* Pixels => _pixels != null ? _pixels : throw new ObjectDisposedException(nameof(RasterImage));

    public Span<byte> Span => new(Pixels, Length);

    public void Dispose()
    {
        NativeHeap.FreePages(_pixels, Length);
        _pixels = null;
        GC.SuppressFinalize(this);
    }

    ~RasterImage() => NativeHeap.FreePages(_pixels, Length);
}

/// <summary>A picture that cannot be drawn (a missing or broken file, no drawing surface), with why.</summary>
public sealed class RasterException(string message) : Exception(message);
