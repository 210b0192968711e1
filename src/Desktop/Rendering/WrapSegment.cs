namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// One piece of a length covered by repeating pictures: from <see cref="From"/> to <see cref="To"/> along the
/// length, showing the picture from <see cref="T0"/> to <see cref="T1"/> (0 to 1 across one picture).
/// </summary>
public readonly record struct WrapSegment(float From, float To, float T0, float T1)
{
    /// <summary>
    /// Cuts <paramref name="length"/> into pieces of pictures <paramref name="tile"/> long, the first shifted by
    /// <paramref name="offset"/> pictures (any value; it wraps). Returns how many pieces were written; stops when
    /// <paramref name="into"/> is full.
    /// </summary>
    public static int Cut(float length, float tile, float offset, Span<WrapSegment> into)
    {
        if (length <= 0 || tile <= 0 || !float.IsFinite(offset)) return 0;
        var n = 0;
        var at = 0f;
        const float eps = 1e-5f;
        while (at < length - eps * tile && n < into.Length)
        {
            var t0 = Frac(at / tile + offset);
            var piece = MathF.Min(length - at, (1 - t0) * tile);
            into[n++] = new WrapSegment(at, at + piece, t0, t0 + piece / tile);
            at += piece;
        }
        return n;
    }

    private static float Frac(float v)
    {
        var f = v - MathF.Floor(v);
        return f >= 1 - 1e-6f ? 0 : f;
    }
}
