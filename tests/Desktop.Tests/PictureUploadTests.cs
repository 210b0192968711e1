using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// A scene's pictures laid out on the atlas from their sizes before their pixels exist, then put up one by one
/// as each is read: every picture must land where its region says, whole, and nothing of the scene before may stay.
/// </summary>
public sealed class PictureUploadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-upload-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Textures in memory: what the GPU would hold, readable. One that refuses blocks does it as a GPU would: it
    // makes no texture of them, and the atlas then asks no more.
    private sealed unsafe class MemoryTextures(bool refuseBlocks = false) : ITextureStore
    {
        public readonly Dictionary<uint, (int W, int H, byte[] Pixels, bool? Alpha)> Held = [];
        private uint _next;
        private bool _refused;

        public uint Make(int width, int height)
        {
            Held[++_next] = (width, height, new byte[width * height * 4], null);
            return _next;
        }

        public bool TakesBlocks => !_refused;

        public uint MakeBlocks(int width, int height, bool alpha, byte* blocks)
        {
            Assert.True(width % 4 == 0 && height % 4 == 0, $"a {width}×{height} block texture is not whole blocks");
            if (refuseBlocks) { _refused = true; return 0; }
            Held[++_next] = (width, height, new ReadOnlySpan<byte>(blocks, BlockCompression.Length(width, height, alpha)).ToArray(), alpha);
            return _next;
        }

        public void Put(uint texture, int x, int y, int width, int height, byte* pixels)
        {
            var (w, h, held, alpha) = Held[texture];
            Assert.Null(alpha); // texels never go into blocks
            Assert.True(x >= 0 && y >= 0 && x + width <= w && y + height <= h, $"a {width}×{height} write at ({x}, {y}) overruns its {w}×{h} texture");
            for (var row = 0; row < height; row++)
                new ReadOnlySpan<byte>(pixels + (long)row * width * 4, width * 4).CopyTo(held.AsSpan(((y + row) * w + x) * 4));
        }

        public void Release(uint texture) => Assert.True(Held.Remove(texture), $"texture {texture} released twice");

        // The texels a region covers, row by row.
        public byte[] Read(AtlasRegion r)
        {
            var (w, h, held, _) = Held[r.Texture];
            int x = (int)MathF.Round(r.U0 * w), y = (int)MathF.Round(r.V0 * h);
            Assert.Equal(r.Width, (int)MathF.Round(r.U1 * w) - x);
            Assert.Equal(r.Height, (int)MathF.Round(r.V1 * h) - y);
            var texels = new byte[r.Width * r.Height * 4];
            for (var row = 0; row < r.Height; row++)
                held.AsSpan(((y + row) * w + x) * 4, r.Width * 4).CopyTo(texels.AsSpan(row * r.Width * 4));
            return texels;
        }
    }

    // A backdrop (a texture of its own), pictures that share a page, an animation's frames and a hidden dialog.
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 0, -10]
            camera: { size: 3.2 }
          - name: Back
            sprite: { collection: menu, name: menu_bg, order: 1 }
          - name: Hat
            sprite: { collection: menu, name: hat_0, order: 3 }
            animation:
              clips:
                - { name: hat, fps: 10, loop: Once, frames: [hat_0, hat_1, hat_2] }
          - name: Yes
            position: [9, 0]
            sprite: { collection: common, name: btn_yes, order: 5 }
          - name: No
            sprite: { collection: common, name: btn_no, order: 5 }
          - name: Dialog
            active: false
            children:
              - name: Panel
                sprite: { collection: menu, name: panel_exit, order: 4 }
        """;

    private Runtime Load()
    {
        var file = Path.Combine(_dir, "scene.yaml");
        File.WriteAllText(file, Scene);
        var host = GameBoot.CreateHost(strict: false, assetsRoot: AssetPaths.FindAssets());
        host.LoadFile(file);
        host.Step();
        return host.Runtime;
    }

    // At 120 pixels a unit (under full HD) the backdrop gets a texture of its own in plain texels; at 200 (above
    // it) the backdrop and the panel are kept in blocks, made from their whole pixels, unless the GPU refuses them.
    [Theory]
    [InlineData(false, false, 120f, false)] // every picture drawn
    [InlineData(true, false, 120f, false)]  // every picture read back from the disk cache, the backdrop a band at a time
    [InlineData(true, true, 120f, false)]   // every cached file damaged in its last pixel: found out (the backdrop's only once its rows are up) and drawn again
    [InlineData(false, false, 200f, false)] // the backdrop and the panel drawn and kept in blocks
    [InlineData(true, false, 200f, false)]  // read back from the disk cache as their blocks
    [InlineData(true, true, 200f, false)]   // damaged files drawn again, then kept in blocks
    [InlineData(true, false, 200f, true)]   // a GPU that takes no blocks gets plain texels, drawn again from the vectors
    public void Each_picture_of_a_scene_lands_whole_where_its_region_says_and_the_scene_before_lets_go(bool warm, bool damaged, float Ppu, bool refuseBlocks)
    {
        var cache = Path.Combine(_dir, "cache");
        var runtime = Load();
        var inBlocks = SpritePictures.BlocksAt(Ppu) && !refuseBlocks;
        var alone = new SpritePictures(new SvgRasterizer(null), new Log());
        var wanted = alone.Wanted(runtime);
        if (warm) new SpritePictures(new SvgRasterizer(cache), new Log()).Draw(wanted, Ppu).Dispose();
        if (damaged)
            foreach (var file in Directory.GetFiles(cache, "*.rgba"))
                using (var f = File.Open(file, FileMode.Open)) { f.Position = f.Length - 1; var b = f.ReadByte(); f.Position = f.Length - 1; f.WriteByte((byte)(b ^ 0x5a)); }
        var textures = new MemoryTextures(refuseBlocks);
        using var pictures = new SpritePictures(new SvgRasterizer(cache), new Log(), textures);
        pictures.SetScale(Ppu);
        pictures.NewScene(runtime);
        pictures.NewScene(runtime); // the first scene's textures must all go
        pictures.DrawRestInBackground(runtime);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!pictures.AddFinished()) { Assert.True(waited.Elapsed < TimeSpan.FromMinutes(1), "the rest of the scene never came up"); Thread.Sleep(1); }

        Assert.Contains(wanted, w => !w.Shown);
        foreach (var w in wanted)
        {
            Assert.Equal(w.Shown, pictures.TryRegion(w.Def, out var region)); // a hidden one only reaches the disk cache
            if (!w.Shown) continue;
            var (ew, eh) = SpritePictures.SizeAt(w.Def, Ppu);
            using var expected = alone.Rasterizer.Rasterise(w.Def.Path, ew, eh);
            Assert.Equal((expected.Width, expected.Height), (region.Width, region.Height));
            if (textures.Held[region.Texture].Alpha is { } alpha)
            {
                // Its blocks are those of the picture as drawn, and the region ends where its own pixels do.
                var (pw, ph) = BlockCompression.Padded(expected.Width, expected.Height);
                Assert.Equal((pw, ph), (textures.Held[region.Texture].W, textures.Held[region.Texture].H));
                Assert.Equal((0f, 0f, expected.Width / (float)pw, expected.Height / (float)ph), (region.U0, region.V0, region.U1, region.V1));
                Assert.Equal(!BlockCompression.IsOpaque(expected), alpha);
                // Drawn a band at a time and compressed, fresh or read back from the cache: the same blocks.
                using var blocks = alone.Rasterizer.RasteriseBlocks(w.Def.Path, ew, eh);
                Assert.True(blocks.Span.SequenceEqual(textures.Held[region.Texture].Pixels), $"{w.Def.Name}'s blocks are not its picture's");
            }
            else Assert.True(expected.Span.SequenceEqual(textures.Read(region)), $"{w.Def.Name} is not whole where its region says");
        }
        Assert.Equal(pictures.TextureCount, textures.Held.Count);
        // A backdrop was among them, in blocks exactly when the view is above full HD and the GPU takes them.
        Assert.Contains(wanted, w => w.Shown && pictures.TryRegion(w.Def, out var r) && r.U0 == 0 && r.V0 == 0 && w.Def.Name == "menu_bg"
            && textures.Held[r.Texture].Alpha.HasValue == inBlocks);
        Assert.Equal(inBlocks, textures.Held.Values.Any(t => t.Alpha.HasValue));
    }

    [Fact]
    public unsafe void A_picture_that_comes_at_another_size_than_its_place_was_kept_for_is_placed_anew_and_spoils_no_neighbour()
    {
        var textures = new MemoryTextures();
        using var atlas = new TextureAtlas(256, textures);
        var spots = atlas.Reserve([(40, 30), (40, 30), (200, 200)]);
        RasterImage Filled(int w, int h, byte value)
        {
            var image = new RasterImage(w, h);
            image.Span.Fill(value);
            return image;
        }
        // Each comes wider and taller than kept for: written into its place it would run over the next.
        var regions = new[] { atlas.Fill(spots[0], Filled(44, 33, 1)), atlas.Fill(spots[1], Filled(40, 30, 2)), atlas.Fill(spots[2], Filled(210, 190, 3)) };
        for (var i = 0; i < regions.Length; i++)
            Assert.All(textures.Read(regions[i]), b => Assert.Equal(i + 1, b));
        Assert.Equal((44, 33), (regions[0].Width, regions[0].Height));
        Assert.Equal((210, 190), (regions[2].Width, regions[2].Height));
    }

    [Fact]
    public void Pictures_bigger_than_the_room_in_flight_still_all_come_once_each()
    {
        var runtime = Load();
        var pictures = new SpritePictures(new SvgRasterizer(null), new Log());
        var wanted = pictures.Wanted(runtime);
        var sizes = wanted.Select(w => SpritePictures.SizeAt(w.Def, 60f)).ToArray();
        using var flow = new PictureFlow(pictures.Rasterizer, wanted, sizes, cap: 1);
        var seen = new int[wanted.Count];
        while (flow.TryTake(wait: true, out var ready))
        {
            seen[ready.Index]++;
            Assert.Equal(wanted[ready.Index].Shown, ready.Image != null);
            if (ready.Image is { } image) Assert.Equal(sizes[ready.Index], (image.Width, image.Height));
            ready.Image?.Dispose();
            flow.Freed(ready); // only now may the next be read
        }
        Assert.Null(flow.Fault);
        Assert.All(seen, n => Assert.Equal(1, n));
    }
}
