namespace Fletch.Desktop.Rendering;

/// <summary>
/// One SVG file wanted at one scale, made by <see cref="RasterQueue"/> on its worker threads:
/// read from the disk cache, or parsed once and drawn in bands side by side. Its state is guarded
/// by the job itself (<c>lock (job)</c>): the main thread may make it more urgent, ask to take its
/// raster, or give it up while workers run it.
/// </summary>
internal sealed class RasterJob(string file, float scale)
{
    public string File { get; } = file;
    public float Scale { get; } = scale;

    // ---- asked for (guarded by lock (this)) ----

    /// <summary>The most urgent it has been asked for.</summary>
    internal ArtUrgency Urgency;

    /// <summary>Someone takes the raster when it is done; otherwise it only goes to the disk cache.</summary>
    internal bool Take;

    /// <summary>Nobody wants it any more: what is left of it is not drawn, and it is not stored.</summary>
    internal bool Cancelled;

    // ---- under way (guarded by lock (this)) ----

    internal bool Started;
    internal string? Key;
    internal ParsedSvg? Svg;
    internal NativeRaster? Canvas;
    internal int Bands, NextBand, BandsLeft;
    internal Exception? BandError;

    // ---- done (guarded by lock (this)) ----

    internal bool IsDone;
    internal NativeRaster? Result;
    internal Exception? Error;

    /// <summary>
    /// When it is done: true, with the raster (now the caller's to free) or the reason it could not
    /// be made; a job that was not to be taken, or was given up, is done with neither.
    /// </summary>
    public bool TryFinish(out NativeRaster? raster, out Exception? error)
    {
        lock (this)
        {
            raster = Result;
            error = Error;
            if (!IsDone) return false;
            Result = null;
            return true;
        }
    }

    public override string ToString() => $"{File} at {Scale}";
}
