namespace Fletch.Platform;

/// <summary>
/// Runs timed sequences. Waiting sequences sit in one list in the order their waits began; a
/// sequence that resumes and waits again goes to the end, so the list stays in that order
/// without sorting.
/// </summary>
internal sealed class SequenceScheduler
{
    /// <summary>Tolerance of the wait rule, so 0.1 s is exactly 6 frames at 60 per second wherever game time stands.</summary>
    public const double Tolerance = 1e-6;

    private struct Entry
    {
        public IEnumerator<Wait> Routine;
        public Behaviour Owner;
        public int Epoch;
        public double Start;
        public double Length;
        public long Frame;
    }

    private readonly Runtime _runtime;
    private Entry[] _entries = new Entry[64];
    private int _count;

    public SequenceScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _count;

    public void Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        if (owner.Object is null || owner.Object.IsDestroyed || owner.IsRemoved) return;
        int epoch = owner.SequenceEpoch;
        if (!_runtime.Guard.Advance(owner, routine, out var wait)) return;
        if (owner.SequenceEpoch != epoch || owner.Object.IsDestroyed) return;
        Append(owner, routine, epoch, wait);
    }

    private void Append(Behaviour owner, IEnumerator<Wait> routine, int epoch, Wait wait)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_count++] = new Entry
        {
            Routine = routine,
            Owner = owner,
            Epoch = epoch,
            Start = _runtime.Time,
            Length = wait.Seconds,
            Frame = _runtime.FrameCount,
        };
    }

    private static bool Alive(in Entry e) =>
        e.Owner.SequenceEpoch == e.Epoch && !e.Owner.IsRemoved && !e.Owner.Object.IsDestroyed;

    /// <summary>Frame step 5: resumes the sequences whose wait has ended, in the order their waits began.</summary>
    public void ResumeDue()
    {
        int n = _count;
        double now = _runtime.Time;
        long frame = _runtime.FrameCount;
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            _entries[i] = default;
            if (!Alive(e)) continue;
            if (e.Frame >= frame || now - e.Start < e.Length - Tolerance)
            {
                _entries[write++] = e;
                continue;
            }
            // The resumed sequence may start others or wait again: both append past n.
            if (_runtime.Guard.Advance(e.Owner, e.Routine, out var wait) && Alive(e))
            {
                if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
                _entries[_count++] = new Entry
                {
                    Routine = e.Routine, Owner = e.Owner, Epoch = e.Epoch,
                    Start = now, Length = wait.Seconds, Frame = frame,
                };
            }
        }
        // Entries appended during this pass sit at [n, _count): slide them down behind the survivors.
        int appended = _count - n;
        if (appended > 0) Array.Copy(_entries, n, _entries, write, appended);
        int newCount = write + appended;
        Array.Clear(_entries, newCount, _count - newCount);
        _count = newCount;
    }

    /// <summary>Drops every sequence (used when the runtime shuts down).</summary>
    public void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
    }

    /// <summary>Drops the entries of destroyed owners; called after a scene load so their iterators can be collected.</summary>
    public void Sweep()
    {
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            if (Alive(_entries[i])) _entries[write++] = _entries[i];
        }
        Array.Clear(_entries, write, _count - write);
        _count = write;
    }
}
