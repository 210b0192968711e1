using System.Text.RegularExpressions;

namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// A button nudges (as "next" does at the end of a stage) or wobbles (Play on the menu) for as long as the child
/// looks at it: slow motions that loop by themselves are drawn every other frame. A frame drawn after one that
/// waited must still show everything that changed in both, or the button would leave its old edge behind.
/// </summary>
public sealed partial class SlowMotionFrameTests : IDisposable
{
    // The "next" button's nudge seen close up: at 960×540 it slides up to about three pixels a frame.
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 0, -10]
            camera: { size: 0.8 }
          - name: Next
            sprite: { collection: common, name: btn_next, order: 2 }
            behaviours: [LeftArrowEffect]
        """;
    private const int Frames = 120, ComparedFrom = 40; // moving steadily from about frame 30 on
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-slow-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_nudge_waits_every_other_frame_and_the_frame_after_shows_exactly_what_a_frame_drawn_every_time_shows()
    {
        using var display = CrashSafetyTests.VirtualDisplay.Open();
        if (display == null) return; // no xvfb-run here
        var (everyFrame, drawnEveryFrame) = Run(display.Value, "every", shotEvery: 1);
        var (everyOther, drawnEveryOther) = Run(display.Value, "other", shotEvery: 2);

        Assert.True(drawnEveryFrame >= Frames - 2, $"{drawnEveryFrame} of {Frames} frames drawn with a screenshot due at each");
        // Between screenshots the nudge waits for the next frame (not in its first half second: it might be a new, quick motion).
        Assert.True(drawnEveryOther < Frames * 3 / 4, $"{drawnEveryOther} of {Frames} frames drawn");
        var compared = 0;
        foreach (var shot in Directory.GetFiles(everyOther, "frame-*.png"))
        {
            var frame = int.Parse(FrameNumber().Match(shot).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            var same = Path.Combine(everyFrame, Path.GetFileName(shot));
            if (frame < ComparedFrom || !File.Exists(same)) continue;
            Assert.True(File.ReadAllBytes(same).AsSpan().SequenceEqual(File.ReadAllBytes(shot)), $"frame {frame} differs after a frame that waited");
            compared++;
        }
        Assert.True(compared >= 30, $"only {compared} frames compared");
    }

    // The scene at a fixed frame time, a screenshot every shotEvery frames: the folder of shots and how many frames were drawn.
    private (string Shots, int Drawn) Run((string, string) display, string name, int shotEvery)
    {
        var data = Path.Combine(_dir, name);
        var scene = Path.Combine(_dir, "wobble.yaml");
        File.WriteAllText(scene, Scene);
        var shots = Path.Combine(_dir, name + "-shots");
        var dt = 1 / 60.0;
        var game = CrashSafetyTests.Start(data, display, "--scene-file", scene, "--log-level", "debug", "--frames", $"{Frames}", "--fixed-dt", $"{dt:R}",
            "--screenshot-dir", shots, "--screenshot-every", $"{dt * shotEvery * 0.999:R}", "--set", "windowWidth=960", "--set", "windowHeight=540");
        Assert.Equal(0, game.Wait());
        var drawn = DrawnLine().Match(game.Err);
        Assert.True(drawn.Success, game.Err);
        Assert.Equal(Frames, int.Parse(drawn.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        return (shots, int.Parse(drawn.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"frame-(\d+)\.png$")]
    private static partial Regex FrameNumber();

    [GeneratedRegex(@"window: (\d+) frames, (\d+) of them drawn")]
    private static partial Regex DrawnLine();
}
