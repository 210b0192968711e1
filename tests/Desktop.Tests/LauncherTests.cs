/*
 * Runs the launcher inside the test process and judges it as a shell would, by its exit code and
 * by what it prints on the two output streams. Captured does this by swapping the console's
 * writers, which the whole process shares, so two captures must not overlap. The data folder tests
 * go through the same Run, and call GameSession.Prepare directly where they must hold the folder
 * open or look into the store. ReadOnlyFolder locks a folder for one test, and it has to be
 * unlocked before the folder can be deleted.
 */
using Tinkerphone.Desktop;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop.Tests;

/// <summary>The executable's headless path, run in-process: no window, no audio device, no native library.</summary>
public sealed class LauncherTests : IDisposable
{
    private static readonly string Showcase = Path.Combine(AppContext.BaseDirectory, "Fixtures", "showcase.yaml");
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-launch-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    internal static (int Code, string Out, string Err) Run(params string[] args) => Captured(() => Launcher.Run(args));

    private static (int Code, string Out, string Err) Captured(Func<int> run)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        // The tuple is worked out from left to right, so the run is over before the two writers
        // are read. Swapping the order would return empty texts.
        try { return (run(), o.ToString(), e.ToString()); }
        finally
        {
            // Restored also when the run throws, or later tests would write into these forgotten
            // writers.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// Blank lines are dropped and the ends trimmed, so that a check for a single line counts only
    /// lines with words in them.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void A_headless_run_plays_its_frames_and_leaves_the_settings_behind()
    {
        var (code, _, err) = Run("--headless", "--frames", "600", "--data-dir", _dir, "--scene-file", Showcase);
        Assert.Equal(ExitCode.Done, code);
        Assert.True(File.Exists(Path.Combine(_dir, "settings.json")));
        // The showcase stores nothing, and a store with nothing new is never written.
        Assert.False(File.Exists(Path.Combine(_dir, "store.json")));
        // The showcase's deliberately missing picture is the only complaint.
        Assert.Equal("[warn] sprite \"no_such_picture\" not found in collection \"common\" (object \"Missing\")", Assert.Single(Lines(err)));
    }

    [Fact]
    public void The_built_in_player_plays_the_whole_game_from_a_first_launch_and_again_on_the_same_folder()
    {
        // The whole round in order: the five later scenes one after the other, then back to scene
        // 0, where the run stops.
        string[] path = ["scene 1 loaded", "scene 2 loaded", "scene 3 loaded", "scene 4 loaded", "scene 5 loaded", "scene 0 loaded"];
        // The second round uses the folder the first has filled, so it plays as a returning
        // player.
        for (var run = 0; run < 2; run++)
        {
            var (code, output, err) = Run("--headless", "--autoplay", "--until-scene", "0", "--strict", "--data-dir", _dir);
            Assert.Equal(ExitCode.Done, code);
            Assert.StartsWith("reached scene 0 after ", Assert.Single(Lines(output)));
            var lines = Lines(err);
            // Compares the complete list of scene messages, so a scene skipped, repeated or loaded
            // out of turn fails.
            Assert.Equal(path, lines.Where(l => l.StartsWith("[info] scene ", StringComparison.Ordinal)).Select(l => l["[info] ".Length..]));
            Assert.DoesNotContain(lines, l => l.StartsWith("[warn]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
            // The first launch asks a grown-up before the consent; the second remembers it and goes straight to Play.
            Assert.Equal(run == 0, lines.Contains("[info] parental gate: passed"));
        }
    }

    /// <summary>
    /// Each comma-separated part makes one scene file, and an empty part makes a sound one.
    /// "Mesagebutton,Mesagebutton," is thus three files with two problems, and the empty string is
    /// one file with none.
    /// </summary>
    [Theory]
    [InlineData("", "1 scene file checked, 0 problems")]
    [InlineData("Mesagebutton", "1 scene file checked, 1 problem")]
    [InlineData("Mesagebutton,Mesagebutton,", "3 scene files checked, 2 problems")]
    public void Checking_the_scenes_prints_one_line_a_problem_and_counts_them_in_good_english(string behaviours, string summary)
    {
        var scenes = Directory.CreateDirectory(Path.Combine(_dir, "assets", "scenes")).FullName;
        var files = behaviours.Split(',');
        for (var i = 0; i < files.Length; i++)
            File.WriteAllText(Path.Combine(scenes, $"{i}-scene.yaml"),
                files[i].Length == 0 ? "objects:\n  - name: A\n" : $"objects:\n  - name: A\n    behaviours:\n      - {files[i]}\n");

        // The problems go to standard output and the summary to standard error, so the two are
        // checked apart.
        var (code, output, err) = Captured(() => Launcher.CheckScenes(Path.Combine(_dir, "assets")));
        var broken = files.Count(f => f.Length > 0);
        Assert.Equal(broken == 0 ? ExitCode.Done : ExitCode.ProblemsFound, code);
        Assert.Equal(summary, Assert.Single(Lines(err)));
        var problems = Lines(output);
        Assert.Equal(broken, problems.Length);
        // The behaviour stands on the file's fourth line, after objects, name and behaviours. Only
        // the end of the message is compared, as it begins with the temporary folder's path.
        foreach (var line in problems) Assert.EndsWith("-scene.yaml:4: unknown behaviour \"Mesagebutton\" (did you mean \"MessageButton\"?)", line);
    }

    [Fact]
    public void Frames_running_out_before_the_scene_is_reached_exit_3()
    {
        // Thirty frames of the showcase never lead to scene 4, so the limit is what ends the run.
        var (code, _, err) = Run("--headless", "--frames", "30", "--until-scene", "4", "--data-dir", _dir, "--scene-file", Showcase, "--log-level", "error");
        Assert.Equal(ExitCode.FramesRanOut, code);
        Assert.Contains("scene 4 not reached in 30 frames", err);
    }

    [Theory]
    [InlineData("unknown option", "--frobnicate")]
    [InlineData("--data-dir wants a path", "--headless", "--data-dir", "")]
    public void A_bad_command_line_exits_2_with_a_hint(string expected, params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(ExitCode.Usage, code);
        Assert.Contains(expected, err);
        Assert.Contains("--help", err);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(ExitCode.Done, code);
        // The space after each name matters: without it, "--scene-file" would satisfy the search
        // for "--scene".
        foreach (var option in new[] { "--version", "--scene", "--scene-file", "--data-dir", "--headless", "--fixed-dt", "--frames", "--seed", "--strict", "--autoplay",
                     "--until-scene", "--screenshot-dir", "--screenshot-every", "--check-scenes", "--log-level", "--dev", "--set", "--choose", "--print-moves" })
            Assert.Contains(option + " ", output);
    }

    [Fact]
    public void Version_prints_the_one_written_in_the_build_props()
    {
        var props = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(props.FullName, "Directory.Build.props"))) props = props.Parent!;
        // Single also demands that the build props hold exactly one Version element.
        var written = System.Xml.Linq.XDocument.Load(Path.Combine(props.FullName, "Directory.Build.props")).Descendants("Version").Single().Value;
        var (code, output, _) = Run("--version");
        Assert.Equal(ExitCode.Done, code);
        Assert.Equal($"tinkerphone {written}", output.Trim());
    }

    [Fact]
    public void A_broken_scene_file_is_named_with_its_line_and_nothing_starts()
    {
        var scene = Path.Combine(_dir, "broken.yaml");
        // The order must be a number, and "many" stands on the third line, which the message has
        // to name.
        File.WriteAllText(scene, "objects:\n  - name: A\n    sprite: { collection: common, name: star, order: many }\n");
        var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", _dir, "--scene-file", scene);
        Assert.Equal(ExitCode.Usage, code);
        Assert.Contains("broken.yaml:3", err);
    }

    [Fact]
    public void A_bad_settings_file_gives_one_line_and_the_game_still_runs()
    {
        var settings = Path.Combine(_dir, "settings.json");
        // The first line is valid and the error sits on the second, so the line number in the
        // complaint can be checked.
        File.WriteAllText(settings, "{ \"musicVolume\": 0.5,\n  oops }");
        var (code, _, err) = Run("--headless", "--frames", "10", "--data-dir", _dir, "--scene-file", Showcase, "--log-level", "warning");
        Assert.Equal(ExitCode.Done, code);
        // The showcase's own missing picture is set aside, so that what remains is the single line
        // about the settings.
        var lines = Lines(err).Where(l => !l.Contains("no_such_picture")).ToList();
        Assert.Contains("settings.json:2", Assert.Single(lines));
        // The file must stay as it was, byte for byte as text: a run that could not read it may
        // not overwrite what someone wrote there.
        Assert.Equal("{ \"musicVolume\": 0.5,\n  oops }", File.ReadAllText(settings));
    }

    [Fact]
    public void An_unwritable_data_dir_gives_one_clear_line_and_the_game_still_runs()
    {
        // No folder can be made below an ordinary file, and that holds for the superuser too, so
        // this works whoever runs the tests.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var (code, _, err) = Run("--headless", "--frames", "10", "--data-dir", Path.Combine(blocker, "data"), "--scene-file", Showcase);
        Assert.Equal(ExitCode.Done, code);
        var lines = Lines(err).Where(l => !l.Contains("no_such_picture")).ToList();
        Assert.Contains("cannot be written", Assert.Single(lines));
    }

    [Fact]
    public void An_unknown_setting_on_the_command_line_stops_the_start()
    {
        // A wrong name on the command line ends the start, whereas a settings file that cannot be
        // read only earns a complaint.
        var (code, _, err) = Run("--headless", "--frames", "1", "--data-dir", _dir, "--scene-file", Showcase, "--set", "game.nope=1");
        Assert.Equal(ExitCode.Usage, code);
        Assert.Contains("unknown setting \"game.nope\"", err);
    }
}

/// <summary>What a family's computer really has: two copies of the game, folders the game may not write, missing scenes.</summary>
public sealed class DataFolderTests : IDisposable
{
    private static readonly string Showcase = Path.Combine(AppContext.BaseDirectory, "Fixtures", "showcase.yaml");
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-data-").FullName;
    private readonly MemoryLogSink _lines = new();
    private readonly Log _log = new();

