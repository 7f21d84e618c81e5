using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>The operations every kind of quarry shares: flight step, arrival test, hit burst, award and the next-quarry request.</summary>
public static class Quarry
{
    /// <summary>Moves x and y toward the point by at most speed x dt without passing it; z becomes 0.</summary>
    public static void FlightStep(SceneObject self, SceneObject? point, float speed, float dt)
    {
        if (point is null) return;
        var p = self.Position;
        var target = point.Position;
        var next = Placement.MoveToward(new Vector3(p.X, p.Y, 0f), new Vector3(target.X, target.Y, 0f), speed * dt);
        self.Position = new Vector3(next.X, next.Y, 0f);
    }

    /// <summary>True when the quarry stands on the point: squared distance over x, y and z below 1e-10.</summary>
    public static bool Arrived(SceneObject self, SceneObject? point) =>
        point is not null && Vector3.DistanceSquared(self.Position, point.Position) < 1e-10f;

    /// <summary>The burst of a hit: the "particle" template as a child of the quarry, in the given colour.</summary>
    public static void HitBurst(SceneObject self, Colour32 colour)
    {
        var rt = self.Runtime;
        var burst = rt.CreateChild(rt.LoadTemplate("particle"), self);
        var particles = burst?.GetComponent<ParticleBurst>();
        if (particles is null) return;
        particles.startColour = colour;
        particles.Play();
    }

    /// <summary>Points for this play and the same number of coins into the stored total, at once.</summary>
    public static void Award(Runtime runtime, int n)
    {
        GameManager.score += n;
        CoinTotal.Add(runtime.Settings, n);
    }

    /// <summary>Raises the next-quarry request.</summary>
    public static void RequestNext() => GameManager.birdDamaged = true;

    /// <summary>The point at an index, or none when the scene supplied fewer.</summary>
    public static SceneObject? At(SceneObject?[] points, int index) =>
        index >= 0 && index < points.Length ? points[index] : null;

    /// <summary>The children of a group object, in child order (none when the group is missing).</summary>
    public static SceneObject?[] ChildrenOf(SceneObject? group)
    {
        if (group is null) return [];
        var children = group.Children;
        var result = new SceneObject?[children.Count];
        for (int k = 0; k < children.Count; k++) result[k] = children[k];
        return result;
    }

    /// <summary>The arrow behind a contact, when the other object is an arrow in flight.</summary>
    public static bool IsFlyingArrow(TriggerArea other, out Arrow? arrow)
    {
        arrow = other.Object.GetComponent<Arrow>();
        return arrow is not null && arrow.isFiring;
    }

    public static void SetAnimation(FrameAnimation? animation, bool on)
    {
        if (animation is not null) animation.Enabled = on;
    }
}
