using SkiaSharp;

namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// The first frame puts up only what it shows (an animation's other frames follow once it is on the screen, and
/// the font waits for the first text in view), yet it must look exactly as that frame always did: its words
/// drawn, its pictures real, and nothing of a logo that has not begun to grow.
/// </summary>
public sealed class FirstFrameTests : IDisposable
{
    // A still scene: the backdrop with a word on it, a text waiting above the view, an animated hat that does not
    // play yet, and a logo with its name waiting at scale 0, as the splash's do.
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 0, -10]
            camera: { size: 3.2 }
          - name: Backdrop
            sprite: { collection: menu, name: menu_bg, order: 1 }
          - name: Hat
            position: [3, -1]
            sprite: { collection: menu, name: hat_0, order: 2 }
            animation:
              clips:
                - { name: hat, fps: 10, loop: Once, frames: [hat_0, hat_1, hat_2] }
          - name: Above
            position: [0, 4.5]
            text: { text: "Waiting above", verbatim: true, size: 0.5, order: 3 }
          - name: Title
            position: [0, 1.5]
            text: { text: "Tinkerphone", verbatim: true, size: 0.8, order: 3, color: "#2b2d42ff", outline: "#00000000" }
          - name: Logo
            position: [-2, -1]
            scale: 0
            sprite: { collection: menu, name: logo_tovi, order: 2 }
            children:
              - name: LogoWord
                text: { text: "Tovi", verbatim: true, size: 0.42, order: 4, color: "#2b2d42ff", outline: "#00000000" }
        """;
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-first-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void The_first_frame_shows_its_words_and_pictures_exactly_as_a_later_still_frame_does()
    {
        using var display = Needs.Display();
        var scene = Path.Combine(_dir, "still.yaml");
        File.WriteAllText(scene, Scene);
        var shots = Path.Combine(_dir, "shots");
        var dt = 1 / 60.0;
        var game = CrashSafetyTests.Start(Path.Combine(_dir, "data"), display.Value, "--scene-file", scene, "--log-level", "debug", "--frames", "40",
            "--fixed-dt", $"{dt:R}", "--screenshot-dir", shots, "--screenshot-every", $"{dt * 30 * 0.999:R}", "--set", "windowWidth=960", "--set", "windowHeight=540");
        Assert.Equal(0, game.Wait());
        // The backdrop, the logo (it may grow from the first tick) and the hat's current frame, not its others.
        Assert.Contains("pictures: 3 on the first frame", game.Err);
        using var first = SKBitmap.Decode(Path.Combine(shots, "frame-000001.png"));
        using var later = SKBitmap.Decode(Directory.GetFiles(shots, "frame-*.png").Order(StringComparer.Ordinal).Last());
        Assert.Equal((later.Width, later.Height), (first.Width, first.Height));
        // Later frames are copied from the kept picture, which may round a colour one step the other way.
        var off = 0;
        for (var y = 0; y < first.Height; y++)
            for (var x = 0; x < first.Width; x++)
            {
                SKColor a = first.GetPixel(x, y), b = later.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) > 2 || Math.Abs(a.Green - b.Green) > 2 || Math.Abs(a.Blue - b.Blue) > 2) off++;
            }
        Assert.True(off == 0, $"{off} pixels of the first frame differ from the same still scene's later frame");
    }
}
