using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// A parent's choices outlive the game however it ends: written a moment after they are made, and saved when
/// the game is told to end (logout, shutdown, a closed terminal), as the exit dialog saves them.
/// </summary>
public sealed class PreferenceSavingTests : IDisposable
{
    private const string Consent = """{ "PolicyOff": 100, "ConsentSet": 1 }""";
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SettingsPath => Path.Combine(_dir, "settings.json");

    private static GameSession Start(string dir, out IDisposable prepared, params string[] args)
    {
        var options = CommandLine.Parse(["--headless", "--data-dir", dir, "--scene", "0", .. args]);
        var log = new Log { Level = LogLevel.Warning };
        var p = GameSession.Prepare(options, log, _ => null);
        prepared = p;
        return GameSession.Start(options, log, p, new SilentAudioDevice(), window: false);
    }

    private JsonElement Written(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        return (key.StartsWith("game.", StringComparison.Ordinal) ? root.GetProperty("game").GetProperty(key[5..]) : root.GetProperty(key)).Clone();
    }

    [Fact]
    public void A_choice_reaches_the_file_a_moment_after_it_is_made_and_making_it_allocates_nothing_in_the_frame()
    {
        var session = Start(_dir, out var prepared, "--set", "muted=true");
        using (prepared)
        {
            var prefs = session.Runtime.Preferences;
            // A first round readies the code and the locks.
            prefs.EffectsVolume = 0.5f;
            (prefs.MusicVolume, prefs.CalmMode, prefs.CalmMode) = (0.7f, true, false);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i <= 60; i++) prefs.MusicVolume = i / 100f; // a slider dragged over a second's frames
            prefs.PlayMinutes = 20;
            prefs.CalmMode = true;
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            // No exit, no save by the game: the file has them anyway, once the slider has been still a moment.
            var waited = Stopwatch.StartNew();
            while (!(File.ReadAllText(SettingsPath).Contains("\"calmMode\": true") && Written("musicVolume").GetSingle() == 0.6f))
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), $"not written: {File.ReadAllText(SettingsPath)}");
                Thread.Sleep(50);
            }
            Assert.Equal(0.5f, Written("effectsVolume").GetSingle());
            Assert.Equal(20, Written("game.playMinutes").GetInt32());
            Assert.False(Written("muted").GetBoolean()); // an override for this run only
            // The window, saved when it is resized, leaves the choices as they were written.
            session.Settings.WindowWidth = 1000;
            session.SaveWindow();
            Assert.Equal((1000, true), (Written("windowWidth").GetInt32(), Written("game.calmMode").GetBoolean()));

            // Going back to what the run started with is a change too.
            prefs.CalmMode = false;
            session.Close();
            Assert.False(Written("game.calmMode").GetBoolean());
        }
    }

    // ---- the real game, ended by signals ---------------------------------------------------------------

    // The gate asks other numbers on every launch unless the seed is given: the layout's run and the real game
    // are given the same one, so the keys worked out headless are the ones the real gate asks for.
    private static readonly string[] GateSeed = ["--seed", "7"];

    // Long enough for the window to have read keys xdotool sent (a dozen frames), well short of the keeper's quiet
    // time, so the signal, not the keeper, is what saves them; a test slowed past it still passes, never fails.
    private static readonly TimeSpan KeysRead = TimeSpan.FromMilliseconds(200);

    /// <summary>Where the gear, the gate's keys for its first question and the corner's calm box are in a 1280 × 720 window.</summary>
    private static (Vector2 Gear, Vector2[] Digits, Vector2 Calm) Layout()
    {
        var dir = Directory.CreateTempSubdirectory("tp-prefs-layout-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "store.json"), Consent);
            var s = Start(dir, out var prepared, GateSeed);
            using (prepared)
            {
                Assert.Equal((1280f, 720f), (s.Runtime.Screen.Width, s.Runtime.Screen.Height));
                Vector2 At(string name) => s.Runtime.MainCamera!.WorldToScreen(new Vector3(s.Runtime.Find(name).PressPoint(), 0));
                GrownUpsCornerSessionTests.Frames(s, 12);
                var gear = At("grownUpsBtn");
                GrownUpsCornerSessionTests.Tap(s, "grownUpsBtn");
                var gate = Assert.IsType<ParentalGate>(s.Runtime.Platform);
                var digits = new List<Vector2>();
                foreach (var d in gate.Answer.ToString(CultureInfo.InvariantCulture))
                {
                    digits.Add(At($"ParentalGate_digit{d}"));
                    GrownUpsCornerSessionTests.Tap(s, $"ParentalGate_digit{d}");
                }
                GrownUpsCornerSessionTests.Frames(s, 1);
                var calm = At("cornerCalm");
                s.Close();
                return (gear, [.. digits], calm);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static string XDo((string Display, string Auth) x, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = x.Display;
        start.Environment["XAUTHORITY"] = x.Auth;
        Process p;
        try { p = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("these tests drive a real window with xdotool: install it (apt-get install xdotool)"); }
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end"); }
            return output.Result.Trim();
        }
    }

    private static string WindowOf((string Display, string Auth) x, CrashSafetyTests.Child game)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var found = XDo(x, "search", "--name", "^Tinkerphone$");
            if (found.Length > 0) return found.Split('\n')[0];
            Assert.False(game.Process.HasExited, $"the game ended before its window showed: {game.Err}");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "no window in a minute");
            Thread.Sleep(200);
        }
    }

    private static void Click((string Display, string Auth) x, string window, Vector2 at) =>
        XDo(x, "mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    private static void Keys((string Display, string Auth) x, string window, params string[] keys)
    {
        XDo(x, "windowfocus", window);
        foreach (var k in keys) XDo(x, "key", k);
    }

    private static void Signal(Process p, string name)
    {
        using var kill = Process.Start("kill", ["-" + name, p.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    // Waits for a line of the game's log; with `again`, does it every two seconds until the line comes.
    private static void WaitFor(CrashSafetyTests.Child game, string line, TimeSpan within, Action? again = null)
    {
        var waited = Stopwatch.StartNew();
        var done = TimeSpan.Zero;
        while (!game.Err.Contains(line, StringComparison.Ordinal))
        {
            Assert.False(game.Process.HasExited, $"the game ended: {game.Err}");
            Assert.True(waited.Elapsed < within, $"no \"{line}\" in {within.TotalSeconds} s: {game.Err}");
            if (again != null && waited.Elapsed >= done)
            {
                again();
                done = waited.Elapsed + TimeSpan.FromSeconds(2);
            }
            Thread.Sleep(100);
        }
    }

    [SkippableFact]
    public void Kill_TERM_right_after_calm_mode_mute_and_full_screen_keeps_all_three()
    {
        Needs.Tool("xdotool");
        using var display = Needs.Display();
        var x = display.Value;
        var (gear, digits, calm) = Layout();
        File.WriteAllText(Path.Combine(_dir, "store.json"), Consent);
        var game = CrashSafetyTests.Start(_dir, x, "--log-level", "info", "--set", "windowWidth=1280", "--set", "windowHeight=720", GateSeed[0], GateSeed[1]);
        var window = WindowOf(x, game);
        // The gear answers once the splash has made way for the menu: the gate then asks its question.
        WaitFor(game, "parental gate: asking a grown-up before a grown-up's choice", TimeSpan.FromSeconds(60), () => Click(x, window, gear));
        Thread.Sleep(1000); // the gate's panel comes up
        foreach (var d in digits)
        {
            Click(x, window, d);
            Thread.Sleep(300);
        }
        WaitFor(game, "parental gate: passed", TimeSpan.FromSeconds(10));
        Thread.Sleep(1500); // the corner slides in
        Click(x, window, calm);
        Keys(x, window, "m", "F11");
        Thread.Sleep(KeysRead);
        Signal(game.Process, "TERM");

        Assert.Equal(128 + 15, game.Wait());
        var err = game.Err;
        Assert.True(Written("game.calmMode").GetBoolean(), err);
        Assert.True(Written("muted").GetBoolean(), err);
        Assert.True(Written("fullScreen").GetBoolean(), err);
    }

    [SkippableTheory]
    [InlineData("HUP", 1)]
    [InlineData("INT", 2)]
    public void Hang_up_and_interrupt_save_as_the_exit_dialog_does(string signal, int number)
    {
        // A shell without job control starts its background work deaf to Ctrl+C, nohup deaf to the hang-up, and the
        // game inherits that (as it should: a game started with nohup plays on when its terminal closes).
        Skip.If(IgnoredHere(number), $"these tests were started with SIG{signal} ignored, and the game inherits that");
        Needs.Tool("xdotool");
        using var display = Needs.Display();
        var x = display.Value;
        var game = CrashSafetyTests.Start(_dir, x, "--set", "windowWidth=640", "--set", "windowHeight=360");
        var window = WindowOf(x, game);
        Thread.Sleep(1500);
        Keys(x, window, "m");
        Thread.Sleep(KeysRead);
        Signal(game.Process, signal);
        Assert.Equal(128 + number, game.Wait());
        Assert.True(Written("muted").GetBoolean(), game.Err);
    }

    [SkippableFact]
    public void A_window_remembered_at_another_size_opens_whole_on_the_monitor()
    {
        using var display = Needs.Display(); // one 1280 × 720 monitor
        // Remembered at x = 200 when it was narrower: as wide as the monitor now, it would hang 200 px past the edge.
        File.WriteAllText(SettingsPath, """{ "windowX": 200, "windowY": 30, "windowWidth": 1280, "windowHeight": 720 }""");
        var game = CrashSafetyTests.Start(_dir, display.Value, "--frames", "30");
        Assert.Equal(ExitCode.Done, game.Wait());
        Assert.Equal((0, 0, 1280, 720), (Written("windowX").GetInt32(), Written("windowY").GetInt32(), Written("windowWidth").GetInt32(), Written("windowHeight").GetInt32()));
    }

    [SkippableTheory]
    [InlineData("""{ "windowX": 100, "windowY": 50, "windowWidth": 640, "windowHeight": 360 }""", "100,50 640x360")] // where it was left
    [InlineData("""{ "windowWidth": 640, "windowHeight": 360 }""", "320,180 640x360")] // no place kept: the middle of the monitor
    [InlineData("""{ "windowX": 900, "windowY": 10, "windowWidth": 1600, "windowHeight": 900 }""", "0,0 1280x720")] // too big for the monitor now
    [InlineData("""{ "windowX": 100, "windowY": 50, "windowWidth": 640,, }""", "0,0 1280x720")] // malformed: a first start's window
    public void The_window_shows_at_its_size_and_place_and_never_moves_there(string settings, string expected)
    {
        Needs.Tool("xdotool");
        using var display = Needs.Display(); // one 1280 × 720 monitor
        var x = display.Value;
        File.WriteAllText(SettingsPath, settings);
        var game = CrashSafetyTests.Start(_dir, x, "--frames", "90");
        // Every place and size the window has from the moment it shows until the game has run a while.
        var seen = new List<string>();
        var waited = Stopwatch.StartNew();
        while (!game.Process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            var window = XDo(x, "search", "--onlyvisible", "--name", "^Tinkerphone$").Split('\n')[0];
            if (window.Length == 0) continue;
            var shown = Stopwatch.StartNew();
            while (shown.Elapsed < TimeSpan.FromSeconds(1))
            {
                var geometry = Geometry(XDo(x, "getwindowgeometry", window));
                if (geometry.Length == 0) break; // the game ended
                if (seen.Count == 0 || seen[^1] != geometry) seen.Add(geometry);
            }
            break;
        }
        Assert.Equal(ExitCode.Done, game.Wait());
        Assert.Equal([expected], seen);
        if (settings.Contains(",,", StringComparison.Ordinal))
        {
            Assert.Equal(settings, File.ReadAllText(SettingsPath)); // not overwritten
            Assert.Contains("settings.json:1", game.Err, StringComparison.Ordinal);
        }
    }

    [SkippableFact]
    public void A_bad_override_stops_a_windowed_start_with_one_line_before_any_window_shows()
    {
        Needs.Tool("xdotool");
        using var display = Needs.Display();
        var x = display.Value;
        var game = CrashSafetyTests.Start(_dir, x, "--set", "windowWidth=wide", "--frames", "90");
        var shown = false;
        while (!game.Process.HasExited) shown |= XDo(x, "search", "--onlyvisible", "--name", "^Tinkerphone$").Length > 0;
        Assert.Equal(ExitCode.Usage, game.Wait());
        Assert.False(shown);
        Assert.Contains("tinkerphone: --set windowWidth=wide:", game.Err, StringComparison.Ordinal);
    }

    // "Position: 100,50 (screen: 0)" and "Geometry: 640x360" as "100,50 640x360"; empty when there is no window.
    private static string Geometry(string xdotool)
    {
        string? at = null, size = null;
        foreach (var line in xdotool.Split('\n', StringSplitOptions.TrimEntries))
            if (line.StartsWith("Position: ", StringComparison.Ordinal)) at = line["Position: ".Length..].Split(' ')[0];
            else if (line.StartsWith("Geometry: ", StringComparison.Ordinal)) size = line["Geometry: ".Length..];
        return at == null || size == null ? "" : $"{at} {size}";
    }

    // SigIgn in /proc/self/status is a mask of the ignored signals, signal N its N-th bit (SIGHUP 1, SIGINT 2).
    private static bool IgnoredHere(int signal)
    {
        if (!File.Exists("/proc/self/status")) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (ulong.Parse(line[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (signal - 1))) != 0;
        return false;
    }
}
