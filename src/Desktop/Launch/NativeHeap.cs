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

    /// <summary>
    /// After a pass of loading or drawing, what it left on both heaps goes back to the system: the managed heap is
    /// collected and compacted and the regions that emptied are given back at once (a plain collection keeps them
    /// for the allocations it expects next: after a cold scene's SVG readers, about 9 MB that a stage then carries
    /// into its scene change), then the C heap's free pages.
    /// </summary>
    public static void GiveBackAll()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trim();
    }

    /// <summary>
    /// Gives the whole pages inside a block that will not be read again back to the system at once, before the
    /// block itself is freed (a large picture's rows once they are on the GPU). Reading them after gives zeros.
    /// </summary>
    public static unsafe void Forget(byte* start, long length)
    {
        if (!OperatingSystem.IsLinux() || length <= 0) return;
        long page = Environment.SystemPageSize;
        var from = ((long)start + page - 1) / page * page;
        var to = ((long)start + length) / page * page;
        if (to <= from) return;
        try { _ = Madvise((nint)from, (nuint)(to - from), DontNeed); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const int DontNeed = 4; // MADV_DONTNEED

    /// <summary>
    /// A block of its own pages straight from the system (elsewhere, from the C heap): freed, it goes back at
    /// once, however small. A picture's pixels live in one, so a scene's small pictures, read on many threads,
    /// never leave the C heap's per-thread pools swollen after they are on the GPU.
    /// </summary>
    public static unsafe byte* AllocPages(long length)
    {
        if (!OperatingSystem.IsLinux()) return (byte*)NativeMemory.Alloc((nuint)length);
        var block = Mmap(0, (nuint)length, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        if (block == -1) throw new OutOfMemoryException($"no memory for {length} bytes");
        return (byte*)block;
    }

    /// <summary>Gives back a block from <see cref="AllocPages"/>.</summary>
    public static unsafe void FreePages(byte* block, long length)
    {
        if (block == null) return;
        if (!OperatingSystem.IsLinux()) NativeMemory.Free(block);
        else _ = Munmap((nint)block, (nuint)length);
    }

    private const int ProtRead = 1, ProtWrite = 2, MapPrivate = 2, MapAnonymous = 0x20;

    [LibraryImport("libc", EntryPoint = "mmap")]
    private static partial nint Mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int Munmap(nint address, nuint length);

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Madvise(nint start, nuint length, int advice);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
