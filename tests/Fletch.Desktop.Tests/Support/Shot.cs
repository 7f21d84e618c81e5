using SkiaSharp;

namespace Fletch.Desktop.Tests.Support;

/// <summary>Measures on a screenshot: mean colours of areas, and how much of an area is of some kind.</summary>
public static class Shot
{
    public static SKRectI Pixels(SKRect r) => SKRectI.Round(r);

    /// <summary>The mean colour of the pixels in <paramref name="area"/> that are not in <paramref name="hole"/>.</summary>
    public static (double R, double G, double B) Mean(SKBitmap shot, SKRect area, SKRect? hole = null)
    {
        var a = Pixels(area);
        a.Intersect(new SKRectI(0, 0, shot.Width, shot.Height));
        var h = hole is { } cut ? Pixels(cut) : SKRectI.Empty;
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = a.Top; y < a.Bottom; y++)
        {
            for (int x = a.Left; x < a.Right; x++)
            {
                if (h.Contains(x, y)) continue;
                var c = shot.GetPixel(x, y);
                r += c.Red;
                g += c.Green;
                b += c.Blue;
                n++;
            }
        }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    public static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>The share of the pixels in <paramref name="area"/> that <paramref name="test"/> accepts.</summary>
    public static double Share(SKBitmap shot, SKRect area, Func<SKColor, bool> test)
    {
        var a = Pixels(area);
        a.Intersect(new SKRectI(0, 0, shot.Width, shot.Height));
        int n = 0, hits = 0;
        for (int y = a.Top; y < a.Bottom; y++)
        {
            for (int x = a.Left; x < a.Right; x++)
            {
                n++;
                if (test(shot.GetPixel(x, y))) hits++;
            }
        }
        return n == 0 ? 0 : (double)hits / n;
    }

    public static bool Near(SKColor c, SKColor expected, int tolerance = 12) =>
        Math.Abs(c.Red - expected.Red) <= tolerance && Math.Abs(c.Green - expected.Green) <= tolerance
        && Math.Abs(c.Blue - expected.Blue) <= tolerance;

    /// <summary>Dark ink: outlines and dark text.</summary>
    public static bool Ink(SKColor c) => c.Red + c.Green + c.Blue < 3 * 90;

    public static SKRect Inflate(SKRect r, float by) => SKRect.Inflate(r, by, by);

    public static SKRect Shrink(SKRect r, float fraction) => SKRect.Inflate(r, -r.Width * fraction, -r.Height * fraction);
}
