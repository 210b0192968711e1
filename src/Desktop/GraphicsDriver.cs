using System.Runtime.InteropServices;

namespace Tinkerphone.Desktop;

/// <summary>
/// The system's OpenGL driver, loaded before the window asks for it. Loading it is most of what opening a
/// window costs (a tenth of a second for a software renderer: it brings a whole compiler with it), and nothing
/// about it depends on the game, so it is loaded on the window's thread while another thread reads the
/// settings the window needs. It is loaded by asking the X server's GL extension what it offers, on a display
/// connection of its own that is closed once the window is open (the window's own connection keeps the driver).
/// Anything missing (no X server, no GL library) just leaves the loading to the window, as before.
/// </summary>
internal static partial class GraphicsDriver
{
    private static nint s_display;

    /// <summary>Runs <paramref name="work"/> on another thread while the driver loads on this one; returns its result or throws what it threw.</summary>
    public static T LoadWhile<T>(Func<T> work)
    {
        var task = Task.Run(work);
        Release();
        s_display = Load();
        try { return task.GetAwaiter().GetResult(); }
        catch
        {
            Release();
            throw;
        }
    }

    private static nint Load()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return 0;
        nint display;
        try { display = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
        if (display == 0) return 0;
        try { _ = GlxQueryExtensionsString(display, XDefaultScreen(display)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return display;
    }

    /// <summary>Closes the connection <see cref="LoadWhile"/> opened (once the window is open, or will not be).</summary>
    public static void Release()
    {
        if (s_display != 0) _ = XCloseDisplay(s_display);
        s_display = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial nint GlxQueryExtensionsString(nint display, int screen);
}
