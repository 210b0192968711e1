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
    private readonly DateTime _processStart;
    private readonly StringBuilder _line = new("startup:");
    private bool _done;

    public StartupTimeline(Log log)
    {
        _log = log;
        try { _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // No start time from the system: count from now, which only leaves out the runtime's own start.
            _processStart = DateTime.UtcNow;
        }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double Elapsed => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    /// <summary>Notes that <paramref name="step"/> is done now (from any thread).</summary>
    public void Mark(string step)
    {
        if (!_log.IsEnabled(LogLevel.Debug)) return;
        lock (_line)
        {
            if (_done) return;
            if (_line.Length > "startup:".Length) _line.Append(',');
            _line.Append(CultureInfo.InvariantCulture, $" {step} {Elapsed:0} ms");
        }
    }

    /// <summary>Notes the first frame shown and writes the line (once).</summary>
    public void FirstFrame()
    {
        if (_done) return;
        Mark("first frame");
        _done = true;
        if (_log.IsEnabled(LogLevel.Debug)) _log.Debug(_line.ToString());
    }
}
