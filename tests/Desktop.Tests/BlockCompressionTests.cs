using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop.Tests;

/// <summary>The backdrops kept in blocks above a full-HD view: what the GPU reads back from them.</summary>
public sealed class BlockCompressionTests
{
    private static string Sprite(string collection, string name) => Path.Combine(AssetPaths.FindAssets(), "sprites", collection, name + ".svg");

    // What a GPU samples from the blocks: every texel of the padded texture, RGBA, row by row.
    private static uint[] Decode(ReadOnlySpan<byte> blocks, int width, int height, bool alpha = false)
    {
        var (w, h) = BlockCompression.Padded(width, height);
        var texels = new uint[w * h];
        Span<int> r = stackalloc int[4], g = stackalloc int[4], b = stackalloc int[4], a = stackalloc int[8];
        var size = alpha ? BlockCompression.AlphaBlockBytes : BlockCompression.BlockBytes;
        for (var by = 0; by < h / 4; by++)
            for (var bx = 0; bx < w / 4; bx++)
            {
                var at = (by * (w / 4) + bx) * size;
                var steps = alpha ? BitConverter.ToUInt64(blocks.Slice(at, 8)) : 0;
                var block = BitConverter.ToUInt64(blocks.Slice(at + size - 8, 8));
                ushort c0 = (ushort)block, c1 = (ushort)(block >> 16);
                BlockCompression.Palette(c0, c1, r, g, b);
                // Opaque blocks with the ends the other way round have three colours; with alpha, always four.
                if (!alpha && c0 <= c1) (r[2], g[2], b[2]) = ((r[0] + r[1]) / 2, (g[0] + g[1]) / 2, (b[0] + b[1]) / 2);
                BlockCompression.AlphaLevels((byte)steps, (byte)(steps >> 8), a);
                for (var i = 0; i < 16; i++)
                {
                    var k = (int)(block >> (32 + 2 * i)) & 3;
                    var level = alpha ? a[(int)(steps >> (16 + 3 * i)) & 7] : 255;
                    texels[(by * 4 + i / 4) * w + bx * 4 + i % 4] = (uint)(r[k] | (g[k] << 8) | (b[k] << 16) | (level << 24));
                }
            }
        return texels;
    }

    private static int Channel(uint p, int c) => (int)(p >> (8 * c)) & 0xFF;

    private static int Seen(uint p, int c) => c == 3 ? Channel(p, 3) : Channel(p, c) * Channel(p, 3) / 255;

    [Theory]
    // A size of whole blocks, and one whose last column and row of blocks are only partly the picture's; a
    // backdrop, and a panel with its rounded see-through corners and soft shadow.
    [InlineData("color", "bg", 256, 144, false)]
    [InlineData("color", "bg", 203, 117, false)]
    [InlineData("menu", "panel_exit", 250, 185, true)]
    [InlineData("corner", "panel_corner", 203, 117, true)]
    public void A_picture_reads_back_as_drawn_within_a_few_levels_and_its_padding_repeats_its_edges(string collection, string name, int width, int height, bool alpha)
    {
        using var image = new SvgRasterizer(null).Rasterise(Sprite(collection, name), width, height);
        Assert.Equal(!alpha, BlockCompression.IsOpaque(image));
        var blocks = new byte[BlockCompression.Length(width, height, alpha)];
        BlockCompression.Compress(image, blocks, alpha);
        var decoded = Decode(blocks, width, height, alpha);
        var (pw, ph) = BlockCompression.Padded(width, height);
        var drawn = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(image.Span);

        long sum = 0;
        var worst = 0;
        for (var y = 0; y < ph; y++)
            for (var x = 0; x < pw; x++)
            {
                // Past the edge the texel stands for the picture's last column or row.
                var want = drawn[Math.Min(y, height - 1) * width + Math.Min(x, width - 1)];
                var got = decoded[y * pw + x];
                for (var c = 0; c < 4; c++)
                {
                    // What is seen: each colour as much as it covers, and the cover itself.
                    var d = Math.Abs(Seen(want, c) - Seen(got, c));
                    worst = Math.Max(worst, d);
                    if (x < width && y < height) sum += d;
                }
            }
        // A block's texels sit on one line of colours: where a thin line runs between two fills a few texels move
        // by up to half the range, the rest keeps to the 5-6-5 steps (this small, nearly every block holds an edge;
        // blocks read from the wrong place, rows swapped or alpha steps misread are off by far more, and all over).
        Assert.InRange(sum / (4.0 * width * height), 0, 4);
        Assert.InRange(worst, 0, 128);
    }

    [Theory]
    // A flat fill that 5-6-5 holds exactly, two fills meeting (an outline's edge), and a ramp across the block.
    [InlineData(0xFF_FF_FF_FFu, 0xFF_FF_FF_FFu, false, 0)]
    [InlineData(0xFF_10_82_F7u, 0xFF_10_82_F7u, false, 0)]
    [InlineData(0xFF_00_00_00u, 0xFF_FF_FF_FFu, false, 0)]
    [InlineData(0xFF_20_50_E0u, 0xFF_D0_A0_30u, true, 6)]
    public void A_block_of_one_or_two_colours_or_a_ramp_between_them_keeps_them(uint first, uint last, bool ramp, int tolerance)
    {
        var texels = new uint[16];
        for (var i = 0; i < 16; i++)
        {
            var t = ramp ? i % 4 / 3f : i % 4 < 2 ? 0 : 1;
            var mix = 0xFF000000u;
            for (var c = 0; c < 3; c++) mix |= (uint)MathF.Round(Channel(first, c) * (1 - t) + Channel(last, c) * t) << (8 * c);
            texels[i] = mix;
        }
        var decoded = Decode(BitConverter.GetBytes(BlockCompression.Encode(texels)), 4, 4);
        for (var i = 0; i < 16; i++)
            for (var c = 0; c < 3; c++)
                Assert.InRange(Math.Abs(Channel(texels[i], c) - Channel(decoded[i], c)), 0, tolerance);
    }

    [Fact]
    public void Only_a_picture_with_no_see_through_pixel_counts_as_opaque()
    {
        var rasterizer = new SvgRasterizer(null);
        using var panel = rasterizer.Rasterise(Sprite("menu", "panel_exit"), 120, 90);
        Assert.False(BlockCompression.IsOpaque(panel));
        using var back = rasterizer.Rasterise(Sprite("menu", "menu_bg"), 160, 90);
        Assert.True(BlockCompression.IsOpaque(back));
        back.Span[3] = 254; // one pixel's alpha
        Assert.False(BlockCompression.IsOpaque(back));
    }

    [Theory]
    [InlineData(1920, false)]
    [InlineData(2560, true)]
    [InlineData(3840, true)]
    public void Backdrops_are_kept_in_blocks_only_above_a_full_hd_view(int viewWidth, bool blocks) =>
        Assert.Equal(blocks, SpritePictures.BlocksAt(viewWidth * 9 / 16 / 6.4f));
}
