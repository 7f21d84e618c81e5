namespace Fletch.Platform;

/// <summary>
/// Every object of the scene in creation order, the lookups over them, and destruction. A
/// destruction asked for during the frame waits for the frame's end, so until then the object
/// still runs, still touches and is still found; one done at once takes the object out before the
/// next handler. Destroyed objects leave the list lazily, the next time it is read whole.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly record struct DelayedDestruction(SceneObject Obj, double Start, double Length, long Frame);

    private readonly Runtime _runtime;
    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _destroyRequests = new();
    private readonly List<Component> _componentRemovals = new();
    private readonly List<DelayedDestruction> _delayed = new();
    private readonly Dictionary<string, TagCount> _tagCounts = new(StringComparer.Ordinal);
    // The quarry ask for the same tag many times a frame: the last one asked is kept at hand.
    private string? _lastTag;
    private TagCount? _lastCount;

    private sealed class TagCount
    {
        public int Active;
    }
    private long _nextObjectIndex;
    private long _nextComponentIndex;
    private bool _hasDestroyed;

    public ObjectRegistry(Runtime runtime) => _runtime = runtime;

    /// <summary>Every object, in creation order, including ones whose destruction is pending.</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            Compact();
            return _objects;
        }
    }

    /// <summary>A new object at the top level, active, next in creation order.</summary>
    public SceneObject NewObject(string name)
    {
        var o = new SceneObject(_runtime, name, _nextObjectIndex++);
        _objects.Add(o);
        o.RefreshActive();
        return o;
    }

    /// <summary>Gives a component its place in creation order (ties of run order break by it).</summary>
    public void Number(Component c) => c.CreationIndex = _nextComponentIndex++;

    // ---- lookups: active objects only, in creation order --------------------------------

    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
        }
        return into;
    }

    /// <summary>Active objects carrying the tag, from a count kept as objects come, go, change tag or are shown and hidden.</summary>
    public int CountWithTag(string tag) => tag is null ? 0 : CountOf(tag, create: false)?.Active ?? 0;

    internal void CountTag(string tag, int change)
    {
        // A tag set to null from outside the annotations is not counted rather than a crash.
        if (tag is not null) CountOf(tag, create: true)!.Active += change;
    }

    private TagCount? CountOf(string tag, bool create)
    {
        if (ReferenceEquals(tag, _lastTag)) return _lastCount;
        if (!_tagCounts.TryGetValue(tag, out var count))
        {
            if (!create) return null;
            count = new TagCount();
            _tagCounts.Add(tag, count);
        }
        _lastTag = tag;
        _lastCount = count;
        return count;
    }

    public T? FindOfType<T>() where T : Component
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- destruction ---------------------------------------------------------------------

    public void DestroyAtFrameEnd(SceneObject o)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        _destroyRequests.Add(o);
    }

    /// <summary>Destroys <paramref name="o"/> at the end of the first frame that meets the wait rule for <paramref name="seconds"/>.</summary>
    public void DestroyAfter(SceneObject o, double seconds)
    {
        if (o.IsDestroyed) return;
        _delayed.Add(new DelayedDestruction(o, _runtime.Time, seconds, _runtime.FrameCount));
    }

    public void RemoveAtFrameEnd(Component c)
    {
        if (c.IsRemoved) return;
        _componentRemovals.Add(c);
    }

    /// <summary>Takes an object and its children out now: no further handler runs and no lookup finds them.</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.MarkDestroyed();
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i]);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) Detach(comps[i]);
        if (o.Parent is not null && !o.Parent.IsDestroyed) o.DetachFromParentRaw();
        _hasDestroyed = true;
    }

    private void Detach(Component c)
    {
        if (c.IsRemoved) return;
        c.IsRemoved = true;
        c.Detached();
        if (c is Behaviour b) _runtime.Scheduler.Forget(b);
    }

    /// <summary>The end of the frame: delayed destructions that are due, then every single component and object asked for.</summary>
    public void ApplyDestructions()
    {
        if (_delayed.Count > 0)
        {
            double now = _runtime.Time;
            long frame = _runtime.FrameCount;
            for (int i = 0; i < _delayed.Count; i++)
            {
                var d = _delayed[i];
                if (d.Obj.IsDestroyed) continue;
                if (d.Frame < frame && now - d.Start >= d.Length - SequenceScheduler.Tolerance) DestroyAtFrameEnd(d.Obj);
            }
            _delayed.RemoveAll(static d => d.Obj.IsDestroyed || d.Obj.IsDestroyPending);
        }
        for (int i = 0; i < _componentRemovals.Count; i++)
        {
            var c = _componentRemovals[i];
            if (c.IsRemoved) continue;
            Detach(c);
            c.Object.RemoveComponentRaw(c);
        }
        _componentRemovals.Clear();
        for (int i = 0; i < _destroyRequests.Count; i++) DestroyNow(_destroyRequests[i]);
        _destroyRequests.Clear();
        Compact();
    }

    /// <summary>A scene load: every top-level object goes with its children, except those kept across loads.</summary>
    public void EndScene()
    {
        Compact();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Parent is null && !o.KeptAcrossLoads && !o.IsDestroyed) DestroyNow(o);
        }
        Compact();
        _delayed.RemoveAll(static d => d.Obj.IsDestroyed);
        _destroyRequests.Clear();
    }

    private void Compact()
    {
        if (!_hasDestroyed) return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _hasDestroyed = false;
    }
}
