/*
 * Exercises the raster queue and its worker pool on real threads, checking drawn pixels, disk
 * cache counts, failures, cancelling and the share of threads given to later work. Most tests
 * write an SVG into a temporary folder, request it at a scale and urgency, then poll the returned
 * job until it finishes or a 20-second limit fails the test. The queue's Drawn count and the
 * cache's Written and Hits counts then show whether a result was drawn or read back. The last test
 * drives RasterWorkers directly, with events in place of drawing.
 */
using Fletch.Desktop.Rendering;
using Fletch.Desktop.Tests.Cli;

namespace Fletch.Desktop.Tests;

public class RasterQueueTests
{
    // Wide enough to be drawn in several bands (SvgRasterizer.Bands).
    private const string Wide = """
        <svg xmlns="http://www.w3.org/2000/svg" width="1600" height="300" viewBox="0 0 1600 300">
          <rect width="1600" height="300" fill="#7EC8F2"/>
          <circle cx="800" cy="150" r="140" fill="#E84855" opacity="0.8"/>
          <path d="M0 300 C 400 100, 1200 100, 1600 300 Z" fill="#3E9B3A"/>
        </svg>
        """;

    /// <summary>
    /// Polls until the job hands over its raster, which the caller then owns and disposes. An error
    /// fails the test at once, so this suits only jobs requested with take: true that should
    /// succeed.
    /// </summary>
    private static NativeRaster Take(RasterQueue queue, RasterJob job)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // The count is read before the job is tried. Read afterwards, it could already include
            // this job's finish, and the wait would then have nothing new to wake it before its
            // one-second limit.
            int seen = queue.DoneCount;
            if (job.TryFinish(out var raster, out var error))
            {
                Assert.Null(error);
                Assert.NotNull(raster);
                return raster;
            }
            queue.WaitForDone(seen, TimeSpan.FromSeconds(1));
        }
        throw new TimeoutException($"{job} was never done");
    }

    /// <summary>
    /// Waits for the end alone and discards both raster and error, so it is used for jobs that
    /// yield no raster: those with take: false, or one that fails. The outcome can still be asked
    /// for afterwards.
    /// </summary>
    private static void WaitDone(RasterQueue queue, RasterJob job)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!job.TryFinish(out _, out _))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{job} was never done");
            queue.WaitForDone(queue.DoneCount, TimeSpan.FromMilliseconds(50));
        }
    }

    [Fact]
    public void A_file_is_drawn_in_bands_to_the_same_pixels_stored_once_and_read_back_by_the_next_run()
    {
        using var dir = new TempFolder();
        var file = dir.Write("wide.svg", Wide);
        // Guards the premise: if this size were drawn in one band, the pixel comparison below
        // would say nothing about joining bands.
        Assert.True(SvgRasterizer.Bands(1600, 300) > 1);
        using var whole = SvgRasterizer.RasterizeFileNative(file, 1f);

        // The block disposes the first queue before a second opens the same cache folder, so the
        // second has only the files to go by.
        using (var first = new RasterQueue(ArtDiskCache.Open(dir["cache"], TextWriter.Null), 4, TextWriter.Null))
        {
            var job = first.Request(file, 1f, ArtUrgency.Now, take: true);
            // Asked again while under way: the same job.
            Assert.Same(job, first.Request(file, 1f, ArtUrgency.Soon, take: true));
            using var made = Take(first, job);
            Assert.True(made.Span.SequenceEqual(whole.Span));
            Assert.Equal(1, first.Drawn);
            Assert.Equal(1, first.Disk!.Written);
        }

        using var next = new RasterQueue(ArtDiskCache.Open(dir["cache"], TextWriter.Null), 4, TextWriter.Null);
        using var read = Take(next, next.Request(file, 1f, ArtUrgency.Now, take: true));
        Assert.True(read.Span.SequenceEqual(whole.Span));
        // Nothing drawn and one hit show that the pixels came from the folder the first queue
        // wrote.
        Assert.Equal(0, next.Drawn);
        Assert.Equal(1, next.Disk!.Hits);
    }

    [Fact]
    public void Art_made_for_later_goes_to_the_disk_alone_and_is_read_from_there_when_wanted()
    {
        using var dir = new TempFolder();
        var file = dir.Write("wide.svg", Wide);
        using var queue = new RasterQueue(ArtDiskCache.Open(dir["cache"], TextWriter.Null), 2, TextWriter.Null);

        var later = queue.Request(file, 0.5f, ArtUrgency.Later, take: false);
        WaitDone(queue, later);
        // A finished job with take: false still reports true, but with a null raster.
        Assert.True(later.TryFinish(out var nothing, out _));
        Assert.Null(nothing);
        // Asked for later again: it is on disk, so nothing is read or drawn.
        WaitDone(queue, queue.Request(file, 0.5f, ArtUrgency.Later, take: false));

        using var wanted = Take(queue, queue.Request(file, 0.5f, ArtUrgency.Now, take: true));
        Assert.Equal((800, 150), (wanted.Width, wanted.Height));
        // One drawing covers all three requests, and the single hit belongs to the last: the
        // repeated request for later did not count as one.
        Assert.Equal(1, queue.Drawn);
        Assert.Equal(1, queue.Disk!.Hits);
    }

    [Fact]
    public void A_broken_file_fails_alone_naming_itself()
    {
        using var dir = new TempFolder();
        var broken = dir.Write("broken.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect");
        var good = dir.Write("good.svg", Wide);
        // With a null cache the queue works without a disk, so both outcomes come from drawing
        // alone.
        using var queue = new RasterQueue(null, 2, TextWriter.Null);

        var bad = queue.Request(broken, 1f, ArtUrgency.Now, take: true);
        using var fine = Take(queue, queue.Request(good, 0.25f, ArtUrgency.Now, take: true));
        WaitDone(queue, bad);

        Assert.True(bad.TryFinish(out var raster, out var error));
        Assert.Null(raster);
        var e = Assert.IsType<SvgLoadException>(error);
        Assert.Contains(broken, e.Message);
        // The good file is 1600 wide, and at scale 0.25 that gives 400.
        Assert.Equal(400, fine.Width);
    }

    [Fact]
    public void A_job_given_up_is_neither_handed_over_nor_stored()
    {
        using var dir = new TempFolder();
        var file = dir.Write("wide.svg", Wide);
        using var queue = new RasterQueue(ArtDiskCache.Open(dir["cache"], TextWriter.Null), 1, TextWriter.Null);
        // The one thread is kept busy, so the job is given up before it starts.
        using var gate = new ManualResetEventSlim();
        queue.Run(ArtUrgency.Now, () => gate.Wait(TimeSpan.FromSeconds(10)));

        var job = queue.Request(file, 1f, ArtUrgency.Now, take: true);
        // Cancelling comes between two equal requests. Without it the second would join the
        // pending job, as the first test shows, and NotSame below would fail.
        queue.Cancel(job);
        var again = queue.Request(file, 1f, ArtUrgency.Now, take: true);
        gate.Set();
        using var after = Take(queue, again);

        Assert.NotSame(job, again);
        Assert.False(job.TryFinish(out _, out _), "a job given up before it started was run");
        // Two requests were made but one drawing and one stored file are counted, both from the
        // second.
        Assert.Equal(1, queue.Drawn);
        Assert.Equal(1, queue.Disk!.Written);
    }

    [Fact]
    public void Work_for_later_keeps_to_a_quarter_of_the_threads_and_never_holds_up_work_a_frame_waits_for()
    {
        // Not disposed: once the gate opens the queued work for later runs on after the test has
        // returned, and would meet a disposed gate on a worker thread.
        var gate = new ManualResetEventSlim();
        var nowDone = new ManualResetEventSlim();
        var laterStarted = new ManualResetEventSlim();
        using var workers = new RasterWorkers(4, e => throw e);
        int laterRunning = 0, laterMost = 0;
        // Six jobs are more than the four threads, so without a limit they could fill the pool and
        // leave the work for now waiting. A quarter of four is one, the peak expected below.
        for (int i = 0; i < 6; i++)
        {
            workers.Post(ArtUrgency.Later, () =>
            {
                int n = Interlocked.Increment(ref laterRunning);
                InterlockedMax(ref laterMost, n);
                laterStarted.Set();
                gate.Wait(TimeSpan.FromSeconds(10));
                Interlocked.Decrement(ref laterRunning);
            });
        }
        // Work for later holds its thread before work for now comes, so the two meet.
        Assert.True(laterStarted.Wait(TimeSpan.FromSeconds(10)), "work for later never started");
        workers.Post(ArtUrgency.Now, nowDone.Set);

        Assert.True(nowDone.Wait(TimeSpan.FromSeconds(10)), "work for now waited behind work for later");
        // The peak is read while the gate is still shut, when each later job that has started is
        // held inside its body and counted.
        int most = Volatile.Read(ref laterMost);
        gate.Set();
        Assert.Equal(1, most);
    }

    /// <summary>
    /// Raises target to value without losing a larger one written by another thread. With target 1
    /// and value 2, if another thread stores 3 first, the exchange fails, the loop reads 3 and
    /// stops, leaving 3.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
