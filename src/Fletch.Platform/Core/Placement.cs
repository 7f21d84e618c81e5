using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// Rotation helpers. Rotations are Euler angles in degrees about x, y and z, applied to a
/// vector in the order z, then x, then y. The game turns things almost only about z, so the
/// z-only case takes a short path.
/// </summary>
public static class Placement
{
    /// <summary>The world's up axis (y).</summary>
    public static readonly Vector3 Up = new(0f, 1f, 0f);

    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 eulerDegrees)
    {
        if (eulerDegrees.X == 0f && eulerDegrees.Y == 0f)
            return eulerDegrees.Z == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, eulerDegrees.Z * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, eulerDegrees.Z * DegToRad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, eulerDegrees.X * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Up, eulerDegrees.Y * DegToRad);
        // z first, then x, then y.
        return Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy);
    }

    /// <summary>Inverse of <see cref="ToQuaternion"/>; angles come back in (-180, 180].</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector convention: m = Rz * Rx * Ry. m.M32 = -sin(x).
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Gimbal lock: fold y into z.
            y = 0f;
            z = MathF.Atan2(-m.M21, m.M11);
        }
        return new Vector3(Normalise(x * RadToDeg), Normalise(y * RadToDeg), Normalise(z * RadToDeg));
    }

    public static float Normalise(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees == -0f ? 0f : degrees;
    }

    /// <summary>Moves <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxStep"/>, landing exactly on it when in reach.</summary>
    public static Vector3 MoveToward(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float lenSq = d.LengthSquared();
        if (lenSq == 0f || (maxStep >= 0f && lenSq <= maxStep * maxStep)) return to;
        float len = MathF.Sqrt(lenSq);
        return from + d / len * maxStep;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>, stopping exactly on it.</summary>
    public static Quaternion RotateToward(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(from), Quaternion.Normalize(to)));
        float angle = dot >= 1f ? 0f : 2f * MathF.Acos(Math.Min(dot, 1f)) * RadToDeg;
        if (angle <= maxDegrees || angle == 0f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
