using Raylib_cs;

namespace Fletch.Desktop.Rendering;

/// <summary>Saves what the window shows, for tests and bug reports.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes the frame being drawn to a PNG at <paramref name="path"/> (directories
    /// included, unlike raylib's TakeScreenshot, which keeps only the file name and writes
    /// into the working directory the window was opened from).
    /// Call it after the frame's last draw and before EndDrawing: raylib queues draws in a
    /// batch that only EndDrawing submits, and after the buffer swap the back buffer's
    /// contents are up to the driver.
    /// </summary>
    /// <returns>False when raylib could not write the file.</returns>
    public static bool SavePng(string path)
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("There is no window to capture.");
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("raylib picks the format from the extension; only .png is meant here.", nameof(path));

        Rlgl.DrawRenderBatchActive();
        // The pixels come back with alpha forced to 255, so the PNG is opaque whatever
        // the blend mode did to the framebuffer's alpha.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null)
                Directory.CreateDirectory(dir);
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
