namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// Big pictures in blocks of 4 × 4 texels that every desktop GPU (and the software GL) samples as they are. An
/// opaque one takes 8 bytes a block, half a byte a texel against the 4 of plain RGBA: two 5-6-5 colours and, for
/// every texel, which of the four colours on the line between them it is nearest. One that is see-through
/// somewhere takes 16, a byte a texel: the same colours, and its alpha as two levels with six or eight steps
/// between them. So a stage's backdrop that takes 62 MB as plain texels takes 8 MB, a dialog's panel a quarter
/// of its plain size. Flat fills, soft gradients and smooth edges come out as they were drawn; where a block holds
/// three colours (an outline between two fills) the middle one moves towards the line, by some levels, over a
/// few texels, which at a 4K view is a fraction of a millimetre.
/// </summary>
public static class BlockCompression
{
    /// <summary>Bytes of an opaque block (colours only) and of a block with alpha.</summary>
    public const int BlockBytes = 8, AlphaBlockBytes = 16;

    /// <summary>Width and height rounded up to whole blocks (what the texture is made as).</summary>
    public static (int Width, int Height) Padded(int width, int height) => ((width + 3) & ~3, (height + 3) & ~3);

    /// <summary>Bytes the compressed form of a <paramref name="width"/> × <paramref name="height"/> picture takes.</summary>
    public static int Length(int width, int height, bool alpha = false)
    {
        var (w, h) = Padded(width, height);
        return w / 4 * (h / 4) * (alpha ? AlphaBlockBytes : BlockBytes);
    }

    /// <summary>Whether every pixel is fully opaque (only such pictures are compressed: the blocks keep no alpha).</summary>
    public static unsafe bool IsOpaque(RasterImage image) => IsOpaque((uint*)image.Pixels, (long)image.Width * image.Height);

    private static unsafe bool IsOpaque(uint* p, long n)
    {
        for (long i = 0; i < n; i++)
            if ((p[i] & 0xFF000000u) != 0xFF000000u) return false;
        return true;
    }

    /// <summary>
    /// Compresses <paramref name="image"/> into <paramref name="blocks"/> (<see cref="Length"/> bytes), with its alpha
    /// or without, rows of blocks top to bottom on all cores. Past the right and bottom edges the last column and
    /// row are repeated, so a filtered edge samples what it sampled before.
    /// </summary>
    public static unsafe void Compress(RasterImage image, Span<byte> blocks, bool alpha = false)
    {
        if (blocks.Length < Length(image.Width, image.Height, alpha)) throw new ArgumentException("too small for the picture", nameof(blocks));
        fixed (byte* b = blocks) CompressRows((uint*)image.Pixels, image.Width, image.Height, b, alpha);
    }

    // Rows of pixels (a whole picture, or a band of it that starts on a row of blocks) into their rows of blocks; past
    // the last row given, that row is repeated, as past a picture's bottom edge.
    private static unsafe void CompressRows(uint* pixels, int width, int height, byte* output, bool alpha)
    {
        var (w, h) = Padded(width, height);
        var src = (nint)pixels;
        var dst = (nint)output;
        var across = w / 4;
        Parallel.For(0, h / 4, row =>
        {
            Span<uint> block = stackalloc uint[16];
            var from = (uint*)src;
            var to = (ulong*)dst + (long)row * across * (alpha ? 2 : 1);
            for (var col = 0; col < across; col++)
            {
                for (var y = 0; y < 4; y++)
                {
                    var sy = Math.Min(row * 4 + y, height - 1);
                    for (var x = 0; x < 4; x++) block[y * 4 + x] = from[(long)sy * width + Math.Min(col * 4 + x, width - 1)];
                }
                if (!alpha) to[col] = Encode(block);
                else
                {
                    to[2 * col] = EncodeAlpha(block);
                    to[2 * col + 1] = Encode(SeenColours(block));
                }
            }
        });
    }

    /// <summary>
    /// Compresses a picture handed over a band of rows at a time (each band a whole number of block rows but the
    /// last), so that its plain pixels are never all in memory: the blocks come out exactly as
    /// <see cref="Compress"/> makes them from the whole picture. It starts without alpha and, at the first band
    /// that is see-through somewhere, widens the blocks made so far to blocks with alpha (an opaque block's alpha
    /// is one level, 255, and its colours are the same either way).
    /// </summary>
    public sealed unsafe class Bands(int width, int height) : IDisposable
    {
        private BlockImage? _blocks = new(width, height, alpha: false);
        private int _next;