    /// <summary>
    /// The sink keeps the log's lines in memory, where a test that calls Prepare directly can look
    /// at them.
    /// </summary>
    public DataFolderTests() => _log.AddSink(_lines);

    public void Dispose()
    {
        // Must come before the deletion, which would fail in a locked folder. It runs after every
        // test, also after those that never locked anything.
        ReadOnlyFolder.Undo(_dir);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The caller must dispose the result, since the data folder is taken until then.
    /// </summary>
    private GameSession.Prepared Prepare(params string[] args) =>
        GameSession.Prepare(CommandLine.Parse(["--headless", "--data-dir", _dir, .. args]), _log, _ => null);

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_5_until_the_first_is_gone()
    {
        // The prepared session alone holds the folder, before anything is started, and the run
        // inside the block has to be turned away.
        using (Prepare("--scene-file", Showcase))
        {
            var (code, _, err) = LauncherTests.Run("--headless", "--frames", "1", "--data-dir", _dir, "--scene-file", Showcase);
            Assert.Equal(ExitCode.AlreadyRunning, code);
            Assert.Equal($"tinkerphone: another copy of the game is already playing on the data folder {_dir}; close it first (or give this one its own --data-dir)", err.Trim());
        }
        // The same command succeeds once the block has let go of the folder, so no trace of the
        // first copy stands in the way.
        Assert.Equal(ExitCode.Done, LauncherTests.Run("--headless", "--frames", "1", "--data-dir", _dir, "--scene-file", Showcase, "--log-level", "error").Code);
    }

    [Fact]
    public void No_thanks_at_the_first_launch_is_kept_and_the_next_launch_goes_straight_to_the_menu()
    {
        // Plays until scene 1 with the given extra arguments, checks that it got there, and
        // returns the trimmed lines of the log. The debug level is needed because the autoplayer's
        // taps are looked for below.
        string[] Launch(params string[] extra)
        {
            var (code, _, err) = LauncherTests.Run(["--headless", "--autoplay", "--until-scene", "1", "--data-dir", _dir, "--log-level", "debug", .. extra]);
            Assert.Equal(ExitCode.Done, code);
            return err.Split('\n', StringSplitOptions.TrimEntries);
        }

        var first = Launch("--choose", "consent=no");
        Assert.Contains("[debug] autoplay: tap \"declineBtn\"", first);
        // Declining does not go through the grown-ups' gate; only agreeing would ask for it.
        Assert.DoesNotContain(first, l => l.Contains("parental gate"));
        var store = File.ReadAllText(Path.Combine(_dir, "store.json"));
        Assert.Contains("\"ConsentSet\": 0", store);
        Assert.Contains("\"PolicyOff\": 100", store);

        // the next launch is not asked again (the player would tap I agree if the panel were there)
        var next = Launch();
        Assert.Contains("[debug] Start : 100     True", next);
        // Neither button of the consent panel may be tapped, which shows that the panel did not
        // come up again.
        Assert.DoesNotContain(next, l => l.Contains("startBtn") || l.Contains("declineBtn"));
        Assert.Contains("\"ConsentSet\": 0", File.ReadAllText(Path.Combine(_dir, "store.json")));
    }

    [Fact]
    public void A_read_only_data_folder_keeps_the_consent_that_is_there()
    {
        // Both files are written first, as nothing can be added once the folder is locked.
        File.WriteAllText(Path.Combine(_dir, "store.json"), "{\"ConsentSet\": 1, \"PolicyOff\": 0}");
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"muted\": true}");
        ReadOnlyFolder.Make(_dir);
        using var prepared = Prepare("--scene-file", Showcase);
        Assert.Equal(1, prepared.Store.GetInt("ConsentSet"));
        Assert.True(prepared.Settings.Muted);
        // The new value goes on counting in memory, while the file keeps its old text, as the last
        // assertion shows.
        prepared.Store.SetInt("rated", 1);
        Assert.Equal(1, prepared.Store.GetInt("rated"));
        // One line covers the whole folder: the store and the settings do not each complain.
        Assert.Contains("cannot be written", Assert.Single(_lines.Entries).Line);
        Assert.Equal("{\"ConsentSet\": 1, \"PolicyOff\": 0}", File.ReadAllText(Path.Combine(_dir, "store.json")));
    }

