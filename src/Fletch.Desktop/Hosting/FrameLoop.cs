using System.Diagnostics;
using Fletch.Desktop.Reporting;
using Fletch.Platform;

namespace Fletch.Desktop.Hosting;

/// <summary>
/// Runs one frame at a time over a host, timing the update and the draw, and keeps the run's
/// end conditions: the frame limit, the game's quit and the window's close. Input comes from
/// whatever the runtime's input source is at the time, so a script or the built-in player plug
/// in by becoming the input source and calling <see cref="RunFrame"/>.
/// </summary>
internal sealed class FrameLoop
{
    private readonly long? _limit;
    private readonly RunObserver _observer;
    private int _sceneLoads;
    private long _loadAskedAt;
    private volatile bool _stopRequested;

    public FrameLoop(Runtime runtime, IFrameHost host, RunStats stats, RunObserver observer, long? frameLimit)
    {
        Runtime = runtime;
        Host = host;
        Stats = stats;
        _observer = observer;
        _limit = frameLimit;
        if (_limit is 0) Ended = RunEnd.FrameLimit;
    }

    public Runtime Runtime { get; }
    public IFrameHost Host { get; }
    public RunStats Stats { get; }
    public long Frames { get; private set; }
    public RunEnd Ended { get; private set; }
    public bool CanRunFrame => Ended == RunEnd.None;

    /// <summary>Ends the run after the frame in hand, as closing the window does; any thread may ask (a signal does).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Runs one frame; false once the run has ended (no frame is run then).</summary>
    public bool RunFrame()
    {
        if (Ended != RunEnd.None) return false;
        long start = Stopwatch.GetTimestamp();
        int loadsBefore = Runtime.SceneLoads;
        // The window's size as the frame's events left it: a resize or F11 in them is laid out,
        // pointed at and drawn in this very frame.
        double delta = Host.BeginFrame(Runtime);
        Runtime.Window = Host.Screen;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Runtime.Step(delta);
        long t1 = Stopwatch.GetTimestamp();
        Host.Draw(Runtime);
        if (Runtime.SceneLoads != _sceneLoads)
        {
            // The old scene is garbage now (and so is what the new one's sprites were made from),
            // and this frame is a load anyway: collecting the young generation here keeps the heap
            // at what one scene needs, where the collector on its own lets it grow to a budget of
            // tens of megabytes before its first collection.
            _sceneLoads = Runtime.SceneLoads;
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        }
        long t2 = Stopwatch.GetTimestamp();
        long alloc1 = GC.GetAllocatedBytesForCurrentThread();
        Host.EndFrame(Runtime);
        foreach (long latency in Host.InputLatencies) Stats.RecordInputLatency(latency);
        Stats.RecordPresent(Host.PresentedAt);
        Frames++;
        if (Frames == 1) Stats.FirstFrameShown();
        Stats.RecordFrame(t1 - t0, t2 - t1, alloc1 - alloc0, Runtime.Objects.Count);
        // A scene is built in the frame that asks for it (step 7); its load lasts to the end of the
        // first frame that shows it. Headless nothing is shown: a frame ends with its drawing. A
        // window frame that shows nothing new (a load's, see WindowHost.Draw) is still a frame the
        // player waits through, timed to its end, but the load goes on into the next.
        if (Runtime.SceneLoads != loadsBefore && _loadAskedAt == 0) _loadAskedAt = start;
        bool showed = Host.PresentedAt == 0 || Host.PresentedAt >= start;
        long end = Host.PresentedAt == 0 ? t2 : showed ? Host.PresentedAt : Stopwatch.GetTimestamp();
        Stats.RecordWholeFrame(start, end, showed ? Host.ClearTicks : -1, showed ? _loadAskedAt : 0);
        if (showed) _loadAskedAt = 0;
        if (Runtime.QuitRequested || Host.CloseRequested || _stopRequested)
        {
            Ended = RunEnd.Quit;
            _observer.OnQuit();
        }
        else if (Frames >= _limit)
        {
            Ended = RunEnd.FrameLimit;
        }
        _observer.EndFrame();
        return true;
    }
}
