namespace Tinkerphone.Engine;

/// <summary>
/// The one seeded source of randomness. Integer ranges are half-open, [min, max), so
/// <c>Range(1, 8)</c> gives 1 to 7; float ranges are closed, [min, max], both ends possible.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) { Seed = seed; _random = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>An integer from [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced steps, so that both ends can come up.
        const int steps = 1 << 24;
        var t = _random.Next(steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    /// <summary>A float from [0, 1).</summary>
    public float Value01() => (float)_random.NextDouble();
}
