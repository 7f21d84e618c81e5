using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Fletch.Desktop.Audio;

/// <summary>
/// Keeps native libraries from writing to our stderr. raylib's log level does not reach
/// them: ALSA reports a missing card through its own handler straight to file descriptor 2.
/// </summary>
internal static unsafe partial class NativeQuiet
{
    // Plain "libc" would first find libc.so, which on Debian is a linker script, not a library.
    private const string Libc = "libc.so.6";

    private static bool _alsaSilenced;

    /// <summary>
    /// Replaces ALSA's error printer with one that drops everything, for the life of the
    /// process. raylib's audio layer loads the same libasound.so.2, so this reaches it.
    /// Quietly does nothing where ALSA is not installed.
    /// </summary>
    public static void SilenceAlsa()
    {
        if (_alsaSilenced || !OperatingSystem.IsLinux())
            return;
        _alsaSilenced = true;
        try
        {
            snd_lib_error_set_handler(&DropAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// Points file descriptor 2 at /dev/null until disposed, for native calls that print
    /// through channels we cannot switch off (other sound servers' client libraries).
    /// Anything written to stderr by another thread meanwhile is lost too, so keep the
    /// scope to the one call.
    /// </summary>
    public static IDisposable MuteStderr()
    {
        if (!OperatingSystem.IsLinux())
            return Restore.None;
        try
        {
            int saved = dup(2);
            if (saved < 0)
                return Restore.None;
            int devNull = open("/dev/null", 1 /* O_WRONLY */);
            if (devNull < 0)
            {
                close(saved);
                return Restore.None;
            }
            dup2(devNull, 2);
            close(devNull);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Restore.None;
        }
    }

    private sealed class Restore(int saved) : IDisposable
    {
        public static readonly IDisposable None = new Restore(-1);
        private int _saved = saved;

        public void Dispose()
        {
            if (_saved < 0)
                return;
            dup2(_saved, 2);
            close(_saved);
            _saved = -1;
        }
    }

    // ALSA declares the handler variadic (..., const char *fmt, ...). On the x86-64 and
    // AArch64 Linux calling conventions a callee that ignores the variadic part can be
    // written with only the fixed parameters.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaError(byte* file, int line, byte* function, int err, byte* fmt)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [LibraryImport(Libc, SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport(Libc, SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport(Libc, SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport(Libc, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
}
