using System.Runtime.InteropServices;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// The window's back buffer as a picture that stays: where the window is drawn by Mesa's software renderer
/// through GLX and the context can put a part of its back buffer on the screen (GLX_MESA_copy_sub_buffer,
/// which leaves the back buffer as it was), the back buffer is the process's own memory and presenting is a
/// copy out of it, so it can hold the last frame for the next one instead of a texture of the window's size.
/// A GPU's driver is left to swap as it does (its buffers are not the process's memory, and a copy to the
/// screen there would not wait for the display's refresh). <see cref="Find"/> returns null wherever that is
/// not so: another system, another renderer, no such extension.
/// </summary>
internal sealed unsafe partial class WindowBuffer
{
    private const string LibGL = "libGL.so.1";
    private const uint GlRenderer = 0x1F01;

    private readonly nint _display;
    private readonly nuint _drawable;
    private readonly delegate* unmanaged<nint, nuint, int, int, int, int, void> _copy;

    private WindowBuffer(nint display, nuint drawable, delegate* unmanaged<nint, nuint, int, int, int, int, void> copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = copy;
    }

    /// <summary>The current context's window, when its back buffer can be kept (call it with the window's context current).</summary>
    public static WindowBuffer? Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0) return null;
            if (!SoftwareRenderer(Marshal.PtrToStringUTF8((nint)glGetString(GlRenderer)))) return null;
            if (!Offers(Marshal.PtrToStringUTF8((nint)glXQueryExtensionsString(display, XDefaultScreen(display))), "GLX_MESA_copy_sub_buffer")) return null;
            nint copy;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = glXGetProcAddressARB(name);
            return copy == 0 ? null : new WindowBuffer(display, drawable, (delegate* unmanaged<nint, nuint, int, int, int, int, void>)copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Mesa's software renderers, whose back buffer is the process's own memory.</summary>
    internal static bool SoftwareRenderer(string? renderer) =>
        renderer != null && (renderer.StartsWith("llvmpipe", StringComparison.Ordinal) || renderer.StartsWith("softpipe", StringComparison.Ordinal));

    /// <summary>Whether a space-separated extension list names <paramref name="extension"/> (whole names only).</summary>
    internal static bool Offers(string? extensions, string extension)
    {
        if (extensions == null) return false;
        foreach (var name in extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (name == extension) return true;
        return false;
    }

    /// <summary>Puts a rectangle of the back buffer on the screen (its rows counted from the window's bottom); the back buffer keeps it.</summary>
    public void Present(int x, int y, int width, int height)
    {
        if (width > 0 && height > 0) _copy(_display, _drawable, x, y, width, height);
    }

    [LibraryImport(LibGL)] private static partial nint glXGetCurrentDisplay();
    [LibraryImport(LibGL)] private static partial nuint glXGetCurrentDrawable();
    [LibraryImport(LibGL)] private static partial byte* glXQueryExtensionsString(nint display, int screen);
    [LibraryImport(LibGL)] private static partial nint glXGetProcAddressARB(byte* name);
    [LibraryImport(LibGL)] private static partial byte* glGetString(uint name);
    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(nint display);
}
