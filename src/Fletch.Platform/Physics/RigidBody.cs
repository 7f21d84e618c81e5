using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// A body moved by the physics steps: velocity from gravity and forces, then position. Kinematic
/// bodies are never moved by physics. A frozen axis keeps velocity 0; writing the transform still
/// moves frozen and kinematic bodies.
/// </summary>
public sealed class RigidBody : Component
{
    public const float Gravity = 9.81f;

    private Vector2 _velocity;
    private Vector2 _pendingForce;
    // Where the last step that moved the body took it from and to, and which step that was.
    private Vector3 _stepFrom, _stepTo;
    private long _movedInStep = -1;

    public float gravityScale = 1f;
    public float mass = 1f;
    public Freeze constraints;

    /// <summary>Moved only by writing its transform, never by physics.</summary>
    public bool IsKinematic { get; set; }

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = ApplyConstraints(value);
    }

    /// <summary>
    /// Adds a force given in the body's own axes. It is turned into world axes now, from the
    /// object's world rotation at this moment, and added at the next physics step only
    /// (velocity changes by force x step / mass). Calls before one step add up.
    /// </summary>
    public void AddRelativeForce(Vector2 force)
    {
        var world = Vector3.Transform(new Vector3(force, 0f), Object.WorldQuaternion);
        _pendingForce += new Vector2(world.X, world.Y);
    }

    /// <summary>Adds a force in world axes for the next physics step.</summary>
    public void AddForce(Vector2 force) => _pendingForce += force;

    private Vector2 ApplyConstraints(Vector2 v)
    {
        if ((constraints & Freeze.PositionX) != 0) v.X = 0f;
        if ((constraints & Freeze.PositionY) != 0) v.Y = 0f;
        return v;
    }

    internal void Step(float dt, long step)
    {
        var force = _pendingForce;
        _pendingForce = Vector2.Zero;
        if (IsKinematic) return;
        float m = mass > 0f ? mass : 1f;
        var v = _velocity;
        v.Y -= Gravity * gravityScale * dt;
        v += force * (dt / m);
        _velocity = ApplyConstraints(v);
        if (_velocity != Vector2.Zero)
        {
            var p = Object.Position;
            Object.Position = new Vector3(p.X + _velocity.X * dt, p.Y + _velocity.Y * dt, p.Z);
            _stepFrom = p;
            // Read back, so a comparison with the object's place later is exact.
            _stepTo = Object.Position;
            _movedInStep = step;
        }
    }

    /// <summary>
    /// How far from its place to draw the object: where it stands between the last two steps at
    /// <paramref name="fraction"/> of the way from the last step to the next one, less where it
    /// is. Only for a body the last step moved and nothing has moved since (a write of its
    /// transform, a new parent, a turn of one): every other body is drawn where it is.
    /// </summary>
    internal bool TryDrawnOffset(long lastStep, float fraction, out Vector3 offset)
    {
        offset = Vector3.Zero;
        if (_movedInStep != lastStep || IsKinematic || Object.Position != _stepTo) return false;
        offset = (fraction - 1f) * (_stepTo - _stepFrom);
        return true;
    }

    internal override void Attached()
    {
        Object.Body ??= this;
        Runtime.Physics.Add(this);
    }

    internal override void Detached()
    {
        if (Object.Body == this) Object.Body = null;
        Runtime.Physics.Remove(this);
    }
}
