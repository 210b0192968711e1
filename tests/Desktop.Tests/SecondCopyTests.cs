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

    // The window of that process, as xdotool finds it (the game's own search is what is under test).
    private static string WindowOf((string Display, string Auth) x, int pid)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "search", "--sync", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^Tinkerphone$" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = x.Display;
        start.Environment["XAUTHORITY"] = x.Auth;
        using var p = Process.Start(start)!;
        var found = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException("xdotool found no window of the first copy"); }
        return found.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Single();
    }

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
