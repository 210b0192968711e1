using Raylib_cs;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>Where a picture sits: its texture and its corners in texture coordinates (v down).</summary>
public readonly record struct AtlasRegion(uint Texture, float U0, float V0, float U1, float V1, int Width, int Height)
{
    public bool IsEmpty => Texture == 0;
}

/// <summary>
/// Pictures packed onto a few large textures so that a scene draws with few texture switches. A picture too
/// big for a page gets a texture of its own. Everything is released together when the scale changes.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    private readonly List<(Texture2D Texture, ShelfPacker Packer)> _pages = [];
    private readonly List<Texture2D> _singles = [];

    public TextureAtlas(int pageSize) => PageSize = pageSize;

    public int PageSize { get; }

    public int TextureCount => _pages.Count + _singles.Count;

    public unsafe AtlasRegion Add(RasterImage image)
    {
        if (image.Width + 2 > PageSize || image.Height + 2 > PageSize)
        {
            var tex = Upload(image.Width, image.Height);
            fixed (byte* p = image.Pixels) Raylib.UpdateTexture(tex, p);
            _singles.Add(tex);
            return new AtlasRegion(tex.Id, 0, 0, 1, 1, image.Width, image.Height);
        }
        foreach (var (tex, packer) in _pages)
            if (packer.TryPlace(image.Width, image.Height, out var x, out var y)) return Put(tex, x, y, image);
        var page = (Upload(PageSize, PageSize), new ShelfPacker(PageSize));
        Clear(page.Item1);
        _pages.Add(page);
        page.Item2.TryPlace(image.Width, image.Height, out var px, out var py);
        return Put(page.Item1, px, py, image);
    }

    private unsafe AtlasRegion Put(Texture2D tex, int x, int y, RasterImage image)
    {
        fixed (byte* p = image.Pixels)
            Raylib.UpdateTextureRec(tex, new Rectangle(x, y, image.Width, image.Height), p);
        float s = PageSize;
        return new AtlasRegion(tex.Id, x / s, y / s, (x + image.Width) / s, (y + image.Height) / s, image.Width, image.Height);
    }

    // An empty texture straight on the GPU side: no blank picture of the page's size is made first.
    private static unsafe Texture2D Upload(int width, int height)
    {
        var tex = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // A fresh texture's contents are undefined; the gaps between pictures must be transparent.
    private static void Clear(Texture2D tex)
    {
        var rows = new byte[tex.Width * 4 * 64];
        for (var y = 0; y < tex.Height; y += 64)
            Raylib.UpdateTextureRec(tex, new Rectangle(0, y, tex.Width, Math.Min(64, tex.Height - y)), rows);
    }

    public void Dispose()
    {
        foreach (var (tex, _) in _pages) Raylib.UnloadTexture(tex);
        foreach (var tex in _singles) Raylib.UnloadTexture(tex);
        _pages.Clear();
        _singles.Clear();
    }
}
