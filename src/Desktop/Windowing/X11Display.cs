using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tinkerphone.Desktop;

/// <summary>
/// The X server the window lives on. The window library does not fail politely on a display it cannot open
/// (none there, a malformed name, only a Wayland display: this build draws through X11), it takes the process
/// down; so <see cref="Problem"/> asks the server first, with a connection of its own (a few milliseconds, on a
/// thread of its own from the process's first moment, while the command line is read: see <see cref="AskEarly"/>).
/// That connection stays open until the window's own is (<see cref="LetGo"/>): an X server that loses its last
/// client starts over, its keyboard map compiled again, and a virtual display with nobody else on it (xvfb-run,
/// CI) would keep the window waiting about 30 ms for that. And once the window is up, a server that goes away (it
/// ended, the connection broke) would end the process with Xlib's own code 1, which we give to scene problems:
/// <see cref="WhenLost"/> saves what can be saved and ends it with <see cref="ExitCode.DisplayLost"/> instead.
/// Elsewhere than Linux there is nothing to ask.
/// </summary>
internal static unsafe partial class X11Display
{
    private const string LibX11 = "libX11.so.6";

    // The longest wait between two tries of a refused connection (50, 100, 200, 400 and 800 ms: 1.55 s in all).
    private const int RetryUpToMs = 800;

    private static Action? s_lastWords;
    private static Task<string?>? s_early;
    // The asking connection, kept until the window has its own.
    private static nint s_asked;

    /// <summary>
    /// Starts asking on a thread of its own (not the pool's: starting the pool would hold up the caller), so that
    /// the answer is there by the time the window is about to open and the question costs the start nothing.
    /// Asked once: later calls wait for the same answer.
    /// </summary>
    public static void AskEarly(Func<string, string?> environment) => s_early ??= OwnThread.Run("X display question", () => Ask(environment));

    /// <summary>Why no window can be opened here, in one line; null when the X server answers (or this is not Linux).</summary>
    public static string? Problem(Func<string, string?> environment) =>
        s_early is { } early ? early.GetAwaiter().GetResult() : Ask(environment);

    private static string? Ask(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no window could be opened (no display?); use --headless, or xvfb-run for a virtual display"
                : "there is only a Wayland display and the game's window needs X11: start it where XWayland runs (DISPLAY set), or use --headless";
        nint connection = 0;
        try
        {
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            // A server that many programs connect to at the same moment (a session starting, a dozen copies at
            // once) can turn a connection away while its queue is full: a refusal is asked again a few times,
            // a little longer apart, before the display counts as unusable (about a second and a half in all).
            for (var wait = 50; ; wait *= 2)
            {
                fixed (byte* n = name) connection = XOpenDisplay(n);
                if (connection != 0 || wait > RetryUpToMs) break;
                Thread.Sleep(wait);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"no window could be opened: the X11 library ({LibX11}) cannot be loaded ({e.GetType().Name}); install libx11-6, or use --headless";
        }
        if (connection == 0) return $"no window could be opened: the X display \"{display}\" cannot be used (no X server there, no permission to use it, or a malformed name); use --headless, or xvfb-run for a virtual display";
        // Asked again (nobody asked early), the newer connection is the one kept.
        var earlier = Interlocked.Exchange(ref s_asked, connection);
        if (earlier != 0) XCloseDisplay(earlier);
        return null;
    }

    /// <summary>
    /// Closes the connection the question opened, once the window has its own (or will not get one). Called on the
    /// window's thread: Xlib may not be used from two threads at once, and the question has been answered by then.
    /// </summary>
    public static void LetGo()
    {
        var asked = Interlocked.Exchange(ref s_asked, 0);
        if (asked != 0) XCloseDisplay(asked);
    }

    /// <summary>
    /// From now on, losing the X server calls <paramref name="save"/> (files only: nothing of the window may be
    /// touched then), says so in one line and ends the process with <see cref="ExitCode.DisplayLost"/>.
    /// </summary>
    public static void WhenLost(Action save)
    {
        if (!OperatingSystem.IsLinux()) return;
        s_lastWords = save;
        try { XSetIOErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // Xlib calls this once a connection is broken, from whichever call found it; it must not return (Xlib
    // would end the process itself), and no X call may be made from here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnLost(nint display)
    {
        var saved = "the settings and the store were saved";
        try { s_lastWords?.Invoke(); }
        catch (Exception e) { saved = $"saving failed ({e.Message})"; }
        try { Console.Error.WriteLine($"tinkerphone: the display went away (the X server ended or the connection to it broke); {saved}"); }
        catch (IOException) { }
        Environment.Exit(ExitCode.DisplayLost);
        return 0;
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(byte* name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11)] private static partial nint XSetIOErrorHandler(nint handler);
}
