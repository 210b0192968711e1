using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// The sprites' pictures at the window's current scale: each SVG rasterised at the size it is drawn (its
/// extent in world units times the view's pixels per world unit) and packed onto atlas pages.
/// A scene's first frame waits only for the pictures it shows on screen (each shown sprite's own and its
/// animation's frames, inside the camera's view); the rest of the scene's pictures, hidden objects' included (a
/// dialog not opened yet), are drawn after that frame on the other cores. A batch is laid out on the atlas from
/// the pictures' sizes first; they are then read or drawn on all cores (<see cref="PictureFlow"/>) and each goes
/// on the GPU as soon as it is ready, on the window's thread, and its pixels are freed: decoded pictures never
/// wait in a crowd. A hidden object's picture goes only into the disk cache: it costs no memory until it is
/// shown, and then comes from the cache in a few milliseconds. So does a picture a sprite is switched to by code.
/// A new scale (the window was resized) drops everything and rasterises again, from the disk cache where it can.
/// A file that cannot be drawn is logged once by name and drawn as the placeholder.
/// </summary>
public sealed class SpritePictures : IDisposable
{
    public const int PageSize = 2048;
    public const int ShapeSize = 64;

    private readonly SvgRasterizer _rasterizer;
    private readonly Log _log;
    private readonly ITextureStore? _textures;
    private readonly Dictionary<SpriteDef, AtlasRegion> _regions = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    // The particle shapes and the placeholder, drawn once; copied onto the atlas at every scale.
    private readonly RasterImage[] _shapeImages;
    private readonly AtlasRegion[] _shapes = new AtlasRegion[ShapeCount];
    private bool _shapesPending;
    private TextureAtlas? _atlas;
    // The rest of the scene's pictures, drawn on other cores for the current scene and scale (see Prepare), and
    // the places kept for them on the atlas.
    private Upload? _later;
    private bool _restWanted;

    private sealed class Upload(PictureFlow flow, List<WantedPicture> wanted, AtlasSpot?[] spots)
    {
        public readonly PictureFlow Flow = flow;
        public readonly List<WantedPicture> Wanted = wanted;
        public readonly AtlasSpot?[] Spots = spots;
    }

    private static readonly int ShapeCount = Enum.GetValues<ParticleShape>().Length;

    // Pixels per world unit at a 1920×1080 view.
    private const float FullHd = 1080 / (2 * Camera.DefaultHalfHeight);

    // The disk cache's bound for pictures at this scale (its pixels against full HD's), set before any picture is
    // written at it, so a start at a big view keeps the whole play its cache holds.
    private void BoundFor(float pixelsPerUnit) => _rasterizer.BoundFor(pixelsPerUnit / FullHd * (pixelsPerUnit / FullHd));

    /// <summary>
    /// Whether pictures with a texture of their own (backdrops, panels) are kept in blocks at this scale: only
    /// above a 1920×1080 view, where a backdrop's plain texels would cost more than 15 MB and a block's few
    /// texels are too small on the screen to tell apart; up to that view every picture stays as it is drawn.
    /// </summary>
    public static bool BlocksAt(float pixelsPerUnit) => pixelsPerUnit > FullHd * 1.01f;

    /// <summary>
    /// Whether a picture of this size at this scale goes on the GPU in blocks, and so is cached, drawn and handed
    /// over as its blocks (<see cref="SvgRasterizer.RasteriseBlocks"/>): one with a texture of its own above a
    /// full-HD view, unless the GPU has refused blocks.
    /// </summary>
    public static bool KeptInBlocks(int width, int height, float pixelsPerUnit) =>
        BlocksAt(pixelsPerUnit) && TextureAtlas.OwnTexture(PageSize, width, height) && !TextureAtlas.GpuRefusedBlocks;

