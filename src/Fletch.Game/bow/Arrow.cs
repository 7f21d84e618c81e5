using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// An arrow: held still in the bow until "Fire", then it detaches, is pushed along its own axis,
/// flies under gravity pointing along its path, and is removed at a border, costing an arrow when
/// it hit nothing on the way.
/// </summary>
public class Arrow : Behaviour
{
    public bool isFiring;
    public RigidBody? rig;
    public SceneObject? LeftSlingshotOrigin;
    public SceneObject? RightSlingshotOrigin;
    public SceneObject? arr;
    public float alpha;
    /// <summary>Where each bow of <see cref="ShopTable.Bows"/> puts "Knot 1", in the table's order.</summary>
    public Vector3[] upperPoint = Knots(upper: true);
    /// <summary>Where each bow puts "Knot 2".</summary>
    public Vector3[] lowerPoint = Knots(upper: false);

    /// <summary>This arrow already counted as a hit in the run figures.</summary>
    internal bool hitCounted;

    private static Vector3[] Knots(bool upper)
    {
        var bows = ShopTable.Bows;
        var points = new Vector3[bows.Count];
        for (int k = 0; k < bows.Count; k++) points[k] = upper ? bows[k].UpperKnot : bows[k].LowerKnot;
        return points;
    }

    protected override void OnStart()
    {
        LeftSlingshotOrigin = Runtime.Find(ObjectNames.Knot2);
        RightSlingshotOrigin = Runtime.Find(ObjectNames.Knot1);
        arr = Runtime.Find(ObjectNames.ArrowClone);
        rig = GetComponent<RigidBody>();
        if (rig is not null) rig.IsKinematic = true;
        var bows = ShopTable.Bows;
        for (int k = 0; k < bows.Count; k++)
        {
            if (GlobalValue.currentBow != bows[k].Name) continue;
            if (LeftSlingshotOrigin is not null) LeftSlingshotOrigin.LocalPosition = lowerPoint[k];
            if (RightSlingshotOrigin is not null) RightSlingshotOrigin.LocalPosition = upperPoint[k];
            break;
        }
    }

    public void Fire(float force)
    {
        if (rig is not null) rig.IsKinematic = false;
        Object.SetParent(null, keepWorld: true);
        isFiring = true;
        rig?.AddRelativeForce(new Vector2(force, 0f));
    }

    protected override void OnFrame()
    {
        if (!isFiring) return;
        if (SceneObject.Live(arr)) Runtime.Destroy(arr);
        var v = rig?.Velocity ?? Vector2.Zero;
        alpha = MathF.Atan2(v.Y, v.X) * 57.29578f;
        Object.Rotation = new Vector3(0f, 0f, alpha);
    }

    protected override void OnContactBegin(TriggerArea other)
    {
        if (other.Tag != Tags.Border) return;
        Runtime.Destroy(Object);
        if (!BirdScript.isArrowCollidedWithBird) GameManager.arrowAvailable -= 1;
    }

    /// <summary>Records a hit on quarry for the run figures (once per arrow).</summary>
    internal static void CountHit(SceneObject arrowObject)
    {
        var a = arrowObject.GetComponent<Arrow>();
        if (a is null || a.hitCounted) return;
        a.hitCounted = true;
        GameFigures.Hits++;
    }
}