        /// <summary>The next <paramref name="rows"/> rows, starting at row <paramref name="y"/>, straight RGBA.</summary>
        public void Add(int y, int rows, byte* pixels)
        {
            var blocks = _blocks ?? throw new ObjectDisposedException(nameof(Bands));
            if (y != _next || rows <= 0 || _next + rows > height || (rows % 4 != 0 && _next + rows != height)) throw new ArgumentException($"{rows} rows at row {_next} do not end on a row of blocks", nameof(rows));
            if (!blocks.Alpha && !IsOpaque((uint*)pixels, (long)rows * width)) _blocks = blocks = blocks.WithAlpha(_next / 4);
            var perRow = (long)Padded(width, height).Width / 4 * (blocks.Alpha ? AlphaBlockBytes : BlockBytes);
            CompressRows((uint*)pixels, width, rows, blocks.Pointer + _next / 4 * perRow, blocks.Alpha);
            _next += rows;
        }

        /// <summary>The blocks, once every row is in (the caller's to dispose from then on).</summary>
        public BlockImage Take()
        {
            if (_next != height || _blocks is not { } blocks) throw new InvalidOperationException($"{_next} of {height} rows are in");
            _blocks = null;
            return blocks;
        }

        public void Dispose()
        {
            _blocks?.Dispose();
            _blocks = null;
        }
    }

    // A fully see-through texel's colour is never seen: it takes a seen one's, so the block's colours fit the rest.
    private static Span<uint> SeenColours(Span<uint> block)
    {
        var seen = -1;
        for (var i = 0; i < 16 && seen < 0; i++)
            if (block[i] >> 24 != 0) seen = i;
        if (seen < 0) return block;
        for (var i = 0; i < 16; i++)
            if (block[i] >> 24 == 0) block[i] = block[seen];
        return block;
    }

    /// <summary>
    /// The alpha of 16 texels as 8 bytes: two levels and a 3-bit step for each texel, either eight steps from the
    /// higher to the lower, or six between them with fully clear and fully solid besides (whichever fits better).
    /// </summary>
    public static ulong EncodeAlpha(ReadOnlySpan<uint> texels)
    {
        int lo = 255, hi = 0, innerLo = 255, innerHi = 0;
        for (var i = 0; i < 16; i++)
        {
            var a = (int)(texels[i] >> 24);
            lo = Math.Min(lo, a); hi = Math.Max(hi, a);
            if (a is > 0 and < 255) { innerLo = Math.Min(innerLo, a); innerHi = Math.Max(innerHi, a); }
        }
        if (lo == hi) return (uint)hi | ((uint)hi << 8); // one level: every step is it
        var eight = AlphaSteps(texels, (byte)hi, (byte)lo, out var eightError);
        if (innerLo > innerHi) return eight; // only clear and solid texels: the ends hold them exactly
        if (innerLo == innerHi) innerHi = Math.Min(255, innerHi + 1);
        var six = AlphaSteps(texels, (byte)innerLo, (byte)innerHi, out var sixError);
        return sixError < eightError ? six : eight;
    }

    private static ulong AlphaSteps(ReadOnlySpan<uint> texels, byte a0, byte a1, out long error)
    {
        Span<int> level = stackalloc int[8];
        AlphaLevels(a0, a1, level);
        ulong steps = 0;
        error = 0;
        for (var i = 0; i < 16; i++)
        {
            var a = (int)(texels[i] >> 24);
            var nearest = 0;
            var least = int.MaxValue;
            for (var k = 0; k < 8; k++)
            {
                var d = Math.Abs(a - level[k]);
                if (d < least) { least = d; nearest = k; }
            }
            error += least * least;
            steps |= (ulong)nearest << (3 * i);
        }
        return a0 | ((ulong)a1 << 8) | (steps << 16);
    }

    /// <summary>The eight alpha levels of a block with these two (the higher first: eight steps; else six and clear and solid).</summary>
    public static void AlphaLevels(byte a0, byte a1, Span<int> level)
    {
        level[0] = a0;
        level[1] = a1;
        if (a0 > a1)
            for (var k = 1; k < 7; k++) level[k + 1] = ((7 - k) * a0 + k * a1 + 3) / 7;
        else
        {
            for (var k = 1; k < 5; k++) level[k + 1] = ((5 - k) * a0 + k * a1 + 2) / 5;
            level[6] = 0;
            level[7] = 255;
        }
    }

