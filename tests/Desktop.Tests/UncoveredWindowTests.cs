using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// A still scene is neither drawn again nor put on the screen again: most of a stage is the game waiting for the
/// child. But a desktop that keeps no copy of a window's pixels blanks whatever another window hid, so a window
/// uncovered (here unmapped and mapped again, which a virtual display blanks the same way) must put its picture
/// up again at once, as it was, not black.
/// </summary>
public sealed partial class UncoveredWindowTests : IDisposable
{
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 0, -10]
            camera: { size: 3.2 }
          - name: Backdrop
            sprite: { collection: menu, name: menu_bg, order: 1 }
        """;
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-uncovered-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Under the software renderer the picture is kept in the window's own back buffer at every size. None of
    // these is the size the window is made at before it shows (1280×720), which its first frame must follow.
    [SkippableTheory]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void A_still_window_is_not_drawn_again_yet_shows_its_picture_again_once_uncovered(int width, int height)
    {
        Needs.Tool("xdotool");
        Needs.Tool("import");
        using var display = Needs.Display($"{width}x{height}");
        var scene = Path.Combine(_dir, "still.yaml");
        File.WriteAllText(scene, Scene);
        // Real time, sixty frames a second: about twelve seconds.
        var game = CrashSafetyTests.Start(Path.Combine(_dir, "data"), display.Value, "--scene-file", scene, "--log-level", "debug",
            "--frames", "720", "--set", $"windowWidth={width}", "--set", $"windowHeight={height}");
        try
        {
            WaitFor(() => game.Err.Contains("startup:"), "the first frame");
            var window = Run(display.Value, "xdotool", "search", "--sync", "--pid", $"{game.Process.Id}").Split('\n')[0].Trim();
            var before = Screen(display.Value, "before");
            Assert.Contains(before, b => b != 0);
            Run(display.Value, "xdotool", "windowunmap", "--sync", window);
            Run(display.Value, "xdotool", "windowmap", "--sync", window);
            // Until the game puts its picture up again the uncovered window is blank.
            WaitFor(() => Screen(display.Value, "after").AsSpan().SequenceEqual(before), "the picture put up again after the window was uncovered");
        }
        catch
        {
            if (!game.Process.HasExited) game.Process.Kill();
            throw;
        }
        Assert.Equal(0, game.Wait());
        var line = DrawnLine().Match(game.Err);
        Assert.True(line.Success, game.Err);
        var drawn = int.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var uncovered = int.Parse(line.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The first frame and the uncovered one(s); nothing once a second.
        Assert.True(uncovered >= 1, game.Err);
        Assert.True(drawn <= 1 + uncovered + 1, $"{drawn} frames drawn of a still scene: {line.Value}");
    }

    // The whole virtual screen's pixels.
    private byte[] Screen((string Display, string Auth) display, string name)
    {
        var file = Path.Combine(_dir, name + ".rgb");
        Run(display, "import", "-window", "root", "-depth", "8", "rgb:" + file);
        return File.ReadAllBytes(file);
    }

    private static void WaitFor(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"waited 10 s for {what}");
            Thread.Sleep(100);
        }
    }

    private static string Run((string Display, string Auth) display, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Display;
        start.Environment["XAUTHORITY"] = display.Auth;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(15_000), $"{tool} did not end");
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)}: {err.Result}");
        return output.Result;
    }

    [GeneratedRegex(@"window: \d+ frames, (\d+) of them drawn .*; (\d+) put up again for the X server")]
    private static partial Regex DrawnLine();
}
