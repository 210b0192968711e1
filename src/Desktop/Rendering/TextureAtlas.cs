using Raylib_cs;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>Where a picture sits: its texture and its corners in texture coordinates (v down).</summary>
public readonly record struct AtlasRegion(uint Texture, float U0, float V0, float U1, float V1, int Width, int Height)
{
    public bool IsEmpty => Texture == 0;
}

/// <summary>
/// A place kept on the atlas for a picture of a known size, before its pixels exist: on a page (its index and
/// corner), or a texture of its own (<see cref="Page"/> -1, <see cref="X"/> its index among those).
/// </summary>
public readonly record struct AtlasSpot(int Page, int X, int Y, int Width, int Height);

/// <summary>Where the atlas's textures live: the GPU in the game, memory in the tests.</summary>
public unsafe interface ITextureStore
{
    /// <summary>A new empty RGBA texture (its contents undefined until written).</summary>
    uint Make(int width, int height);

    /// <summary>Writes <paramref name="pixels"/> (straight RGBA, rows of <paramref name="width"/>) into a rectangle of the texture.</summary>
    void Put(uint texture, int x, int y, int width, int height, byte* pixels);

    /// <summary>Whether it takes textures in blocks at all (<see cref="MakeBlocks"/>).</summary>
    bool TakesBlocks => false;

    /// <summary>
    /// A new texture of <paramref name="width"/>×<paramref name="height"/> texels (whole blocks) made from
    /// <paramref name="blocks"/>: 4×4 blocks with alpha (<see cref="BlockCompression"/>) when <paramref name="alpha"/>,
    /// else opaque ones. 0 when it cannot take them.
    /// </summary>
    uint MakeBlocks(int width, int height, bool alpha, byte* blocks) => 0;

    void Release(uint texture);
}