    /// <summary>One block of 16 RGBA texels (row by row, red in the low byte) as its 8 bytes, little-endian.</summary>
    public static ulong Encode(ReadOnlySpan<uint> texels)
    {
        // The line through the block's colours: from their mean along the axis they spread most on (a few rounds
        // of the power method on their covariance), ends where the texels' projections end.
        float mr = 0, mg = 0, mb = 0;
        for (var i = 0; i < 16; i++) { mr += R(texels[i]); mg += G(texels[i]); mb += B(texels[i]); }
        mr /= 16; mg /= 16; mb /= 16;
        float crr = 0, crg = 0, crb = 0, cgg = 0, cgb = 0, cbb = 0;
        for (var i = 0; i < 16; i++)
        {
            float r = R(texels[i]) - mr, g = G(texels[i]) - mg, b = B(texels[i]) - mb;
            crr += r * r; crg += r * g; crb += r * b; cgg += g * g; cgb += g * b; cbb += b * b;
        }
        float ar = 0.9f, ag = 1f, ab = 0.7f;
        for (var k = 0; k < 6; k++)
        {
            float nr = crr * ar + crg * ag + crb * ab, ng = crg * ar + cgg * ag + cgb * ab, nb = crb * ar + cgb * ag + cbb * ab;
            var m = MathF.Max(MathF.Abs(nr), MathF.Max(MathF.Abs(ng), MathF.Abs(nb)));
            if (m < 1e-6f) break;
            ar = nr / m; ag = ng / m; ab = nb / m;
        }
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i < 16; i++)
        {
            var t = (R(texels[i]) - mr) * ar + (G(texels[i]) - mg) * ag + (B(texels[i]) - mb) * ab;
            lo = MathF.Min(lo, t);
            hi = MathF.Max(hi, t);
        }
        var len = ar * ar + ag * ag + ab * ab;
        if (len < 1e-6f) lo = hi = 0;
        else { lo /= len; hi /= len; }
        var c0 = To565(mr + ar * hi, mg + ag * hi, mb + ab * hi);
        var c1 = To565(mr + ar * lo, mg + ag * lo, mb + ab * lo);
        var best = Indices(texels, c0, c1, out var error);
        // The ends rounded to 5-6-5 can be bettered: one least-squares fit of the ends to the chosen indices.
        if (error > 0 && Refit(texels, best) is var (r0, r1) && (r0 != c0 || r1 != c1))
        {
            var refit = Indices(texels, r0, r1, out var refitError);
            if (refitError < error) (c0, c1, best) = (r0, r1, refit);
        }
        return Pack(c0, c1, best);
    }

    // Four-colour blocks need the first end greater than the second; equal ends are one flat colour.
    private static ulong Pack(ushort c0, ushort c1, uint indices)
    {
        if (c0 == c1) return c0 | ((ulong)c1 << 16);
        if (c0 < c1)
        {
            (c0, c1) = (c1, c0);
            indices ^= 0x55555555u; // 0↔1, 2↔3: the same colours from the other end
        }
        return c0 | ((ulong)c1 << 16) | ((ulong)indices << 32);
    }

    // The nearest of the four colours for every texel, and the block's summed squared error.
    private static uint Indices(ReadOnlySpan<uint> texels, ushort c0, ushort c1, out long error)
    {
        Span<int> pr = stackalloc int[4], pg = stackalloc int[4], pb = stackalloc int[4];
        Palette(c0, c1, pr, pg, pb);
        uint indices = 0;
        error = 0;
        for (var i = 0; i < 16; i++)
        {
            int r = (int)R(texels[i]), g = (int)G(texels[i]), b = (int)B(texels[i]);
            var nearest = 0;
            var least = int.MaxValue;
            for (var k = 0; k < 4; k++)
            {
                int dr = r - pr[k], dg = g - pg[k], db = b - pb[k];
                var d = dr * dr + dg * dg + db * db;
                if (d < least) { least = d; nearest = k; }
            }
            error += least;
            indices |= (uint)nearest << (2 * i);
        }
        return indices;
    }

    /// <summary>The four colours of a block with these ends (in the four-colour order, whichever end is greater).</summary>
    public static void Palette(ushort c0, ushort c1, Span<int> r, Span<int> g, Span<int> b)
    {
        (r[0], g[0], b[0]) = From565(c0);
        (r[1], g[1], b[1]) = From565(c1);
        r[2] = (2 * r[0] + r[1]) / 3; g[2] = (2 * g[0] + g[1]) / 3; b[2] = (2 * b[0] + b[1]) / 3;
        r[3] = (r[0] + 2 * r[1]) / 3; g[3] = (g[0] + 2 * g[1]) / 3; b[3] = (b[0] + 2 * b[1]) / 3;
    }

    // The ends that best fit the texels for the indices chosen (each index a weight between the ends).
    private static (ushort, ushort)? Refit(ReadOnlySpan<uint> texels, uint indices)
    {
        ReadOnlySpan<float> weight = [1f, 0f, 2f / 3, 1f / 3];
        float aa = 0, bb = 0, ab = 0;
        float ar = 0, ag = 0, abl = 0, br = 0, bg = 0, bbl = 0;
        for (var i = 0; i < 16; i++)
        {
            var a = weight[(int)(indices >> (2 * i)) & 3];
            var b = 1 - a;
            aa += a * a; bb += b * b; ab += a * b;
            ar += a * R(texels[i]); ag += a * G(texels[i]); abl += a * B(texels[i]);
            br += b * R(texels[i]); bg += b * G(texels[i]); bbl += b * B(texels[i]);
        }
        var det = aa * bb - ab * ab;
        if (MathF.Abs(det) < 1e-6f) return null;
        var f = 1 / det;
        return (To565((ar * bb - br * ab) * f, (ag * bb - bg * ab) * f, (abl * bb - bbl * ab) * f),
                To565((br * aa - ar * ab) * f, (bg * aa - ag * ab) * f, (bbl * aa - abl * ab) * f));
    }

    private static ushort To565(float r, float g, float b)
    {
        var r5 = (int)MathF.Round(Math.Clamp(r, 0, 255) * 31 / 255);
        var g6 = (int)MathF.Round(Math.Clamp(g, 0, 255) * 63 / 255);
        var b5 = (int)MathF.Round(Math.Clamp(b, 0, 255) * 31 / 255);
        return (ushort)((r5 << 11) | (g6 << 5) | b5);
    }

    /// <summary>A 5-6-5 colour as 8-bit channels, the top bits repeated into the low ones (as GPUs expand it).</summary>
    public static (int R, int G, int B) From565(ushort c)
    {
        int r = c >> 11, g = (c >> 5) & 63, b = c & 31;
        return ((r << 3) | (r >> 2), (g << 2) | (g >> 4), (b << 3) | (b >> 2));
    }

    private static float R(uint p) => p & 0xFF;
    private static float G(uint p) => (p >> 8) & 0xFF;
    private static float B(uint p) => (p >> 16) & 0xFF;
}

