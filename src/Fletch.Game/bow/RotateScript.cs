using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>Slowly turns its object about the vertical axis toward a target, at <see cref="damping"/> degrees per second.</summary>
public class RotateScript : Behaviour
{
    public int damping = 2;
    public SceneObject? target;

    protected override void OnFrame()
    {
        if (target is null) return;
        var d = target.Position - Object.Position;
        // Point the depth axis along (d.x, 0, d.z) with world y up: a turn about y.
        float yaw = d.X == 0f && d.Z == 0f ? 0f : MathF.Atan2(d.X, d.Z);
        var desired = Quaternion.CreateFromAxisAngle(Placement.Up, yaw);
        Object.WorldQuaternion = Placement.RotateToward(Object.WorldQuaternion, desired, Runtime.DeltaTime * damping);
    }
}
