using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop.Tests;

/// <summary>The next scene's pictures drawn into the disk cache while the scene before plays, with the game's own scenes.</summary>
public sealed class PicturesAheadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-ahead-").FullName;
    private string Cache => Path.Combine(_dir, "cache");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static HeadlessHost Host(int scene)
    {
        var host = GameBoot.CreateHost(strict: false, assetsRoot: AssetPaths.FindAssets());
        host.Load(scene);
        host.Step();
        return host;
    }

    // The cache's pictures of scenes (the particle shapes and the placeholder are not any scene's).
    private string[] ScenePictureFiles() =>
        [.. Directory.GetFiles(Cache, "*.rgba").Where(f => !Path.GetFileName(f).StartsWith("shape-", StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith("placeholder-", StringComparison.Ordinal))];

    private void AssertOnlyWholeFiles()
    {
        Assert.Empty(Directory.GetFiles(Cache, "*.tmp"));
        foreach (var file in Directory.GetFiles(Cache, "*.rgba")) Assert.Null(PictureCacheFile.Damage(file));
    }

    // Above a full-HD view (200 pixels a unit) the backdrops and panels are drawn ahead as their blocks, a band at a
    // time, and the stage's load reads those blocks: nothing is drawn again.
    [Theory]
    [InlineData(24f)]
    [InlineData(200f)]
    public void The_next_stage_is_in_the_cache_once_the_menu_has_played_a_while_and_no_picture_is_drawn_twice(float Scale)
    {
        var host = Host(GameScenes.Menu);
        var raster = new SvgRasterizer(Cache);
        using var pictures = new SpritePictures(raster, new Log());
        pictures.Draw(pictures.Wanted(host.Runtime), Scale).Dispose(); // the menu as it is shown
        var (menuDrawn, menuFiles, menuHits) = (raster.Rasterised, ScenePictureFiles().Length, raster.CacheHits);
        using (var ahead = new PicturesAhead(raster, host.Runtime, new Log()))
        {
            ahead.Follow(GameScenes.Menu, Scale, sceneWhole: false);
            Assert.False(ahead.Busy); // the menu's own pictures come first
            ahead.Follow(GameScenes.Menu, Scale, sceneWhole: true);
            host.Step(30);
            ahead.Follow(GameScenes.Menu, Scale, sceneWhole: true);
            ahead.Wait();
        }
        var drawnAhead = raster.Rasterised - menuDrawn;
        Assert.True(drawnAhead > 0);
        Assert.Equal(drawnAhead, ScenePictureFiles().Length - menuFiles); // each picture once, though many workers drew them

        // Play is pressed: the first stage's pictures, on the screen and hidden ones alike, all come from the cache.
        host.Runtime.LoadScene(GameScenes.FirstStage);
        host.Step();
        using (var batch = pictures.Draw(pictures.Wanted(host.Runtime), Scale))
            Assert.Equal(batch.Shown, raster.CacheHits - menuHits);
        Assert.Equal(menuDrawn + drawnAhead, raster.Rasterised);

        // The same work again (the menu shown a second time) finds everything there and draws nothing.
        using (var again = new PicturesAhead(raster, host.Runtime, new Log()))
        {
            again.Follow(GameScenes.Menu, Scale, sceneWhole: true);
            again.Wait();
        }
        Assert.Equal(menuDrawn + drawnAhead, raster.Rasterised);
        AssertOnlyWholeFiles();
        var kept = ScenePictureFiles().Select(f => System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(f)[..4])).ToHashSet();
        Assert.Contains("TPR3", kept); // the small pictures stay plain
        Assert.Equal(SpritePictures.BlocksAt(Scale), kept.Contains("TPB1"));
    }

    [Fact]
    public void A_new_scale_or_a_closed_window_stops_the_work_and_leaves_only_whole_pictures_in_the_cache()
    {
        var host = Host(GameScenes.Mixing);
        var raster = new SvgRasterizer(Cache);
        using (var ahead = new PicturesAhead(raster, host.Runtime, new Log()))
        {
            ahead.Follow(GameScenes.Mixing, 150f, sceneWhole: true);
            host.Step();
            ahead.Follow(GameScenes.Mixing, 40f, sceneWhole: false); // the window was resized
            Assert.False(ahead.Busy);
            ahead.Follow(GameScenes.Mixing, 40f, sceneWhole: true);
            host.Step();
        } // the window closes while the new scale's pictures are drawn: what is begun is finished, nothing more
        AssertOnlyWholeFiles();

        // A stop that comes before a picture is begun draws nothing and writes nothing.
        var before = ScenePictureFiles().Length;
        var colorStage = Host(GameScenes.Color).Runtime;
        var def = new SpritePictures(raster, new Log()).Wanted(colorStage)[0].Def;
        Assert.False(raster.CacheAhead(def.Path, 300, 200, new CancellationToken(canceled: true)));
        Assert.Equal(before, ScenePictureFiles().Length);
        // Begun again, it draws it once, and the next time finds it.
        Assert.True(raster.CacheAhead(def.Path, 300, 200, CancellationToken.None));
        Assert.False(raster.CacheAhead(def.Path, 300, 200, CancellationToken.None));
        AssertOnlyWholeFiles();
    }

    [Fact]
    public void Pictures_drawn_for_the_screen_while_the_work_ahead_draws_and_gives_its_memory_back_come_out_as_drawn_alone()
    {
        const float Scale = 40f;
        var host = Host(GameScenes.Menu);
        // The menu's pictures drawn with nothing else going on, and no cache (so each is drawn, never read).
        var alone = new SvgRasterizer(null);
        var shown = new SpritePictures(alone, new Log()).Wanted(host.Runtime).Where(w => w.Shown).Select(w => w.Def).Distinct().Take(6).ToArray();
        var sizes = shown.Select(d => SpritePictures.SizeAt(d, Scale)).ToArray();
        var expected = new byte[shown.Length][];
        for (var i = 0; i < shown.Length; i++)
        {
            using var image = alone.Rasterise(shown[i].Path, sizes[i].W, sizes[i].H);
            expected[i] = image.Span.ToArray();
        }

        // Drawn again and again while the next stage is drawn ahead, and once more after that work ended and
        // gave back Skia's caches, the managed heap's garbage and the C heap's free pages.
        var raster = new SvgRasterizer(Cache);
        using var ahead = new PicturesAhead(raster, host.Runtime, new Log());
        ahead.Follow(GameScenes.Menu, Scale, sceneWhole: true);
        var during = 0;
        for (var ended = false; !ended;)
        {
            ended = !ahead.Busy;
            for (var i = 0; i < shown.Length; i++)
            {
                using var image = alone.Rasterise(shown[i].Path, sizes[i].W, sizes[i].H);
                Assert.True(image.Span.SequenceEqual(expected[i]), $"{shown[i].Path} came out otherwise while pictures were drawn ahead");
            }
            if (!ended) during++;
        }
        ahead.Wait();
        Assert.True(raster.Rasterised > 0);
        Assert.True(during > 0);
        AssertOnlyWholeFiles();
    }

    [Fact]
    public void The_window_draws_a_picture_being_drawn_ahead_once_waiting_for_it()
    {
        var host = Host(GameScenes.Color);
        var raster = new SvgRasterizer(Cache);
        var def = new SpritePictures(raster, new Log()).Wanted(host.Runtime).MaxBy(w => w.Def.Width * w.Def.Height).Def;
        // Many threads ask for the same picture at once, some ahead and some for the screen.
        var images = new RasterImage?[8];
        Parallel.For(0, images.Length, new ParallelOptions { MaxDegreeOfParallelism = images.Length }, i =>
        {
            if (i % 2 == 0) raster.CacheAhead(def.Path, 800, 600, CancellationToken.None);
            else images[i] = raster.Rasterise(def.Path, 800, 600);
        });
        Assert.Equal(1, raster.Rasterised);
        var first = images[1]!;
        for (var i = 3; i < images.Length; i += 2) Assert.True(first.Span.SequenceEqual(images[i]!.Span));
        foreach (var image in images) image?.Dispose();
    }
}
