/*
 * Runs a headless GameSession by hand, one Step per frame, and checks whether the run goes on or
 * ends. Start parses a command line, prepares and starts a session on a temporary data folder, and
 * logs into _lines. A test then makes a request through session.Runtime, such as another scene or
 * a quit, and calls Step: true means the run goes on, false that it has ended with its code in
 * Exit.
 */
using Tinkerphone.Desktop;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop.Tests;

/// <summary>The run's checks after each frame, on a session built as the executable builds it.</summary>
public sealed class SessionTests : IDisposable
{
    private static readonly string Showcase = Path.Combine(AppContext.BaseDirectory, "Fixtures", "showcase.yaml");
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-session-").FullName;
    private readonly MemoryLogSink _lines = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameSession Start(params string[] extra)
    {
        var options = CommandLine.Parse(["--headless", "--data-dir", _dir, "--scene-file", Showcase, .. extra]);
        var log = new Log { Level = LogLevel.Info };
        log.AddSink(_lines);
        // The variable lookup answers null for any name, so the environment of the machine running
        // the tests cannot change the settings.
        var prepared = GameSession.Prepare(options, log, _ => null);
        return GameSession.Start(options, log, prepared, new SilentAudioDevice(), window: false);
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_leaves_the_current_one_playing()
    {
        var session = Start();
        Assert.True(session.Step(1 / 60f));
        // The failure shows in the Step that follows: it still returns true, logs the reason and
        // leaves PlateTop findable.
        session.Runtime.LoadScene(42);
        Assert.True(session.Step(1 / 60f));
        Assert.True(_lines.Contains("scene not loaded"));
        Assert.True(session.Runtime.TryFind("PlateTop", out _));
        Assert.True(session.Step(1 / 60f));
        Assert.Null(session.Exit);
    }

    [Fact]
    public void In_strict_mode_the_same_ends_the_run_with_exit_4()
    {
        var session = Start("--strict");
        session.Runtime.LoadScene(42);
        Assert.False(session.Step(1 / 60f));
        Assert.Equal(ExitCode.Strict, session.Exit);
    }

    [Fact]
    public void Reaching_the_scene_asked_for_ends_the_run_with_the_exact_line()
    {
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        // Three small scenes give numbers 0 to 2 something to load, so this test does not use the
        // showcase scene.
        foreach (var n in new[] { "0-first", "1-second", "2-third" })
            File.WriteAllText(Path.Combine(assets, "scenes", n + ".yaml"), "objects:\n  - name: Camera\n    camera: { size: 3.2 }\n");
        var options = CommandLine.Parse(["--headless", "--data-dir", _dir, "--scene", "2", "--until-scene", "2", "--frames", "100"]);
        options.AssetsRoot = assets;
        var log = new Log();
        var session = GameSession.Start(options, log, GameSession.Prepare(options, log, _ => null), new SilentAudioDevice(), window: false);

        // Console.Out is shared by the whole process, so it is swapped just around the steps and
        // put back even when an assertion fails.
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        try
        {
            // Starting there does not count; loading another scene does not either.
            for (var i = 0; i < 3; i++) Assert.True(session.Step(0.25f));
            session.Runtime.LoadScene(1);
            Assert.True(session.Step(0.25f));
            session.Runtime.LoadScene(2);
            Assert.False(session.Step(0.25f));
        }
        finally { Console.SetOut(old); }
        Assert.Equal(ExitCode.Done, session.Exit);
        // Three steps in the starting scene, one in scene 1 and one that reaches scene 2 make 5
        // frames, and 5 × 0.25 s is 1.25 s.
        Assert.Equal("reached scene 2 after 5 frames (1.25 s game time)", output.ToString().TrimEnd());
    }

    [Fact]
    public void Quitting_ends_the_run_with_the_store_written()
    {
        var session = Start();
        session.Runtime.Store.SetInt("rated", 1);
        // The test never saves the store itself: the value must be on disk once the Step after
        // Quit has returned false.
        session.Runtime.Platform.Quit();
        Assert.False(session.Step(1 / 60f));
        Assert.Equal(ExitCode.Done, session.Exit);
        Assert.Contains("\"rated\": 1", File.ReadAllText(Path.Combine(_dir, KeyValueStore.FileName)));
    }
}
