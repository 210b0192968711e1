using System.Globalization;
using System.Runtime.InteropServices;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// A double-click on the menu entry while the game is already open must not be a dead end: the second copy
/// brings the running window to the front before it gives way (exit 5). The copy that holds the data folder's
/// lock notes beside the lock, in <see cref="FileName"/>, that it shows a window and where: one line
/// <c>x11 DISPLAY PID</c>, written once its window is open and removed when it ends. Writing it costs the
/// playing copy nothing on the X server; the second copy, which is leaving anyway, does the looking: on the
/// same display it finds the window that carries that process id (<c>_NET_WM_PID</c>) and asks the window
/// manager to activate it (the <c>_NET_ACTIVE_WINDOW</c> request, which also brings a minimised window back).
/// Without X (Wayland alone, Windows, macOS) no note is written and the second copy only says why it stops.
/// </summary>
internal static unsafe partial class RunningWindow
{
    public const string FileName = "tinkerphone.window";

    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const nint SubstructureNotifyMask = 1 << 19;
    private const nint SubstructureRedirectMask = 1 << 20;
    private const int MaxDepth = 4;

    /// <summary>
    /// Notes that this copy shows a window on the X display, beside the data folder's lock; disposing the result
    /// removes the note. Null where there is nothing to note (no X display, a folder that cannot be written).
    /// </summary>
    public static IDisposable? Announce(string dataDir, Log log)
    {
        var displayName = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(displayName) || displayName.Contains(' ')) return null;
        var path = Path.Combine(dataDir, FileName);
        var line = string.Create(CultureInfo.InvariantCulture, $"x11 {displayName} {Environment.ProcessId}\n");
        try
        {
            var temporary = path + ".new";
            File.WriteAllText(temporary, line);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug($"running window: {path} cannot be written ({e.Message}); a second copy cannot bring this window to the front");
            return null;
        }
        return new Note(path, line);
    }

    /// <summary>
    /// Asks the window manager to bring the window of the copy playing on <paramref name="dataDir"/> to the front.
    /// True when the request was sent; false (and nothing sent) when there is no note, the note is of another
    /// display, or no window of that copy is there.
    /// </summary>
    public static bool BringToFront(string dataDir, Log log)
    {
        var displayName = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(displayName)) return false;
        string text;
        try { text = File.ReadAllText(Path.Combine(dataDir, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        if (!TryRead(text, out var noted, out var pid) || noted != displayName)
        {
            log.Debug($"running window: the note in {dataDir} names no window on this display");
            return false;
        }
        try
        {
            var sent = WithDisplay(displayName, d => FindWindowOf(d, pid) is var w && w != 0 && Activate(d, w));
            if (sent) log.Info("another copy is playing here: its window was brought to the front");
            else log.Debug($"running window: no window of process {pid} on {displayName}");
            return sent;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Reads a note's line: the display and the process id, or false for anything else.</summary>
    internal static bool TryRead(string text, out string display, out int pid)
    {
        (display, pid) = ("", 0);
        var parts = text.TrimEnd('\n').Split(' ');
        if (parts.Length != 3 || parts[0] != "x11" || parts[1].Length == 0) return false;
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out pid) || pid <= 0) return false;
        display = parts[1];
        return true;
    }

    private sealed class Note(string path, string line) : IDisposable
    {
        public void Dispose()
        {
            // Only our own note: a copy started after this one ended may have written its own meanwhile.
            try { if (File.ReadAllText(path) == line) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // Opens the display for one question, with Xlib's fatal error handler set aside for as long as it takes.
    private static T WithDisplay<T>(string name, Func<nint, T> ask) where T : unmanaged
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        nint display;
        fixed (byte* n = bytes) display = XOpenDisplay(n);
        if (display == 0) return default;
        try
        {
            var previous = X11ButtonChanges.Guard();
            var answer = ask(display);
            return X11ButtonChanges.Unguard(display, previous) ? answer : default;
        }
        finally { XCloseDisplay(display); }
    }

    private static nuint Atom(nint display, ReadOnlySpan<byte> name)
    {
        fixed (byte* n = name) return XInternAtom(display, n, 0);
    }

    // The process that set the window's _NET_WM_PID (the atom given), or 0.
    internal static nint PidOf(nint display, nuint window, nuint pidAtom)
    {
        nuint type, items, after;
        int format;
        byte* data;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, 6 /* CARDINAL */, &type, &format, &items, &after, &data) != 0) return 0;
        var pid = data != null && format == 32 && items == 1 ? *(nint*)data : 0;
        if (data != null) XFree(data);
        return pid;
    }

    // That process's window: the top-level window (or, under a window manager, the one inside its frame) that
    // carries its process id.
    internal static nuint FindWindowOf(nint display, int pid)
    {
        var pidAtom = Atom(display, "_NET_WM_PID\0"u8);
        return Search(display, XDefaultRootWindow(display), pid, pidAtom, 0);
    }

    private static nuint Search(nint display, nuint parent, int pid, nuint pidAtom, int depth)
    {
        nuint root, up;
        nuint* children;
        uint count;
        if (XQueryTree(display, parent, &root, &up, &children, &count) == 0) return 0;
        nuint found = 0;
        for (var i = 0; i < count && found == 0; i++)
            if (PidOf(display, children[i], pidAtom) == pid) found = children[i];
        for (var i = 0; i < count && found == 0 && depth + 1 < MaxDepth; i++)
            found = Search(display, children[i], pid, pidAtom, depth + 1);
        if (children != null) XFree(children);
        return found;
    }

    private static bool Activate(nint display, nuint window)
    {
        var ev = new XClientMessageEvent
        {
            Type = ClientMessage,
            Display = display,
            Window = window,
            MessageType = Atom(display, "_NET_ACTIVE_WINDOW\0"u8),
            Format = 32,
        };
        // The source is given as the person's own request (2), not an application's (1): they have just started
        // the game again, and a window manager keeps an application's request from taking the focus.
        ev.Data[0] = 2;
        ev.Data[1] = 0; // now
        ev.Data[2] = 0; // we have no window that is active
        var sent = XSendEvent(display, XDefaultRootWindow(display), 0, SubstructureRedirectMask | SubstructureNotifyMask, &ev) != 0;
        XFlush(display);
        return sent;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public fixed long Data[5];
        private fixed long _rest[12]; // an XEvent is 24 longs
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(byte* name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(LibX11)] private static partial nuint XInternAtom(nint display, byte* name, int onlyIfExists);
    [LibraryImport(LibX11)] private static partial int XQueryTree(nint display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);
    [LibraryImport(LibX11)] private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type, nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [LibraryImport(LibX11)] private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, XClientMessageEvent* ev);
    [LibraryImport(LibX11)] private static partial int XFlush(nint display);
    [LibraryImport(LibX11)] private static partial int XFree(void* data);
}
