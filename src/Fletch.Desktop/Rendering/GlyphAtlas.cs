using System.Buffers.Binary;
using System.Numerics;
using SkiaSharp;

namespace Fletch.Desktop.Rendering;

/// <summary>One glyph of an atlas at the atlas's base size: where its quad sits against the pen, its size, its advances and its texture corners.</summary>
internal readonly record struct Glyph(float OffsetX, float OffsetY, float Width, float Height, float Advance, float MeasureAdvance, float U0, float V0, float U1, float V1);

/// <summary>
/// A TrueType font's glyphs rasterised with Skia into one texture's pixels, and each glyph's
/// place: the face atlas, and the outline atlas, in which every glyph stands eight times over at
/// the outline's reach. Pure pixels and numbers: the window uploads them.
/// </summary>
/// <remarks>
/// The font is scaled so that its ascent to its descent (the "hhea" table's) is
/// <see cref="BaseSize"/> pixels, and every glyph is boxed in whole pixels around its outline with
/// the pen's origin at the line's top: the box's left is the outline's left rounded down, its top
/// the outline's top under the ascent line rounded down, and the advance is the font's own,
/// rounded down. Each glyph has <see cref="Padding"/> clear texels around it, and its quad takes
/// them along, so the bilinear filter never reaches into a neighbour. Outlines are rasterised
/// unhinted, with exact antialiasing.
/// </remarks>
internal sealed class GlyphAtlas
{
    /// <summary>Clear texels around each glyph of the face atlas.</summary>
    public const int Padding = 4;

    /// <summary>Room around each glyph of the outline atlas: the outline's reach in atlas pixels (6.2 at 112) and the filter's texel, rounded up.</summary>
    public const int OutlinePadding = 8;

    /// <summary>The outline reaches 1/18 of the size; from 18 px up that is at least a pixel and the outline atlas serves.</summary>
    public const float OutlineDivisor = 18f;

    public static readonly Vector2[] OutlineDirections = MakeOutlineDirections();

    private GlyphAtlas() { }

    public int BaseSize { get; private init; }
    public int[] Codepoints { get; private init; } = [];
    public Glyph[] Glyphs { get; private init; } = [];
    public Glyph[] OutlineGlyphs { get; private init; } = [];

    /// <summary>The face atlas, premultiplied white: every texel is (a, a, a, a) for coverage a.</summary>
    public byte[] Pixels { get; private init; } = [];
    public int Width { get; private init; }
    public int Height { get; private init; }

    public byte[] OutlinePixels { get; private init; } = [];
    public int OutlineWidth { get; private init; }
    public int OutlineHeight { get; private init; }

    /// <summary>The glyph for '?', drawn for a code point the list lacks.</summary>
    public int Fallback { get; private init; }

    /// <summary>One glyph's coverage before it goes into an atlas.</summary>
    private sealed record Raster(int OffsetX, int OffsetY, int Width, int Height, int Advance, byte[] Coverage);

