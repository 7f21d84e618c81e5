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

    /// <summary>The colour around a point: the mean of the 3 x 3 pixels there.</summary>
    public static SKColor At(SKBitmap shot, SKPoint p)
    {
        var (r, g, b) = Mean(shot, SKRect.Create(MathF.Round(p.X) - 1, MathF.Round(p.Y) - 1, 3, 3));
        return new SKColor((byte)Math.Round(r), (byte)Math.Round(g), (byte)Math.Round(b));
    }

    /// <summary>How many pixels of the column at <paramref name="x"/>, from <paramref name="fromY"/> down to <paramref name="toY"/>, <paramref name="test"/> accepts.</summary>
    public static int CountColumn(SKBitmap shot, float x, float fromY, float toY, Func<SKColor, bool> test)
    {
        int cx = (int)MathF.Round(x), n = 0;
        for (int y = Math.Max(0, (int)fromY); y < Math.Min(shot.Height, (int)toY); y++)
            if (test(shot.GetPixel(cx, y))) n++;
        return n;
    }

    /// <summary>How many pixels of the row at <paramref name="y"/>, from <paramref name="fromX"/> to <paramref name="toX"/>, <paramref name="test"/> accepts.</summary>
    public static int CountRow(SKBitmap shot, float y, float fromX, float toX, Func<SKColor, bool> test)
    {
        int cy = (int)MathF.Round(y), n = 0;
        for (int x = Math.Max(0, (int)fromX); x < Math.Min(shot.Width, (int)toX); x++)
            if (test(shot.GetPixel(x, cy))) n++;
        return n;
    }
}
