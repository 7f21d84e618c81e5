using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// A node of the scene: name, tag, active flag, parent and ordered children, a local placement
/// (position, Euler rotation in degrees, scale) and components. The world placement is a real
/// 3D affine map through the parents; a zero z scale flattens only z, and a negative x scale
/// mirrors the object together with its children and trigger areas.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Vector3 _localRotation;
    private Quaternion _localQuaternion = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    // Active through all its parents, kept up to date as flags and parents change, and whether
    // the registry counts the object under its tag (active and not destroyed), so counting the
    // objects of a tag never walks the scene.
    private bool _activeInHierarchy;
    private bool _counted;

    internal SceneObject(Runtime runtime, string name, long creationIndex)
    {
        Runtime = runtime;
        Name = name;
        CreationIndex = creationIndex;
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            if (_counted)
            {
                Runtime.Registry.CountTag(_tag, -1);
                Runtime.Registry.CountTag(value, 1);
            }
            _tag = value;
        }
    }

    /// <summary>Creation order over the life of the runtime; lookups and contacts order by it.</summary>
    public long CreationIndex { get; }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once the object has been removed from the scene (at the end of a frame, or at once).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destruction was asked for and takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Kept when another scene loads (set on the root of its tree).</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>The first rigid body attached to this object, kept at hand for drawing (see <see cref="PhysicsWorld.DrawnOffset"/>).</summary>
    internal RigidBody? Body { get; set; }

    /// <summary>True when <paramref name="o"/> names an object still in the scene.</summary>
    public static bool Live(SceneObject? o) => o is not null && !o.IsDestroyed;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and through every parent.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        RefreshActive();
    }

    /// <summary>Brings the kept activity and the tag count up to date after this object's flag, parent or destruction changed.</summary>
    internal void RefreshActive()
    {
        bool active = _activeSelf && (Parent is null || Parent._activeInHierarchy);
        bool counted = active && !IsDestroyed;
        if (counted != _counted)
        {
            _counted = counted;
            Runtime.Registry.CountTag(_tag, counted ? 1 : -1);
        }
        if (active == _activeInHierarchy) return;
        _activeInHierarchy = active;
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    // ---- placement -------------------------------------------------------------------

    // The game writes placements every frame that mostly hold the same value (a resting bird's
    // place, a flying one's mirror): a write of the very same bits keeps the world placement.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => Change(ref _localPosition, value);
    }

    /// <summary>Local rotation as Euler degrees (applied z, then x, then y).</summary>
    public Vector3 LocalRotation
    {
        get => _localRotation;
        set
        {
            if (Change(ref _localRotation, value)) _localQuaternion = Placement.ToQuaternion(value);
        }
    }

    public Quaternion LocalQuaternion
    {
        get => _localQuaternion;
        set { _localQuaternion = Quaternion.Normalize(value); _localRotation = Placement.ToEuler(_localQuaternion); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => Change(ref _localScale, value);
    }

    private bool Change(ref Vector3 field, Vector3 value)
    {
        if (SameBits(field, value)) return false;
        field = value;
        MarkDirty();
        return true;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>The affine map from this object's local space to the world (row vectors: p * M).</summary>
    public ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty) RebuildWorld();
            return ref _world;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (_worldDirty) RebuildWorld();
            return _world.Translation;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation: the parents' rotations composed, scale ignored.</summary>
    public Quaternion WorldQuaternion
    {
        get
        {
            var q = _localQuaternion;
            for (var p = Parent; p is not null; p = p.Parent) q = Quaternion.Concatenate(q, p._localQuaternion);
            return q;
        }
        set
        {
            LocalQuaternion = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.WorldQuaternion));
        }
    }

    /// <summary>World rotation as Euler degrees.</summary>
    public Vector3 Rotation
    {
        get => Parent is null ? _localRotation : Placement.ToEuler(WorldQuaternion);
        set
        {
            if (Parent is null) LocalRotation = value;
            else WorldQuaternion = Placement.ToQuaternion(value);
        }
    }

    /// <summary>The product of the local scales up the chain (exact for the axis-aligned case).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>World point to local space. Axes whose scale is zero map to 0 rather than failing.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (Parent is not null) world = Parent.InverseTransformPoint(world);
        var p = Vector3.Transform(world - _localPosition, Quaternion.Inverse(_localQuaternion));
        return new Vector3(SafeDiv(p.X, _localScale.X), SafeDiv(p.Y, _localScale.Y), SafeDiv(p.Z, _localScale.Z));
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyTree();
    }

    private void MarkDirtyTree()
    {
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyTree();
    }

    private void RebuildWorld()
    {
        var local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localQuaternion)
            * Matrix4x4.CreateTranslation(_localPosition);
        _world = Parent is null ? local : local * Parent.WorldMatrix;
        _worldDirty = false;
    }

    // ---- hierarchy -------------------------------------------------------------------

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: the top level). With
    /// <paramref name="keepWorld"/> the world placement stays; otherwise the local placement
    /// stays and the object moves with its new parent.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorld)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");

        Vector3 worldPos = default, lossy = default;
        Quaternion worldRot = default;
        Matrix4x4 world = default;
        if (keepWorld)
        {
            world = WorldMatrix;
            worldPos = Position;
            worldRot = WorldQuaternion;
            lossy = LossyScale;
        }

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        RefreshActive();

        if (keepWorld && TakeWorldMatrix(world, parent))
        {
            _localRotation = Placement.ToEuler(_localQuaternion);
        }
        else if (keepWorld)
        {
            // Flat in x or y: only the composed position, rotation and scale are left to keep.
            if (parent is null)
            {
                _localPosition = worldPos;
                _localQuaternion = worldRot;
                _localScale = lossy;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localQuaternion = Quaternion.Normalize(Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.WorldQuaternion)));
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(lossy.X, ps.X), SafeDiv(lossy.Y, ps.Y), SafeDiv(lossy.Z, ps.Z));
            }
            _localRotation = Placement.ToEuler(_localQuaternion);
        }
        MarkDirtyTree();
    }

    /// <summary>
    /// Sets the local placement that draws this object with <paramref name="world"/> under
    /// <paramref name="parent"/>. It works from matrices rather than composed rotations because
    /// a mirrored parent turns its children the other way: an arrow leaving a mirrored bird must
    /// keep the angle it was drawn at. A mirror comes out as a negative x scale. False when the
    /// placement is flat in x or y, where no rotation can be read back.
    /// </summary>
    private bool TakeWorldMatrix(in Matrix4x4 world, SceneObject? parent)
    {
        var local = world;
        if (parent is not null)
        {
            if (!Matrix4x4.Invert(parent.InvertibleWorld(), out var inverse)) return false;
            local = world * inverse;
        }
        const float Flat = 1e-6f;
        var r0 = new Vector3(local.M11, local.M12, local.M13);
        var r1 = new Vector3(local.M21, local.M22, local.M23);
        var r2 = new Vector3(local.M31, local.M32, local.M33);
        float sx = r0.Length(), sy = r1.Length(), sz = r2.Length();
        if (sx < Flat || sy < Flat) return false;
        r0 /= sx;
        r1 /= sy;
        var normal = Vector3.Cross(r0, r1);
        // With z flattened the turn in the x-y plane alone tells a mirror.
        bool mirrored = sz < Flat ? normal.Z < 0 : Vector3.Dot(normal, r2) < 0;
        if (mirrored)
        {
            sx = -sx;
            r0 = -r0;
            normal = -normal;
        }
        r2 = sz < Flat ? normal : r2 / sz;
        var rotation = new Matrix4x4(
            r0.X, r0.Y, r0.Z, 0f,
            r1.X, r1.Y, r1.Z, 0f,
            r2.X, r2.Y, r2.Z, 0f,
            0f, 0f, 0f, 1f);
        _localPosition = local.Translation;
        _localQuaternion = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rotation));
        _localScale = new Vector3(sx, sy, sz < Flat ? 0f : sz);
        return true;
    }

    /// <summary>The world matrix with zero scales read as 1 (only z is ever flattened), so it inverts.</summary>
    private Matrix4x4 InvertibleWorld()
    {
        var s = new Vector3(_localScale.X == 0f ? 1f : _localScale.X, _localScale.Y == 0f ? 1f : _localScale.Y, _localScale.Z == 0f ? 1f : _localScale.Z);
        var local = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(_localQuaternion) * Matrix4x4.CreateTranslation(_localPosition);
        return Parent is null ? local : local * Parent.InvertibleWorld();
    }

    internal void AttachChildRaw(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
        child.RefreshActive();
        child.MarkDirtyTree();
    }

    internal void DetachFromParentRaw()
    {
        Parent?._children.Remove(this);
        Parent = null;
        RefreshActive();
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o;
        }
    }

    /// <summary>Slash-separated path from the top level, for messages.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    // ---- components ------------------------------------------------------------------

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsRemoved) return _components[i];
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i].GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Adds a component at run time; a behaviour's creation handler runs at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Runtime.Registry.Number(c);
        AttachComponent(c);
        c.Attached();
        if (c is Behaviour b)
        {
            Runtime.Scheduler.AwaitStart(b);
            Runtime.Scheduler.RunCreationHandler(b);
        }
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Object = this;
        _components.Add(c);
    }

    internal void RemoveComponentRaw(Component c) => _components.Remove(c);

    /// <summary>
    /// Calls every public method named <paramref name="message"/> taking one argument on this
    /// object's behaviours. No receiver is not an error.
    /// </summary>
    public void SendMessage(string message, object? argument) => Runtime.Handlers.Send(this, message, argument);

    public override string ToString() => Name;
}
