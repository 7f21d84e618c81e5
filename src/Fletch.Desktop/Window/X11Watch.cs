using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Fletch.Desktop.Window;

/// <summary>
/// Keeps a lost X display from killing the program. Xlib's own handlers end the process with
/// exit code 1 when the connection to the server breaks (the server stopped, the client was
/// killed) or when a request names a window that is gone (something destroyed ours); the run
/// would end without its settings written, its figures or its trace's last line. These handlers
/// only note what happened; the window host then ends the run as a close of the window does.
/// </summary>
/// <remarks>
/// Protocol errors about anything other than our window are ignored, as SDL itself ignores the
/// harmless ones it provokes. Surviving a broken connection needs libX11 1.7 or later (its
/// XSetIOErrorExitHandler); with an older one the lost connection still ends the process as
/// Xlib decides.
/// </remarks>
internal static unsafe partial class X11Watch
{
    private const string LibX11 = "libX11.so.6";
    private const byte BadWindow = 3, BadDrawable = 9;

    private static ulong _window;
    private static volatile bool _windowGone, _connectionLost;

    /// <summary>The window or the whole connection is gone.</summary>
    public static bool Lost => _windowGone || _connectionLost;

    /// <summary>The connection to the X server is gone: no X call may be made any more.</summary>
    public static bool ConnectionLost => _connectionLost;

    /// <summary>Watches <paramref name="window"/> when it lives on X11; does nothing elsewhere.</summary>
    public static void Start(SDL_Window* window)
    {
        if (!OperatingSystem.IsLinux() || SDL_GetCurrentVideoDriver() != "x11") return;
        var props = SDL_GetWindowProperties(window);
        nint display;
        fixed (byte* name = SDL_PROP_WINDOW_X11_DISPLAY_POINTER) display = SDL_GetPointerProperty(props, name, 0);
        fixed (byte* name = SDL_PROP_WINDOW_X11_WINDOW_NUMBER) _window = (ulong)SDL_GetNumberProperty(props, name, 0);
        if (display == 0) return;
        try
        {
            XSetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }
        try
        {
            // Set the exit handler first: an I/O handler that returns without one means exit(1).
            XSetIOErrorExitHandler(display, &OnConnectionExit, 0);
            XSetIOErrorHandler(&OnConnectionError);
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    /// <summary>The fields of XErrorEvent up to the error code, as laid out on LP64 Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, XErrorEvent* e)
    {
        if (e->ErrorCode is BadWindow or BadDrawable && e->ResourceId == _window) _windowGone = true;
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnConnectionError(nint display)
    {
        _connectionLost = true;
        return 0;
    }

    [UnmanagedCallersOnly]
    private static void OnConnectionExit(nint display, nint userData) => _connectionLost = true;

    [LibraryImport(LibX11)]
    private static partial nint XSetErrorHandler(delegate* unmanaged<nint, XErrorEvent*, int> handler);

    [LibraryImport(LibX11)]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged<nint, int> handler);

    [LibraryImport(LibX11)]
    private static partial void XSetIOErrorExitHandler(nint display, delegate* unmanaged<nint, nint, void> handler, nint userData);
}
