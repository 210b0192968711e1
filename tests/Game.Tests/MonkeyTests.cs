using Tinkerphone.Game.Soak;
using Tinkerphone.Game.Tests.Shell;
using Xunit.Abstractions;

namespace Tinkerphone.Game.Tests;

/// <summary>
/// A child who presses anywhere (see <see cref="Monkey"/>), starting in every scene, for two minutes of game time
/// with a fixed seed; then the built-in player must still finish the game from wherever the child left it.
/// The long version: <c>dotnet run -c Release --project bench/Tinkerphone.Bench -- --monkey 20</c>.
/// </summary>
public class MonkeyTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> Runs() => new()
    {
        // scene, seed
        { GameScenes.Menu, 11 },
        { GameScenes.Menu, 12 },
        { GameScenes.Mixing, 21 },
        { GameScenes.Mixing, 22 },
        { GameScenes.Color, 31 },
        { GameScenes.Color, 32 },
        { GameScenes.Shape, 41 },
        { GameScenes.Shape, 42 },
        { GameScenes.Assemble, 51 },
        { GameScenes.Assemble, 52 },
        { GameScenes.Packing, 61 },
        { GameScenes.Packing, 62 },
        { GameScenes.Workshop, 71 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Random_input_breaks_nothing_and_the_game_can_still_be_finished(int scene, int seed) => Check(scene, seed, output);

    internal static void Check(int scene, int seed, ITestOutputHelper? output)
    {
        var r = Monkey.Run(scene, seed, seconds: 120, ShellKit.TempDir(), ShellKit.Assets);
        output?.WriteLine(r.ToString());
        Assert.True(r.Presses + r.Drags + r.Backs > 200, $"only {r.Presses + r.Drags + r.Backs} random moves");
        Assert.True(r.Quit || r.FinishScenes[^1] == GameScenes.Menu);
    }
}
