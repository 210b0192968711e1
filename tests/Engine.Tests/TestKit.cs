/*
 * Sets up headless hosts for the tests and compares floats and vectors within a tolerance. Fixture
 * builds on Host, loads scene 0 and takes one step, so a test gets its objects after that first
 * step.
 */
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

/// <summary>Hosts for the engine's tests: the fixture assets, strict mode, this assembly's test behaviours.</summary>
internal static class TestKit
{
    /// <summary>
    /// Resolved from the folder the tests run in, not the working directory, so the fixtures must
    /// be copied there.
    /// </summary>
    public static string Fixtures => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    public static HeadlessHost Host(bool strict = true, string? dataDir = null, int seed = 1) => new(new HostOptions
    {
        AssetsRoot = Fixtures,
        Strict = strict,
        DataDir = dataDir,
        Seed = seed,
        BehaviourAssemblies = [typeof(TestKit).Assembly],
    });

    /// <summary>A host with the fixture scene loaded and started.</summary>
    public static HeadlessHost Fixture(bool strict = true)
    {
        var host = Host(strict);
        host.Load(0);
        host.Step();
        return host;
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>
    /// The tolerance limits the distance between the points, not each axis.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}
