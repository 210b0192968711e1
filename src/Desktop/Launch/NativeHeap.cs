using System.Runtime.InteropServices;

namespace Tinkerphone.Desktop;

/// <summary>
/// The C heap's handling of large blocks. By default the C library raises the size above which a block gets
/// its own mapping each time such a block is freed, so after the first big picture every later one comes from
/// the heap, and freed pictures stay counted against the process. Fixing the size keeps each picture's pixels
/// (and the GL driver's and the rasteriser's large scratch buffers) in their own mapping, given back to the
/// system the moment they are freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int LargeBlock = 128 * 1024;

    public static void ReturnLargeBlocksAtOnce()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = Mallopt(MmapThreshold, LargeBlock); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // another C library: its own policy stands
    }

    /// <summary>Gives the C heap's free memory back to the system (after start-up, when the loading is over).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
