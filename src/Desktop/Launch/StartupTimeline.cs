using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// Milliseconds since the process started, at each step of getting the first frame on screen, written as one
/// debug line once the first frame is shown: <c>startup: main 50 ms, settings 110 ms, … first frame 450 ms</c>.
/// Steps done on other threads while the window opens (audio, font, scene, pictures) appear in the order they
/// end. tools/measure-startup.sh reads the line.
/// </summary>
public sealed class StartupTimeline
{
    private readonly Log _log;
    // Each step with the moment it ended, on the monotonic clock; they are turned into time since the process
    // started only when the line is written, after the first frame: asking the system for the process's start
    // loads a library of its own and reads its files, which a start should not wait for.
    private readonly List<(string Step, long At)> _steps = new(16);
    private bool _done;

    public StartupTimeline(Log log) => _log = log;

    /// <summary>Notes that <paramref name="step"/> is done now (from any thread).</summary>
    public void Mark(string step)
    {
        if (!_log.IsEnabled(LogLevel.Debug)) return;
        var at = Stopwatch.GetTimestamp();
        lock (_steps)
        {
            if (!_done) _steps.Add((step, at));
        }
    }

    /// <summary>Notes the first frame shown and writes the line (once).</summary>
    public void FirstFrame()
    {
        if (_done) return;
        Mark("first frame");
        lock (_steps) _done = true;
        if (!_log.IsEnabled(LogLevel.Debug)) return;
        var now = Stopwatch.GetTimestamp();
        var sinceStart = SinceProcessStart() ?? Stopwatch.GetElapsedTime(_steps[0].At, now).TotalMilliseconds;
        var line = new StringBuilder("startup:");
        for (var i = 0; i < _steps.Count; i++)
        {
            var (step, at) = _steps[i];
            var ms = sinceStart - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds;
            line.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? "" : ",")} {step} {ms:0} ms");
        }
        _log.Debug(line.ToString());
    }

    // Milliseconds from the process's start to now, when the system tells.
    private static double? SinceProcessStart()
    {
        try { return (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // No start time from the system: the steps count from the first one, which leaves out the runtime's own start.
            return null;
        }
    }
}
