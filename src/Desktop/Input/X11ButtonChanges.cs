using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// Every press and release of the primary mouse button, straight from the X server: its input extension's raw
/// button events (XInput 2.1 or later), read on a connection of our own, without blocking, once a frame on the
/// window's thread. Raw events come to every client that asks, whoever holds the pointer, so the window
/// library's own events are left untouched. A press counts as over our window when the window under the
/// pointer (the deepest one, so not one stacked above ours) is ours, found by its process id. The primary
/// button is whichever physical button the server's pointer mapping makes button 1 (a left-handed mapping is
/// followed, also when it changes while playing). Touch screens' emulated presses are left to the touch input.
/// Where there is no X server, no libX11 or libXi, or an input extension older than 2.1, <see cref="Open"/>
/// returns null and the game reads the mouse as the window library reports it.
/// </summary>
internal sealed unsafe partial class X11ButtonChanges : IButtonChanges, IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int XIPointerEmulated = 1 << 16;
    private const int MaxDepth = 16;

    // Set by the error handler below while one of our own requests runs (a window gone meanwhile, say).
    [ThreadStatic] private static bool s_failed;

    private readonly bool[] _primary = new bool[256];
    private readonly int _pid = Environment.ProcessId;
    private nint _display;
    private readonly nuint _root;
    private readonly nuint _pidAtom;
    private readonly int _opcode;
    private nuint _window;

    private X11ButtonChanges(nint display, nuint root, int opcode, nuint pidAtom)
    {
        (_display, _root, _opcode, _pidAtom) = (display, root, opcode, pidAtom);
        ReadMapping();
    }

    /// <summary>The X server's button events, or null (with the reason in the debug log) where they cannot be had.</summary>
    public static X11ButtonChanges? Open(Log log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            log.Debug("mouse: no X display; a click pressed and released within one frame may be lost");
            return null;
        }
        nint display = 0;
        try
        {
            display = XOpenDisplay(null);
            if (display == 0) return Unavailable(log, "the X display cannot be opened", 0);
            int opcode, firstEvent, firstError;
            fixed (byte* name = "XInputExtension\0"u8)
                if (XQueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0)
                    return Unavailable(log, "the X server has no input extension", display);
            int major = 2, minor = 1;
            if (XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
                return Unavailable(log, $"the X input extension is {major}.{minor}, older than 2.1", display);
            var root = XDefaultRootWindow(display);
            nuint pidAtom;
            fixed (byte* name = "_NET_WM_PID\0"u8) pidAtom = XInternAtom(display, name, 0);
            // Raw presses and releases of the master pointers, selected on the root window.
            var bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            var previous = Guard();
            XISelectEvents(display, root, &mask, 1);
            if (!Unguard(display, previous)) return Unavailable(log, "the X server refused raw button events", display);
            log.Debug($"mouse: the X server's raw button events are read (input extension {major}.{minor})");
            return new X11ButtonChanges(display, root, opcode, pidAtom);
        }
        catch (DllNotFoundException)
        {
            // The loader's own message runs to a dozen lines of places it looked; which library is missing says it all.
            return Unavailable(log, display == 0 ? $"{LibX11} cannot be loaded (not installed?)" : $"{LibXi} cannot be loaded (the X input library is not installed?)", display);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or BadImageFormatException)
        {
            return Unavailable(log, $"{e.GetType().Name}: {e.Message}", display);
        }
    }

    private static X11ButtonChanges? Unavailable(Log log, string why, nint display)
    {
        if (display != 0) XCloseDisplay(display);
        log.Debug($"mouse: {why}; a click pressed and released within one frame may be lost");
        return null;
    }

    public bool TryNext(out ButtonChange change)
    {
        change = default;
        if (_display == 0) return false;
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            if (ev.Type == MappingNotify)
            {
                if (((XMappingEvent*)&ev)->Request == MappingPointer) ReadMapping();
                continue;
            }
            var cookie = (XGenericEventCookie*)&ev;
            if (ev.Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (cookie->EvType is not (XIRawButtonPress or XIRawButtonRelease) || XGetEventData(_display, cookie) == 0) continue;
            var raw = (XIRawEvent*)cookie->Data;
            var primary = raw->Detail is > 0 and < 256 && _primary[raw->Detail] && (raw->Flags & XIPointerEmulated) == 0;
            XFreeEventData(_display, cookie);
            if (!primary) continue;
            var down = cookie->EvType == XIRawButtonPress;
            change = new ButtonChange(down, down && PointerOverWindow());
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    // Which physical buttons the server's pointer mapping makes button 1.
    private void ReadMapping()
    {
        var map = stackalloc byte[256];
        var count = XGetPointerMapping(_display, map, 256);
        Array.Clear(_primary);
        for (var i = 0; i < count && i < 255; i++) _primary[i + 1] = map[i] == 1;
    }

    // Follows the pointer down from the root to the deepest window under it; ours, or one of another client's?
    private bool PointerOverWindow()
    {
        var previous = Guard();
        var w = _root;
        var onScreen = true;
        for (var depth = 0; depth < MaxDepth && onScreen; depth++)
        {
            nuint root, child;
            int rx, ry, wx, wy;
            uint buttons;
            onScreen = XQueryPointer(_display, w, &root, &child, &rx, &ry, &wx, &wy, &buttons) != 0;
            if (child == 0) break;
            w = child;
        }
        var over = onScreen && w != _root && (_window != 0 ? w == _window : OwnedByUs(w));
        if (!Unguard(_display, previous)) return false;
        if (over) _window = w;
        return over;
    }

    private bool OwnedByUs(nuint window) => RunningWindow.PidOf(_display, window, _pidAtom) == _pid;

    // Requests the server may refuse run between these two, with our error handler in place of Xlib's (which
    // ends the process); Unguard waits for the server's answers, puts the previous handler back and says
    // whether all went through.
    internal static nint Guard()
    {
        s_failed = false;
        return XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnError);
    }

    internal static bool Unguard(nint display, nint previous)
    {
        XSync(display, 0);
        XSetErrorHandler(previous);
        return !s_failed;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        s_failed = true;
        return 0;
    }

    // ---- Xlib's and libXi's own types, as laid out on 64-bit Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct XEvent
    {
        public int Type;
        private fixed long _rest[23]; // the union is 24 longs
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XMappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public int Request;
        public int FirstKeycode;
        public int Count;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(byte* name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(LibX11)] private static partial int XQueryExtension(nint display, byte* name, int* opcode, int* firstEvent, int* firstError);
    [LibraryImport(LibX11)] private static partial nuint XInternAtom(nint display, byte* name, int onlyIfExists);
    [LibraryImport(LibX11)] private static partial int XPending(nint display);
    [LibraryImport(LibX11)] private static partial int XNextEvent(nint display, XEvent* ev);
    [LibraryImport(LibX11)] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(LibX11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(LibX11)] private static partial int XGetPointerMapping(nint display, byte* map, int count);
    [LibraryImport(LibX11)] private static partial int XQueryPointer(nint display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);
    [LibraryImport(LibX11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(LibX11)] private static partial nint XSetErrorHandler(nint handler);
    [LibraryImport(LibXi)] private static partial int XIQueryVersion(nint display, int* major, int* minor);
    [LibraryImport(LibXi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
