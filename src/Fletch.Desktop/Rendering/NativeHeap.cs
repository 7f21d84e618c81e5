using System.Runtime.InteropServices;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// The C heap that rasterising, texture uploads and the GL driver allocate from. A raster, a
/// texture's storage and a layer of the SVG drawing are blocks of megabytes, made and freed at
/// every scene load and resize, on many threads. glibc serves a block that large from pages of
/// its own and gives them back when it is freed, but only until the first such block is freed:
/// from then on it raises its size limit to that block's size, and later rasters come from the
/// threads' heaps, which keep what is freed. Over a round of every scene at 720p that kept 80 MB
/// for nothing (peak working set 326 MB, 246 MB with the limit fixed at glibc's own default).
/// The heaps of the rasterising threads also keep the small pieces a drawing frees; giving their
/// free pages back once the threads have nothing left to do took 10 MB more off the peak.
/// Nothing happens where the C library lacks the calls.
/// </summary>
internal static partial class NativeHeap
{
    private const string Libc = "libc.so.6";
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int DefaultThreshold = 128 * 1024;
    private static int _done;

    /// <summary>Keeps blocks of 128 KiB and more out of the C heap (once; later calls do nothing).</summary>
    public static void KeepLargeBlocksOut()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _done, 1) == 1) return;
        try
        {
            mallopt(MmapThreshold, DefaultThreshold);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>Gives the whole pages freed in the C heaps back to the system (a few milliseconds, on whichever thread calls it).</summary>
    public static void ReturnFreed()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport(Libc)]
    private static partial int mallopt(int param, int value);

    [LibraryImport(Libc)]
    private static partial int malloc_trim(nuint pad);
}
