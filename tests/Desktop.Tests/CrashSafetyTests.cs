using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Tinkerphone.Desktop.Rendering;

namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// The built game as separate processes, killed with kill -9 while they write, and started two at a time on
/// one data folder: afterwards every file is whole (or set aside), the next start plays, consent is still recorded.
/// </summary>
public sealed class CrashSafetyTests : IDisposable
{
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "tinkerphone.dll");
    private static readonly string Host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-crash-").FullName;
    private readonly Random _random = new(2026);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    internal sealed class Child(Process process, StringBuilder err)
    {
        public Process Process => process;
        public string Err { get { lock (err) return err.ToString(); } }

        public int Wait()
        {
            if (!process.WaitForExit(30_000)) { process.Kill(); throw new TimeoutException("the game did not end in 30 s"); }
            process.WaitForExit();
            return process.ExitCode;
        }
    }

    internal static Child Start(string dataDir, (string Display, string Auth)? display, params string[] args)
    {
        var start = new ProcessStartInfo(Host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[Game, "--data-dir", dataDir, "--log-level", "warning", .. args]) start.ArgumentList.Add(a);
        if (display is var (d, auth)) { start.Environment["DISPLAY"] = d; start.Environment["XAUTHORITY"] = auth; }
        var err = new StringBuilder();
        var p = new Process { StartInfo = start };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return new Child(p, err);
    }

    private static readonly string[] Play = ["--headless", "--autoplay", "--until-scene", "1", "--frames", "20000"];

    /// <summary>
    /// How many headless games the kill test kills (the windowed ones three in eight of that, at least 3): a few in
    /// <c>dotnet test</c>, the full 16 (and 6) where <c>.ci/run</c> sets TINKERPHONE_KILL_RUNS=16.
    /// </summary>
    private static int KillRuns =>
        int.TryParse(Environment.GetEnvironmentVariable("TINKERPHONE_KILL_RUNS"), out var n) && n > 0 ? n : 6;

    // True when the kill found the game still running (it may have ended already). Kill i of n lands in the i-th
    // of n equal slices of the span, somewhere in it at random: a few kills still reach from its start to its end.
    private bool KillWhileRunning(Child child, int fromMs, int toMs, int i, int n)
    {
        var slice = (toMs - fromMs) / (double)n;
        Thread.Sleep((int)(fromMs + slice * (i + _random.NextDouble())));
        var running = !child.Process.HasExited;
        try { child.Process.Kill(); } catch (InvalidOperationException) { running = false; }
        child.Wait();
        return running;
    }

    [SkippableFact]
    public void Kill_9_while_writing_leaves_every_file_whole_and_the_next_start_plays()
    {
        // Headless: the store (consent is written on the first menu) and the settings.
        var (runs, windowedRuns) = (KillRuns, Math.Max(3, KillRuns * 3 / 8));
        var killed = 0;
        for (var i = 0; i < runs; i++)
        {
            // Consent is asked and written again after every fourth kill (every other one in a short run).
            if (i % (runs >= 16 ? 4 : 2) == 0) File.Delete(Path.Combine(_dir, "store.json"));
            if (KillWhileRunning(Start(_dir, null, Play), 0, 250, i, runs)) killed++;
        }
        Assert.True(killed > 0, "every game had ended before its kill");
        // In a window: the picture cache, at a new window size each time so that there is always something to write.
        bool windowedRan;
        using (var x = VirtualDisplay.Open())
        {
            windowedRan = x != null;
            if (x != null)
            {
                killed = 0;
                for (var i = 0; i < windowedRuns; i++)
                    if (KillWhileRunning(Start(_dir, x.Value, "--set", $"windowWidth={480 + 40 * i}", "--set", $"windowHeight={270 + 22 * i}", "--frames", "600"), 300, 1800, i, windowedRuns)) killed++;
                Assert.True(killed > 0, "every windowed game had ended before its kill");
                Assert.NotEmpty(Directory.GetFiles(Path.Combine(_dir, "cache", "raster"), "*.rgba"));
            }
            AssertWhole();
            if (x != null)
            {
                var windowed = Start(_dir, x.Value, "--frames", "20", "--set", "windowWidth=480", "--set", "windowHeight=270");
                Assert.Equal(ExitCode.Done, windowed.Wait());
                Assert.DoesNotContain("damaged", windowed.Err);
            }
        }
        var next = Start(_dir, null, Play);
        Assert.Equal(ExitCode.Done, next.Wait());
        Assert.DoesNotContain("store file", next.Err);
        Assert.DoesNotContain("settings file", next.Err);
        Assert.Equal(1, StoreValue("ConsentSet"));
        // What the killed games were writing when they died is gone once a game has started after them.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
        // The headless half has held; a run without a virtual display says it left the windowed half out.
        Skip.If(!windowedRan, "xvfb-run is not installed here: the windowed half (the picture cache) is left out");
    }

    [Fact]
    public void Two_copies_started_together_on_one_data_folder_keep_the_consent()
    {
        for (var round = 0; round < 4; round++)
        {
            var a = Start(_dir, null, Play);
            var b = Start(_dir, null, Play);
            var codes = new[] { a.Wait(), b.Wait() };
            Assert.All(codes, c => Assert.True(c is ExitCode.Done or ExitCode.AlreadyRunning, $"exit {c}: {a.Err}{b.Err}"));
            Assert.Contains(ExitCode.Done, codes);
            Assert.Equal(1, StoreValue("ConsentSet"));
            AssertWhole();
        }
        // A copy that sits on the consent panel holds the folder: one started beside it plays nothing and says why.
        var idle = Start(_dir, null, "--headless", "--frames", "2000000");
        Thread.Sleep(300);
        var beside = Start(_dir, null, Play);
        Assert.Equal(ExitCode.AlreadyRunning, beside.Wait());
        Assert.Contains("another copy of the game is already playing", beside.Err);
        idle.Process.Kill();
        idle.Wait();
        Assert.Equal(1, StoreValue("ConsentSet"));
    }

    private int StoreValue(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir, "store.json")));
        return doc.RootElement.GetProperty(key).GetInt32();
    }

    // Every file the game reads back is whole; nothing was set aside (a whole file never needs to be).
    private void AssertWhole()
    {
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        foreach (var name in new[] { "store.json", "settings.json" })
        {
            var path = Path.Combine(_dir, name);
            if (!File.Exists(path)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        }
        var cache = Path.Combine(_dir, "cache", "raster");
        if (Directory.Exists(cache))
            foreach (var picture in Directory.GetFiles(cache, "*.rgba"))
                Assert.Null(PictureCacheFile.Damage(picture));
    }

    /// <summary>A private X display for the windowed runs (xvfb-run, as the desktop smoke test uses); none without it.</summary>
    internal sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        private VirtualDisplay(Process server, string display, string auth)
        {
            _server = server;
            Value = (display, auth);
        }

        public (string Display, string Auth) Value { get; }

        public static VirtualDisplay? Open(string screen = "1280x720")
        {
            var start = new ProcessStartInfo("xvfb-run") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", "sh", "-c", "echo \"$DISPLAY $XAUTHORITY\"; read _" }) start.ArgumentList.Add(a);
            Process server;
            try { server = Process.Start(start)!; }
            catch (System.ComponentModel.Win32Exception) { return null; } // no xvfb-run here (a test says it skipped)
            var line = server.StandardOutput.ReadLine()?.Split(' ');
            Assert.True(line is { Length: 2 }, "xvfb-run gave no display");
            return new VirtualDisplay(server, line![0], line[1]);
        }

        public void Dispose()
        {
            _server.StandardInput.Close();
            if (!_server.WaitForExit(10_000)) _server.Kill(entireProcessTree: true);
            _server.Dispose();
        }
    }
}