    [Theory]
    [InlineData("--scene", "99", "no scene 99 in ")]
    [InlineData("--scene", "7", "no scene 7 in ")]
    [InlineData("--scene-file", "/no/such/scene.yaml", "--scene-file /no/such/scene.yaml: no such file")]
    public void A_missing_first_scene_is_named_before_anything_opens(string option, string value, string expected)
    {
        // No --headless: nothing of the window's may be tried before the scene is known to be there.
        var (code, _, err) = LauncherTests.Run(option, value, "--data-dir", _dir);
        Assert.Equal(ExitCode.Usage, code);
        var line = err.Trim();
        Assert.StartsWith("tinkerphone: " + expected, line);
        // For a scene number the message also names the scenes folder and the pattern the file's
        // name should have, such as 99-name.yaml.
        if (option == "--scene") Assert.Contains($"{Path.DirectorySeparatorChar}scenes (no file {value}-name.yaml)", line);
        Assert.DoesNotContain(":0:", line);
        // The refusal has to come before the data folder is touched: no settings, store or lock
        // may be left in it.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void Every_stage_of_the_factory_can_be_started_on_its_own()
    {
        for (var stage = Tinkerphone.Game.GameScenes.FirstStage; stage <= Tinkerphone.Game.GameScenes.LastStage; stage++)
        {
            // Disposed at the end of each round, which frees the same folder for the next stage.
            // Only the preparation is run; it would throw if the stage's scene were missing.
            using var prepared = Prepare("--scene", stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(File.Exists(Path.Combine(_dir, "settings.json")));
        }
    }

    [Fact]
    public void Missing_assets_are_said_before_the_settings_file_is_made()
    {
        var options = CommandLine.Parse(["--headless", "--data-dir", _dir]);
        // Set after parsing, so the session looks for its assets in a folder that does not exist.
        options.AssetsRoot = Path.Combine(_dir, "no-assets");
        Assert.Throws<DirectoryNotFoundException>(() => GameSession.Prepare(options, _log, _ => null));
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }
}

/// <summary>Makes a folder that even the superuser cannot write (the tests may run as root, who ignores permissions).</summary>
internal static class ReadOnlyFolder
{
    public static void Make(string dir)
    {
        // Root passes over permission bits, so for root the folder gets the immutable flag
        // instead. For others the write bit goes, while read and execute stay so that the files
        // inside can still be opened.
        if (Environment.UserName == "root") Run("chattr", "+i", dir);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Run does not look at the tool's exit code, so the result is checked here. Without this,
        // a lock that did not take would let the test pass or fail for the wrong reason.
        Assert.False(DesktopPaths.CanWrite(dir, out _), $"{dir} could not be made read-only");
    }

    /// <summary>
    /// Takes the same branch as Make, so it must run as the same user.
    /// </summary>
    public static void Undo(string dir)
    {
        if (Environment.UserName == "root") Run("chattr", "-i", dir);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void Run(string tool, params string[] args)
    {
        // The tool's error text is caught instead of shown, as clearing the flag may fail where it
        // was never set.
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        p.WaitForExit();
    }
}