    /// <summary>Rasterises <paramref name="codepoints"/> of the font at <paramref name="path"/>; null when Skia cannot read it.</summary>
    public static GlyphAtlas? Build(string path, int baseSize, IReadOnlyList<int> codepoints)
    {
        using var typeface = SKTypeface.FromFile(path);
        if (typeface is null) return null;
        var head = typeface.GetTableData(Tag("head"));
        var hhea = typeface.GetTableData(Tag("hhea"));
        if (head is null || head.Length < 54 || hhea is null || hhea.Length < 36) return null;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(18));
        int ascent = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4));
        int descent = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
        if (unitsPerEm <= 0 || ascent - descent <= 0) return null;
        float scale = baseSize / (float)(ascent - descent);
        using var font = new SKFont(typeface, scale * unitsPerEm)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = true,
            LinearMetrics = true,
        };
        int top = (int)(ascent * scale);
        var rasters = new Raster[codepoints.Count];
        var ids = new ushort[1];
        var advances = new float[1];
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
        for (int i = 0; i < rasters.Length; i++)
        {
            ids[0] = font.GetGlyph(codepoints[i]);
            font.GetGlyphWidths(ids, advances, null, paint);
            int advance = (int)advances[0];
            using var outline = font.GetGlyphPath(ids[0]);
            var box = outline?.Bounds ?? SKRect.Empty;
            if (codepoints[i] == ' ' || outline is null || box.IsEmpty)
            {
                // A blank as wide as its advance and as tall as the line: it still has a box to pack.
                int w = codepoints[i] == ' ' ? advance : 0;
                rasters[i] = new Raster(0, top, w, codepoints[i] == ' ' ? baseSize : 0, advance, new byte[w * (codepoints[i] == ' ' ? baseSize : 0)]);
                continue;
            }
            int x0 = (int)MathF.Floor(box.Left), y0 = (int)MathF.Floor(box.Top);
            int x1 = (int)MathF.Ceiling(box.Right), y1 = (int)MathF.Ceiling(box.Bottom);
            int gw = Math.Max(1, x1 - x0), gh = Math.Max(1, y1 - y0);
            rasters[i] = new Raster(x0, top + y0, gw, gh, advance, Coverage(outline, paint, x0, y0, gw, gh));
        }

        int fallback = 0;
        for (int i = 0; i < codepoints.Count; i++) if (codepoints[i] == '?') { fallback = i; break; }
        var (pixels, width, height, glyphs) = Pack(rasters, Padding, i => rasters[i].Coverage,
            i => (rasters[i].Width, rasters[i].Height, rasters[i].OffsetX, rasters[i].OffsetY), Padding);
        var outlines = OutlineCoverage(rasters, baseSize / OutlineDivisor);
        const int P = OutlinePadding;
        var (outlinePixels, ow, oh, outlineGlyphs) = Pack(rasters, 0, i => outlines[i],
            i => (rasters[i].Width + 2 * P, rasters[i].Height + 2 * P, rasters[i].OffsetX - P, rasters[i].OffsetY - P), 0);
        return new GlyphAtlas
        {
            BaseSize = baseSize,
            Codepoints = [.. codepoints],
            Glyphs = glyphs,
            OutlineGlyphs = outlineGlyphs,
            Pixels = pixels,
            Width = width,
            Height = height,
            OutlinePixels = outlinePixels,
            OutlineWidth = ow,
            OutlineHeight = oh,
            Fallback = fallback,
        };
    }

    private static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    /// <summary>The outline's coverage in a <paramref name="w"/> x <paramref name="h"/> box whose top-left is (x0, y0) against the pen.</summary>
    private static byte[] Coverage(SKPath outline, SKPaint paint, int x0, int y0, int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-x0, -y0);
            canvas.DrawPath(outline, paint);
        }
        var coverage = new byte[w * h];
        var src = bitmap.GetPixelSpan();
        for (int y = 0; y < h; y++) src.Slice(y * bitmap.RowBytes, w).CopyTo(coverage.AsSpan(y * w, w));
        return coverage;
    }

    /// <summary>
    /// Every glyph's coverage laid eight times over itself, shifted by <paramref name="reach"/> in
    /// the eight directions of the outline passes (sampled bilinearly, as the GPU samples the face
    /// atlas, and combined as eight translucent layers of one colour: 1 - (1 - a1)...(1 - a8)),
    /// in a box grown by <see cref="OutlinePadding"/> on every side. Done on all cores.
    /// </summary>
    private static byte[][] OutlineCoverage(Raster[] rasters, float reach)
    {
        var result = new byte[rasters.Length][];
        var shifts = new Vector2[OutlineDirections.Length];
        for (int k = 0; k < shifts.Length; k++) shifts[k] = OutlineDirections[k] * reach;
        const int Pad = OutlinePadding;
        Parallel.For(0, rasters.Length, i =>
        {
            var r = rasters[i];
            int bw = r.Width + 2 * Pad, bh = r.Height + 2 * Pad;
            var alpha = new byte[bw * bh];
            result[i] = alpha;
            if (r.Coverage.Length == 0) return;
            float At(int tx, int ty) => tx < 0 || ty < 0 || tx >= r.Width || ty >= r.Height ? 0f : r.Coverage[ty * r.Width + tx] / 255f;
            for (int oy = 0; oy < bh; oy++)
            {
                for (int ox = 0; ox < bw; ox++)
                {
                    float clear = 1f;
                    foreach (var d in shifts)
                    {
                        // Texel centres sit at +0.5; this output texel's centre, moved back by the shift, in the glyph's texels.
                        float sx = ox - Pad - d.X, sy = oy - Pad - d.Y;
                        int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
                        float fx = sx - x0, fy = sy - y0;
                        float a = (At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx) * (1 - fy) + (At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx) * fy;
                        clear *= 1f - a;
                    }
                    alpha[oy * bw + ox] = (byte)MathF.Round((1f - clear) * 255f);
                }
            }
        });
        return result;
    }

    /// <summary>
    /// Shelf-packs the boxes (each grown by <paramref name="gap"/> clear texels on every side) into
    /// one premultiplied-white texture at least 1024 wide, and makes each glyph's entry: its quad
    /// is its box grown by <paramref name="quadPad"/>.
    /// </summary>
    private static (byte[] Pixels, int Width, int Height, Glyph[] Glyphs) Pack(
        Raster[] rasters, int gap, Func<int, byte[]> coverage, Func<int, (int W, int H, int OffsetX, int OffsetY)> box, int quadPad)
    {
        int n = rasters.Length;
        var at = new (int X, int Y)[n];
        int width = 1024, x = 0, y = 0, row = 0;
        for (int i = 0; i < n; i++) width = Math.Max(width, box(i).W + 2 * gap);
        for (int i = 0; i < n; i++)
        {
            var (w, h, _, _) = box(i);
            int cw = w + 2 * gap, ch = h + 2 * gap;
            if (x + cw > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            at[i] = (x + gap, y + gap);
            x += cw;
            row = Math.Max(row, ch);
        }
        int height = Math.Max(1, y + row);
        var pixels = new byte[width * height * 4];
        var glyphs = new Glyph[n];
        for (int i = 0; i < n; i++)
        {
            var r = rasters[i];
            var (w, h, ox, oy) = box(i);
            var cov = coverage(i);
            if (cov.Length == w * h)
            {
                for (int row2 = 0; row2 < h; row2++)
                {
                    for (int col = 0; col < w; col++)
                    {
                        byte a = cov[row2 * w + col];
                        int p = ((at[i].Y + row2) * width + at[i].X + col) * 4;
                        pixels[p] = pixels[p + 1] = pixels[p + 2] = pixels[p + 3] = a;
                    }
                }
            }
            float sx = at[i].X - quadPad, sy = at[i].Y - quadPad, sw = w + 2 * quadPad, sh = h + 2 * quadPad;
            glyphs[i] = new Glyph(
                OffsetX: ox - quadPad,
                OffsetY: oy - quadPad,
                Width: sw,
                Height: sh,
                Advance: r.Advance == 0 ? r.Width : r.Advance,
                MeasureAdvance: r.Advance > 0 ? r.Advance : r.Width + r.OffsetX,
                U0: sx / width, V0: sy / height, U1: (sx + sw) / width, V1: (sy + sh) / height);
        }
        return (pixels, width, height, glyphs);
    }

    private static Vector2[] MakeOutlineDirections()
    {
        var d = new Vector2[8];
        for (int k = 0; k < 8; k++)
        {
            float ang = k * MathF.PI / 4f;
            d[k] = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
        }
        return d;
    }
}
