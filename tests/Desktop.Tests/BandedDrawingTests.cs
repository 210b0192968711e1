using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// Big pictures above a full-HD view: drawn a band of rows at a time and compressed band by band, and kept in the
/// disk cache as their blocks, so their plain pixels are never whole in memory.
/// </summary>
public sealed class BandedDrawingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-bands-").FullName;
    private readonly MemoryLogSink _lines = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Sprite(string collection, string name) => Path.Combine(AssetPaths.FindAssets(), "sprites", collection, name + ".svg");

    [Theory]
    // A 4K backdrop, and sizes that are neither whole bands nor whole blocks (the last band short); a see-through panel.
    [InlineData("menu", "menu_bg", 3840, 2160)]
    [InlineData("color", "bg", 1001, 523)]
    [InlineData("menu", "panel_exit", 777, 333)]
    public unsafe void A_picture_drawn_in_bands_is_the_whole_picture_but_for_a_few_edge_pixels(string collection, string name, int width, int height)
    {
        using var whole = new SvgRasterizer(null).Rasterise(Sprite(collection, name), width, height);
        var banded = new byte[whole.Length];
        var next = 0;
        SvgRasterizer.DrawInBands(Sprite(collection, name), width, height, SvgRasterizer.BlockBandRows, (y, rows, pixels) =>
        {
            Assert.Equal(next, y);
            next = y + rows;
            new ReadOnlySpan<byte>(pixels, rows * width * 4).CopyTo(banded.AsSpan(y * width * 4));
        });
        Assert.Equal(height, next);
        var drawn = whole.Span;
        long differ = 0;
        var worst = 0;
        for (var i = 0; i < drawn.Length; i++)
        {
            var d = Math.Abs(drawn[i] - banded[i]);
            if (d == 0) continue;
            differ++;
            worst = Math.Max(worst, d);
        }
        // Skia's antialiasing of a shape cut by the surface's edge differs by some levels at a few edge pixels
        // (measured: at most 11 levels in 3,339 of the 4K backdrop's 33 million values); a band drawn at the wrong
        // rows, or rows lost or repeated, differs all along its shapes' edges and by whole colours.
        Assert.InRange(differ, 0, drawn.Length / 2000);
        Assert.InRange(worst, 0, 48);
    }

    // A picture with every texel a colour of its own, see-through from row seeThroughFrom on (or not at all).
    private static unsafe RasterImage Noise(int width, int height, int seeThroughFrom)
    {
        var image = new RasterImage(width, height);
        var p = (uint*)image.Pixels;
        var random = new Random(width * 31 + height);
        for (var i = 0; i < width * height; i++)
            p[i] = (uint)random.Next() & 0x00FFFFFFu | (i / width >= seeThroughFrom ? (uint)random.Next(256) << 24 : 0xFF000000u);
        return image;
    }

    [Theory]
    [InlineData(64, 40, 8, int.MaxValue)] // opaque, whole blocks and whole bands
    [InlineData(70, 43, 12, int.MaxValue)] // not whole blocks, the last band short
    [InlineData(70, 43, 8, 30)] // see-through from the fourth band on: the blocks before are widened
    [InlineData(33, 9, 4, 0)] // see-through from the first row
    [InlineData(5, 3, 4, 2)] // smaller than a block, one band
    public unsafe void Blocks_made_band_by_band_are_the_blocks_of_the_whole_picture(int width, int height, int bandRows, int seeThroughFrom)
    {
        using var image = Noise(width, height, seeThroughFrom);
        var alpha = !BlockCompression.IsOpaque(image);
        var whole = new byte[BlockCompression.Length(width, height, alpha)];
        BlockCompression.Compress(image, whole, alpha);
        using var bands = new BlockCompression.Bands(width, height);
        for (var y = 0; y < height; y += bandRows) bands.Add(y, Math.Min(bandRows, height - y), image.Pixels + (long)y * width * 4);
        using var blocks = bands.Take();
        Assert.Equal(alpha, blocks.Alpha);
        Assert.True(whole.AsSpan().SequenceEqual(blocks.Span));
    }

    [Fact]
    public unsafe void A_band_that_does_not_end_on_a_row_of_blocks_is_refused()
    {
        using var image = Noise(16, 16, int.MaxValue);
        using var bands = new BlockCompression.Bands(16, 16);
        Assert.Throws<ArgumentException>(() => bands.Add(0, 6, image.Pixels));
        bands.Add(0, 8, image.Pixels);
        Assert.Throws<ArgumentException>(() => bands.Add(0, 8, image.Pixels)); // not the next rows
        Assert.Throws<InvalidOperationException>(() => bands.Take());
    }

    private (SvgRasterizer Rasterizer, string Cache) Cached()
    {
        var cache = Path.Combine(_dir, "cache");
        var log = new Log();
        log.AddSink(_lines);
        return (new SvgRasterizer(cache, log), cache);
    }

    [Theory]
    [InlineData("color", "bg", 1203, 677, false)]
    [InlineData("menu", "panel_exit", 601, 443, true)]
    public void A_pictures_blocks_read_back_from_the_cache_are_the_blocks_drawn(string collection, string name, int width, int height, bool alpha)
    {
        var (rasterizer, cache) = Cached();
        using var drawn = rasterizer.RasteriseBlocks(Sprite(collection, name), width, height);
        Assert.Equal(alpha, drawn.Alpha);
        var file = Assert.Single(Directory.GetFiles(cache, "*.rgba"));
        Assert.Equal("TPB1"u8.ToArray(), File.ReadAllBytes(file)[..4]);
        Assert.Equal(PictureCacheFile.HeaderSize + BlockCompression.Length(width, height, alpha), new FileInfo(file).Length);
        Assert.Null(PictureCacheFile.Damage(file));

        var (again, _) = Cached();
        using var read = again.RasteriseBlocks(Sprite(collection, name), width, height);
        Assert.Equal((1, 0), (again.CacheHits, again.Rasterised));
        Assert.Equal(alpha, read.Alpha);
        Assert.True(drawn.Span.SequenceEqual(read.Span));
        // Asked for as plain pixels, the blocks' file is not served: it is drawn again and kept plain.
        using var plain = again.Rasterise(Sprite(collection, name), width, height);
        Assert.Equal(1, again.Rasterised);
        Assert.Equal("TPR3"u8.ToArray(), File.ReadAllBytes(file)[..4]);
        Assert.Empty(_lines.Entries);
    }

    public enum Old { PlainPixels, EarlierVersion, OneByteFlipped, Truncated, AnotherSizesFile }

    [Theory]
    [InlineData(Old.PlainPixels, false)]
    [InlineData(Old.EarlierVersion, false)]
    [InlineData(Old.OneByteFlipped, true)]
    [InlineData(Old.Truncated, true)]
    [InlineData(Old.AnotherSizesFile, true)]
    public void An_old_or_damaged_file_is_drawn_again_and_replaced_by_the_blocks(Old old, bool reported)
    {
        const int W = 803, H = 451;
        var svg = Sprite("color", "bg");
        var (rasterizer, cache) = Cached();
        using var fresh = new SvgRasterizer(null).RasteriseBlocks(svg, W, H);
        string file;
        if (old == Old.PlainPixels)
        {
            rasterizer.Rasterise(svg, W, H).Dispose(); // what an earlier build wrote at this size
            file = Assert.Single(Directory.GetFiles(cache, "*.rgba"));
        }
        else if (old == Old.AnotherSizesFile)
        {
            // The blocks of a picture four rows taller, copied under this size's name.
            rasterizer.RasteriseBlocks(svg, W, H + 4).Dispose();
            var taller = Assert.Single(Directory.GetFiles(cache, "*.rgba"));
            file = taller.Replace($"-{W}x{H + 4}.", $"-{W}x{H}.", StringComparison.Ordinal);
            File.Copy(taller, file);
        }
        else
        {
            rasterizer.RasteriseBlocks(svg, W, H).Dispose();
            file = Assert.Single(Directory.GetFiles(cache, "*.rgba"));
            var bytes = File.ReadAllBytes(file);
            if (old == Old.EarlierVersion) bytes[3] = (byte)'0';
            else if (old == Old.OneByteFlipped) bytes[^100] ^= 0x40;
            else bytes = bytes[..^1];
            File.WriteAllBytes(file, bytes);
        }

        var (next, _) = Cached();
        using (var read = next.RasteriseBlocks(svg, W, H)) Assert.True(fresh.Span.SequenceEqual(read.Span));
        Assert.Equal((0, 1), (next.CacheHits, next.Rasterised));
        if (reported) Assert.Contains($"picture cache file {file} is damaged", Assert.Single(_lines.Entries).Line);
        else Assert.Empty(_lines.Entries);
        // Replaced: read back as it was drawn, without a word.
        _lines.Clear();
        Assert.Null(PictureCacheFile.Damage(file));
        var (third, _) = Cached();
        using (var read = third.RasteriseBlocks(svg, W, H)) Assert.True(fresh.Span.SequenceEqual(read.Span));
        Assert.Equal((1, 0), (third.CacheHits, third.Rasterised));
        Assert.Empty(_lines.Entries);
    }
}
