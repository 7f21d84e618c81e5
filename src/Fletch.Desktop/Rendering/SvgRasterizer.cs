using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Fletch.Desktop.Rendering;

public static class SvgRasterizer
{
    // Well inside what any GL driver we target accepts for one texture side, and it
    // keeps a typo like width="70000" from asking Skia for gigabytes.
    public const int MaxSide = 8192;

    /// <summary>Rasterises an SVG file at <paramref name="scale"/> output pixels per SVG px.</summary>
    public static RasterImage RasterizeFile(string path, float scale)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SvgLoadException(path, e.Message, e);
        }
        return RasterizeText(text, scale, path);
    }

    /// <summary>Rasterises SVG markup; <paramref name="sourceName"/> is only used in error messages.</summary>
    public static RasterImage RasterizeText(string svgText, float scale, string sourceName = "<memory>")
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

        var pixels = new byte[outW * outH * 4];
        var info = new SKImageInfo(outW, outH, SKColorType.Rgba8888, SKAlphaType.Premul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), outW * 4)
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
        finally
        {
            handle.Free();
        }

        Unpremultiply(pixels);
        return new RasterImage(outW, outH, pixels, svgW, svgH);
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
