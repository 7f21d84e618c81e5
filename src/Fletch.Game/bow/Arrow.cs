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
    public Vector3[] upperPoint =
    [
        new(-0.133f, 0.823f, 0f),
        new(-0.144f, 0.812f, 0f),
        new(-0.144f, 0.739f, 0f),
        new(-0.181f, 0.764f, 0f),
        new(-0.175f, 0.751f, 0f),
    ];
    public Vector3[] lowerPoint =
    [
        new(-0.133f, -0.823f, 0f),
        new(-0.144f, -0.812f, 0f),
        new(-0.152f, -0.761f, 0f),
        new(-0.1902f, -0.7751f, 0f),
        new(-0.175f, -0.751f, 0f),
    ];

    /// <summary>This arrow already counted as a hit in the run figures.</summary>
    internal bool hitCounted;

    private static readonly string[] Bows = ["bow1", "bow2", "bow3", "bow4", "bow5"];

    protected override void OnStart()
    {
        LeftSlingshotOrigin = Runtime.Find(ObjectNames.Knot2);
        RightSlingshotOrigin = Runtime.Find(ObjectNames.Knot1);
        arr = Runtime.Find(ObjectNames.ArrowClone);
        rig = GetComponent<RigidBody>();
        if (rig is not null) rig.IsKinematic = true;
        for (int k = 0; k < Bows.Length; k++)
        {
            if (GlobalValue.currentBow != Bows[k]) continue;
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
