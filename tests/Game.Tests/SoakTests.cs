using Tinkerphone.Game.Soak;
using Tinkerphone.Game.Tests.Shell;
using Xunit.Abstractions;

namespace Tinkerphone.Game.Tests;

/// <summary>
/// Whole play-throughs one after another in one process (see <see cref="PlayThroughs"/>), on every frame clock
/// and colour, in two games with their own seeds on one data folder. Nothing may throw or halt, and what a
/// play-through leaves behind must not pile up: back in the menu, a game holds the objects it held after its
/// second pass, and the heap stays where it was then. The long version:
/// <c>dotnet run -c Release --project bench/Tinkerphone.Bench -- --soak 10</c>.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Play_throughs_one_after_another_on_every_clock_neither_fail_nor_pile_up()
    {
        var data = ShellKit.TempDir();
        var clocks = new HashSet<string>();
        for (var game = 0; game < 2; game++)
        {
            var passes = PlayThroughs.Play(game, 5, data, ShellKit.Assets);
            foreach (var p in passes) { output.WriteLine(p.ToString()); clocks.Add(p.Clock); }
            // The first passes build what is built once (the overlays a game makes when first asked, the pools
            // of particles and sounds at their largest); after that, anything a pass left behind would add up.
            var settled = passes[1];
            foreach (var p in passes.Skip(2))
            {
                Assert.True(p.Objects <= settled.Objects, $"{p}: more objects than the {settled.Objects} after pass 1");
                Assert.True(p.HeapBytes < settled.HeapBytes + 500_000, $"{p}: the heap grew from {settled.HeapBytes / 1e6:0.00} MB after pass 1");
            }
        }
        Assert.Equal(PlayThroughs.Clocks.Order(), clocks.Order());
    }
}
