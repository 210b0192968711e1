/*
 * Checks how a scene's pictures are chosen, drawn, cached on disk and packed, together with the
 * start-up log line and the window icon. Scene tests go through Load, which builds a runtime from
 * the inline YAML; Wanted then turns that runtime into a picture list, and Draw turns the list
 * into a batch of images. Cache tests mostly call SvgRasterizer directly and open a second one on
 * the same folder to stand for the next start. Pixel checks compare bytes exactly, with no
 * tolerance. The test's temporary folder and its log sink are the state these tests share with the
 * helpers.
 */
using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop.Tests;

/// <summary>What a scene's first frame rasterises, on many threads, and what it leaves in the disk cache only.</summary>
public sealed class PictureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a folder of
    /// its own and starts with no cached pictures. Dispose removes it afterwards with whatever the
    /// test wrote.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-pictures-").FullName;
    /// <summary>
    /// Receives lines only from the logs it is added to: the one made in Pictures, and those a test
    /// builds itself. Counts of its entries depend on which log was handed to which object.
    /// </summary>
    private readonly MemoryLogSink _lines = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A shown sprite twice, an animated one, and a dialog that starts hidden.
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 0, -10]
            camera: { size: 3.2 }
          - name: Back
            sprite: { collection: menu, name: menu_bg, order: 1 }
          - name: BackAgain
            sprite: { collection: menu, name: menu_bg, order: 2 }
          - name: Hat
            sprite: { collection: menu, name: hat_0, order: 3 }
            animation:
              clips:
                - { name: hat, fps: 10, loop: Once, frames: [hat_0, hat_1, hat_2] }
          - name: Dialog
            active: false
            children:
              - name: Panel
                sprite: { collection: menu, name: panel_exit, order: 4 }
              - name: Yes
                sprite: { collection: common, name: btn_yes, order: 5 }
        """;

    /// <summary>
    /// The scene file goes directly into the temporary folder, not its cache subfolder, so it never
    /// counts among the cache files. The host has taken one step by the time the runtime is
    /// returned.
    /// </summary>
    private Runtime Load()
    {
        var file = Path.Combine(_dir, "scene.yaml");
        File.WriteAllText(file, Scene);
        var host = GameBoot.CreateHost(strict: false, assetsRoot: AssetPaths.FindAssets());
        host.LoadFile(file);
        host.Step();
        return host.Runtime;
    }

    /// <summary>
    /// A null cache folder means nothing is kept on disk, which the tests comparing fresh drawings
    /// rely on. The log goes to SpritePictures only; the rasterizer here is given none.
    /// </summary>
    private SpritePictures Pictures(string? cache)
    {
        var log = new Log { Level = LogLevel.Debug };
        log.AddSink(_lines);
        return new SpritePictures(new SvgRasterizer(cache), log);
    }

    [Fact]
    public void A_scene_wants_each_picture_once_with_its_animation_frames_and_hidden_ones_marked()
    {
        var wanted = Pictures(null).Wanted(Load());
        // Sorted by name because the order of the list is not what is tested. Eight uses come down
        // to six pictures: menu_bg sits on two objects, and hat_0 is both the hat's sprite and its
        // clip's first frame.
        var names = wanted.Select(w => (w.Def.Name, w.Shown)).OrderBy(w => w.Name, StringComparer.Ordinal).ToArray();
        Assert.Equal([("btn_yes", false), ("hat_0", true), ("hat_1", true), ("hat_2", true), ("menu_bg", true), ("panel_exit", false)], names);
    }

    [Fact]
    public void The_first_frame_wants_only_the_pictures_it_shows_and_a_parked_one_joins_when_it_comes_into_view()
    {
        var runtime = Load();
        var pictures = Pictures(null);
        var hat = runtime.Find("Hat");
        // Asks again at each call, so the answer follows the hat's position at that moment.
        string[] FirstFrame() => [.. pictures.Wanted(runtime, onScreenOnly: true).Select(w => w.Def.Name).Order(StringComparer.Ordinal)];
        hat.Position = new System.Numerics.Vector3(11, 0, 0); // parked off-screen, as dialogs wait
        Assert.Equal(["menu_bg"], FirstFrame());
        Assert.Equal(6, pictures.Wanted(runtime).Count); // the rest are still drawn, after the first frame

        // In view, the hat shows its current frame; the animation's others come with the rest.
        hat.Position = new System.Numerics.Vector3(4, 0, 0);
        // hat_1 and hat_2 stay out even now: for the first frame a clip counts only with the frame
        // it is showing.
        Assert.Equal(["hat_0", "menu_bg"], FirstFrame());
    }

    [Theory]
    [InlineData(1280, 1)]
    [InlineData(1920, 1)]
    [InlineData(3840, 4)]
    public void The_disk_cache_grows_with_the_view_beyond_full_hd_so_a_whole_play_fits(int viewWidth, int times)
    {
        var raster = new SvgRasterizer(Path.Combine(_dir, "cache"), maxCacheBytes: 1000);
        using var pictures = new SpritePictures(raster, new Log());
        // The scale is pixels per world unit: the 16:9 view height over the camera's full height.
        // Widths 1280, 1920 and 3840 give heights 720, 1080 and 2160. The last has four times the
        // pixels of full HD, hence four times the bound, while 720 does not shrink it below the
        // base.
        pictures.SetScale(viewWidth * 9 / 16 / (2 * Camera.DefaultHalfHeight));
        Assert.Equal(1000 * times, raster.MaxCacheBytes);
    }

    [Fact]
    public void Shown_pictures_are_drawn_at_their_drawn_size_and_hidden_ones_only_reach_the_disk_cache()
    {
        var cache = Path.Combine(_dir, "cache");
        var pictures = Pictures(cache);
        var wanted = pictures.Wanted(Load());
        using var batch = pictures.Draw(wanted, 50f);
        // The four are menu_bg and the three hat frames; the dialog's two pictures are the hidden
        // ones.
        Assert.Equal(4, batch.Shown);
        foreach (var w in wanted)
        {
            var image = batch.ImageOf(w.Def);
            Assert.Equal(w.Shown, image != null);
            if (image == null) continue;
            // Sizes round up to whole pixels: a width of 2.01 units at 50 pixels per unit is
            // 100.5, so the image is 101 wide.
            Assert.Equal((int)MathF.Ceiling(w.Def.Width * 50f), image.Width);
            Assert.Equal((int)MathF.Ceiling(w.Def.Height * 50f), image.Height);
        }
        // Every picture, shown or not, is in the cache now: a second start reads them all and draws none.
        var files = Directory.GetFiles(cache, "*.rgba").Select(Path.GetFileName).ToList();
        // Particle shapes and the placeholder share the folder under their own name prefixes, so
        // they are left out to compare sprites with sprites.
        Assert.Equal(wanted.Count, files.Count(f => !f!.StartsWith("shape-", StringComparison.Ordinal) && !f.StartsWith("placeholder-", StringComparison.Ordinal)));
        var again = Pictures(cache);
        using var second = again.Draw(wanted, 50f);
        // The counters belong to the new rasterizer and start from zero. Four hits, not six: the
        // hidden pictures need no pixels in memory, so they add no hit, and being cached already
        // they are not drawn either.
        Assert.Equal(4, again.Rasterizer.CacheHits);
        Assert.Equal(0, again.Rasterizer.Rasterised);
        foreach (var w in wanted.Where(w => w.Shown))
            Assert.True(batch.ImageOf(w.Def)!.Span.SequenceEqual(second.ImageOf(w.Def)!.Span), $"{w.Def.Name} differs when read back from the cache");
    }

    [Fact]
    public void Pictures_drawn_together_on_many_threads_match_pictures_drawn_one_at_a_time()
    {
        var pictures = Pictures(null);
        // Marked as shown, since a hidden picture gives no image to compare; this brings the
        // dialog's two pictures into the check as well.
        var wanted = pictures.Wanted(Load()).Select(w => w with { Shown = true }).ToList();
        using var together = pictures.Draw(wanted, 40f);
        foreach (var w in wanted)
        {
            using var alone = pictures.Draw([w], 40f);
            Assert.True(together.ImageOf(w.Def)!.Span.SequenceEqual(alone.ImageOf(w.Def)!.Span), $"{w.Def.Name} differs");
        }
    }

    [Fact]
    public void A_picture_drawn_in_its_own_pixels_matches_one_read_out_of_a_drawing_surface_of_its_own()
    {
        // A panel: see-through corners and a soft shadow, where turning premultiplied pixels straight shows.
        var file = Path.Combine(AssetPaths.FindAssets(), "sprites", "menu", "panel_exit.svg");
        const int W = 417, H = 309;
        using var drawn = new SvgRasterizer(null).Rasterise(file, W, H);

        using var svg = new Svg.Skia.SKSvg();
        using var stream = File.OpenRead(file);
        var picture = svg.Load(stream)!;
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(W, H, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul))!;
        surface.Canvas.Clear(SkiaSharp.SKColors.Transparent);
        // Canvas transforms apply to the drawing in reverse order of the calls: the picture's
        // corner is first moved to the origin, then scaled to the full size. Swapped, the offset
        // would be counted in output pixels instead of the picture's own units.
        surface.Canvas.Scale(W / picture.CullRect.Width, H / picture.CullRect.Height);
        surface.Canvas.Translate(-picture.CullRect.Left, -picture.CullRect.Top);
        surface.Canvas.DrawPicture(picture);
        surface.Canvas.Flush();
        var reference = new byte[W * H * 4];
        unsafe
        {
            // Reading into an Unpremul layout makes Skia divide colour by alpha while copying. Red
            // 255 at alpha 128 is held as 128 on the surface and comes back as 255. Rows are W * 4
            // bytes with no padding, and false means nothing was copied.
            fixed (byte* p = reference)
                Assert.True(surface.ReadPixels(new SkiaSharp.SKImageInfo(W, H, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul), (nint)p, W * 4, 0, 0));
        }
        var halfCovered = 0;
        // Starts at 3 and steps by 4 to visit the alpha bytes alone. Fully opaque and fully clear
        // pixels come out the same without a proper conversion, so without enough half-covered
        // ones the comparison below would prove little.
        for (var i = 3; i < reference.Length; i += 4) if (reference[i] is > 0 and < 255) halfCovered++;
        Assert.True(halfCovered > 100, "the panel has half-covered pixels to turn straight");
        Assert.True(drawn.Span.SequenceEqual(reference));
    }

    [Fact]
    public void A_broken_picture_among_good_ones_leaves_only_itself_undrawn_with_the_reason()
    {
        var broken = Path.Combine(_dir, "broken.svg");
        // The text stops in the middle of an attribute, so it cannot be parsed as XML.
        File.WriteAllText(broken, "<svg xmlns='http://www.w3.org/2000/svg'><path d=");
        var pictures = Pictures(null);
        var wanted = pictures.Wanted(Load()).Where(w => w.Shown).ToList();
        var bad = new SpriteDef(0, "broken", broken, 0, 0, 1, 1);
        using var batch = pictures.Draw([.. wanted, new WantedPicture(bad, null, Shown: true)], 20f);
        Assert.Null(batch.ImageOf(bad));
        // Problems are looked up by the picture's place in the list given to Draw. The broken one
        // was added last, after wanted.Count good ones.
        Assert.Contains("not a drawable SVG", batch.Problems[wanted.Count]);
        Assert.All(wanted, w => Assert.NotNull(batch.ImageOf(w.Def)));
        Assert.False(_lines.Contains("broken.svg")); // reported once, on the window's thread, when the batch is added
    }

    [Fact]
    public void Particle_shapes_and_the_placeholder_read_back_from_the_cache_as_drawn()
    {
        var cache = new SvgRasterizer(Path.Combine(_dir, "cache"));
        using var drawn = cache.Shape(ParticleShape.Star, 32);
        using var read = cache.Shape(ParticleShape.Star, 32);
        // Drawn without touching the cache, so it is an independent reference for both the first
        // answer and the repeated one.
        using var fresh = ParticleShapes.Draw(ParticleShape.Star, 32);
        Assert.True(read.Span.SequenceEqual(fresh.Span));
        Assert.True(drawn.Span.SequenceEqual(fresh.Span));
        using var placeholder = cache.Placeholder(32);
        using var again = cache.Placeholder(32);
        Assert.True(again.Span.SequenceEqual(placeholder.Span));
        // One file for the star and one for the placeholder: asking again for the same shape and
        // size adds none.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_dir, "cache")).Length);
    }

    /// <summary>
    /// Ways to spoil a cached file, each telling on a different check. Zeroed pixels and a flipped
    /// byte leave the header and length intact; a truncated file has the wrong length; another
    /// picture's file is whole and of the right size, so its own checksum cannot give it away.
    /// </summary>
    public enum Damage { PixelsZeroedAfterTheHeader, OneByteFlipped, AnotherPicturesFile, Truncated }

    [Theory]
    [InlineData(Damage.PixelsZeroedAfterTheHeader)]
    [InlineData(Damage.OneByteFlipped)]
    [InlineData(Damage.AnotherPicturesFile)]
    [InlineData(Damage.Truncated)]
    public void A_damaged_cached_picture_is_drawn_again_replaced_and_reported_once(Damage damage)
    {
        var dir = Path.Combine(_dir, "cache");
        var first = new SvgRasterizer(dir);
        first.Shape(ParticleShape.Star, 32).Dispose();
        first.Shape(ParticleShape.Circle, 32).Dispose();
        var star = Directory.GetFiles(dir, "shape-Star-*").Single();
        var bytes = File.ReadAllBytes(star);
        switch (damage)
        {
            // The header takes the first 32 bytes. At 32 by 32 the pixels take 4096 more, so the
            // file is 4128 bytes long.
            case Damage.PixelsZeroedAfterTheHeader: Array.Clear(bytes, 32, bytes.Length - 32); break;
            case Damage.OneByteFlipped: bytes[^100] ^= 0x40; break;
            case Damage.AnotherPicturesFile: bytes = File.ReadAllBytes(Directory.GetFiles(dir, "shape-Circle-*").Single()); break;
            case Damage.Truncated: bytes = bytes[..^1]; break;
        }
        File.WriteAllBytes(star, bytes);

        var log = new Log();
        log.AddSink(_lines);
        using var fresh = ParticleShapes.Draw(ParticleShape.Star, 32);
        var next = new SvgRasterizer(dir, log);
        using (var read = next.Shape(ParticleShape.Star, 32)) Assert.True(read.Span.SequenceEqual(fresh.Span));
        using (var read = next.Shape(ParticleShape.Star, 32)) Assert.True(read.Span.SequenceEqual(fresh.Span));
        // Two reads but a single line: the first finds the damage and writes the file anew, the
        // second reads the new file.
        Assert.Contains($"picture cache file {star} is damaged", Assert.Single(_lines.Entries).Line);
        // Replaced: the start after that reads it without a word.
        _lines.Clear();
        using (var read = new SvgRasterizer(dir, log).Shape(ParticleShape.Star, 32)) Assert.True(read.Span.SequenceEqual(fresh.Span));
        Assert.Empty(_lines.Entries);
    }

    [Fact]
    public void The_cache_keeps_to_its_bound_by_dropping_the_pictures_used_longest_ago()
    {
        var dir = Path.Combine(_dir, "cache");
        // The size of one cached 64 by 64 picture: a 32-byte header and four bytes per pixel,
        // 16416 in all.
        var one = 32 + 64 * 64 * 4;
        var cache = new SvgRasterizer(dir, maxCacheBytes: 3 * one);
        var shapes = new[] { ParticleShape.Star, ParticleShape.Circle, ParticleShape.Drop, ParticleShape.Puff, ParticleShape.Spark };
        for (var i = 0; i < 3; i++)
        {
            cache.Shape(shapes[i], 64).Dispose();
            // Times are set by hand, 10, 9 and 8 minutes back, so the order of use does not hang
            // on how finely the file system records time.
            File.SetLastWriteTimeUtc(Directory.GetFiles(dir, $"shape-{shapes[i]}-*").Single(), DateTime.UtcNow.AddMinutes(i - 10));
        }
        cache.Shape(ParticleShape.Star, 64).Dispose(); // used again: now the most recent
        cache.Shape(ParticleShape.Puff, 64).Dispose(); // over the bound
        var left = Directory.GetFiles(dir).Select(f => Path.GetFileName(f).Split('-')[1]).Order().ToArray();
        // Four pictures against room for three. Dropping Circle alone would meet the bound, yet
        // Drop goes too: trimming continues to somewhat below the bound. Star was the oldest until
        // it was used again.
        Assert.Equal(["Puff", "Star"], left);
        Assert.True(cache.CacheBytes <= 3 * one);
        // A start over the bound (a smaller bound, or files from elsewhere) trims too, once it knows its view's.
        var smaller = new SvgRasterizer(dir, maxCacheBytes: one * 3 / 2);
        // Trimming waits for this call; opening the folder does not do it. The bound is 24624
        // bytes and two pictures take 32832, so the older one, Star, goes.
        smaller.BoundFor(1);
        Assert.EndsWith("Puff-v1-64x64.rgba", Assert.Single(Directory.GetFiles(dir)));
        Assert.Equal(one, smaller.CacheBytes);
    }

    [Fact]
    public void A_cache_filled_at_a_4k_view_keeps_its_whole_play_through_the_next_start_there_and_trims_at_a_smaller_view()
    {
        var dir = Path.Combine(_dir, "cache");
        var one = 32 + 64 * 64 * 4;
        var shapes = Enum.GetValues<ParticleShape>();
        var first = new SvgRasterizer(dir, maxCacheBytes: 2 * one);
        first.BoundFor(4);
        foreach (var shape in shapes) first.Shape(shape, 64).Dispose();
        first.Placeholder(64).Dispose();
        // The shapes and the placeholder. The bound holds 2 pictures of this size, and 8 at the 4K
        // view, so this count must stay from 3 to 8 for the test to hold and still show a trim at
        // the end.
        var files = shapes.Length + 1;
        Assert.Equal(files, Directory.GetFiles(dir).Length);

        // The next start opens the cache before its window's size is known, and then draws for a 4K view.
        var next = new SvgRasterizer(dir, maxCacheBytes: 2 * one);
        using var pictures = new SpritePictures(next, new Log());
        pictures.SetScale(2160 / (2 * Camera.DefaultHalfHeight));
        Assert.Equal(files, Directory.GetFiles(dir).Length);
        // A full-HD view holds it to its own bound.
        pictures.SetScale(1080 / (2 * Camera.DefaultHalfHeight));
        Assert.InRange(next.CacheBytes, 0, 2 * one);
    }

    [Fact]
    public void The_pixel_checksum_sees_every_byte()
    {
        // 259 bytes, not a multiple of four or eight, so a tail left over after whole words is
        // covered too.
        var pixels = new byte[64 * 4 + 3];
        var zeros = PictureCacheFile.PixelChecksum(pixels);
        Assert.NotEqual(0UL, zeros);
        var seen = new HashSet<ulong> { zeros };
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = 1;
            // One byte at a time is set to 1 and then put back. Each result must differ from the
            // all-zero one and from those of the other positions, so where a byte stands counts as
            // well as its value.
            Assert.True(seen.Add(PictureCacheFile.PixelChecksum(pixels)), $"byte {i} is not seen");
            pixels[i] = 0;
        }
    }

    [Fact]
    public void A_picture_file_copied_elsewhere_still_hits_the_cache_and_an_edited_one_is_drawn_anew()
    {
        var cache = Path.Combine(_dir, "cache");
        var svg = Path.Combine(_dir, "dot.svg");
        File.WriteAllText(svg, "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><circle cx='5' cy='5' r='4' fill='#f00'/></svg>");
        new SvgRasterizer(cache).Rasterise(svg, 20, 20).Dispose();

        var copy = Path.Combine(_dir, "elsewhere.svg");
        File.Copy(svg, copy);
        var again = new SvgRasterizer(cache);
        again.Rasterise(copy, 20, 20).Dispose();
        // The path differs and the content does not, so the cache goes by what is in the file.
        Assert.Equal((1, 0), (again.CacheHits, again.Rasterised));

        // With the length unchanged, a cache that told files apart by path and size would hand
        // back the red dot.
        File.WriteAllText(copy, File.ReadAllText(svg).Replace("#f00", "#00f", StringComparison.Ordinal)); // the same length
        using var edited = again.Rasterise(copy, 20, 20);
        Assert.Equal((1, 1), (again.CacheHits, again.Rasterised));
        // The pixel at column 10, row 10, inside the circle: (10 * 20 + 10) * 4 = 840 is its first
        // byte, and the three from there are red, green and blue.
        Assert.Equal([0, 0, 255], edited.Span.Slice((10 * 20 + 10) * 4, 3).ToArray());
    }

    [Fact]
    public void A_cache_left_by_an_earlier_version_is_drawn_again_once_without_a_word()
    {
        var dir = Path.Combine(_dir, "cache");
        new SvgRasterizer(dir).Shape(ParticleShape.Star, 32).Dispose();
        // The same name, the layout of before (magic TPR2, its own hashes: neither key nor checksum match now).
        var star = Directory.GetFiles(dir, "shape-Star-*").Single();
        var bytes = File.ReadAllBytes(star);
        "TPR2"u8.CopyTo(bytes);
        // Covers the last 16 header bytes and all the pixels; bytes 4 to 15 stay as written. The
        // magic is what sets this file apart from a damaged one, which would be reported.
        Array.Fill(bytes, (byte)0x5a, 16, bytes.Length - 16);
        File.WriteAllBytes(star, bytes);

        var log = new Log();
        log.AddSink(_lines);
        var next = new SvgRasterizer(dir, log);
        using var fresh = ParticleShapes.Draw(ParticleShape.Star, 32);
        using (var read = next.Shape(ParticleShape.Star, 32)) Assert.True(read.Span.SequenceEqual(fresh.Span));
        Assert.Empty(_lines.Entries);
        Assert.Null(PictureCacheFile.Damage(star)); // replaced in this version's layout
    }

    [Fact]
    public void A_page_closed_at_its_height_takes_nothing_below_it()
    {
        var packer = new ShelfPacker(256);
        Assert.True(packer.TryPlace(100, 40, out _, out _));
        Assert.True(packer.TryPlace(100, 15, out _, out var y)); // far shorter: a shelf of its own
        // A shelf takes its tallest picture's height plus 2: the second starts at 40 + 2 = 42, and
        // the used height is 42 + 15 + 2 = 59.
        Assert.Equal(42, y);
        Assert.Equal(59, packer.UsedHeight);
        packer.CloseAt(packer.UsedHeight);
        Assert.True(packer.TryPlace(50, 20, out _, out var onShelf)); // room left on a shelf is still used
        Assert.Equal(0, onShelf);
        // Too wide for what is left on either shelf, and a new shelf would have to start at 59,
        // where the page was closed. Before closing, the page had room for it.
        Assert.False(packer.TryPlace(200, 40, out _, out _));
    }

    [Fact]
    public void The_start_up_line_lists_the_steps_in_order_once_at_debug_level_only()
    {
        var debug = new Log { Level = LogLevel.Debug };
        var lines = new MemoryLogSink();
        debug.AddSink(lines);
        var timeline = new StartupTimeline(debug);
        timeline.Mark("window");
        timeline.Mark("scene");
        timeline.FirstFrame();
        // A second call must add nothing, so a caller may report each frame without tracking which
        // was first.
        timeline.FirstFrame();
        var line = Assert.Single(lines.Entries).Line;
        Assert.Matches(@"^startup: window \d+ ms, scene \d+ ms, first frame \d+ ms$", line);

        var quiet = new Log { Level = LogLevel.Info };
        var none = new MemoryLogSink();
        quiet.AddSink(none);
        var silent = new StartupTimeline(quiet);
        silent.Mark("window");
        silent.FirstFrame();
        Assert.Empty(none.Entries);
    }

    [Fact]
    public void The_window_icon_is_the_game_icon_and_a_missing_one_only_costs_the_icon()
    {
        var log = new Log();
        log.AddSink(_lines);
        using (var icon = WindowIcon.Draw(AssetPaths.FindAssets(), new SvgRasterizer(null), log))
        {
            Assert.NotNull(icon);
            Assert.Equal((WindowIcon.Size, WindowIcon.Size), (icon.Width, icon.Height));
            Assert.Equal(255, icon.Span[(WindowIcon.Size / 2 * WindowIcon.Size + WindowIcon.Size / 2) * 4 + 3]); // opaque in the middle
            Assert.Equal(0, icon.Span[3]);                                                                        // clear in the corner
        }
        // The temporary folder holds no icon. Both draws use the same log, so the single entry
        // below also shows that the successful one logged nothing.
        Assert.Null(WindowIcon.Draw(_dir, new SvgRasterizer(null), log));
        Assert.Contains("window icon", Assert.Single(_lines.Entries).Line);
    }
}