/// <summary>
/// A picture kept in blocks (<see cref="BlockCompression"/>): opaque ones 8 bytes a block, see-through ones 16, in
/// native memory of its own like <see cref="RasterImage"/>'s pixels, freed at once when disposed.
/// </summary>
public sealed unsafe class BlockImage : IDisposable
{
    private byte* _blocks;

    public BlockImage(int width, int height, bool alpha)
    {
        Width = width;
        Height = height;
        Alpha = alpha;
        Length = BlockCompression.Length(width, height, alpha);
        _blocks = NativeHeap.AllocPages(Length);
    }

    /// <summary>The picture's own size (the blocks cover it rounded up to whole blocks).</summary>
    public int Width { get; }
    public int Height { get; }
    public bool Alpha { get; }
    public int Length { get; }

    public byte* Pointer => _blocks != null ? _blocks : throw new ObjectDisposedException(nameof(BlockImage));

    public Span<byte> Span => new(Pointer, Length);

    /// <summary>A copy with alpha, of which the first <paramref name="blockRows"/> rows of blocks are these opaque ones widened; this one is disposed.</summary>
    internal BlockImage WithAlpha(int blockRows)
    {
        var wide = new BlockImage(Width, Height, alpha: true);
        var from = (ulong*)Pointer;
        var to = (ulong*)wide.Pointer;
        var n = (long)BlockCompression.Padded(Width, Height).Width / 4 * blockRows;
        for (long i = 0; i < n; i++)
        {
            to[2 * i] = 0xFFFF; // one level, solid: every step is it
            to[2 * i + 1] = from[i];
        }
        Dispose();
        return wide;
    }

    public void Dispose()
    {
        NativeHeap.FreePages(_blocks, Length);
        _blocks = null;
        GC.SuppressFinalize(this);
    }

    ~BlockImage() => NativeHeap.FreePages(_blocks, Length);
}
