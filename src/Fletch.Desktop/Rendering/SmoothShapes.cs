using System.Numerics;
using SDL;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Lines, strips and discs with their own smoothed edges: each side carries a band one pixel
/// wide in which the colour fades from full to nothing, centred on the true edge, so thin and
/// slanted strokes (the bow string, an arrow's trail) look smooth with no multisampling. A
/// stroke thinner than a pixel keeps its footprint and fades instead, so it neither vanishes
/// nor jumps to a pixel's width.
/// </summary>
internal static class SmoothShapes
{
    private const int DiscSlices = 24;

    /// <summary>How far the full colour reaches from the middle, and how strong it is there, for half-width <paramref name="half"/>.</summary>
    private static (float Inner, float Strength) Core(float half) => half >= 0.5f ? (half - 0.5f, 1f) : (0f, 2f * half);

    /// <summary>
    /// One cross-section of a stroke at <paramref name="at"/> across unit <paramref name="normal"/>:
    /// the outer edge on the normal's side, the inner edges and the outer edge on the other side.
    /// </summary>
    private readonly record struct Section(Vector2 OuterLeft, Vector2 InnerLeft, Vector2 InnerRight, Vector2 OuterRight, SDL_FColor Colour)
    {
        public static Section At(Vector2 at, Vector2 normal, float half, SDL_FColor colour)
        {
            var (inner, strength) = Core(half);
            float outer = half + 0.5f;
            return new Section(at + normal * outer, at + normal * inner, at - normal * inner, at - normal * outer, GeometryBatch.Scaled(colour, strength));
        }
    }

    /// <summary>The piece of stroke between two cross-sections: the left fringe, the core and the right fringe.</summary>
    private static void Piece(GeometryBatch batch, in Section a, in Section b)
    {
        var clear = default(SDL_FColor);
        batch.Shaded(a.OuterLeft, a.InnerLeft, b.InnerLeft, b.OuterLeft, clear, a.Colour, b.Colour, clear);
        batch.Shaded(a.InnerLeft, a.InnerRight, b.InnerRight, b.InnerLeft, a.Colour, a.Colour, b.Colour, b.Colour);
        batch.Shaded(a.InnerRight, a.OuterRight, b.OuterRight, b.InnerRight, a.Colour, clear, clear, b.Colour);
    }

