using Raylib_cs;
using Tinkerphone.Desktop.Rendering;

namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// The font's atlas is cut below its glyphs with every smaller copy: each copy must keep the top rows of the
/// square's own copy at the same size, or text drawn small would read texels from the wrong copy.
/// </summary>
public sealed unsafe class FontAtlasCropTests
{
    [Theory]
    [InlineData(300, 512)] // cut to two steps
    [InlineData(2048, 2048)] // glyphs down to the last row: nothing to cut
    public void Every_smaller_copy_keeps_the_squares_own_top_rows(int bottom, int rows)
    {
        var square = Raylib.GenImageChecked(2048, 2048, 24, 40, Raylib_cs.Color.White, new Raylib_cs.Color(30, 60, 90, 120));
        Raylib.ImageFormat(ref square, PixelFormat.UncompressedGrayAlpha);
        Raylib.ImageMipmaps(ref square);
        var cut = Raylib.ImageCopy(square);
        try
        {
            FontGlyphs.CropBelow(ref cut, bottom);
            Assert.Equal((2048, rows, square.Mipmaps), (cut.Width, cut.Height, cut.Mipmaps));
            byte* from = (byte*)square.Data, to = (byte*)cut.Data;
            for (int k = 0, w = 2048, h = 2048, kept = rows; k < square.Mipmaps; k++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2), kept = Math.Max(1, kept / 2))
            {
                var bytes = w * kept * 2;
                Assert.True(new ReadOnlySpan<byte>(from, bytes).SequenceEqual(new ReadOnlySpan<byte>(to, bytes)), $"copy {k} ({w}×{kept})");
                from += w * h * 2;
                to += bytes;
            }
        }
        finally
        {
            Raylib.UnloadImage(square);
            Raylib.UnloadImage(cut);
        }
    }
}
