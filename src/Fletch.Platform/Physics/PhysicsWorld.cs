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
    private readonly List<TriggerArea> _stepAreas = new();
    // Each step's shapes, by the area's place in _stepAreas: corners of boxes, centre and radius
    // of circles, and the bounds (min x, min y, max x, max y) of either.
    private Vector2[] _quads = new Vector2[64 * 4];
    private Vector3[] _circles = new Vector3[64];
    private Vector4[] _bounds = new Vector4[64];
    private bool[] _isCircle = new bool[64];
    private bool[] _active = new bool[64];
    // The sweep: active areas sorted by their left edge, and those whose bounds are not numbers.
    private int[] _byLeft = new int[64];
    private float[] _lefts = new float[64];
    private Vector4[] _sortedBounds = new Vector4[64];
    // Last step's order by left edge: areas move little from one step to the next, so it is
    // nearly this step's order and sorting it again moves only a few.
    private TriggerArea?[] _lastOrder = new TriggerArea?[64];
    private int _lastOrderCount;
    private int _stepNumber;
    private int[] _unordered = new int[8];
    // The step's overlapping pairs as (earlier place << 32 | later place), then the touching
    // pairs of this step and the last as (earlier area id << 32 | later area id), each sorted.
    private long[] _pairs = new long[64];
    private long[] _touching = new long[64];
    private long[] _touchingNext = new long[64];
    private int _pairCount;
    private int _touchingCount;
    private int _nextAreaId;
    private double _accumulator;
    private long _steps;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public int BodyCount => _bodies.Count;
    public int AreaCount => _areas.Count;

    internal void Add(RigidBody body) => _bodies.Add(body);
    internal void Remove(RigidBody body) => _bodies.Remove(body);

    internal void Add(TriggerArea area)
    {
        // Ids grow with the order areas join, which is the order of _areas: sorting pairs by
        // place in the step sorts them by id too.
        area.Id = _nextAreaId++;
        _areas.Add(area);
    }

    internal void Remove(TriggerArea area) => _areas.Remove(area);

    /// <summary>A new scene starts its steps afresh: no body is drawn between steps of the old one.</summary>
    internal void ResetAccumulator()
    {
        _accumulator = 0;
        _steps++;
    }

    /// <summary>How far the frame stands from the last step to the next one, 0 to 1 (the scaled time carried over, in steps).</summary>
    public float StepFraction => (float)Math.Clamp(_accumulator / StepSeconds, 0.0, 1.0);

    /// <summary>
    /// Where to draw an object, less where it is. Physics steps at 50 Hz and frames come at
    /// whatever rate the host runs, so a body drawn where its last step left it would stand still
    /// in some frames and jump in others. The nearest of the object and its parents whose body the
    /// last step moved, and that nothing moved since, is drawn between its last two steps instead,
    /// at <see cref="StepFraction"/>, and the object with it; everything else is drawn where it is.
    /// Drawing only: the rules, snapshots and traces read the stepped places. Nothing is allocated.
    /// </summary>
    public Vector3 DrawnOffset(SceneObject o)
    {
        float fraction = StepFraction;
        for (var p = o; p is not null; p = p.Parent)
            if (p.Body is { } body && body.TryDrawnOffset(_steps, fraction, out var offset)) return offset;
        return Vector3.Zero;
    }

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
        _steps++;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsActive) b.Step(dt, _steps);
        }
        // The pairs come from the placements the bodies left: handlers that move objects during
        // delivery change the next step's pairs, not this one's.
        TakeShapes();
        FindPairs();
        DeliverPairs();
    }

    private void TakeShapes()
    {
        _stepNumber++;
        _stepAreas.Clear();
        for (int i = 0; i < _areas.Count; i++)
        {
            var a = _areas[i];
            a.StepIndex = i;
            a.StepNumber = _stepNumber;
            _stepAreas.Add(a);
        }
        int n = _stepAreas.Count;
        if (_active.Length < n)
        {
            int cap = Math.Max(n, _active.Length * 2);
            _active = new bool[cap];
            _isCircle = new bool[cap];
            _quads = new Vector2[cap * 4];
            _circles = new Vector3[cap];
            _bounds = new Vector4[cap];
            _byLeft = new int[cap];
            _lefts = new float[cap];
            _sortedBounds = new Vector4[cap];
        }
        for (int i = 0; i < n; i++)
        {
            var a = _stepAreas[i];
            _active[i] = a.IsActive;
            if (!_active[i]) continue;
            _isCircle[i] = a.shape == AreaShape.Circle;
            if (_isCircle[i])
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
    }

    /// <summary>
    /// Every overlapping pair of active areas on different objects, by a sweep along x: with the
    /// areas sorted by their left edge, an area can only overlap those whose left edge comes
    /// before its right edge, so the cost follows the areas and their true neighbours rather
    /// than every pair. An area with a bound that is not a number sorts nowhere; it is tried
    /// against every other, as its bounds would let it through.
    /// </summary>
    private void FindPairs()
    {
        _pairCount = 0;
        int n = _stepAreas.Count, sorted = 0, unordered = 0;
        for (int k = 0; k < _lastOrderCount; k++)
        {
            var a = _lastOrder[k]!;
            if (a.StepNumber != _stepNumber || !Sortable(a.StepIndex)) continue;
            a.SortedInStep = _stepNumber;
            _byLeft[sorted++] = a.StepIndex;
        }
        for (int i = 0; i < n; i++)
        {
            if (!_active[i]) continue;
            if (!Sortable(i))
            {
                if (unordered == _unordered.Length) Array.Resize(ref _unordered, unordered * 2);
                _unordered[unordered++] = i;
            }
            else if (_stepAreas[i].SortedInStep != _stepNumber)
            {
                _stepAreas[i].SortedInStep = _stepNumber;
                _byLeft[sorted++] = i;
            }
        }
        SortByLeft(sorted);
        var bounds = _sortedBounds;
        for (int k = 0; k < sorted; k++) bounds[k] = _bounds[_byLeft[k]];
        for (int k = 0; k < sorted; k++)
        {
            var b = bounds[k];
            for (int m = k + 1; m < sorted && bounds[m].X <= b.Z; m++)
            {
                // Apart in y: no pair (a NaN in y compares false and goes on to the full test).
                var c = bounds[m];
                if (c.W < b.Y || b.W < c.Y) continue;
                TryPair(_byLeft[k], _byLeft[m]);
            }
        }
        for (int k = 0; k < unordered; k++)
        {
            int u = _unordered[k];
            for (int i = 0; i < n; i++)
            {
                // Pairs of two unordered areas are tried once, from the earlier of them.
                if (i == u || !_active[i] || (i < u && IsUnordered(i, unordered))) continue;
                TryPair(u, i);
            }
        }
        // Delivery goes by the earlier area's place, then the other's.
        Array.Sort(_pairs, 0, _pairCount);
    }

    private bool Sortable(int i) => _active[i] && !float.IsNaN(_bounds[i].X) && !float.IsNaN(_bounds[i].Z);

    /// <summary>Sorts the first <paramref name="count"/> places of _byLeft by left edge, and keeps the order for the next step.</summary>
    private void SortByLeft(int count)
    {
        for (int k = 0; k < count; k++) _lefts[k] = _bounds[_byLeft[k]].X;
        // Insertion sort, which is linear on a nearly sorted list; a list far from sorted (a
        // scene just built) goes to the general sort instead.
        int moves = 0, budget = 4 * count + 64;
        for (int k = 1; k < count && moves <= budget; k++)
        {
            float key = _lefts[k];
            int item = _byLeft[k];
            int m = k - 1;
            for (; m >= 0 && _lefts[m] > key; m--)
            {
                _lefts[m + 1] = _lefts[m];
                _byLeft[m + 1] = _byLeft[m];
                moves++;
            }
            _lefts[m + 1] = key;
            _byLeft[m + 1] = item;
        }
        if (moves > budget) Array.Sort(_lefts, _byLeft, 0, count);
        if (_lastOrder.Length < count) _lastOrder = new TriggerArea?[Math.Max(count, _lastOrder.Length * 2)];
        for (int k = 0; k < count; k++) _lastOrder[k] = _stepAreas[_byLeft[k]];
        if (_lastOrderCount > count) Array.Clear(_lastOrder, count, _lastOrderCount - count);
        _lastOrderCount = count;
    }

    private bool IsUnordered(int i, int unordered) => Array.IndexOf(_unordered, i, 0, unordered) >= 0;

    private void TryPair(int x, int y)
    {
        int i = Math.Min(x, y), j = Math.Max(x, y);
        // Bounds apart means shapes apart, so the exact test runs only on pairs that are close.
        // A NaN bound compares false and falls through to the exact test.
        var ba = _bounds[i];
        var bb = _bounds[j];
        if (ba.Z < bb.X || bb.Z < ba.X || ba.W < bb.Y || bb.W < ba.Y) return;
        if (_stepAreas[i].Object == _stepAreas[j].Object || !Overlaps(i, j)) return;
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairCount * 2);
        _pairs[_pairCount++] = ((long)i << 32) | (uint)j;
    }

    private bool Overlaps(int i, int j)
    {
        bool ca = _isCircle[i], cb = _isCircle[j];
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

    /// <summary>
    /// Begin to a pair not touching in the last step, then stay, in pair order. Both lists of
    /// touching pairs are sorted by area ids, so finding a pair in the last step's is one walk.
    /// </summary>
    private void DeliverPairs()
    {
        if (_touchingNext.Length < _pairCount) _touchingNext = new long[Math.Max(_pairCount, _touchingNext.Length * 2)];
        int last = 0;
        for (int p = 0; p < _pairCount; p++)
        {
            var a = _stepAreas[(int)(_pairs[p] >> 32)];
            var b = _stepAreas[(int)(uint)_pairs[p]];
            long key = ((long)a.Id << 32) | (uint)b.Id;
            _touchingNext[p] = key;
            while (last < _touchingCount && _touching[last] < key) last++;
            bool begins = last == _touchingCount || _touching[last] != key;
            Deliver(a, b, begins);
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
        _touchingCount = _pairCount;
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
