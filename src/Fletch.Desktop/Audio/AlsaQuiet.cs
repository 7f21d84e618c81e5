using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Fletch.Desktop.Audio;

/// <summary>
/// Keeps ALSA from writing to our stderr. On a machine with no sound card SDL's ALSA backend
/// finds no device, which is fine (the game runs silent), but the library reports every step of
/// that through its own error printer straight to file descriptor 2: a dozen lines of noise at
/// every start.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool _done;

    /// <summary>
    /// Replaces ALSA's error printer with one that drops everything, for the life of the
    /// process; SDL opens the same libasound.so.2, so this reaches it. Call before the audio
    /// starts. Quietly does nothing where ALSA is not installed.
    /// </summary>
    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            snd_lib_error_set_handler(&Drop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // ALSA declares the handler variadic (..., const char *fmt, ...). On the x86-64 and
    // AArch64 Linux calling conventions a callee that ignores the variadic part can be
    // written with only the fixed parameters.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(byte* file, int line, byte* function, int err, byte* fmt)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
