using System.Runtime.InteropServices;

namespace Fletch.Desktop.Rendering;

public static class SvgRasterizer
{
    // Well inside what any GL driver we target accepts for one texture side, and it
    // keeps a typo like width="70000" from asking Skia for gigabytes.
    public const int MaxSide = 8192;

    /// <summary>
    /// A small drawing with every kind of element and paint the game's art uses, so that one
    /// rasterisation of it loads and compiles what the first real sprite would otherwise pay for.
    /// </summary>
    private const string WarmUpSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="64" height="64" viewBox="0 0 64 64">
          <defs>
            <linearGradient id="a" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffd166"/><stop offset="1" stop-color="#ef476f" stop-opacity="0.8"/></linearGradient>
            <radialGradient id="b" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#06d6a0"/></radialGradient>
          </defs>
          <g transform="translate(2 2) rotate(10 30 30) scale(0.9)" opacity="0.9">
            <rect x="2" y="2" width="40" height="30" rx="6" fill="url(#a)" stroke="#2b2d42" stroke-width="2"/>
            <circle cx="40" cy="40" r="12" fill="url(#b)" stroke="#2b2d42" stroke-width="1.5" stroke-opacity="0.7"/>
            <ellipse cx="20" cy="44" rx="10" ry="6" fill="#118ab2" fill-opacity="0.6"/>
            <polygon points="4,60 14,48 24,60" fill="#073b4c" fill-rule="evenodd"/>
            <path d="M4 30 C 12 10, 28 10, 36 30 S 56 50, 60 30 Q 50 20 44 26 L 40 34 Z" fill="none" stroke="#ef476f" stroke-width="3" stroke-linejoin="round" stroke-linecap="round" stroke-dasharray="4 2"/>
            <path d="m10 10 h10 v10 a5 5 0 0 1 -10 0 z" fill="#ffd166"/>
          </g>
        </svg>
        """;

    /// <summary>
    /// Rasterises <see cref="WarmUpSvg"/> on a background thread. The first rasterisation of a
    /// run costs some 300 ms more than the next (the SVG and XML code is compiled, Skia starts);
    /// started before the window opens, that cost is paid while the window and the first scene
    /// are being made instead of before the first frame can be shown.
    /// </summary>
    public static void StartWarmUp()
    {
        var thread = new Thread(static () =>
        {
            try
            {
                RasterizeText(WarmUpSvg, 0.5f, "warm-up");
            }
            catch (SvgLoadException)
            {
                // Only ever a head start: the real sprites say what is wrong with them.
            }
        })
        {
            IsBackground = true,
            Name = "svg warm-up",
        };
        thread.Start();
    }

    /// <summary>Rasterises an SVG file at <paramref name="scale"/> output pixels per SVG px.</summary>
    public static RasterImage RasterizeFile(string path, float scale) => RasterizeText(ReadChecked(path), scale, path);

    /// <summary>Rasterises SVG markup; <paramref name="sourceName"/> is only used in error messages.</summary>
    public static RasterImage RasterizeText(string svgText, float scale, string sourceName = "<memory>")
    {
        using var svg = ParsedSvg.Parse(svgText, sourceName);
        var (w, h) = svg.SizeAt(scale);
        var pixels = new byte[w * h * 4];
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            svg.DrawRows(pin.AddrOfPinnedObject(), scale, w, h, 0, h);
        }
        finally
        {
            pin.Free();
        }
        Unpremultiply(pixels);
        return new RasterImage(w, h, pixels, svg.Width, svg.Height);
    }

    /// <summary>
    /// Rasterises an SVG file into memory outside the managed heap, premultiplied as textures take
    /// it, its bands (<see cref="Bands"/>) drawn side by side on the thread pool. The caller frees
    /// it with <see cref="NativeRaster.Dispose"/> once the pixels are on the GPU, so sprites leave
    /// no megabytes of large-object garbage behind for a full collection to find.
    /// </summary>
    public static NativeRaster RasterizeFileNative(string path, float scale)
    {
        using var svg = ParsedSvg.Parse(ReadChecked(path), path);
        var (w, h) = svg.SizeAt(scale);
        var raster = NativeRaster.Allocate(w, h);
        try
        {
            int rows = BandRows(w, h);
            Parallel.For(0, Bands(w, h), band => svg.DrawRows(raster.Pixels, scale, w, h, band * rows, Math.Min(h, (band + 1) * rows)));
            return raster;
        }
        catch
        {
            raster.Dispose();
            throw;
        }
    }

    /// <summary>The file's text, checked as it is read, so the drawing only ever sees SVG that names nothing outside itself.</summary>
    public static string ReadChecked(string path)
    {
        try
        {
            return Fletch.Platform.SvgSource.Read(path, path).Text;
        }
        catch (Fletch.Platform.ContentException e)
        {
            throw new SvgLoadException(path, e.Message, e);
        }
    }

    /// <summary>About this many pixels go in a band: big art (a level's backdrop) splits into one band per core or so, a button is one band.</summary>
    private const int PixelsPerBand = 1 << 17;

    /// <summary>Rows of one band of a <paramref name="width"/> x <paramref name="height"/> raster (the last may be shorter).</summary>
    public static int BandRows(int width, int height) => Math.Clamp(PixelsPerBand / Math.Max(1, width), 32, Math.Max(32, height));

    /// <summary>How many bands a <paramref name="width"/> x <paramref name="height"/> raster is drawn in.</summary>
    public static int Bands(int width, int height) => (height + BandRows(width, height) - 1) / BandRows(width, height);

    /// <summary>Converts premultiplied RGBA8 to straight alpha in place, rounding to nearest.</summary>
    public static void Unpremultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255)
                continue;
            if (a == 0)
            {
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 0;
                continue;
            }
            int half = a / 2;
            rgba[i] = (byte)Math.Min(255, (rgba[i] * 255 + half) / a);
            rgba[i + 1] = (byte)Math.Min(255, (rgba[i + 1] * 255 + half) / a);
            rgba[i + 2] = (byte)Math.Min(255, (rgba[i + 2] * 255 + half) / a);
        }
    }
}
