using Raylib_cs;

namespace Fletch.Desktop.Window;

/// <summary>The start-up order raylib needs, in one place.</summary>
public static class WindowSetup
{
    /// <summary>
    /// Turns raylib's logging off. Call before any other raylib function: InitWindow and
    /// InitAudioDevice log dozens of INFO lines to stdout by default.
    /// </summary>
    public static void QuietRaylib() => Raylib.SetTraceLogLevel(TraceLogLevel.None);

    /// <summary>
    /// Opens a resizable window that Escape does not close. Run <see cref="DisplayProbe"/>
    /// first and do not call this when it says no: raylib 5.5 crashes inside InitWindow
    /// when it cannot get a window, so the false return here only covers the failures it
    /// does survive.
    /// </summary>
    public static bool TryOpen(int width, int height, string title, bool vsync = true)
    {
        // Multisampling smooths the thin bow string and the trails' edges; where the driver
        // offers none the hint is simply ignored.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (vsync)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            return false;
        // raylib closes the window on Escape unless told otherwise; the game uses Escape
        // for its own menus, so closing is left to the window's close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }
}
