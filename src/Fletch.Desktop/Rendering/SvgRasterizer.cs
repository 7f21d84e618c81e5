using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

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
    public static RasterImage RasterizeFile(string path, float scale)
    {
        string text;
        try
        {
            // Checked again as read, so the drawing only ever sees SVG that names nothing outside itself.
            text = Fletch.Platform.SvgSource.Read(path, path).Text;
        }
        catch (Fletch.Platform.ContentException e)
        {
            throw new SvgLoadException(path, e.Message, e);
        }
        return RasterizeText(text, scale, path);
    }

    /// <summary>Rasterises SVG markup; <paramref name="sourceName"/> is only used in error messages.</summary>
    public static RasterImage RasterizeText(string svgText, float scale, string sourceName = "<memory>")
    {
        byte[]? pixels = null;
        GCHandle pin = default;
        try
        {
            var (w, h, svgW, svgH) = Rasterize(svgText, scale, sourceName, straight: true, (ww, hh) =>
            {
                pixels = new byte[ww * hh * 4];
                pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
                return pin.AddrOfPinnedObject();
            });
            return new RasterImage(w, h, pixels!, svgW, svgH);
        }
        finally
        {
            if (pin.IsAllocated) pin.Free();
        }
    }

    /// <summary>
    /// Rasterises an SVG file into memory outside the managed heap, premultiplied as textures take
    /// it. The caller frees it with <see cref="NativeRaster.Dispose"/> once the pixels are on the
    /// GPU, so sprites rasterised at a scene load leave no megabytes of large-object garbage behind
    /// for a full collection to find.
    /// </summary>
    public static unsafe NativeRaster RasterizeFileNative(string path, float scale)
    {
        string text;
        try
        {
            // Checked again as read, so the drawing only ever sees SVG that names nothing outside itself.
            text = Fletch.Platform.SvgSource.Read(path, path).Text;
        }
        catch (Fletch.Platform.ContentException e)
        {
            throw new SvgLoadException(path, e.Message, e);
        }
        IntPtr memory = IntPtr.Zero;
        try
        {
            var (w, h, _, _) = Rasterize(text, scale, path, straight: false, (ww, hh) => memory = (IntPtr)NativeMemory.Alloc((nuint)ww * (nuint)hh * 4));
            var raster = new NativeRaster(memory, w, h);
            memory = IntPtr.Zero;
            return raster;
        }
        finally
        {
            if (memory != IntPtr.Zero) NativeMemory.Free((void*)memory);
        }
    }

    /// <summary>
    /// The one rasterisation: parse, check the size, draw into the width x height x 4 bytes that
    /// <paramref name="target"/> hands out (and keeps valid until this returns), premultiplied as
    /// Skia draws, or unpremultiplied when <paramref name="straight"/>.
    /// </summary>
    private static unsafe (int Width, int Height, float SvgWidth, float SvgHeight) Rasterize(
        string svgText, float scale, string sourceName, bool straight, Func<int, int, IntPtr> target)
    {
        if (!(scale > 0) || float.IsInfinity(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "Scale must be a positive, finite number.");

        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svgText));
            picture = svg.Load(stream);
        }
        catch (Exception e)
        {
            // The parser reports malformed XML as XmlException and a non-SVG root as a
            // NullReferenceException from deep inside; neither says which file it was.
            throw new SvgLoadException(sourceName, Describe(e), e);
        }

        var doc = svg.SourceDocument;
        if (picture is null || doc is null)
            throw new SvgLoadException(sourceName, "the document has no drawable <svg> root.");

        // Without width/height or a viewBox the library falls back to the bounds of the
        // drawn content, which silently moves the sprite's pivot. Refuse instead.
        bool hasSize = IsAbsolute(doc.Width) && IsAbsolute(doc.Height);
        bool hasViewBox = doc.ViewBox.Width > 0 && doc.ViewBox.Height > 0;
        if (!hasSize && !hasViewBox)
            throw new SvgLoadException(sourceName, "it has neither width/height nor a viewBox, so its size is unknown.");

        var box = picture.CullRect;
        float svgW = box.Width, svgH = box.Height;
        if (!(svgW > 0) || !(svgH > 0) || float.IsInfinity(svgW) || float.IsInfinity(svgH))
            throw new SvgLoadException(sourceName, $"its size is {svgW}x{svgH} px; both sides must be positive.");

        int outW = Math.Max(1, (int)MathF.Round(svgW * scale));
        int outH = Math.Max(1, (int)MathF.Round(svgH * scale));
        if (outW > MaxSide || outH > MaxSide)
            throw new SvgLoadException(sourceName, $"at scale {scale} it would be {outW}x{outH} px, over the {MaxSide} px limit per side.");

        var info = new SKImageInfo(outW, outH, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = target(outW, outH);
        try
        {
            using var surface = SKSurface.Create(info, pixels, outW * 4)
                ?? throw new SvgLoadException(sourceName, $"Skia could not make a {outW}x{outH} surface.");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            // Stretch to the rounded pixel size rather than scaling uniformly: the texture
            // then maps exactly onto the SVG box and the pivot stays at its centre.
            canvas.Scale(outW / svgW, outH / svgH);
            canvas.Translate(-box.Left, -box.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        catch (SvgLoadException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new SvgLoadException(sourceName, "drawing failed: " + Describe(e), e);
        }
        if (straight) Unpremultiply(new Span<byte>((void*)pixels, outW * outH * 4));
        return (outW, outH, svgW, svgH);
    }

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

    private static bool IsAbsolute(Svg.SvgUnit unit) =>
        unit.Type != Svg.SvgUnitType.Percentage && unit.Type != Svg.SvgUnitType.None;

    private static string Describe(Exception e) => e switch
    {
        System.Xml.XmlException x => "malformed XML: " + x.Message,
        NullReferenceException => "the root element is not <svg>, or the document is incomplete.",
        _ => e.Message,
    };
}
