using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Shell;

namespace Tinkerphone.Game.Tests.Autoplay;

/// <summary>The lookup of the next move, which the idle hand, the built-in player and --print-moves ask over and over.</summary>
public class NextMovesTests
{
    [Theory]
    [InlineData(GameScenes.Mixing)]
    [InlineData(GameScenes.Color)]
    [InlineData(GameScenes.Shape)]
    [InlineData(GameScenes.Assemble)]
    [InlineData(GameScenes.Packing)]
    public void Asking_again_while_the_child_waits_gives_the_same_move_and_allocates_nothing(int stage)
    {
        var host = ShellKit.Host(dataDir: ShellKit.TempDir());
        GameBoot.StartAt(host.Runtime, stage);
        var moves = new NextMoves(host.Runtime);
        AutoMove? move = null;
        // The stage opens behind an advert: its close button is the first move, then the stage's own.
        for (var i = 0; i < 60 * 20 && move == null; i++)
        {
            host.Step();
            var next = moves.Next();
            if (next == null) continue;
            if (OverlayLayer.Of(host.Runtime).ModalShown) { host.Tap(next.Target); continue; }
            move = next;
        }
        Assert.NotNull(move);

        Assert.Same(move, moves.Next());
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) moves.Next();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