    /// <summary>Draws (or reads from the disk cache) the particle shapes and the placeholder; no GPU needed, any thread may build this.</summary>
    public SpritePictures(SvgRasterizer rasterizer, Log log, ITextureStore? textures = null)
    {
        _rasterizer = rasterizer;
        _log = log;
        _textures = textures;
        _shapeImages = new RasterImage[ShapeCount + 1];
        foreach (var shape in Enum.GetValues<ParticleShape>()) _shapeImages[(int)shape] = rasterizer.Shape(shape, ShapeSize);
        _shapeImages[ShapeCount] = rasterizer.Placeholder(ShapeSize);
    }

    public float PixelsPerUnit { get; private set; }

    public AtlasRegion Placeholder
    {
        get
        {
            FlushShapes();
            return field;
        }
        private set;
    }

    public int TextureCount => _atlas?.TextureCount ?? 0;

    /// <summary>Bytes of pixels on the GPU.</summary>
    public long TextureBytes => _atlas?.TextureBytes ?? 0;

    public SvgRasterizer Rasterizer => _rasterizer;

    /// <summary>Every picture the scene can show is on the GPU or in the disk cache: none is being drawn for it.</summary>
    public bool Whole => !_restWanted && _later == null;

    /// <summary>Sets the scale; a different one drops every picture (they come back with the next <see cref="Prepare"/> or on demand).</summary>
    public void SetScale(float pixelsPerUnit)
    {
        if (pixelsPerUnit == PixelsPerUnit && _atlas != null) return;
        PixelsPerUnit = pixelsPerUnit;
        BoundFor(pixelsPerUnit);
        Forget();
    }

    /// <summary>
    /// A new scene is shown: every picture of the scenes before is let go, textures and all, and the new scene's
    /// are put up (from the disk cache, where they were drawn when first seen). What outlives a scene load (the
    /// music keeper, the adverts' overlays, the idle hint's hand) comes back with it. So memory holds one scene's
    /// pictures, however long the play.
    /// </summary>
    public void NewScene(Runtime runtime)
    {
        if (_atlas == null) throw new InvalidOperationException("SetScale first");
        Forget();
        Prepare(runtime);
    }

    private void Forget()
    {
        // What was still being drawn for the scene or scale before stops (its pictures are in the disk cache or
        // drawn again when wanted).
        _later?.Flow.Dispose();
        _later = null;
        _atlas?.Dispose();
        _regions.Clear();
        _atlas = new TextureAtlas(PageSize, _textures, BlocksAt(PixelsPerUnit));
        // The shapes go onto the first page with the scene's pictures.
        _shapesPending = true;
    }

    public AtlasRegion Shape(ParticleShape shape)
    {
        FlushShapes();
        return _shapes[(int)shape];
    }

    /// <summary>The picture of the sprite's current frame, or the placeholder.</summary>
    public AtlasRegion Of(Sprite sprite)
    {
        if (sprite.Def is not { } def) return Placeholder;
        if (_regions.TryGetValue(def, out var r)) return r;
        // Not among the scene's pictures (switched to by code, or built by hand): drawn alone, now.
        Add(Draw([new WantedPicture(def, sprite.Collection, Shown: true)], PixelsPerUnit));
        return _regions.TryGetValue(def, out r) ? r : Placeholder;
    }

    /// <summary>Where the picture is on the atlas, when it is up (nothing is drawn for it otherwise).</summary>
    internal bool TryRegion(SpriteDef def, out AtlasRegion region) => _regions.TryGetValue(def, out region);

    /// <summary>
    /// Puts up every picture the scene can show that is not on the GPU yet (on the window's thread): those on
    /// the screen now at once, each as soon as it is read, the rest drawn on the other cores while the scene
    /// plays (from <see cref="DrawRestInBackground"/>; <see cref="AddFinished"/> puts each up when it is done).
    /// A picture wanted before then is drawn on its own when first drawn.
    /// </summary>
    public void Prepare(Runtime runtime)
    {
        var upload = Start(Wanted(runtime, onScreenOnly: true));
        try
        {
            Take(upload, wait: true);
            if (upload.Flow.Fault is { } fault) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        }
        finally { upload.Flow.DisposeAndWait(); }
        _restWanted = true;
    }

