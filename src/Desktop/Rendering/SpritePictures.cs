using Tinkerphone.Engine;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// The sprites' pictures at the window's current scale: each SVG rasterised at the size it is drawn (its
/// extent in world units times the view's pixels per world unit) and packed with the rest of its collection.
/// A collection is prepared the first time one of its sprites is drawn. A new scale (the window was resized)
/// drops everything and rasterises again, from the disk cache where it can.
/// A file that cannot be drawn is logged once by name and drawn as the placeholder.
/// </summary>
public sealed class SpritePictures : IDisposable
{
    public const int PageSize = 2048;
    public const int ShapeSize = 64;

    private readonly SvgRasterizer _rasterizer;
    private readonly Log _log;
    private readonly Dictionary<SpriteDef, AtlasRegion> _regions = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SpriteCollection> _prepared = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly AtlasRegion[] _shapes = new AtlasRegion[5];
    private TextureAtlas? _atlas;

    public SpritePictures(SvgRasterizer rasterizer, Log log)
    {
        _rasterizer = rasterizer;
        _log = log;
    }

    public float PixelsPerUnit { get; private set; }

    public AtlasRegion Placeholder { get; private set; }

    public int TextureCount => _atlas?.TextureCount ?? 0;

    public SvgRasterizer Rasterizer => _rasterizer;

    /// <summary>Sets the scale; a different one drops every picture (they come back on demand).</summary>
    public void SetScale(float pixelsPerUnit)
    {
        if (pixelsPerUnit == PixelsPerUnit && _atlas != null) return;
        _atlas?.Dispose();
        _regions.Clear();
        _prepared.Clear();
        PixelsPerUnit = pixelsPerUnit;
        _atlas = new TextureAtlas(PageSize);
        foreach (var shape in Enum.GetValues<ParticleShape>())
            using (var image = SvgRasterizer.Shape(shape, ShapeSize)) _shapes[(int)shape] = _atlas.Add(image);
        using (var placeholder = SvgRasterizer.Placeholder(ShapeSize)) Placeholder = _atlas.Add(placeholder);
    }

    public AtlasRegion Shape(ParticleShape shape) => _shapes[(int)shape];

    /// <summary>The picture of the sprite's current frame, or the placeholder.</summary>
    public AtlasRegion Of(Sprite sprite)
    {
        if (sprite.Def is not { } def) return Placeholder;
        if (_regions.TryGetValue(def, out var r)) return r;
        if (sprite.Collection is { } c && _prepared.Add(c)) Prepare(c);
        if (_regions.TryGetValue(def, out r)) return r;
        // A sprite that is not in its collection's list (built by hand): rasterise it alone.
        return _regions[def] = Rasterise(def, null);
    }

    /// <summary>Rasterises every sprite of a collection now (the renderer does this before a scene's first frame).</summary>
    public void Prepare(SpriteCollection collection)
    {
        _prepared.Add(collection);
        // Tallest first packs shelves tighter.
        var order = collection.Sprites.OrderByDescending(s => s.Height).ToList();
        foreach (var def in order)
            if (!_regions.ContainsKey(def)) _regions[def] = Rasterise(def, collection);
    }

    private AtlasRegion Rasterise(SpriteDef def, SpriteCollection? collection)
    {
        if (_atlas == null) throw new InvalidOperationException("SetScale first");
        // The engine has already logged files whose size it could not read.
        if (collection != null && collection.Problems.Contains(def.Path)) return Placeholder;
        try
        {
            var w = (int)MathF.Ceiling(def.Width * PixelsPerUnit);
            var h = (int)MathF.Ceiling(def.Height * PixelsPerUnit);
            using var image = _rasterizer.Rasterise(def.Path, w, h);
            return _atlas.Add(image);
        }
        catch (RasterException e)
        {
            if (_reported.Add(def.Path)) _log.Warning($"sprite file {def.Path} cannot be drawn: {e.Message}; drawing a placeholder");
            return Placeholder;
        }
    }

    public void Dispose()
    {
        _atlas?.Dispose();
        _atlas = null;
    }
}