/// <summary>
/// Pictures packed onto a few large textures so that a scene draws with few texture switches. A scene's
/// pictures are laid out first, from their sizes alone (<see cref="Reserve"/>), and each page is made only as
/// tall as what it holds (a texture costs its full size in memory, filled or not); each picture then goes up as
/// soon as its pixels are ready (<see cref="Fill"/>) and they are freed at once, so decoded pictures never wait
/// in a crowd for the ones before them. A picture that would take an eighth of a page or more (a backdrop, a
/// dialog's panel) gets a texture of its own, exactly its size: on a shelf it would leave most of the shelf's
/// width empty, and it is drawn in a run of its own anyway. Those can be kept in blocks instead, when the atlas is
/// made to (<see cref="BlockCompression"/>: an eighth of the memory for an opaque one, a backdrop, and a quarter
/// for the rest). A texture is made when its first picture goes up. Everything is released together when the
/// scene or the scale changes.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    private readonly ITextureStore _store;
    private readonly List<Page> _pages = [];
    private readonly List<Single> _singles = [];
    private readonly bool _blocks;
    // A transparent strip, the longest side of a ring around a picture.
    private readonly byte[] _clear;

    private sealed class Page(int size)
    {
        public readonly ShelfPacker Packer = new(size);
        public uint Texture;
        public int Height;
    }

    private sealed class Single(int width, int height)
    {
        public readonly int Width = width, Height = height;
        public uint Texture;
        // What the texture holds: its texels, or its blocks (padded to whole blocks, the picture in its corner).
        public long Bytes;
        public float U1 = 1, V1 = 1;
    }

    /// <param name="pageSize">The side of a page.</param>
    /// <param name="store">Where the textures go (the GPU unless a test says otherwise).</param>
    /// <param name="blocks">Whether a picture with a texture of its own is kept in blocks (where the store takes them).</param>
    public TextureAtlas(int pageSize, ITextureStore? store = null, bool blocks = false)
    {
        PageSize = pageSize;
        _store = store ?? GpuTextures.Instance;
        _blocks = blocks;
        _clear = new byte[(pageSize + 2) * 4];
    }

    public int PageSize { get; }

    public int TextureCount
    {
        get
        {
            var n = 0;
            foreach (var p in _pages) if (p.Texture != 0) n++;
            foreach (var s in _singles) if (s.Texture != 0) n++;
            return n;
        }
    }

    /// <summary>The pixels the textures hold (tall pages cost what they hold, not a square's worth).</summary>
    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var p in _pages) if (p.Texture != 0) bytes += (long)p.Packer.Size * p.Height * 4;
            foreach (var s in _singles) if (s.Texture != 0) bytes += s.Bytes;
            return bytes;
        }
    }

    /// <summary>
    /// Keeps a place for each size (tallest first packs best): the room left on pages that exist first, then new
    /// pages, closed at the height they need. A page made for a lone picture (one first shown in play) keeps an
    /// eighth of a square of room below it for the next such.
    /// </summary>
    public AtlasSpot[] Reserve(ReadOnlySpan<(int Width, int Height)> sizes)
    {
        var spots = new AtlasSpot[sizes.Length];
        var firstNew = _pages.Count;
        for (var i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            if (TooBig(w, h))
            {
                _singles.Add(new Single(w, h));
                spots[i] = new AtlasSpot(-1, _singles.Count - 1, 0, w, h);
            }
            else spots[i] = Place(w, h);
        }
        for (var p = firstNew; p < _pages.Count; p++)
        {
            var page = _pages[p];
            page.Height = sizes.Length == 1 ? Math.Max(page.Packer.UsedHeight, PageSize / 8) : page.Packer.UsedHeight;
            page.Packer.CloseAt(page.Height);
        }
        return spots;
    }

    /// <summary>
    /// Puts a picture into the place kept for it and frees its pixels. A picture whose size is not the one its
    /// place was kept for (it could not be drawn at that size) is placed anew rather than cut or overrun.
    /// </summary>
    public AtlasRegion Fill(AtlasSpot spot, RasterImage image)
    {
        try
        {
            if (image.Width != spot.Width || image.Height != spot.Height) spot = Reserve([(image.Width, image.Height)])[0];
            return spot.Page < 0 ? PutSingle(_singles[spot.X], image) : Put(_pages[spot.Page], spot.X, spot.Y, image);
        }
        finally { image.Dispose(); }
    }

    /// <summary>
    /// Puts a picture already in blocks into the place kept for it (a texture of its own) and frees them; false
    /// when the GPU takes no blocks (the place stays kept, for the picture's plain pixels to fill).
    /// </summary>
    public bool TryFillBlocks(AtlasSpot spot, BlockImage blocks, out AtlasRegion region)
    {
        try
        {
            if (blocks.Width != spot.Width || blocks.Height != spot.Height) spot = Reserve([(blocks.Width, blocks.Height)])[0];
            region = default;
            if (spot.Page >= 0 || !_store.TakesBlocks) return false;
            var single = _singles[spot.X];
            if (single.Texture != 0 || !InBlocks(single, blocks)) return false;
            region = RegionOf(single);
            return true;
        }
        finally { blocks.Dispose(); }
    }

    /// <summary>Writes rows of a picture into the texture kept for it on its own (a backdrop read from the disk cache in bands).</summary>
    public unsafe void PutRows(AtlasSpot spot, int y, int rows, byte* pixels)
    {
        var single = _singles[spot.Page < 0 ? spot.X : throw new ArgumentException("rows go only into a texture of its own", nameof(spot))];
        if (single.Texture == 0) Plain(single);
        _store.Put(single.Texture, 0, y, single.Width, rows, pixels);
    }

    /// <summary>The region of a picture that has a texture of its own, once its rows are in.</summary>
    public AtlasRegion RegionOf(AtlasSpot spot) => RegionOf(_singles[spot.X]);

    /// <summary>Many pictures whose pixels are all here: laid out together, then each put up and freed in turn.</summary>
    public AtlasRegion[] AddAll(IReadOnlyList<RasterImage> images)
    {
        var sizes = new (int, int)[images.Count];
        for (var i = 0; i < sizes.Length; i++) sizes[i] = (images[i].Width, images[i].Height);
        var spots = Reserve(sizes);
        var regions = new AtlasRegion[images.Count];
        // Page by page, so a new page is made only once the pictures before it are up and freed.
        var order = new int[images.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => spots[a].Page != spots[b].Page ? spots[a].Page.CompareTo(spots[b].Page) : a.CompareTo(b));
        foreach (var i in order) regions[i] = Fill(spots[i], images[i]);
        return regions;
    }

    private AtlasSpot Place(int w, int h)
    {
        for (var p = 0; p < _pages.Count; p++)
            if (_pages[p].Packer.TryPlace(w, h, out var x, out var y)) return new AtlasSpot(p, x, y, w, h);
        var next = new Page(PageSize);
        next.Packer.TryPlace(w, h, out var px, out var py);
        _pages.Add(next);
        return new AtlasSpot(_pages.Count - 1, px, py, w, h);
    }

    private bool TooBig(int w, int h) => OwnTexture(PageSize, w, h);

    /// <summary>Whether a picture of this size gets a texture of its own on an atlas of <paramref name="pageSize"/> pages.</summary>
    public static bool OwnTexture(int pageSize, int w, int h) => w + 2 > pageSize || h + 2 > pageSize || (long)w * h * 8 >= (long)pageSize * pageSize;

    /// <summary>
    /// Whether a picture with a texture of its own goes up in blocks: it is then compressed from its whole pixels,
    /// so it cannot be streamed onto its texture a band of rows at a time (<see cref="PutRows"/>).
    /// </summary>
    public bool KeepsBlocks => _blocks && _store.TakesBlocks;

    /// <summary>Whether the game's GPU has refused a texture in blocks (the pictures then stay plain from there on).</summary>
    public static bool GpuRefusedBlocks => !GpuTextures.Instance.TakesBlocks;

    // A backdrop goes up a band of rows at a time, and each band's pixels go back once on the GPU: its picture
    // and its texture never both hold the whole of it (at 1920×1080 a wide backdrop is 15 MB).
    public const int BandRows = 64;

    private unsafe AtlasRegion PutSingle(Single single, RasterImage image)
    {
        if (single.Texture == 0 && KeepsBlocks && InBlocks(single, image, alpha: !BlockCompression.IsOpaque(image))) return RegionOf(single);
        if (single.Texture == 0) Plain(single);
        var stride = image.Width * 4;
        for (var y = 0; y < image.Height; y += BandRows)
        {
            var rows = Math.Min(BandRows, image.Height - y);
            var band = image.Pixels + (long)y * stride;
            _store.Put(single.Texture, 0, y, image.Width, rows, band);
            NativeHeap.Forget(band, (long)rows * stride);
        }
        return RegionOf(single);
    }

    private void Plain(Single single)
    {
        single.Texture = _store.Make(single.Width, single.Height);
        single.Bytes = (long)single.Width * single.Height * 4;
    }

    // Compressed here from its whole pixels (a picture that came plain: one the blocks' way did not reach).
    private bool InBlocks(Single single, RasterImage image, bool alpha)
    {
        using var blocks = new BlockImage(image.Width, image.Height, alpha);
        BlockCompression.Compress(image, blocks.Span, alpha);
        return InBlocks(single, blocks);
    }

    // The texture is whole blocks; the picture's corner in it is where its own pixels end. False when the store
    // took no blocks (it then takes none again, and the picture goes up as plain texels).
    private unsafe bool InBlocks(Single single, BlockImage blocks)
    {
        var (w, h) = BlockCompression.Padded(blocks.Width, blocks.Height);
        var id = _store.MakeBlocks(w, h, blocks.Alpha, blocks.Pointer);
        if (id == 0) return false;
        single.Texture = id;
        single.Bytes = blocks.Length;
        single.U1 = blocks.Width / (float)w;
        single.V1 = blocks.Height / (float)h;
        return true;
    }

    private static AtlasRegion RegionOf(Single single) => new(single.Texture, 0, 0, single.U1, single.V1, single.Width, single.Height);

    private unsafe AtlasRegion Put(Page page, int x, int y, RasterImage image)
    {
        if (page.Texture == 0) page.Texture = _store.Make(page.Packer.Size, page.Height);
        _store.Put(page.Texture, x, y, image.Width, image.Height, image.Pixels);
        Ring(page, x, y, image.Width, image.Height);
        float w = page.Packer.Size, h = page.Height;
        return new AtlasRegion(page.Texture, x / w, y / h, (x + image.Width) / w, (y + image.Height) / h, image.Width, image.Height);
    }

    // A new texture's contents are undefined and filtering reads one texel beyond a picture's edge: the ring of
    // texels around each picture is made transparent (the rest of the gaps is never read).
    private void Ring(Page page, int x, int y, int w, int h)
    {
        int x0 = Math.Max(0, x - 1), x1 = Math.Min(page.Packer.Size, x + w + 1);
        int y0 = Math.Max(0, y - 1), y1 = Math.Min(page.Height, y + h + 1);
        if (y > 0) Strip(page.Texture, x0, y - 1, x1 - x0, 1);
        if (y + h < page.Height) Strip(page.Texture, x0, y + h, x1 - x0, 1);
        if (x > 0) Strip(page.Texture, x - 1, y0, 1, y1 - y0);
        if (x + w < page.Packer.Size) Strip(page.Texture, x + w, y0, 1, y1 - y0);
    }

    private unsafe void Strip(uint tex, int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        fixed (byte* clear = _clear) _store.Put(tex, x, y, w, h, clear);
    }

    /// <summary>An empty RGBA texture straight on the GPU side: no blank picture of its size is made first.</summary>
    internal static unsafe Texture2D Empty(int width, int height) => new()
    {
        Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public void Dispose()
    {
        foreach (var page in _pages)
            if (page.Texture != 0) _store.Release(page.Texture);
        foreach (var single in _singles)
            if (single.Texture != 0) _store.Release(single.Texture);
        _pages.Clear();
        _singles.Clear();
    }

    /// <summary>The game's textures: on the GPU through raylib, filtered and clamped at their edges.</summary>
    private sealed unsafe class GpuTextures : ITextureStore
    {
        public static readonly GpuTextures Instance = new();

        public uint Make(int width, int height)
        {
            var tex = Empty(width, height);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex.Id;
        }

        public void Put(uint texture, int x, int y, int width, int height, byte* pixels) =>
            Rlgl.UpdateTexture(texture, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, pixels);

        // Set when the GPU took no block texture: the rest go up as plain texels without asking again.
        private bool _blocksRefused;

        public bool TakesBlocks => !_blocksRefused;

        public uint MakeBlocks(int width, int height, bool alpha, byte* blocks)
        {
            var format = alpha ? PixelFormat.CompressedDxt5Rgba : PixelFormat.CompressedDxt1Rgb;
            var id = Rlgl.LoadTexture(blocks, width, height, format, 1);
            if (id == 0)
            {
                _blocksRefused = true;
                return 0;
            }
            var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = format };
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return id;
        }

        public void Release(uint texture) => Rlgl.UnloadTexture(texture);
    }
}
