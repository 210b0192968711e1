using System.Runtime.InteropServices;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// Hears when the X server asks for a part of our window again: on a desktop that keeps no copy of a window's
/// pixels (no compositor), a window that another one uncovers, or one mapped again after being minimised, is
/// blank where it was hidden until its program puts its picture up again. A still scene is not presented at all,
/// so the window must hear it: the server's Expose events for our window, selected on a connection of our own
/// (any client may ask for them, and the window library's own are left to it), read without blocking once a frame.
/// Where there is no X server, no libX11 or no window of ours on it, <see cref="Open"/> returns null and the
/// still picture is put up again once a second instead.
/// </summary>
internal sealed unsafe partial class WindowExposures : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int Expose = 12;
    private const nint ExposureMask = 1 << 15;

    private nint _display;

    private WindowExposures(nint display) => _display = display;

    /// <summary>The Expose events of this process's window, or null (with the reason in the debug log).</summary>
    public static WindowExposures? Open(Log log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(null);
            if (display == 0) return Unavailable(log, "the X display cannot be opened", 0);
            var window = RunningWindow.FindWindowOf(display, Environment.ProcessId);
            if (window == 0) return Unavailable(log, "no window of ours on the X display", display);
            var previous = X11ButtonChanges.Guard();
            XSelectInput(display, window, ExposureMask);
            if (!X11ButtonChanges.Unguard(display, previous)) return Unavailable(log, "the X server refused its Expose events", display);
            log.Debug("window: the X server's Expose events are heard; a still picture is put up again only when asked for");
            return new WindowExposures(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unavailable(log, $"{LibX11} cannot be used ({e.GetType().Name})", display);
        }
    }

    private static WindowExposures? Unavailable(Log log, string why, nint display)
    {
        if (display != 0) XCloseDisplay(display);
        log.Debug($"window: {why}; a still picture is put up again once a second");
        return null;
    }

    /// <summary>How many parts of the window the server asked for since the last call (0: none).</summary>
    public int Take()
    {
        if (_display == 0) return 0;
        var exposed = 0;
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            if (ev.Type == Expose) exposed++;
        }
        return exposed;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XEvent
    {
        public int Type;
        private fixed long _rest[23]; // the union is 24 longs
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(byte* name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11)] private static partial int XSelectInput(nint display, nuint window, nint mask);
    [LibraryImport(LibX11)] private static partial int XPending(nint display);
    [LibraryImport(LibX11)] private static partial int XNextEvent(nint display, XEvent* ev);
}