    /// <summary>A straight stroke from a to b whose width goes from wa to wb pixels, coloured from ca to cb, with a round end at b.</summary>
    public static void Segment(GeometryBatch batch, Vector2 a, Vector2 b, float wa, float wb, SDL_FColor ca, SDL_FColor cb)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len;
        batch.Use(0);
        Piece(batch, Section.At(a, n, wa * 0.5f, ca), Section.At(b, n, wb * 0.5f, cb));
        // A round end, so a line reads as one stroke.
        if (wb > 1.5f) Disc(batch, b, wb * 0.5f, cb);
    }

    /// <summary>
    /// A strip through <paramref name="count"/> points, each with its half-width and colour; the
    /// pieces share their cross-sections, so a see-through strip shows no seams or overlaps.
    /// </summary>
    public static void Strip(GeometryBatch batch, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> halves, ReadOnlySpan<SDL_FColor> colours)
    {
        int m = points.Length;
        if (m < 2) return;
        batch.Use(0);
        var prev = Section.At(points[0], Normal(points, 0), halves[0], colours[0]);
        for (int k = 1; k < m; k++)
        {
            var next = Section.At(points[k], Normal(points, k), halves[k], colours[k]);
            Piece(batch, prev, next);
            prev = next;
        }
    }

    /// <summary>The unit normal at point k, across the mean direction of its two segments.</summary>
    private static Vector2 Normal(ReadOnlySpan<Vector2> points, int k)
    {
        var d = points[Math.Min(k + 1, points.Length - 1)] - points[Math.Max(k - 1, 0)];
        float len = d.Length();
        return len < 1e-4f ? Vector2.Zero : new Vector2(-d.Y, d.X) / len;
    }

    /// <summary>A filled disc with a smoothed rim.</summary>
    public static void Disc(GeometryBatch batch, Vector2 centre, float radius, SDL_FColor colour) =>
        Arc(batch, centre, radius, 0f, 2f * MathF.PI, DiscSlices, colour);

    /// <summary>The half disc in front of <paramref name="centre"/> facing <paramref name="facing"/> (radians): a trail's rounded head.</summary>
    public static void HalfDisc(GeometryBatch batch, Vector2 centre, float radius, float facing, SDL_FColor colour) =>
        Arc(batch, centre, radius, facing - MathF.PI / 2f, MathF.PI, DiscSlices / 2, colour);

    private static void Arc(GeometryBatch batch, Vector2 centre, float radius, float from, float sweep, int slices, SDL_FColor colour)
    {
        if (radius <= 0f) return;
        batch.Use(0);
        var (inner, strength) = Core(radius);
        float outer = radius + 0.5f;
        var full = GeometryBatch.Scaled(colour, strength);
        var clear = default(SDL_FColor);
        var before = Direction(from);
        for (int k = 1; k <= slices; k++)
        {
            var after = Direction(from + sweep * k / slices);
            // The slice's core as a quad with two corners at the centre, then its rim band.
            batch.Shaded(centre, centre + before * inner, centre + after * inner, centre, full, full, full, full);
            batch.Shaded(centre + before * inner, centre + before * outer, centre + after * outer, centre + after * inner, full, clear, clear, full);
            before = after;
        }
    }

    private static Vector2 Direction(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>Points a rounded rectangle's quarter circle is drawn through.</summary>
    private const int CornerSlices = 8;

    /// <summary>
    /// The outline of a rounded rectangle (pixels, y down) as points with their outward normals,
    /// clockwise on screen: four quarter circles of <paramref name="radius"/> (at most half the
    /// shorter side, so a square with a radius of half its side is a circle).
    /// </summary>
    private static int RoundedOutline(float x0, float y0, float x1, float y1, float radius, Span<Vector2> points, Span<Vector2> normals)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
        Span<Vector2> centres = [new(x1 - radius, y0 + radius), new(x1 - radius, y1 - radius), new(x0 + radius, y1 - radius), new(x0 + radius, y0 + radius)];
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            // Screen y grows downwards: the top-right corner's arc runs from straight up (-90 degrees) to the right.
            float from = -MathF.PI / 2f + c * MathF.PI / 2f;
            for (int k = 0; k <= CornerSlices; k++)
            {
                var d = Direction(from + MathF.PI / 2f * k / CornerSlices);
                points[n] = centres[c] + d * radius;
                normals[n++] = d;
            }
        }
        return n;
    }

    /// <summary>A filled rounded rectangle (pixels, y down) with a smoothed rim.</summary>
    public static void RoundedRect(GeometryBatch batch, float x0, float y0, float x1, float y1, float radius, SDL_FColor colour)
    {
        if (x1 - x0 < 1f || y1 - y0 < 1f) return;
        Span<Vector2> p = stackalloc Vector2[4 * (CornerSlices + 1)];
        Span<Vector2> nrm = stackalloc Vector2[p.Length];
        int n = RoundedOutline(x0, y0, x1, y1, radius, p, nrm);
        var centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        var clear = default(SDL_FColor);
        batch.Use(0);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vector2 ai = p[i] - nrm[i] * 0.5f, aj = p[j] - nrm[j] * 0.5f;
            batch.Shaded(centre, ai, aj, centre, colour, colour, colour, colour);
            batch.Shaded(ai, p[i] + nrm[i] * 0.5f, p[j] + nrm[j] * 0.5f, aj, colour, clear, clear, colour);
        }
    }

    /// <summary>
    /// A rounded rectangle's frame (pixels, y down): a stroke <paramref name="width"/> wide whose
    /// middle runs <paramref name="outset"/> outside the rectangle's edge, smoothed on both sides.
    /// </summary>
    public static void RoundedFrame(GeometryBatch batch, float x0, float y0, float x1, float y1, float radius, float outset, float width, SDL_FColor colour)
    {
        if (x1 - x0 < 1f || y1 - y0 < 1f || width <= 0f) return;
        Span<Vector2> p = stackalloc Vector2[4 * (CornerSlices + 1)];
        Span<Vector2> nrm = stackalloc Vector2[p.Length];
        int n = RoundedOutline(x0, y0, x1, y1, radius, p, nrm);
        batch.Use(0);
        Span<Section> sections = stackalloc Section[n];
        for (int i = 0; i < n; i++) sections[i] = Section.At(p[i] + nrm[i] * outset, nrm[i], width * 0.5f, colour);
        for (int i = 0; i < n; i++) Piece(batch, sections[i], sections[(i + 1) % n]);
    }
}
