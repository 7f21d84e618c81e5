using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// Trigger-only 2D physics. After the bodies move in a step, every pair of active areas on
/// different objects whose shapes overlap is in contact: a pair whose overlap starts gets
/// contact-begin and then contact-stay, each later step of the overlap contact-stay, and nothing
/// is sent when it ends. Pairs go in a fixed order (by the creation order of the earlier area,
/// then of the other); within a pair the earlier-created object hears first, begin to both, then
/// stay to both. An area created during a step joins from the next step.
/// </summary>
public sealed class PhysicsWorld
{
    public const float StepSeconds = 0.02f;
    public const int MaxStepsPerFrame = 8;

    private readonly Runtime _runtime;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<TriggerArea> _areas = new();
    private HashSet<long> _touching = new();
    private HashSet<long> _touchingNext = new();
    private readonly List<TriggerArea> _stepAreas = new();
    private Vector2[] _quads = new Vector2[64 * 4];
    private Vector3[] _circles = new Vector3[64];
    private Vector4[] _bounds = new Vector4[64];
    private bool[] _active = new bool[64];
    private int _nextAreaId;
    private double _accumulator;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public int BodyCount => _bodies.Count;
    public int AreaCount => _areas.Count;

    internal void Add(RigidBody body) => _bodies.Add(body);
    internal void Remove(RigidBody body) => _bodies.Remove(body);

    internal void Add(TriggerArea area)
    {
        area.Id = _nextAreaId++;
        _areas.Add(area);
    }

    internal void Remove(TriggerArea area)
    {
        _areas.Remove(area);
    }

    internal void ResetAccumulator() => _accumulator = 0;

    /// <summary>Frame step 3: as many fixed steps as the scaled frame time holds, at most eight.</summary>
    internal void RunSteps(double scaledDelta)
    {
        if (scaledDelta <= 0) return;
        _accumulator += scaledDelta;
        int steps = 0;
        while (_accumulator >= StepSeconds - 1e-9)
        {
            if (steps == MaxStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }
            _accumulator -= StepSeconds;
            steps++;
            _runtime.Scheduler.RunPendingStarts();
            Step(StepSeconds);
        }
        if (_accumulator < 0) _accumulator = 0;
    }

    private void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsActive) b.Step(dt);
        }
        DeliverContacts();
    }

    private void DeliverContacts()
    {
        _stepAreas.Clear();
        for (int i = 0; i < _areas.Count; i++) _stepAreas.Add(_areas[i]);
        int n = _stepAreas.Count;
        if (_active.Length < n)
        {
            int cap = Math.Max(n, _active.Length * 2);
            _active = new bool[cap];
            _quads = new Vector2[cap * 4];
            _circles = new Vector3[cap];
            _bounds = new Vector4[cap];
        }
        for (int i = 0; i < n; i++)
        {
            var a = _stepAreas[i];
            _active[i] = a.IsActive;
            if (!_active[i]) continue;
            if (a.shape == AreaShape.Circle)
            {
                a.WorldCircle(out var c, out var r);
                _circles[i] = new Vector3(c, r);
                // The exact tests square the radius, so a negative one reaches as far as its size.
                float reach = MathF.Abs(r);
                _bounds[i] = new Vector4(c.X - reach, c.Y - reach, c.X + reach, c.Y + reach);
            }
            else
            {
                var q = _quads.AsSpan(i * 4, 4);
                a.WorldCorners(q);
                // MathF keeps a NaN corner's NaN in the bounds.
                _bounds[i] = new Vector4(
                    MathF.Min(MathF.Min(q[0].X, q[1].X), MathF.Min(q[2].X, q[3].X)),
                    MathF.Min(MathF.Min(q[0].Y, q[1].Y), MathF.Min(q[2].Y, q[3].Y)),
                    MathF.Max(MathF.Max(q[0].X, q[1].X), MathF.Max(q[2].X, q[3].X)),
                    MathF.Max(MathF.Max(q[0].Y, q[1].Y), MathF.Max(q[2].Y, q[3].Y)));
            }
        }

        _touchingNext.Clear();
        for (int i = 0; i < n; i++)
        {
            if (!_active[i]) continue;
            var a = _stepAreas[i];
            var ba = _bounds[i];
            for (int j = i + 1; j < n; j++)
            {
                if (!_active[j]) continue;
                // Bounds apart means shapes apart, so the exact test runs only on pairs that are
                // close. A NaN bound compares false and falls through to the exact test, as before.
                var bb = _bounds[j];
                if (ba.Z < bb.X || bb.Z < ba.X || ba.W < bb.Y || bb.W < ba.Y) continue;
                var b = _stepAreas[j];
                if (a.Object == b.Object) continue;
                if (!Overlaps(i, a, j, b)) continue;
                long key = ((long)a.Id << 32) | (uint)b.Id;
                _touchingNext.Add(key);
                bool begins = !_touching.Contains(key);
                Deliver(a, b, begins);
            }
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private bool Overlaps(int i, TriggerArea a, int j, TriggerArea b)
    {
        bool ca = a.shape == AreaShape.Circle, cb = b.shape == AreaShape.Circle;
        if (ca && cb)
        {
            var x = _circles[i];
            var y = _circles[j];
            return Overlap.CircleCircle(new Vector2(x.X, x.Y), x.Z, new Vector2(y.X, y.Y), y.Z);
        }
        if (ca) return Overlap.CircleQuad(new Vector2(_circles[i].X, _circles[i].Y), _circles[i].Z, _quads.AsSpan(j * 4, 4));
        if (cb) return Overlap.CircleQuad(new Vector2(_circles[j].X, _circles[j].Y), _circles[j].Z, _quads.AsSpan(i * 4, 4));
        return Overlap.QuadQuad(_quads.AsSpan(i * 4, 4), _quads.AsSpan(j * 4, 4));
    }

    private void Deliver(TriggerArea a, TriggerArea b, bool begins)
    {
        // The earlier-created object hears first.
        var (firstArea, secondArea) = a.Object.CreationIndex <= b.Object.CreationIndex ? (a, b) : (b, a);
        if (begins)
        {
            _runtime.Scheduler.DeliverContact(firstArea, secondArea, begin: true);
            _runtime.Scheduler.DeliverContact(secondArea, firstArea, begin: true);
        }
        _runtime.Scheduler.DeliverContact(firstArea, secondArea, begin: false);
        _runtime.Scheduler.DeliverContact(secondArea, firstArea, begin: false);
    }

    /// <summary>
    /// The area at a world point: of every active area containing it, the one on the object drawn
    /// on top (highest sorting order, then the later created; objects without a sprite rank below
    /// every sprite). Null when none.
    /// </summary>
    public TriggerArea? PointQuery(Vector2 point)
    {
        TriggerArea? best = null;
        bool bestHasSprite = false;
        int bestOrder = 0;
        long bestIndex = -1;
        for (int i = 0; i < _areas.Count; i++)
        {
            var a = _areas[i];
            if (!a.IsActive || !a.ContainsPoint(point)) continue;
            var sr = a.Object.GetComponent<SpriteRenderer>();
            bool hasSprite = sr is not null && sr.Sprite is not null;
            int order = hasSprite ? sr!.sortingOrder : 0;
            long index = a.Object.CreationIndex;
            bool better = best is null
                || (hasSprite && !bestHasSprite)
                || (hasSprite == bestHasSprite && (order > bestOrder || (order == bestOrder && index > bestIndex)));
            if (better)
            {
                best = a;
                bestHasSprite = hasSprite;
                bestOrder = order;
                bestIndex = index;
            }
        }
        return best;
    }
}