    /// <summary>
    /// Keeps a place on the atlas for every shown picture of <paramref name="wanted"/> (and the shapes, when
    /// they are due), tallest first, and starts reading or drawing them.
    /// </summary>
    private Upload Start(List<WantedPicture> wanted)
    {
        var sizes = new (int W, int H)[wanted.Count];
        for (var i = 0; i < wanted.Count; i++) sizes[i] = SizeAt(wanted[i].Def, PixelsPerUnit);
        var shapes = _shapesPending ? _shapeImages.Length : 0;
        // The shapes first, then the shown pictures as the scene lists them (a file the engine could not read
        // shows the placeholder).
        var owners = new List<int>(shapes + wanted.Count);
        for (var s = 0; s < shapes; s++) owners.Add(-1 - s);
        for (var i = 0; i < wanted.Count; i++)
            if (wanted[i].Shown && !KnownBroken(wanted[i])) owners.Add(i);
        (int W, int H) Size(int owner) => owner < 0 ? (_shapeImages[-1 - owner].Width, _shapeImages[-1 - owner].Height) : sizes[owner];
        var byHeight = owners.ToArray();
        // Tallest first; pictures of one height keep their order.
        var keys = new (int NegativeHeight, int Order)[byHeight.Length];
        for (var k = 0; k < keys.Length; k++) keys[k] = (-Size(byHeight[k]).H, k);
        Array.Sort(keys, byHeight);
        var placed = new (int, int)[byHeight.Length];
        for (var k = 0; k < placed.Length; k++) placed[k] = Size(byHeight[k]);
        var spots = _atlas!.Reserve(placed);
        var pictureSpots = new AtlasSpot?[wanted.Count];
        var inBands = new bool[wanted.Count];
        var blocks = new bool[wanted.Count];
        for (var i = 0; i < wanted.Count; i++) blocks[i] = _atlas.KeepsBlocks && TextureAtlas.OwnTexture(PageSize, sizes[i].W, sizes[i].H);
        for (var k = 0; k < byHeight.Length; k++)
        {
            var owner = byHeight[k];
            if (owner >= 0) { pictureSpots[owner] = spots[k]; inBands[owner] = spots[k].Page < 0 && !_atlas.KeepsBlocks; continue; }
            var region = _atlas.Fill(spots[k], Copy(_shapeImages[-1 - owner]));
            if (owner < -ShapeCount) Placeholder = region;
            else _shapes[-1 - owner] = region;
        }
        _shapesPending = false;
        return new Upload(new PictureFlow(_rasterizer, wanted, sizes, inBands, blocks: blocks), wanted, pictureSpots);
    }

    // Puts up the pictures of an upload that are ready (all of them, as they come, when waiting), each freed once
    // up, and only then is its room in flight given back.
    private void Take(Upload upload, bool wait)
    {
        while (upload.Flow.TryTake(wait, out var ready))
        {
            Put(upload, ready);
            upload.Flow.Freed(ready);
        }
    }

    private void Put(Upload upload, PictureFlow.Ready ready)
    {
        var def = upload.Wanted[ready.Index].Def;
        if (_regions.ContainsKey(def)) { ready.Dispose(); return; } // put up on its own meanwhile
        if (ready.CachedFile is { } file) _regions[def] = FromFile(upload.Wanted[ready.Index], upload.Spots[ready.Index]!.Value, file);
        else if (ready.Blocks is { } blocks)
            _regions[def] = _atlas!.TryFillBlocks(upload.Spots[ready.Index]!.Value, blocks, out var region) ? region : Redrawn(upload.Wanted[ready.Index], upload.Spots[ready.Index]!.Value);
        else if (ready.Image is { } image) _regions[def] = _atlas!.Fill(upload.Spots[ready.Index]!.Value, image);
        else if (ready.Problem != null || KnownBroken(upload.Wanted[ready.Index]))
        {
            if (ready.Problem is { } problem && _reported.Add(def.Path))
                _log.Warning($"sprite file {def.Path} cannot be drawn: {problem}; drawing a placeholder");
            _regions[def] = Placeholder;
        }
    }

