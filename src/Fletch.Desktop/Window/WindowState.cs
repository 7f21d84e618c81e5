namespace Fletch.Desktop.Window;

/// <summary>
/// How the player left the window: its size when neither maximised nor fullscreen (in logical
/// pixels), and whether it was maximised or fullscreen. The next start opens it so again.
/// </summary>
internal readonly record struct WindowState(int Width, int Height, bool Maximised, bool Fullscreen)
{
    public const int MinWidth = 320, MinHeight = 200;

    /// <summary>The largest side the file may hold; beyond it a value is not a window's.</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// The same state with a size that fits the screen's usable area (a size kept from a larger
    /// screen, or from before the resolution went down, is brought back inside it), and never below
    /// the window's minimum.
    /// </summary>
    public WindowState FitInside(int usableWidth, int usableHeight) => this with
    {
        Width = Math.Max(MinWidth, Math.Min(Width, usableWidth)),
        Height = Math.Max(MinHeight, Math.Min(Height, usableHeight)),
    };
}
