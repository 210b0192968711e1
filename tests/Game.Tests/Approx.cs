using System.Numerics;

namespace Tinkerphone.Game.Tests;

/// <summary>
/// Near enough, for the game's tests: positions, scales and sizes that tweens and drags bring to a value compare within
/// a tolerance, and the failure names both values. Every test file uses these (<c>using static</c>) rather than its own copy.
/// </summary>
internal static class Approx
{
    /// <summary>How close a tweened or dragged value must come, in world units, scale units or degrees.</summary>
    public const float Tolerance = 1e-3f;

    public static void Near(float expected, float actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = Tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>The x and y of a position or scale: what the 2D tests compare.</summary>
    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
