/*
 * Answers the exact shape tests that PhysicsWorld runs on pairs whose bounds already meet. Two
 * quads overlap unless an edge of either gives an axis that separates them; a circle meets a quad
 * when its centre is inside or an edge lies within its radius. Nothing is stored between calls.
 * Corners must run in order around the outline, because each edge joins neighbouring corners.
 */
using System.Numerics;

namespace Fletch.Platform;

/// <summary>Overlap tests between convex quads and circles in the x-y plane. Touching counts as overlap.</summary>
internal static class Overlap
{
    public static bool QuadQuad(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
        => !SeparatedAlongEdges(a, b) && !SeparatedAlongEdges(b, a);

    private static bool SeparatedAlongEdges(ReadOnlySpan<Vector2> poly, ReadOnlySpan<Vector2> other)
    {
        int n = poly.Length;
        bool anyAxis = false;
        for (int i = 0; i < n; i++)
        {
            var e = poly[(i + 1) % n] - poly[i];
            // The edge turned by a quarter, left unnormalised: its length stretches both
            // projections alike, so comparing them still holds.
            var axis = new Vector2(-e.Y, e.X);
            if (axis == Vector2.Zero) continue;
            anyAxis = true;
            Project(poly, axis, out float minA, out float maxA);
            Project(other, axis, out float minB, out float maxB);
            // Strict comparisons keep touching as overlap: ranges 0 to 2 and 2 to 5 are not
            // separated.
            if (maxA < minB || maxB < minA) return true;
        }
        // A quad collapsed to a point overlaps nothing.
        return !anyAxis;
    }

    private static void Project(ReadOnlySpan<Vector2> poly, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(poly[0], axis);
        for (int i = 1; i < poly.Length; i++)
        {
            float d = Vector2.Dot(poly[i], axis);
            if (d < min) min = d;
            else if (d > max) max = d;
        }
    }

    public static bool CircleCircle(Vector2 c1, float r1, Vector2 c2, float r2)
    {
        float r = r1 + r2;
        // Comparing squares spares a root: radii 1 and 2 overlap up to a squared distance of 9.
        return Vector2.DistanceSquared(c1, c2) <= r * r;
    }

    public static bool CircleQuad(Vector2 c, float r, ReadOnlySpan<Vector2> quad)
    {
        // The edge distances alone would miss a small circle lying wholly inside the quad.
        if (PointInConvex(quad, c)) return true;
        float rr = r * r;
        for (int i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % quad.Length];
            if (DistanceSquaredToSegment(c, a, b) <= rr) return true;
        }
        return false;
    }

    public static bool PointInConvex(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        // Works for either winding (a mirrored object flips it): all cross products share a sign.
        bool pos = false, neg = false;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross > 0) pos = true;
            else if (cross < 0) neg = true;
            if (pos && neg) return false;
        }
        // All on one side; a quad collapsed to a line or point contains nothing.
        return pos || neg;
    }

    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Clamping keeps the nearest point between a and b; a zero-length edge uses a, avoiding 0
        // / 0.
        float t = len == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
