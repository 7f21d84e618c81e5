using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// A rasterised SVG in managed memory: straight (non-premultiplied) RGBA8, rows top to bottom,
/// <c>Width * 4</c> bytes a row, so each pixel reads as the art's own colour.
/// </summary>
public sealed class RasterImage
{
    public RasterImage(int width, int height, byte[] pixels, float svgWidth, float svgHeight)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A raster image needs at least one pixel.");
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA8, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        SvgWidth = svgWidth;
        SvgHeight = svgHeight;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Size of the source document in SVG px; the pixels cover exactly this box.</summary>
    public float SvgWidth { get; }
    public float SvgHeight { get; }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
