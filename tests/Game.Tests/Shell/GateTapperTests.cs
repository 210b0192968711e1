using System.Globalization;
using Xunit.Abstractions;

namespace Tinkerphone.Game.Tests.Shell;

/// <summary>
/// A child tapping at random must not get past the parental gate. The sized run below is part of every test run;
/// for a longer one, give the number of taps in TINKERPHONE_GATE_TAPS (and a seed in TINKERPHONE_GATE_SEED):
/// <c>TINKERPHONE_GATE_TAPS=100000 dotnet test tests/Game.Tests --filter GateTapper --logger "console;verbosity=detailed"</c>.
/// </summary>
public class GateTapperTests(ITestOutputHelper output)
{
    [Fact]
    public void A_child_tapping_at_random_on_the_gate_does_not_get_through()
    {
        var taps = Setting("TINKERPHONE_GATE_TAPS", 8000);
        var seed = Setting("TINKERPHONE_GATE_SEED", 20);
        var run = GateTapper.Run(taps, seed);
        output.WriteLine(run.ToString());
        Assert.True(run.Openings > 10, "the tapper never reached the gate: " + run);
        Assert.True(run.Passes == 0, "the gate let a random tapper through: " + run);
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}
