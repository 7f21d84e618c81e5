using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// A trigger area, a box or a circle in the object's local x-y plane. Every area is a trigger:
/// any two active areas on different objects whose shapes overlap are in contact.
/// </summary>
public sealed class TriggerArea : Component
{
    public AreaShape shape = AreaShape.Box;
    public Vector2 size = Vector2.One;
    public float radius = 0.5f;
    public Vector2 offset;

    internal int Id = -1;
    // The area's place in the physics world's list during the step numbered StepNumber, and the
    // step in which it last joined the sweep's order (so it joins once).
    internal int StepIndex;
    internal int StepNumber = -1;
    internal int SortedInStep = -1;

    /// <summary>The tag of the object carrying the area: in a contact, the other object's tag.</summary>
    public string Tag => Object.Tag;

    /// <summary>The area's outline in world x-y: four corners for a box (a parallelogram under skew).</summary>
    internal void WorldCorners(Span<Vector2> corners)
    {
        ref readonly var m = ref Object.WorldMatrix;
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        corners[0] = Project(new Vector3(offset.X - hx, offset.Y - hy, 0f), m);
        corners[1] = Project(new Vector3(offset.X + hx, offset.Y - hy, 0f), m);
        corners[2] = Project(new Vector3(offset.X + hx, offset.Y + hy, 0f), m);
        corners[3] = Project(new Vector3(offset.X - hx, offset.Y + hy, 0f), m);
    }

    internal void WorldCircle(out Vector2 centre, out float worldRadius)
    {
        ref readonly var m = ref Object.WorldMatrix;
        centre = Project(new Vector3(offset, 0f), m);
        // The circle stays a circle: scale its radius by the larger in-plane axis.
        float ax = new Vector2(m.M11, m.M12).Length();
        float ay = new Vector2(m.M21, m.M22).Length();
        worldRadius = radius * MathF.Max(ax, ay);
    }

    private static Vector2 Project(Vector3 p, in Matrix4x4 m)
    {
        var w = Vector3.Transform(p, m);
        return new Vector2(w.X, w.Y);
    }

    public bool ContainsPoint(Vector2 point)
    {
        if (shape == AreaShape.Circle)
        {
            WorldCircle(out var c, out var r);
            return Vector2.DistanceSquared(c, point) <= r * r;
        }
        Span<Vector2> q = stackalloc Vector2[4];
        WorldCorners(q);
        return Overlap.PointInConvex(q, point);
    }

    internal override void Attached() => Runtime.Physics.Add(this);
    internal override void Detached() => Runtime.Physics.Remove(this);
}
