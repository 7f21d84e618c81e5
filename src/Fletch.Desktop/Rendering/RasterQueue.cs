using System.Buffers;
using System.Text;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Makes rasters of SVG files off the frame: each request is a <see cref="RasterJob"/> run by
/// <see cref="RasterWorkers"/>. A job reads its entry from the disk cache when there is a whole
/// one; otherwise it parses the file once and draws it in bands (<see cref="SvgRasterizer.Bands"/>)
/// that any free thread may take, so a large backdrop is drawn on several cores while other files
/// are drawn beside it, and stores the result on disk for next time. Asking again for a file and
/// scale under way joins that job, making it more urgent when asked so: bands not yet drawn are
/// then also offered at the new urgency.
/// </summary>
internal sealed class RasterQueue : IDisposable
{
    private readonly RasterWorkers _workers;
    private readonly Dictionary<(string File, float Scale), RasterJob> _underWay = new();
    private readonly object _doneSignal = new();
    private int _doneCount;

    public RasterQueue(ArtDiskCache? disk, int threads, TextWriter diagnostics)
    {
        Disk = disk;
        _workers = new RasterWorkers(threads, e => diagnostics.WriteLine($"fletch: art could not be made: {e.Message}"));
    }

    public ArtDiskCache? Disk { get; }

    /// <summary>Rasters drawn from their SVG so far (not read from the disk cache).</summary>
    public int Drawn => _drawn;

    private int _drawn;

    /// <summary>Goes up each time a job is done.</summary>
    public int DoneCount => Volatile.Read(ref _doneCount);

    /// <summary>
    /// Asks for <paramref name="file"/> at <paramref name="scale"/>: a new job, or the one under
    /// way, made at least this urgent; <paramref name="take"/> asks for its raster when done.
    /// </summary>
    public RasterJob Request(string file, float scale, ArtUrgency urgency, bool take)
    {
        RasterJob? job;
        bool fresh = false;
        lock (_underWay)
        {
            if (!_underWay.TryGetValue((file, scale), out job))
            {
                job = new RasterJob(file, scale);
                _underWay[(file, scale)] = job;
                fresh = true;
            }
        }
        lock (job)
        {
            if (take) job.Take = true;
            if (!fresh && urgency <= job.Urgency) return job;
            job.Urgency = urgency;
            if (!job.Started) _workers.Post(urgency, () => Start(job));
            else for (int i = job.NextBand; i < job.Bands; i++) _workers.Post(urgency, () => Band(job));
        }
        return job;
    }

    /// <summary>Runs other work on the worker threads (working out what to ask for, say).</summary>
    public void Run(ArtUrgency urgency, Action work) => _workers.Post(urgency, work);

    /// <summary>Gives up a job asked for the disk alone, unless someone has asked to take it since.</summary>
    public void CancelUnlessTaken(RasterJob job)
    {
        lock (job)
        {
            if (job.Take || job.IsDone) return;
        }
        Cancel(job);
    }

    /// <summary>Gives up a job: it is not taken, and what it has not drawn yet is not drawn.</summary>
    public void Cancel(RasterJob job)
    {
        lock (_underWay)
        {
            if (_underWay.TryGetValue((job.File, job.Scale), out var j) && ReferenceEquals(j, job)) _underWay.Remove((job.File, job.Scale));
        }
        NativeRaster? result;
        lock (job)
        {
            job.Cancelled = true;
            job.Take = false;
            result = job.Result;
            job.Result = null;
        }
        result?.Dispose();
    }

    /// <summary>Waits until a job is done after <see cref="DoneCount"/> read <paramref name="seen"/>, or the time is up.</summary>
    public void WaitForDone(int seen, TimeSpan limit)
    {
        lock (_doneSignal)
        {
            if (_doneCount == seen && limit > TimeSpan.Zero) Monitor.Wait(_doneSignal, limit);
        }
    }

    private void Start(RasterJob job)
    {
        lock (job)
        {
            if (job.Started || job.Cancelled) return;
            job.Started = true;
        }
        ParsedSvg? svg = null;
        NativeRaster? canvas = null;
        byte[]? file = null;
        try
        {
            int length = ReadSvg(job.File, out file);
            var bytes = file.AsSpan(0, length);
            string? key = null;
            if (Disk is not null)
            {
                key = ArtDiskCache.Key(bytes, job.Scale);
                bool take;
                lock (job) take = job.Take;
                // Asked for the disk alone, and there already: done without reading it.
                if (!take && Disk.Contains(key))
                {
                    Finish(job, null);
                    return;
                }
                if (Disk.TryRead(key) is { } stored)
                {
                    Finish(job, stored);
                    return;
                }
            }
            string text;
            try
            {
                // Checked as it is drawn, so the drawing only ever sees SVG that names nothing outside itself.
                text = Fletch.Platform.SvgSource.Check(Encoding.UTF8.GetString(Fletch.Platform.InputFile.Utf8Body(bytes)), job.File).Text;
            }
            catch (Fletch.Platform.ContentException e)
            {
                throw new SvgLoadException(job.File, e.Message, e);
            }
            svg = ParsedSvg.Parse(text, job.File);
            var (w, h) = svg.SizeAt(job.Scale);
            canvas = NativeRaster.Allocate(w, h);
            int bands = SvgRasterizer.Bands(w, h);
            lock (job)
            {
                job.Key = key;
                job.Svg = svg;
                job.Canvas = canvas;
                job.Bands = bands;
                job.BandsLeft = bands;
                for (int i = 1; i < bands; i++) _workers.Post(job.Urgency, () => Band(job));
            }
        }
        catch (Exception e)
        {
            // Whatever stops one file (it is broken, gone, too large) stops only that file.
            svg?.Dispose();
            canvas?.Dispose();
            Fail(job, e);
            return;
        }
        finally
        {
            if (file is not null) ArrayPool<byte>.Shared.Return(file);
        }
        // The first band on this thread, the others wherever a thread is free.
        Band(job);
    }

