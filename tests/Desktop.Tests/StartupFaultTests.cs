/*
 * Runs the built game as child processes and judges them by exit code, standard error and saved
 * settings. Start adds the game's usual arguments and goes through Spawn, which returns a Child
 * that collects both output streams while the process runs; Wait gives the exit code once all
 * output is in. Virtual displays come from Needs.Display and reach a child as environment entries
 * made by On, and xdotool runs through the same Spawn. FontFileCheckTests needs no process: it
 * damages a copy of the shipped font in memory and checks what FontFileCheck.Damage says about it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// The built game started as a family's computer starts it, each run its own process: displays that are not there
/// or go away, a /dev/null someone holds a lock on, many windows at once, a damaged font, another window taking
/// the focus. Every start that cannot go on says why in one line and exits with its documented code; none crashes.
/// The windowed cases need xvfb-run (and xdotool for the keys and the focus); without them they are reported skipped.
/// </summary>
public sealed class StartupFaultTests : IDisposable
{
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "tinkerphone.dll");
    /// <summary>
    /// The dotnet command line sets DOTNET_HOST_PATH to the host that is running, so the game gets
    /// the same one as the tests; otherwise dotnet is looked up on the PATH.
    /// </summary>
    private static readonly string Host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    private static readonly string[] SmallWindow = ["--set", "windowWidth=480", "--set", "windowHeight=270"];
    /// <summary>
    /// xUnit makes a new instance for every test case, so each case has a folder of its own,
    /// deleted after it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-startup-").FullName;

    /// <summary>
    /// A recursive delete removes symbolic links without following them, so the linked assets of
    /// the damaged font test stay untouched.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Reader events append to the two builders on other threads, so both sides lock the same
    /// builder. Out and Err are snapshots: complete only after Wait or Stop, partial while the
    /// process runs.
    /// </summary>
    private sealed class Child(Process process, StringBuilder output, StringBuilder err)
    {
        public Process Process => process;
        public string Out { get { lock (output) return output.ToString(); } }
        public string Err { get { lock (err) return err.ToString(); } }
        /// <summary>
        /// Blank lines are dropped, so Assert.Single on this means exactly one line of text.
        /// </summary>
        public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        /// <summary>
        /// Returns the exit code, or kills the process and throws with what it had written so far,
        /// so a hanging game fails its test instead of blocking the run.
        /// </summary>
        public int Wait(int seconds = 60)
        {
            if (!process.WaitForExit(seconds * 1000))
            {
                process.Kill();
                process.WaitForExit();
                throw new TimeoutException($"the game did not end in {seconds} s: {Err}");
            }
            // The timed wait can return before the last output events have run; only the wait
            // without a limit also waits for both streams to end. Without it, Err could miss the
            // very line a test looks for.
            process.WaitForExit();
            return process.ExitCode;
        }

        /// <summary>
        /// For clean-up: ends the process if it still runs, does nothing more than wait if it has
        /// ended, and leaves the exit code unjudged.
        /// </summary>
        public void Stop()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
    }

    // The game on its own data folder; environment entries given as null are taken away.
    private Child Start(string data, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Spawn(Host, environment, [Game, "--data-dir", data, "--log-level", "warning", .. args]);

    private static Child Spawn(string program, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        // Redirected streams need UseShellExecute off, and so do the environment changes below.
        // ArgumentList passes each argument as it is, so paths with spaces need no quoting.
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child starts from the test process's own environment; entries here replace a
        // variable, and null removes it.
        foreach (var (key, value) in environment)
            if (value == null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        var (output, err) = (new StringBuilder(), new StringBuilder());
        var p = new Process { StartInfo = start };
        // A null Data marks the end of the stream and is not a line.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        // The handlers are attached before the start and reading begins right after it, as it
        // needs a started process. Both streams must be drained, or a talkative child would block
        // on a full pipe.
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return new Child(p, output, err);
    }

    private static Dictionary<string, string?> On((string Display, string Auth) x) => new() { ["DISPLAY"] = x.Display, ["XAUTHORITY"] = x.Auth };

    // A display number no X server answers on here.
    private static string DeadDisplay()
    {
        // A running X server normally leaves a socket and a lock file named after its number. The
        // first number from 59 up with neither is taken: if X59 exists, the answer is :60 or
        // higher.
        for (var n = 59; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
    }

    // The game's window once it is on the screen (xdotool finds it by the process id the window carries).
    private static string WindowOf(Child game, (string Display, string Auth) x)
    {
        // With --sync, xdotool itself waits until a visible window matches, so no polling is
        // needed here; the limit is the 60 s given to Wait. If several windows match, the first is
        // used.
        var search = Spawn("xdotool", On(x), "search", "--sync", "--onlyvisible", "--pid", game.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, search.Wait(60));
        var id = search.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(id), $"no window of the game's came up: {game.Err}");
        return id!;
    }

    private static void Xdotool((string Display, string Auth) x, params string[] args) =>
        Assert.Equal(0, Spawn("xdotool", On(x), args).Wait(30));

    [SkippableTheory]
    [InlineData("dead", null, "cannot be used (no X server there")]
    [InlineData("::::", null, "cannot be used (no X server there")]
    [InlineData(null, "wayland-0", "there is only a Wayland display")]
    [InlineData(null, null, "no window could be opened (no display?)")]
    public void A_display_the_window_cannot_open_on_is_one_line_and_exit_2(string? display, string? wayland, string expected)
    {
        Needs.Linux();
        // Both variables are always set or removed, so a desktop session around the tests cannot
        // leak in. "dead" stands for a number found at run time, which an attribute cannot hold.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display == "dead" ? DeadDisplay() : display, ["WAYLAND_DISPLAY"] = wayland };
        var game = Start(_dir, env, "--frames", "5");
        Assert.Equal(ExitCode.Usage, game.Wait());
        Assert.Contains(expected, Assert.Single(game.ErrLines));

        // A second copy on the same folder is told that first, even where no window could open.
        using (DataFolderLock.Take(_dir))
        {
            // The test holds the folder's lock itself, so no first copy has to be running. The
            // display is just as unusable as before, so the different exit code shows that the
            // lock is checked first.
            var second = Start(_dir, env, "--frames", "5");
            Assert.Equal(ExitCode.AlreadyRunning, second.Wait());
            Assert.Contains("another copy of the game is already playing", Assert.Single(second.ErrLines));
        }
    }

    [SkippableFact]
    public void Windowed_copies_started_together_all_play_even_while_someone_holds_a_lock_on_dev_null()
    {
        Needs.Linux();
        using var x = Needs.Display();
        // Any program may lock /dev/null; the game starting beside it (and twelve of them at once) must not care.
        using var held = new FileStream("/dev/null", FileMode.Open, FileAccess.Write, FileShare.None);
        var games = new List<Child>();
        // All twelve are started before any is waited for, so they overlap. Each has its own data
        // folder, since a shared one would end the later copies with AlreadyRunning.
        for (var i = 0; i < 12; i++) games.Add(Start(Path.Combine(_dir, $"copy-{i}"), On(x.Value), ["--frames", "30", .. SmallWindow]));
        foreach (var game in games)
        {
            var code = game.Wait(120);
            Assert.True(code == ExitCode.Done, $"exit {code}: {game.Err}");
            Assert.DoesNotContain("Unhandled", game.Err);
        }
    }

    [SkippableFact]
    public void Losing_the_display_while_playing_keeps_the_players_choices_and_exits_6()
    {
        Needs.Tool("xdotool");
        // Not a using declaration: the display has to end in the middle of the test, while the
        // game still plays. The finally block also ends it if a step before fails.
        var x = Needs.Display();
        Child game;
        try
        {
            // A million frames is far more than the test lasts, so the run cannot simply finish
            // before the display is gone.
            game = Start(_dir, On(x.Value), ["--frames", "1000000", .. SmallWindow]);
            var window = WindowOf(game, x.Value);
            // The key is sent to no window by name, so it goes wherever the X focus is; with the
            // focus following the pointer that is the window under it, hence the move first.
            Xdotool(x.Value, "mousemove", "--window", window, "100", "100", "key", "m");
            // Gives the game time to read the key: once the server is gone, a key not yet read is
            // lost.
            Thread.Sleep(1000);
        }
        finally { x.Dispose(); } // the X server ends
        Assert.Equal(ExitCode.DisplayLost, game.Wait());
        Assert.Contains("the display went away", game.Err);
        // The file is read only after the game has exited. Comments and trailing commas are
        // accepted, which the strict default parser would reject.
        using var settings = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir, "settings.json")), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Assert.True(settings.RootElement.GetProperty("muted").GetBoolean(), "M was pressed, and the mute was lost with the display");
    }

    [SkippableFact]
    public void A_run_that_counts_its_frames_plays_on_when_another_window_takes_the_focus()
    {
        Needs.Tool("xdotool");
        using var x = Needs.Display();
        // 20 s of frames in the window: time enough for the other window to come up and take the focus.
        var counted = Start(Path.Combine(_dir, "counted"), On(x.Value), ["--frames", "1200", .. SmallWindow]);
        var other = Start(Path.Combine(_dir, "other"), On(x.Value), ["--frames", "1000000", .. SmallWindow]);
        try
        {
            // Both windows must be up before the focus moves, since xdotool needs their ids.
            var (mine, theirs) = (WindowOf(counted, x.Value), WindowOf(other, x.Value));
            Xdotool(x.Value, "windowfocus", "--sync", mine);
            Thread.Sleep(500);
            Xdotool(x.Value, "windowfocus", "--sync", theirs);
            // Keeps the test honest: a run already finished would pass below without ever having
            // lost the focus.
            Assert.False(counted.Process.HasExited, "the counted run was over before the focus moved");
            // The frames need about 20 s, so a game that stood still without the focus would run
            // into the 90 s limit and throw.
            Assert.Equal(ExitCode.Done, counted.Wait(90));
        }
        finally
        {
            // The other game would play on for hours, so it is stopped here even when an assertion
            // failed; for a counted run that has ended this changes nothing.
            counted.Stop();
            other.Stop();
        }
    }

    [SkippableFact]
    public void Without_the_X_input_library_the_debug_log_says_once_in_one_line_that_quick_clicks_may_be_lost()
    {
        // The library is hidden from the game alone, in a mount namespace of its own (this needs the superuser).
        const string libXi = "/usr/lib/x86_64-linux-gnu/libXi.so.6";
        Needs.Superuser("hiding the X input library");
        Needs.Tool("unshare");
        Skip.IfNot(File.Exists(libXi), $"{libXi} is not installed here: there is nothing to hide");
        using var x = Needs.Display();
        // The library's name is usually a link to a file with a longer name, and the mount goes
        // over that file. ResolveLinkTarget returns null when the path is no link, and then the
        // path itself is used.
        var real = File.ResolveLinkTarget(libXi, returnFinalTarget: true)?.FullName ?? libXi;
        var empty = Path.Combine(_dir, "empty.so");
        File.WriteAllBytes(empty, []);
        // In the shell, $0 is the empty file and $1 the real library; after the mount, shift drops
        // the library and "$@" is the host, the game and its arguments. The exec replaces the
        // shell, so the exit code and the output are the game's own.
        var game = Spawn("unshare", On(x.Value), ["-m", "sh", "-c", "mount --bind \"$0\" \"$1\" && shift && exec \"$@\"", empty, real,
            Host, Game, "--data-dir", Path.Combine(_dir, "data"), "--log-level", "debug", "--frames", "10", .. SmallWindow]);
        Assert.Equal(ExitCode.Done, game.Wait());
        var mouse = game.ErrLines.Where(l => l.StartsWith("[debug] mouse:", StringComparison.Ordinal)).ToList();
        Assert.Equal("[debug] mouse: libXi.so.6 cannot be loaded (the X input library is not installed?); a click pressed and released within one frame may be lost", Assert.Single(mouse));
        // The .NET runtime's own message for a library that fails to load suggests setting
        // LD_DEBUG, so finding that word would mean the raw exception text had reached the log.
        Assert.DoesNotContain("LD_DEBUG", game.Err);
    }

    [SkippableTheory]
    [InlineData("garbage", "not a TrueType or OpenType font")]
    [InlineData("truncated", "the file is cut short")]
    [InlineData("empty", "the file is empty")]
    public void A_damaged_font_is_named_in_one_line_and_the_start_exits_2(string damage, string expected)
    {
        using var x = Needs.Display();
        // The game's own build beside an assets folder whose font is damaged.
        var copy = Path.Combine(_dir, "game");
        // The copy is run, not the build under test, because the damaged font has to lie in the
        // assets folder beside the program. The other asset folders are links to the real ones, so
        // the font is the only difference.
        var program = BuildOutputTests.CopyOfTheGame(copy);
        var fonts = Directory.CreateDirectory(Path.Combine(copy, "assets", "fonts")).FullName;
        var assets = AssetsFolder();
        foreach (var folder in new[] { "scenes", "sprites", "sounds" })
            Directory.CreateSymbolicLink(Path.Combine(copy, "assets", folder), Path.Combine(assets, folder));
        var font = File.ReadAllBytes(Directory.GetFiles(Path.Combine(assets, "fonts"), "*.ttf").Single());
        // The garbage has the length of the real font, so only its content can give it away; the
        // cut keeps a valid beginning.
        var bytes = damage switch
        {
            "garbage" => RandomBytes(font.Length),
            "truncated" => font[..(font.Length / 2)],
            _ => [],
        };
        var fontFile = Path.Combine(fonts, "game.ttf");
        File.WriteAllBytes(fontFile, bytes);

        var game = Spawn(Host, On(x.Value), [program, "--data-dir", Path.Combine(_dir, "data"), "--log-level", "error", "--frames", "10", .. SmallWindow]);
        Assert.Equal(ExitCode.Usage, game.Wait());
        var line = Assert.Single(game.ErrLines);
        Assert.Contains(fontFile, line);
        Assert.Contains(expected, line);
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // A fixed seed gives the same garbage on every run, so a failure can be repeated.
        new Random(21).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Climbs from the build output to the nearest folder that contains assets/fonts, and returns
    /// its assets folder. Also used by FontFileCheckTests.
    /// </summary>
    internal static string AssetsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(Path.Combine(dir.FullName, "assets", "fonts"))) dir = dir.Parent!;
        return Path.Combine(dir.FullName, "assets");
    }
}

public class FontFileCheckTests
{
    /// <summary>
    /// Read once and shared by the tests below, so a test that changes bytes must work on a clone.
    /// </summary>
    private static readonly byte[] Shipped = File.ReadAllBytes(Directory.GetFiles(Path.Combine(StartupFaultTests.AssetsFolder(), "fonts"), "*.ttf").Single());

    // Where a table's record sits in the table directory, and where the table itself lies in the file.
    private static (int Record, int Offset, int Length) Table(byte[] font, string tag)
    {
        // The count is a big-endian 16-bit number at byte 4. Records of 16 bytes follow from byte
        // 12: tag, checksum, offset and length, 4 bytes each. The third record (i = 2) therefore
        // starts at 44, with its offset at 52 and its length at 56.
        int count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
                return (record, (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)),
                    (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12)));
        }
        throw new InvalidOperationException($"no {tag} table");
    }

    [Fact]
    public void The_shipped_font_is_whole()
    {
        Assert.Null(FontFileCheck.Damage(Shipped));
    }

    [Theory]
    [InlineData("a byte of an outline overwritten", "its glyf table is damaged")]
    [InlineData("a zeroed run in the character map", "its cmap table is damaged")]
    [InlineData("a table moved past the end", "its hmtx table runs past the end")]
    [InlineData("the table count overwritten", "the file is cut short (in its table directory)")]
    [InlineData("the first 4 bytes only", "too short for a font")]
    public void Damage_anywhere_in_the_font_is_found_before_the_font_reader_sees_it(string damage, string expected)
    {
        var font = (byte[])Shipped.Clone();
        switch (damage)
        {
            case "a byte of an outline overwritten":
                var glyf = Table(font, "glyf");
                // XOR with a value other than 0 changes the byte whatever it was. The directory
                // stays valid and the table in range, so only a check of the table's content can
                // notice.
                font[glyf.Offset + glyf.Length / 2] ^= 0x5A;
                break;
            case "a zeroed run in the character map":
                var cmap = Table(font, "cmap");
                // The first 4 bytes, the table's version and subtable count, are kept, so the
                // header still looks right; at most 64 bytes after them are cleared.
                Array.Clear(font, cmap.Offset + 4, Math.Min(64, cmap.Length - 4));
                break;
            case "a table moved past the end":
                // Overwrites the offset field in the record, not the table. The table now starts 8
                // bytes before the end of the file, inside it, but runs out past it.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Table(font, "hmtx").Record + 8), (uint)font.Length - 8);
                break;
            case "the table count overwritten":
                // This is the high byte of the count, which becomes at least 65280. A directory
                // that long would need 12 + 16 · 65280 = 1,044,492 bytes, more than the file has.
                font[4] = 0xFF;
                break;
            default:
                font = font[..4];
                break;
        }
        Assert.Contains(expected, FontFileCheck.Damage(font));
    }
}
