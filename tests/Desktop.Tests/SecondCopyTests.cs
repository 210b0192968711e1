using System.Diagnostics;
using System.Globalization;

namespace Tinkerphone.Desktop.Tests;

/// <summary>A second copy started on the data folder of a copy that is playing brings that one's window to the front.</summary>
public sealed class SecondCopyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-second-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void A_second_copy_asks_the_window_manager_to_activate_the_first_window_then_exits_5()
    {
        Needs.Tool("xdotool");
        Needs.Tool("xev");
        using var display = Needs.Display();
        var x = display.Value;
        var first = CrashSafetyTests.Start(_dir, x, "--frames", "100000");
        try
        {
            var note = Path.Combine(_dir, RunningWindow.FileName);
            var waited = Stopwatch.StartNew();
            while (!File.Exists(note))
            {
                Assert.False(first.Process.HasExited, $"the first copy ended: {first.Err}");
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the first copy noted no window in a minute");
                Thread.Sleep(100);
            }
            Assert.True(RunningWindow.TryRead(File.ReadAllText(note), out var noted, out var pid));
            Assert.Equal((x.Display, first.Process.Id), (noted, pid));
            var window = ulong.Parse(WindowOf(x, pid), CultureInfo.InvariantCulture);

            // The virtual display has no window manager: a listener on the root window stands in for one.
            using var manager = Listen(x);
            Thread.Sleep(500);
            var second = CrashSafetyTests.Start(_dir, x, "--log-level", "info");
            Assert.True(ExitCode.AlreadyRunning == second.Wait(), second.Err);
            Assert.Contains("its window was brought to the front", second.Err);
            Thread.Sleep(500);
            manager.Kill();
            manager.WaitForExit();
            var heard = manager.StandardOutput.ReadToEnd();
            var hex = "window 0x" + window.ToString("x", CultureInfo.InvariantCulture) + ",";
            Assert.Contains(heard.Split("ClientMessage event"), e => e.Contains(hex, StringComparison.Ordinal) && e.Contains("(_NET_ACTIVE_WINDOW)", StringComparison.Ordinal));
        }
        finally
        {
            if (!first.Process.HasExited) first.Process.Kill();
            first.Wait();
        }
    }

    // Where no window of the first copy can be found (here: the folder held by this test, not by a game), the second
    // copy says so in a small window of its own. Its game window was begun hidden beside the claim and closed again,
    // and the window library keeps the flags a window was made with: the notice must still come up shown.
    [SkippableFact]
    public void A_second_copy_with_no_window_to_bring_forward_shows_its_notice_then_exits_5()
    {
        Needs.Tool("xdotool");
        using var display = Needs.Display();
        var x = display.Value;
        using var held = DataFolderLock.Take(_dir);
        var second = CrashSafetyTests.Start(_dir, x, "--frames", "5");
        try
        {
            var notice = WindowOf(x, second.Process.Id, shown: true);
            Assert.False(second.Process.HasExited, second.Err);
            Assert.Contains("Geometry: 720x180", Xdotool(x, "getwindowgeometry", notice));
            // A press of the mouse closes it (held a moment: a quick click may fall between two of its frames).
            Xdotool(x, "mousemove", "--window", notice, "40", "40", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
            Assert.True(ExitCode.AlreadyRunning == second.Wait(), second.Err);
            Assert.Contains("another copy of the game is already playing", second.Err);
        }
        finally
        {
            if (!second.Process.HasExited) second.Process.Kill();
        }
    }

    private static string Xdotool((string Display, string Auth) x, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = x.Display;
        start.Environment["XAUTHORITY"] = x.Auth;
        using var p = Process.Start(start)!;
        var said = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end in 20 s"); }
        Assert.Equal(0, p.ExitCode);
        return said.Result.Trim();
    }

    // The window of that process, as xdotool finds it (the game's own search is what is under test).
    private static string WindowOf((string Display, string Auth) x, int pid, bool shown = false) =>
        Xdotool(x, ["search", "--sync", .. shown ? ["--onlyvisible"] : Array.Empty<string>(), "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^Tinkerphone$"])
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Single();

    // Everything sent to the root window for its manager, as xev prints it.
    private static Process Listen((string Display, string Auth) x)
    {
        var start = new ProcessStartInfo("xev") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-root", "-event", "substructure" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = x.Display;
        start.Environment["XAUTHORITY"] = x.Auth;
        try { return Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("this test listens with xev: install it (apt-get install x11-utils)"); }
    }

    [Theory]
    [InlineData("x11 :0 4242\n", true)]
    [InlineData("x11 :0 4242", true)]
    [InlineData("x11 :0 -1\n", false)]
    [InlineData("x11 :0 0\n", false)]
    [InlineData("x11 :0 0x1092\n", false)]
    [InlineData("wayland :0 4242\n", false)]
    [InlineData("x11  4242\n", false)]          // no display
    [InlineData("x11 :0 4242 more\n", false)]
    [InlineData("", false)]
    public void Only_a_whole_note_names_a_copy(string text, bool whole)
    {
        Assert.Equal(whole, RunningWindow.TryRead(text, out var display, out var pid));
        if (whole) Assert.Equal((":0", 4242), (display, pid));
    }
}