    /// <summary>An SVG file's bytes into a pooled buffer (returned by the caller): a plain file of at most <see cref="Fletch.Platform.SvgSource.MaxBytes"/>.</summary>
    /// <summary>
    /// Whether the disk cache holds <paramref name="file"/> drawn at <paramref name="scale"/>, read
    /// as a job reads it (a file that cannot be read as art is not there).
    /// </summary>
    public bool IsOnDisk(string file, float scale)
    {
        if (Disk is null) return false;
        byte[]? buffer = null;
        try
        {
            int length = ReadSvg(file, out buffer);
            return Disk.Contains(ArtDiskCache.Key(buffer.AsSpan(0, length), scale));
        }
        catch (SvgLoadException)
        {
            return false;
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static int ReadSvg(string path, out byte[] buffer)
    {
        buffer = null!;
        if (Fletch.Platform.InputFile.KindOf(path) != Fletch.Platform.FileKind.Regular)
            throw new SvgLoadException(path, Fletch.Platform.InputFile.KindOf(path) == Fletch.Platform.FileKind.Missing ? "no such file" : "it is not a plain file");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            if (stream.Length > Fletch.Platform.SvgSource.MaxBytes)
                throw new SvgLoadException(path, $"it is over {Fletch.Platform.InputFile.Size(Fletch.Platform.SvgSource.MaxBytes)}");
            buffer = ArrayPool<byte>.Shared.Rent((int)stream.Length);
            return stream.ReadAtLeast(buffer.AsSpan(0, (int)stream.Length), (int)stream.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SvgLoadException(path, e.Message, e);
        }
    }

    private void Band(RasterJob job)
    {
        int band;
        bool cancelled;
        lock (job)
        {
            if (job.NextBand >= job.Bands) return;
            band = job.NextBand++;
            cancelled = job.Cancelled;
        }
        if (!cancelled)
        {
            var canvas = job.Canvas!;
            int rows = SvgRasterizer.BandRows(canvas.Width, canvas.Height);
            try
            {
                job.Svg!.DrawRows(canvas.Pixels, job.Scale, canvas.Width, canvas.Height, band * rows, Math.Min(canvas.Height, (band + 1) * rows));
            }
            catch (SvgLoadException e)
            {
                lock (job) job.BandError ??= e;
            }
        }
        bool last;
        lock (job) last = --job.BandsLeft == 0;
        if (last) Complete(job);
    }

    private void Complete(RasterJob job)
    {
        job.Svg!.Dispose();
        var canvas = job.Canvas!;
        Exception? error;
        bool cancelled;
        lock (job)
        {
            error = job.BandError;
            cancelled = job.Cancelled;
        }
        if (error is not null || cancelled)
        {
            canvas.Dispose();
            if (error is not null) Fail(job, error);
            else Finish(job, null);
            return;
        }
        Interlocked.Increment(ref _drawn);
        // Stored before the raster is handed over, which may free it at once.
        Disk?.Store(job.Key!, canvas);
        Finish(job, canvas);
    }

    private void Finish(RasterJob job, NativeRaster? raster)
    {
        Leave(job);
        lock (job)
        {
            if (job.Take && !job.Cancelled) job.Result = raster;
            else raster?.Dispose();
            job.IsDone = true;
        }
        Signal();
    }

    private void Fail(RasterJob job, Exception e)
    {
        Leave(job);
        lock (job)
        {
            job.Error = e;
            job.IsDone = true;
        }
        Signal();
    }

    private void Leave(RasterJob job)
    {
        lock (_underWay)
        {
            if (_underWay.TryGetValue((job.File, job.Scale), out var j) && ReferenceEquals(j, job)) _underWay.Remove((job.File, job.Scale));
        }
    }

    private void Signal()
    {
        lock (_doneSignal)
        {
            _doneCount++;
            Monitor.PulseAll(_doneSignal);
        }
    }

    public void Dispose() => _workers.Dispose();
}
