namespace Fletch.Platform;

/// <summary>
/// The one thread that puts stored settings on disk, so a frame never waits for the disk: a
/// store with changes queues itself here at the end of a frame and the thread writes them. Stores
/// are written in the order they queued, one at a time; each write takes everything its store
/// has handed over by then, so a slow disk makes fewer, larger writes rather than a backlog.
/// </summary>
internal static class SettingsWriter
{
    private static readonly Queue<StoredSettings> Queue = new();
    private static readonly object Gate = new();
    private static Thread? _thread;

    public static void Enqueue(StoredSettings store)
    {
        lock (Gate)
        {
            Queue.Enqueue(store);
            if (_thread is null)
            {
                // A background thread: a quit waits for the writes it needs (StoredSettings.Flush), never for the thread.
                _thread = new Thread(Run) { IsBackground = true, Name = "settings writer" };
                _thread.Start();
            }
            Monitor.Pulse(Gate);
        }
    }

    private static void Run()
    {
        while (true)
        {
            StoredSettings store;
            lock (Gate)
            {
                while (Queue.Count == 0) Monitor.Wait(Gate);
                store = Queue.Dequeue();
            }
            store.WriteHandedOver();
        }
    }
}
