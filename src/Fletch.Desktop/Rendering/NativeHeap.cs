using System.Runtime.InteropServices;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// The C heap that SVG rasterising and the GL driver allocate from. Sprites are rasterised on
/// every core at once when a scene loads, and the C library gives each of those threads a heap
/// of its own and keeps what they free; left alone that is ten to twenty megabytes held for
/// nothing for the rest of the run. Both calls do nothing where the C library lacks them.
/// </summary>
internal static partial class NativeHeap
{
    private const string Libc = "libc.so.6";
    private const int ArenaMax = -8; // M_ARENA_MAX

    /// <summary>Lets rasterising threads share two heaps rather than one each (called once, before any rasterising).</summary>
    public static void ShareHeaps()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(ArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>Gives the pages freed since the last call back to the system (after a scene's sprites are on the GPU).</summary>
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
