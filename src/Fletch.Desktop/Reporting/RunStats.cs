using System.Buffers;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Fletch.Game;

namespace Fletch.Desktop.Reporting;

/// <summary>
/// Run figures for --stats. Frame timings go into preallocated arrays (grown by doubling on
/// the rare run longer than the first guess), so recording a frame allocates nothing. Allocation
/// is measured around each frame on the frame's own thread; it and the frame-time percentiles
/// skip the first <see cref="WarmupFrames"/> frames (loading, first-use caches, JIT) when the run
/// is long enough, else cover all frames. Gen-2 collections are also counted from the end of the warm-up
/// on, and the working set is sampled after frame <see cref="SoakSampleFrame"/> (minute 5 of game
/// time headless) and at the end, so a long run shows whether memory creeps.
/// The whole-frame figures (<c>frameMs</c>: from a frame's start to its present, or to its end when
/// it showed nothing new) cover every frame but the first, which is the start-up (<c>firstFrameSeconds</c>): a frame a player feels is
/// most often a first use, so none is left out. <c>sceneLoadMsMax</c> is the longest time from the
/// start of a frame that loaded a scene to the end of the first frame that showed it.
/// </summary>
internal sealed class RunStats
{
    public const int WarmupFrames = 600;
    public const int SoakSampleFrame = 18_000;

    private long[] _update;
    private long[] _draw;
    private long[] _frame;
    private long[] _clear;
    private long _wholeFrames, _sceneLoadMax;
    private int _sceneLoads, _clears, _clearsAtWarmup, _intervals, _intervalsAtWarmup;
    private long _frames;
    private long _allocAll;
    private long _allocAfterWarmup;
    private readonly long _startTimestamp;
    private readonly int _gc0, _gc1, _gc2;
    private int _gc2AtWarmup = -1;
    private double _workingSetAtSample;
    private double _firstFrameSeconds;
    private long[] _interval;
    private long _lastPresent;
    private long[] _latency = new long[256];
    private int _latencies;

    public RunStats(long expectedFrames)
    {
        int capacity = (int)Math.Clamp(expectedFrames, 1024, 1 << 20);
        _update = new long[capacity];
        _draw = new long[capacity];
        _interval = new long[capacity];
        _frame = new long[capacity];
        _clear = new long[capacity];
        // Touch every page now: a long run would otherwise grow its working set by the arrays as
        // frames fill them, which reads as a leak in the soak figures.
        for (int i = 0; i < capacity; i += 512)
        {
            _update[i] = 0;
            _draw[i] = 0;
            _interval[i] = 0;
            _frame[i] = 0;
            _clear[i] = 0;
        }
        _startTimestamp = Stopwatch.GetTimestamp();
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
    }

    public int PeakObjects { get; private set; }
    public int Exceptions { get; set; }

    public void RecordFrame(long updateTicks, long drawTicks, long allocatedBytes, int liveObjects)
    {
        if (_frames == _update.Length)
        {
            Array.Resize(ref _update, _update.Length * 2);
            Array.Resize(ref _draw, _draw.Length * 2);
        }
        _update[_frames] = updateTicks;
        _draw[_frames] = drawTicks;
        _frames++;
        _allocAll += allocatedBytes;
        if (_frames > WarmupFrames) _allocAfterWarmup += allocatedBytes;
        if (liveObjects > PeakObjects) PeakObjects = liveObjects;
        if (_frames == WarmupFrames)
        {
            _gc2AtWarmup = GC.CollectionCount(2);
            _intervalsAtWarmup = _intervals;
        }
        if (_frames == SoakSampleFrame) _workingSetAtSample = WorkingSetMB(peak: false);
    }

    /// <summary>
    /// The frame about to be recorded was shown at <paramref name="timestamp"/> (Stopwatch ticks; 0
    /// when nothing is shown): its interval from the one before is what the player sees of the
    /// pacing. A frame that showed nothing new (the timestamp of the one before) has no interval;
    /// the next frame's spans both.
    /// </summary>
    public void RecordPresent(long timestamp)
    {
        if (timestamp == 0 || timestamp == _lastPresent) return;
        if (_lastPresent != 0)
        {
            if (_intervals == _interval.Length) Array.Resize(ref _interval, _interval.Length * 2);
            _interval[_intervals++] = timestamp - _lastPresent;
        }
        _lastPresent = timestamp;
    }

    /// <summary>
    /// The frame just recorded (<see cref="RecordFrame"/>), begun at <paramref name="start"/>, ended
    /// at <paramref name="end"/> (its present, or its drawing headless; Stopwatch timestamps) after
    /// a clear of <paramref name="clearTicks"/> (negative: it drew nothing); it is the first to show
    /// a scene whose load began at <paramref name="loadAskedAt"/> (0: none). The first frame of a
    /// run, the start-up, is not counted in the whole-frame figures.
    /// </summary>
    public void RecordWholeFrame(long start, long end, long clearTicks, long loadAskedAt)
    {
        if (clearTicks >= 0)
        {
            if (_clears == _clear.Length) Array.Resize(ref _clear, _clear.Length * 2);
            _clear[_clears++] = clearTicks;
        }
        if (_frames == WarmupFrames) _clearsAtWarmup = _clears;
        if (_frames <= 1) return;
        if (_wholeFrames == _frame.Length) Array.Resize(ref _frame, _frame.Length * 2);
        _frame[_wholeFrames++] = end - start;
        if (loadAskedAt != 0)
        {
            _sceneLoads++;
            _sceneLoadMax = Math.Max(_sceneLoadMax, end - loadAskedAt);
        }
    }

