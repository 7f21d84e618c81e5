using SkiaSharp;
using Svg.Skia;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// An SVG parsed into Skia's recorded picture, ready to draw at any scale, any number of times and
/// from several threads at once (a recorded picture does not change as it plays back), so the rows
/// of one large raster can be drawn on several cores.
/// </summary>
public sealed class ParsedSvg : IDisposable
{
    private readonly SKSvg _svg;
    private readonly SKPicture _picture;
    private readonly SKRect _box;
    private readonly string _sourceName;

    private ParsedSvg(SKSvg svg, SKPicture picture, string sourceName)
    {
        _svg = svg;
        _picture = picture;
        _box = picture.CullRect;
        _sourceName = sourceName;
    }

    /// <summary>Size of the document in SVG px; a raster covers exactly this box.</summary>
    public float Width => _box.Width;
    public float Height => _box.Height;

    /// <summary>Parses SVG markup; <paramref name="sourceName"/> names it in errors.</summary>
    /// <exception cref="SvgLoadException">It is not drawable SVG of a known, positive size.</exception>
    public static ParsedSvg Parse(string svgText, string sourceName)
    {
        var svg = new SKSvg();
        try
        {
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
            if (!(box.Width > 0) || !(box.Height > 0) || float.IsInfinity(box.Width) || float.IsInfinity(box.Height))
                throw new SvgLoadException(sourceName, $"its size is {box.Width}x{box.Height} px; both sides must be positive.");
            return new ParsedSvg(svg, picture, sourceName);
        }
        catch
        {
            svg.Dispose();
            throw;
        }
    }

    /// <summary>The raster's size in pixels at <paramref name="scale"/> output pixels per SVG px.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The scale is not positive and finite.</exception>
    /// <exception cref="SvgLoadException">A side would be over <see cref="SvgRasterizer.MaxSide"/>.</exception>
    public (int Width, int Height) SizeAt(float scale)
    {
        if (!(scale > 0) || float.IsInfinity(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "Scale must be a positive, finite number.");
        int w = Math.Max(1, (int)MathF.Round(_box.Width * scale));
        int h = Math.Max(1, (int)MathF.Round(_box.Height * scale));
        if (w > SvgRasterizer.MaxSide || h > SvgRasterizer.MaxSide)
            throw new SvgLoadException(_sourceName, $"at scale {scale} it would be {w}x{h} px, over the {SvgRasterizer.MaxSide} px limit per side.");
        return (w, h);
    }

    /// <summary>
    /// Draws rows <paramref name="fromRow"/> to <paramref name="toRow"/> - 1 of the
    /// <paramref name="width"/> x <paramref name="height"/> raster at <paramref name="pixels"/>
    /// (<c>width * 4</c> bytes a row, premultiplied RGBA8), touching no other row; threads may
    /// draw different rows of one raster at once.
    /// </summary>
    /// <exception cref="SvgLoadException">Skia failed.</exception>
    public void DrawRows(IntPtr pixels, float scale, int width, int height, int fromRow, int toRow)
    {
        if (toRow <= fromRow) return;
        var info = new SKImageInfo(width, toRow - fromRow, SKColorType.Rgba8888, SKAlphaType.Premul);
        try
        {
            using var surface = SKSurface.Create(info, pixels + (nint)fromRow * width * 4, width * 4)
                ?? throw new SvgLoadException(_sourceName, $"Skia could not make a {width}x{toRow - fromRow} surface.");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(0, -fromRow);
            // Stretch to the rounded pixel size rather than scaling uniformly: the texture
            // then maps exactly onto the SVG box and the pivot stays at its centre.
            canvas.Scale(width / _box.Width, height / _box.Height);
            canvas.Translate(-_box.Left, -_box.Top);
            canvas.DrawPicture(_picture);
            canvas.Flush();
        }
        catch (SvgLoadException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new SvgLoadException(_sourceName, "drawing failed: " + Describe(e), e);
        }
    }

    public void Dispose() => _svg.Dispose();

    private static bool IsAbsolute(Svg.SvgUnit unit) =>
        unit.Type != Svg.SvgUnitType.Percentage && unit.Type != Svg.SvgUnitType.None;

    private static string Describe(Exception e) => e switch
    {
        System.Xml.XmlException x => "malformed XML: " + x.Message,
        NullReferenceException => "the root element is not <svg>, or the document is incomplete.",
        _ => e.Message,
    };
}