    // A backdrop from the disk cache goes straight onto its texture a band of rows at a time, so it is never
    // whole in memory beside it (one the atlas keeps in blocks comes as its blocks instead); a file found damaged
    // on the way is drawn again (and replaced) and put up whole.
    private unsafe AtlasRegion FromFile(WantedPicture wanted, AtlasSpot spot, string file)
    {
        var atlas = _atlas!;
        if (_rasterizer.TryReadInBands(file, spot.Width, spot.Height, TextureAtlas.BandRows, (y, rows, pixels) => atlas.PutRows(spot, y, rows, pixels)))
            return atlas.RegionOf(spot);
        return Redrawn(wanted, spot);
    }

    // A picture drawn again as plain pixels and put up whole (its file was damaged, or the GPU took no blocks).
    private AtlasRegion Redrawn(WantedPicture wanted, AtlasSpot spot)
    {
        try { return _atlas!.Fill(spot, _rasterizer.Rasterise(wanted.Def.Path, spot.Width, spot.Height)); }
        catch (RasterException e)
        {
            if (_reported.Add(wanted.Def.Path)) _log.Warning($"sprite file {wanted.Def.Path} cannot be drawn: {e.Message}; drawing a placeholder");
            return Placeholder;
        }
    }

    // The engine has already logged files whose size it could not read: they show the placeholder.
    private static bool KnownBroken(WantedPicture w) => w.Collection?.Problems.Contains(w.Def.Path) ?? false;

    /// <summary>The size in pixels a picture is drawn at, at <paramref name="pixelsPerUnit"/>: its extent on screen, within what the rasteriser draws.</summary>
    public static (int W, int H) SizeAt(SpriteDef def, float pixelsPerUnit) => (
        Math.Clamp((int)MathF.Ceiling(def.Width * pixelsPerUnit), 1, SvgRasterizer.MaxSide),
        Math.Clamp((int)MathF.Ceiling(def.Height * pixelsPerUnit), 1, SvgRasterizer.MaxSide));

    /// <summary>
    /// After a frame is on the screen: starts drawing the rest of the scene's pictures on other cores, when
    /// <see cref="Prepare"/> left any (so they never compete with the frame that was waited for).
    /// </summary>
    public void DrawRestInBackground(Runtime runtime)
    {
        if (!_restWanted || _later != null) return;
        _restWanted = false;
        var rest = Wanted(runtime);
        if (rest.Count == 0) return;
        _later = Start(rest);
    }

    /// <summary>
    /// Puts up the pictures drawn in the background that are ready (call it once a frame, on the window's
    /// thread); true once the last of them is up.
    /// </summary>
    public bool AddFinished()
    {
        if (_later is not { } later) return false;
        Take(later, wait: false);
        if (later.Flow.Done) { _later = null; return true; }
        if (later.Flow.Fault == null) return false;
        _later = null; // the rest of its pictures are drawn one by one when shown
        later.Flow.Dispose();
        return false;
    }

