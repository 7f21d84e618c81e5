using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Fletch.Desktop.Rendering;

/// <summary>Saves what the window shows, for tests and bug reports.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>
    /// Writes the frame being drawn to a PNG at <paramref name="path"/> (directories included),
    /// opaque, at the drawing's full pixel size. Call it after the frame's last draw and before
    /// presenting it: once presented, the back buffer's contents are the driver's.
    /// </summary>
    /// <exception cref="IOException">The pixels could not be read or the file not written.</exception>
    public static void SavePng(SDL_Renderer* renderer, string path)
    {
        var read = SDL_RenderReadPixels(renderer, null);
        if (read is null) throw new IOException($"cannot read the window's pixels: {SDL_GetError()}");
        var rgba = SDL_ConvertSurface(read, SDL_PIXELFORMAT_RGBA32);
        SDL_DestroySurface(read);
        if (rgba is null) throw new IOException($"cannot convert the window's pixels: {SDL_GetError()}");
        try
        {
            int w = rgba->w, h = rgba->h;
            using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque));
            var dst = bitmap.GetPixelSpan();
            var src = new ReadOnlySpan<byte>((void*)rgba->pixels, rgba->pitch * h);
            for (int y = 0; y < h; y++)
            {
                var row = src.Slice(y * rgba->pitch, w * 4);
                var to = dst.Slice(y * bitmap.RowBytes, w * 4);
                row.CopyTo(to);
                // Whatever blending left in the target's alpha, the picture is opaque.
                for (int x = 3; x < to.Length; x += 4) to[x] = 255;
            }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new IOException("cannot encode the screenshot as PNG");
            using var file = File.Create(path);
            data.SaveTo(file);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
        finally
        {
            SDL_DestroySurface(rgba);
        }
    }
}