    /// <summary>
    /// A player's input (a press, a release, the back key) has been acted on: the frame that took
    /// it has been shown, <paramref name="nanoseconds"/> after the input happened.
    /// </summary>
    public void RecordInputLatency(long nanoseconds)
    {
        if (_latencies == _latency.Length) Array.Resize(ref _latency, _latency.Length * 2);
        _latency[_latencies++] = nanoseconds * Stopwatch.Frequency / 1_000_000_000;
    }

    /// <summary>
    /// The first frame has been drawn and shown: how long that took from the start of the process
    /// (the dotnet host, the runtime, the window, the first scene and its sprites).
    /// </summary>
    public void FirstFrameShown()
    {
        using var self = Process.GetCurrentProcess();
        _firstFrameSeconds = (DateTime.Now - self.StartTime).TotalSeconds;
    }

    private static double WorkingSetMB(bool peak)
    {
        using var self = Process.GetCurrentProcess();
        return Math.Round((peak ? self.PeakWorkingSet64 : self.WorkingSet64) / (1024.0 * 1024.0), 1);
    }

    /// <summary>The stats line: one JSON object.</summary>
    public string ToJson(double gameSeconds)
    {
        double wall = Stopwatch.GetElapsedTime(_startTimestamp).TotalSeconds;
        // Before the percentiles below allocate their sorted copies (large arrays, which can
        // bring on a collection of their own).
        double workingSetEnd = WorkingSetMB(peak: false);
        int gc0 = GC.CollectionCount(0) - _gc0, gc1 = GC.CollectionCount(1) - _gc1, gc2 = GC.CollectionCount(2) - _gc2;
        int gc2AfterWarmup = _gc2AtWarmup < 0 ? 0 : GC.CollectionCount(2) - _gc2AtWarmup;
        int n = (int)_frames;
        double alloc = n == 0 ? 0 : n > WarmupFrames ? (double)_allocAfterWarmup / (n - WarmupFrames) : (double)_allocAll / n;
        int from = n > WarmupFrames ? WarmupFrames : 0;
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", _frames);
            w.WriteNumber("gameSeconds", Math.Round(gameSeconds, 6));
            w.WriteNumber("wallSeconds", Math.Round(wall, 3));
            w.WriteNumber("updateMicrosMedian", Percentile(_update, from, n, 0.5));
            w.WriteNumber("updateMicrosP99", Percentile(_update, from, n, 0.99));
            w.WriteNumber("drawMicrosMedian", Percentile(_draw, from, n, 0.5));
            w.WriteNumber("drawMicrosP99", Percentile(_draw, from, n, 0.99));
            w.WriteNumber("allocBytesPerFrame", Math.Round(alloc, 1));
            w.WriteNumber("gc0", gc0);
            w.WriteNumber("gc1", gc1);
            w.WriteNumber("gc2", gc2);
            w.WriteNumber("peakWorkingSetMB", WorkingSetMB(peak: true));
            w.WriteNumber("wins", GameFigures.Wins);
            w.WriteNumber("losses", GameFigures.Losses);
            w.WriteNumber("shots", GameFigures.Shots);
            w.WriteNumber("hits", GameFigures.Hits);
            w.WriteNumber("coinsPaid", GameFigures.CoinsPaid);
            w.WriteNumber("peakObjects", PeakObjects);
            w.WriteNumber("exceptions", Exceptions);
            w.WriteNumber("gc2AfterWarmup", gc2AfterWarmup);
            w.WriteNumber("workingSetMBAt18000", _workingSetAtSample);
            w.WriteNumber("workingSetMBEnd", workingSetEnd);
            w.WriteNumber("firstFrameSeconds", Math.Round(_firstFrameSeconds, 3));
            w.WriteNumber("inputEvents", _latencies);
            w.WriteNumber("inputLatencyMicrosMedian", Percentile(_latency, 0, _latencies, 0.5));
            w.WriteNumber("inputLatencyMicrosP99", Percentile(_latency, 0, _latencies, 0.99));
            // From one shown frame to the next (0 headless), over the frames after the warm-up.
            int firstInterval = n > WarmupFrames ? _intervalsAtWarmup : 0;
            w.WriteNumber("frameIntervalMicrosMedian", Percentile(_interval, firstInterval, _intervals, 0.5));
            w.WriteNumber("frameIntervalMicrosP99", Percentile(_interval, firstInterval, _intervals, 0.99));
            int shown = (int)_wholeFrames;
            w.WriteNumber("frameMsMedian", Millis(Percentile(_frame, 0, shown, 0.5)));
            w.WriteNumber("frameMsP99", Millis(Percentile(_frame, 0, shown, 0.99)));
            w.WriteNumber("frameMsMax", Millis(Percentile(_frame, 0, shown, 1)));
            int firstClear = n > WarmupFrames ? _clearsAtWarmup : 0;
            w.WriteNumber("clearMicrosMedian", Percentile(_clear, firstClear, _clears, 0.5));
            w.WriteNumber("clearMicrosP99", Percentile(_clear, firstClear, _clears, 0.99));
            w.WriteNumber("sceneLoads", _sceneLoads);
            w.WriteNumber("sceneLoadMsMax", Millis(_sceneLoadMax * 1_000_000.0 / Stopwatch.Frequency));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static double Millis(double micros) => Math.Round(micros / 1000.0, 2);

    /// <summary>Nearest-rank percentile of ticks <paramref name="from"/> to <paramref name="n"/> - 1, in microseconds (0 without frames).</summary>
    private static double Percentile(long[] ticks, int from, int n, double p)
    {
        int count = n - from;
        if (count <= 0) return 0;
        var sorted = new long[count];
        Array.Copy(ticks, from, sorted, 0, count);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * count) - 1;
        rank = Math.Clamp(rank, 0, count - 1);
        return Math.Round(sorted[rank] * 1_000_000.0 / Stopwatch.Frequency, 1);
    }
}