    /// <summary>
    /// The pictures the scene can show and that are not on the GPU yet: every sprite's, active or not, and the
    /// frames of its object's animations. Reads the scene: call it between frames.
    /// </summary>
    public List<WantedPicture> Wanted(Runtime runtime, bool onScreenOnly = false)
    {
        var view = runtime.MainCamera?.ViewRect() ?? default;
        var wanted = new List<WantedPicture>();
        var index = new Dictionary<SpriteDef, int>(ReferenceEqualityComparer.Instance);
        void Want(SpriteDef? def, SpriteCollection? collection, bool shown)
        {
            if (def == null || _regions.ContainsKey(def)) return;
            if (!index.TryGetValue(def, out var i)) { index[def] = wanted.Count; wanted.Add(new WantedPicture(def, collection, shown)); }
            else if (shown) wanted[i] = wanted[i] with { Shown = true };
        }
        var stack = new Stack<SceneObject>();
        foreach (var root in runtime.Objects.Roots) stack.Push(root);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            foreach (var child in obj.Children) stack.Push(child);
            var shown = obj.ActiveInHierarchy;
            if (onScreenOnly && !shown) continue;
            Sprite? sprite = null;
            foreach (var c in obj.Components)
                if (c is Sprite s)
                {
                    if (onScreenOnly && !OnScreen(s, view)) continue;
                    sprite = s;
                    Want(s.Def, s.Collection, shown);
                }
            // The first frame shows an animation's current frame only; the others come with the rest.
            if (onScreenOnly || sprite?.Collection is not { } collection) continue;
            foreach (var c in obj.Components)
                if (c is SpriteAnimator animator)
                    foreach (var clip in animator.Clips)
                        foreach (var frame in clip.Frames)
                            Want(collection[frame], collection, shown);
        }
        return wanted;
    }

    // Drawn now, somewhere in the camera's view (a picture parked off-screen, or see-through, is not). One shrunk
    // to nothing counts: it starts growing with the scene's first tick (the splash's logos do), before that frame.
    private static bool OnScreen(Sprite s, (Vector2 Min, Vector2 Max) view)
    {
        if (!s.Visible || s.DrawnTint.A <= 0.002f) return false;
        var (min, max) = s.WorldBounds();
        return max.X >= view.Min.X && min.X <= view.Max.X && max.Y >= view.Min.Y && min.Y <= view.Max.Y;
    }

    /// <summary>
    /// Rasterises the shown pictures at <paramref name="pixelsPerUnit"/> on all cores, from the disk cache where
    /// it can, and makes sure the hidden ones are in the disk cache. Touches nothing on the GPU and nothing of
    /// this object's but the rasteriser: any thread may call it.
    /// </summary>
    public PictureBatch Draw(IReadOnlyList<WantedPicture> wanted, float pixelsPerUnit)
    {
        BoundFor(pixelsPerUnit);
        var batch = new PictureBatch(pixelsPerUnit, wanted.Count);
        var sizes = new (int W, int H)[wanted.Count];
        var blocks = new bool[wanted.Count];
        for (var i = 0; i < wanted.Count; i++)
        {
            sizes[i] = SizeAt(wanted[i].Def, pixelsPerUnit);
            blocks[i] = KeptInBlocks(sizes[i].W, sizes[i].H, pixelsPerUnit);
        }
        // All of them held at once: no room to wait for.
        using var flow = new PictureFlow(_rasterizer, wanted, sizes, cap: long.MaxValue, blocks: blocks);
        while (flow.TryTake(wait: true, out var ready))
        {
            flow.Freed(ready);
            var w = wanted[ready.Index];
            if (!w.Shown && ready.Problem == null && !KnownBroken(w)) continue; // kept in the disk cache only
            batch.Defs[ready.Index] = w.Def;
            batch.Images[ready.Index] = ready.Image;
            batch.Blocks[ready.Index] = ready.Blocks;
            batch.Problems[ready.Index] = ready.Problem;
        }
        if (flow.Fault is { } fault)
        {
            batch.Dispose();
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        }
        return batch;
    }

    /// <summary>
    /// Puts a batch's pictures on the GPU (the window's thread) and frees their pixels; false, and nothing
    /// added, when the batch was drawn for another scale than the current one.
    /// </summary>
    public bool Add(PictureBatch batch)
    {
        if (_atlas == null) throw new InvalidOperationException("SetScale first");
        if (batch.PixelsPerUnit != PixelsPerUnit)
        {
            batch.Dispose();
            return false;
        }
        var images = new List<RasterImage>(batch.Defs.Length + _shapeImages.Length);
        var owners = new List<int>(images.Capacity);
        if (_shapesPending)
        {
            for (var s = 0; s < _shapeImages.Length; s++) { images.Add(Copy(_shapeImages[s])); owners.Add(-1 - s); }
            _shapesPending = false;
        }
        for (var i = 0; i < batch.Defs.Length; i++)
        {
            if (batch.Defs[i] is not { } def) continue; // kept in the disk cache only
            if (_regions.ContainsKey(def)) // put up on its own meanwhile
            {
                batch.Images[i]?.Dispose();
                batch.Blocks[i]?.Dispose();
                batch.Images[i] = null;
                batch.Blocks[i] = null;
                continue;
            }
            if (batch.Blocks[i] is { } blocks)
            {
                batch.Blocks[i] = null;
                var spot = _atlas.Reserve([(blocks.Width, blocks.Height)])[0];
                _regions[def] = _atlas.TryFillBlocks(spot, blocks, out var region) ? region : Redrawn(new WantedPicture(def, null, Shown: true), spot);
            }
            else if (batch.Images[i] is { } image) { images.Add(image); owners.Add(i); }
            else if (batch.Problems[i] is { } problem && _reported.Add(def.Path))
                _log.Warning($"sprite file {def.Path} cannot be drawn: {problem}; drawing a placeholder");
        }
        batch.Forget();
        // Tallest first packs shelves tighter.
        var byHeight = Enumerable.Range(0, images.Count).OrderByDescending(k => images[k].Height).ToArray();
        var regions = _atlas.AddAll(byHeight.Select(k => images[k]).ToArray());
        for (var n = 0; n < byHeight.Length; n++)
        {
            var owner = owners[byHeight[n]];
            if (owner < -ShapeCount) Placeholder = regions[n];
            else if (owner < 0) _shapes[-1 - owner] = regions[n];
            else _regions[batch.Defs[owner]!] = regions[n];
        }
        // What could not be drawn shows the placeholder.
        for (var i = 0; i < batch.Defs.Length; i++)
            if (batch.Defs[i] is { } def && !_regions.ContainsKey(def)) _regions[def] = Placeholder;
        return true;
    }

    private void FlushShapes()
    {
        if (_shapesPending && _atlas != null) Add(new PictureBatch(PixelsPerUnit, 0));
    }

    private static unsafe RasterImage Copy(RasterImage image)
    {
        var copy = new RasterImage(image.Width, image.Height);
        image.Span.CopyTo(copy.Span);
        return copy;
    }

    public void Dispose()
    {
        _later?.Flow.DisposeAndWait();
        _later = null;
        _atlas?.Dispose();
        _atlas = null;
        foreach (var image in _shapeImages) image.Dispose();
    }
}

