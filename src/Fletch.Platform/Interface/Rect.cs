/*
 * Holds an interface rectangle by its lower-left corner and size, deriving the other edges from
 * them.
 */
using System.Numerics;

namespace Fletch.Platform;

/// <summary>An axis-aligned rectangle, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Centre => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// All four edges count as inside, so neighbouring rectangles share their border.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;

    public Rect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);
}
