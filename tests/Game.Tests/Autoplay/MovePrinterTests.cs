using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Shell;

namespace Tinkerphone.Game.Tests.Autoplay;

/// <summary>
/// The printed moves are all an outside player needs: reading only the lines and pressing where they say, a
/// first launch gets through the consent panel, the parental gate and the mixing stage into the colour stage.
/// </summary>
public class MovePrinterTests
{
    // The view sits 20 pixels in from the window's left edge, as in a window a little wider than 16:9.
    private static readonly Vector2 Letterbox = new(20, 0);

    [Fact]
    public void Pressing_only_where_the_lines_say_plays_from_a_first_launch_into_the_colour_stage()
    {
        var host = ShellKit.Host(ShellKit.Settings(gate: true), ShellKit.TempDir());
        var visited = new List<int>();
        host.Runtime.SceneLoaded += visited.Add;
        var output = new StringWriter();
        MovePrinter.Attach(host.Runtime, output, view => view + Letterbox);
        GameBoot.StartAt(host.Runtime, GameScenes.Menu);
        host.Step();

        var acted = 0;
        var moves = 0;
        for (var frame = 0; frame < 60 * 240 && host.Runtime.SceneIndex != GameScenes.Color; frame++)
        {
            host.Step();
            var lines = Lines(output);
            if (lines.Length == acted) continue;
            Act(host, lines[^1]);
            moves++;
            Assert.Equal(lines.Length, Lines(output).Length); // nothing is written while a move is being made
            acted = lines.Length;
        }

        Assert.Equal([0, 1, 2], visited);
        Assert.Equal(100, host.Runtime.Store.GetInt("PolicyOff")); // the consent panel was answered through the gate
        Assert.All(Lines(output), l => Assert.Matches(@"^move (tap -?\d+ -?\d+|drag -?\d+ -?\d+ -?\d+ -?\d+)$", l));
        Assert.True(moves > 10, $"only {moves} moves");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning && !e.Line.StartsWith("[ads]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_move_is_written_once_however_long_it_waits_and_never_while_the_pointer_is_down()
    {
        var host = ShellKit.Menu(dataDir: ShellKit.TempDir());
        var output = new StringWriter();
        MovePrinter.Attach(host.Runtime, output, view => view);
        ShellKit.UntilMenuShown(host);
        host.StepSeconds(1);
        var move = new NextMoves(host.Runtime).Next()!;
        var at = host.ScreenOf(move.Target);
        Assert.Equal([$"move tap {MathF.Round(at.X)} {MathF.Round(at.Y)}"], Lines(output)); // once, however long it waits

        host.PressScreen(at);
        host.StepSeconds(1);
        Assert.Single(Lines(output)); // nothing while the finger is down
        host.ReleaseScreen();
        Assert.True(host.StepUntil(() => Lines(output).Length > 1, 10), "nothing after the move was made");
        Assert.NotEqual(Lines(output)[0], Lines(output)[1]);
    }

    private static string[] Lines(StringWriter output) =>
        output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    // What an outside driver does with a line: a press and a release, or a press, a glide and a release.
    private static void Act(HeadlessHost host, string line)
    {
        var n = line.Split(' ')[2..];
        Vector2 At(int i) => new Vector2(float.Parse(n[i], CultureInfo.InvariantCulture), float.Parse(n[i + 1], CultureInfo.InvariantCulture)) - Letterbox;
        host.PressScreen(At(0));
        host.Step(5);
        if (n.Length == 4)
        {
            var from = At(0);
            var to = At(2);
            for (var k = 1; k <= 20; k++) host.MoveScreen(Vector2.Lerp(from, to, k / 20f));
            host.Step(6);
        }
        host.ReleaseScreen();
    }
}