/// <summary>A picture a scene can show, and whether it shows it now (else it is drawn into the disk cache only).</summary>
public readonly record struct WantedPicture(SpriteDef Def, SpriteCollection? Collection, bool Shown);

/// <summary>Pictures drawn for one scale and not on the GPU yet; disposing it frees what is left of their pixels.</summary>
public sealed class PictureBatch : IDisposable
{
    internal PictureBatch(float pixelsPerUnit, int count)
    {
        PixelsPerUnit = pixelsPerUnit;
        Defs = new SpriteDef?[count];
        Images = new RasterImage?[count];
        Blocks = new BlockImage?[count];
        Problems = new string?[count];
    }

    public float PixelsPerUnit { get; }
    /// <summary>The pictures for the GPU (the rest went to the disk cache only).</summary>
    public int Shown => Defs.Count(d => d != null);
    /// <summary>Null where the picture went to the disk cache only.</summary>
    internal SpriteDef?[] Defs { get; }
    internal RasterImage?[] Images { get; }
    /// <summary>The pictures that go on the GPU in blocks (<see cref="SpritePictures.KeptInBlocks"/>), as their blocks.</summary>
    internal BlockImage?[] Blocks { get; }
    internal string?[] Problems { get; }

    /// <summary>The pixels of drawn pictures, for tests and tools.</summary>
    public RasterImage? ImageOf(SpriteDef def) => Array.IndexOf(Defs, def) is var i and >= 0 ? Images[i] : null;

    // The images now belong to the atlas.
    internal void Forget()
    {
        Array.Clear(Images);
        Array.Clear(Blocks);
    }

    public void Dispose()
    {
        foreach (var image in Images) image?.Dispose();
        foreach (var blocks in Blocks) blocks?.Dispose();
        Forget();
    }
}
