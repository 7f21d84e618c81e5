namespace Fletch.Platform;

/// <summary>
/// When each behaviour's handlers run: creation handlers, the start handlers that wait for their
/// batch, the per-frame list in run order and contact handlers. Everything a handler throws goes
/// through the <see cref="HandlerGuard"/>, so one failing behaviour never stops the others.
/// </summary>
internal sealed class BehaviourScheduler
{
    private readonly HandlerGuard _guard;
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<Behaviour> _frameList = new();
    // Behaviours started while the per-frame list is being walked join it after the walk, so
    // their first per-frame handler runs in the next frame.
    private readonly List<Behaviour> _lateJoiners = new();
    private bool _frameListDirty;
    private bool _inPerFramePhase;

    public BehaviourScheduler(HandlerGuard guard) => _guard = guard;

    /// <summary>Lower run order first, ties in creation order.</summary>
    private static int Compare(Behaviour a, Behaviour b) =>
        a.RunOrder != b.RunOrder ? a.RunOrder.CompareTo(b.RunOrder) : a.CreationIndex.CompareTo(b.CreationIndex);

    /// <summary>The behaviour has joined a live scene: its start waits for the next batch.</summary>
    public void AwaitStart(Behaviour b) => _pendingStart.Add(b);

    /// <summary>A removed behaviour leaves the per-frame list before its next walk.</summary>
    public void Forget(Behaviour b)
    {
        if (b.InFrameList) _frameListDirty = true;
    }

    /// <summary>The creation handlers of one build (a scene or a template), in run order.</summary>
    public void RunCreationHandlers(List<Behaviour> creations)
    {
        creations.Sort(Compare);
        foreach (var b in creations)
        {
            if (b.Created || b.IsRemoved || b.Object.IsDestroyed) continue;
            RunCreationHandler(b);
        }
    }

    public void RunCreationHandler(Behaviour b)
    {
        b.Created = true;
        _guard.Run(b, b.OnCreate);
    }

    /// <summary>Runs the pending start handlers of active objects, in run order.</summary>
    public void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.Clear();
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.IsRemoved || b.Object.IsDestroyed || b.Started) continue;
            if (b.Object.ActiveInHierarchy) _startBatch.Add(b);
        }
        // A behaviour on a hidden object keeps waiting until its object is shown.
        _pendingStart.RemoveAll(static b => b.IsRemoved || b.Object.IsDestroyed || b.Started || b.Object.ActiveInHierarchy);
        if (_startBatch.Count == 0) return;
        _startBatch.Sort(Compare);
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var b = _startBatch[i];
            // An earlier start in this batch may have hidden this one's object: it waits until shown.
            if (!b.Object.ActiveInHierarchy && !b.Object.IsDestroyed && !b.IsRemoved)
            {
                _pendingStart.Add(b);
                continue;
            }
            StartNow(b);
        }
        _startBatch.Clear();
    }

    /// <summary>Runs a behaviour's start handler now if it is still pending (before a click or a contact reaches it).</summary>
    public void EnsureStarted(Behaviour b)
    {
        if (!b.Started) StartNow(b);
    }

    private void StartNow(Behaviour b)
    {
        if (b.Started || b.IsRemoved || b.Object.IsDestroyed) return;
        b.Started = true;
        b.InFrameList = true;
        if (_inPerFramePhase) _lateJoiners.Add(b);
        else InsertInRunOrder(b);
        _guard.Run(b, b.OnStart);
    }

    private void InsertInRunOrder(Behaviour b)
    {
        int lo = 0, hi = _frameList.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Compare(_frameList[mid], b) <= 0) lo = mid + 1;
            else hi = mid;
        }
        _frameList.Insert(lo, b);
    }

    /// <summary>The per-frame handlers of enabled behaviours on active objects, in run order.</summary>
    public void RunFrameHandlers()
    {
        if (_frameListDirty)
        {
            _frameList.RemoveAll(static b => b.IsRemoved);
            _frameListDirty = false;
        }
        _inPerFramePhase = true;
        try
        {
            for (int i = 0; i < _frameList.Count; i++)
            {
                var b = _frameList[i];
                if (b.IsRemoved || !b.Enabled || b.Object.IsDestroyed || !b.Object.ActiveInHierarchy) continue;
                // Called directly rather than through the guard's delegate: this runs for every
                // behaviour every frame and must not allocate.
                try
                {
                    b.OnFrame();
                }
                catch (Exception e) when (e is not BehaviourFailedException)
                {
                    _guard.Report(b, e);
                }
            }
        }
        finally
        {
            _inPerFramePhase = false;
        }
        if (_lateJoiners.Count > 0)
        {
            foreach (var b in _lateJoiners) InsertInRunOrder(b);
            _lateJoiners.Clear();
        }
    }

    /// <summary>Tells the behaviours on <paramref name="own"/>'s object of a contact with <paramref name="other"/>.</summary>
    public void DeliverContact(TriggerArea own, TriggerArea other, bool begin)
    {
        var o = own.Object;
        // A handler earlier in this step may have removed or deactivated either side: an object
        // destroyed at once makes no further contact, not even with the objects still to hear.
        if (o.IsDestroyed || !own.IsActive || !other.IsActive) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsRemoved || !b.Enabled) continue;
            EnsureStarted(b);
            try
            {
                if (begin) b.OnContactBegin(other);
                else b.OnContactStay(other);
            }
            catch (Exception e) when (e is not BehaviourFailedException)
            {
                _guard.Report(b, e);
            }
        }
    }
}
