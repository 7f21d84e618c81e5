namespace Fletch.Desktop.Rendering;

/// <summary>
/// The threads that rasterise art, with a queue per <see cref="ArtUrgency"/>: a free thread takes
/// the most urgent work there is, and each urgency may keep only so many threads busy at once
/// (all of them for <see cref="ArtUrgency.Now"/>, half for <see cref="ArtUrgency.Soon"/>, a
/// quarter for <see cref="ArtUrgency.Later"/>), so art wanted for later never crowds out the
/// frames or art a frame waits for. Work is small (one band of one raster, or reading one entry),
/// so a thread soon comes free for more urgent work. The threads start with the first work; when
/// the last of them runs out of work it gives the C heaps' free pages back (<see cref="NativeHeap"/>).
/// </summary>
internal sealed class RasterWorkers : IDisposable
{
    private readonly Queue<Action>[] _queues = [new(), new(), new()];
    private readonly int[] _busy = new int[3];
    private readonly int[] _limit;
    private readonly int _threadCount;
    private readonly List<Thread> _threads = new();
    private readonly object _lock = new();
    private readonly Action<Exception> _failed;
    private bool _stopping;

    /// <param name="threads">How many threads at most (at least one).</param>
    /// <param name="failed">Told of anything a piece of work let escape (work is expected to catch its own).</param>
    public RasterWorkers(int threads, Action<Exception> failed)
    {
        _threadCount = Math.Max(1, threads);
        _limit = [Math.Max(1, _threadCount / 4), Math.Max(1, _threadCount / 2), _threadCount];
        _failed = failed;
    }

    public void Post(ArtUrgency urgency, Action work)
    {
        lock (_lock)
        {
            if (_stopping) return;
            _queues[(int)urgency].Enqueue(work);
            if (_threads.Count < _threadCount && _threads.Count < Queued() + Busy())
            {
                var thread = new Thread(Run) { IsBackground = true, Name = "raster " + _threads.Count };
                _threads.Add(thread);
                thread.Start();
            }
            Monitor.Pulse(_lock);
        }
    }

    private int Queued() => _queues[0].Count + _queues[1].Count + _queues[2].Count;

    private int Busy() => _busy[0] + _busy[1] + _busy[2];

    private bool TryTake(out Action work, out int level)
    {
        for (level = 2; level >= 0; level--)
        {
            if (_queues[level].Count > 0 && _busy[level] < _limit[level])
            {
                work = _queues[level].Dequeue();
                return true;
            }
        }
        work = null!;
        return false;
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            int level;
            lock (_lock)
            {
                while (!TryTake(out work, out level))
                {
                    if (_stopping) return;
                    Monitor.Wait(_lock);
                }
                _busy[level]++;
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                _failed(e);
            }
            finally
            {
                bool idle;
                lock (_lock)
                {
                    _busy[level]--;
                    idle = Busy() == 0 && Queued() == 0;
                    // A level that was at its limit may take another thread now.
                    Monitor.PulseAll(_lock);
                }
                if (idle) NativeHeap.ReturnFreed();
            }
        }
    }

    /// <summary>Drops the work not yet started and lets the threads end once their current work is done.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _stopping = true;
            foreach (var q in _queues) q.Clear();
            Monitor.PulseAll(_lock);
        }
    }
}
