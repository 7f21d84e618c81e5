using System.Diagnostics;
using Fletch.Platform;
using SDL;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Textures of the vector sprites, rasterised at the scale they are shown at: world sprites at
/// the window's pixel scale (100 SVG px to a world unit), interface images at their rectangle's
/// size. The rasters are made off the frame by a <see cref="RasterQueue"/> (or read from the disk
/// cache) and uploaded here, on the thread that owns the GPU, as they come in.
/// </summary>
/// <remarks>
/// A sprite asked for at a scale it is not held at is drawn from another size of it meanwhile (the
/// window was resized: the old textures, scaled, until the new ones are in), and a sprite never
/// drawn before makes the frame wait for it a little, up to <see cref="FrameWaitLimit"/> a frame.
/// A scene load waits for the whole scene (<see cref="WaitFor"/>) and then lets go of every texture
/// the new scene does not use (<see cref="KeepOnly"/>). Past a byte budget (a window dragged
/// through many sizes before any swap is done) only what the scene draws at the newest size is
/// kept, and for a sprite none of whose own sizes is in yet the one texture it is drawn from
/// meanwhile (<see cref="Settle"/>): the held textures then stay within about two sizes of a
/// scene's art, and no sprite is ever left with nothing to draw.
/// </remarks>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public readonly List<(float Scale, GpuTexture Texture)> Sizes = new(2);

        /// <summary>The size found last: a world sprite asks for the same one every frame.</summary>
        public float LastScale = float.NaN;
        public GpuTexture LastTexture;
    }

    /// <summary>How long one frame may wait, all told, for sprites it draws for the first time.</summary>
    public static readonly TimeSpan FrameWaitLimit = TimeSpan.FromMilliseconds(40);

    /// <summary>How long one frame may spend uploading textures that nobody waits for (a resize's).</summary>
    private static readonly TimeSpan FrameUploadLimit = TimeSpan.FromMilliseconds(8);

    private const int MaxSizesPerSprite = 8;

    /// <summary>Bytes of textures past which the sizes a scene no longer draws go at once (see <see cref="Settle"/>).</summary>
    public const long DefaultBudgetBytes = 160L << 20;

    private readonly long _budget;

    private readonly List<Sprite> _owned = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly Dictionary<(Sprite Sprite, float Scale), RasterJob> _pending = new();
    private readonly List<(Sprite Sprite, float Scale)> _done = new();
    private readonly TextWriter _diagnostics;
    private readonly RasterQueue _queue;
    private readonly SDL_Renderer* _renderer;
    private TimeSpan _waitLeft = FrameWaitLimit;

    // The art of the scene likeliest to come next, got onto the GPU a little each frame while a
    // screen with little art of its own is up (see UploadAhead), keyed by file as that scene's
    // sprites are not made yet.
    private readonly List<(string File, float Scale)> _aheadWanted = new();
    private int _aheadAsked;
    private readonly Dictionary<(string File, float Scale), RasterJob> _aheadPending = new();
    private readonly Dictionary<(string File, float Scale), GpuTexture> _ahead = new();
    private readonly List<(string File, float Scale)> _aheadDone = new();

    /// <summary>Rasters of the art uploaded ahead asked for at once: a few, so few wait in memory for their frame.</summary>
    private const int AheadJobs = 3;

    /// <summary>
    /// Bytes one frame uploads ahead at most (past its first texture): under software GL a fresh
    /// texture's memory is faulted in at about 2 GB/s, so a couple of milliseconds a frame.
    /// </summary>
    private const long AheadBytesPerFrame = 4L << 20;

    public TextureCache(SDL_Renderer* renderer, TextWriter diagnostics, ArtDiskCache? disk = null, int? threads = null, long budget = DefaultBudgetBytes)
    {
        _renderer = renderer;
        _budget = budget;
        _diagnostics = diagnostics;
        NativeHeap.KeepLargeBlocksOut();
        _queue = new RasterQueue(disk, threads ?? Environment.ProcessorCount, diagnostics);
    }

    /// <summary>Goes up whenever a texture comes or goes, so a texture noted down earlier is known to be stale.</summary>
    public int Generation { get; private set; } = 1;

    /// <summary>Textures uploaded so far (for the figures).</summary>
    public int Uploaded { get; private set; }

    /// <summary>Textures held now, and their bytes.</summary>
    public int Count { get; private set; }
    public long Bytes { get; private set; }

    /// <summary>Bytes of textures uploaded ahead for a scene not up yet (not in <see cref="Bytes"/>).</summary>
    public long AheadBytes { get; private set; }

    public RasterQueue Queue => _queue;

    /// <summary>Output pixels per SVG px, quantised so small changes reuse a texture.</summary>
    public static float Quantise(float scale) => MathF.Max(0.05f, MathF.Ceiling(scale * 20f) / 20f);

    /// <summary>
    /// The texture of <paramref name="sprite"/> at <paramref name="scale"/> through a note kept on
    /// the component that draws it: the note stands while its sprite, its scale and the cache's
    /// <see cref="Generation"/> do, and is made anew from <see cref="TryGet(Sprite, float, out GpuTexture)"/> otherwise.
    /// </summary>
    public bool TryGet(ref DrawnTexture note, Sprite sprite, float scale)
    {
        if (ReferenceEquals(note.Sprite, sprite) && note.Scale == scale && note.Generation == Generation) return true;
        if (!TryGet(sprite, scale, out var texture)) return false;
        note = new DrawnTexture
        {
            Sprite = sprite,
            Scale = scale,
            Generation = Generation,
            Texture = texture.Handle,
            HalfWidth = sprite.Width * 0.5f,
            HalfHeight = sprite.Height * 0.5f,
        };
        return true;
    }

    /// <summary>
    /// The texture to draw <paramref name="sprite"/> with at <paramref name="scale"/>: its own, or
    /// another size of the sprite while its own is made; false when there is none yet.
    /// </summary>
    public bool TryGet(Sprite sprite, float scale, out GpuTexture texture)
    {
        scale = Quantise(scale);
        if (TryFind(sprite, scale, out texture)) return true;
        if (_failed.Contains(sprite.Path)) return false;
        bool standIn = TryStandIn(sprite, scale, out texture);
        Ask(sprite, scale, standIn ? ArtUrgency.Soon : ArtUrgency.Now);
        if (standIn) return true;
        // Drawn for the first time: worth a short wait, as it takes a millisecond or two.
        var clock = Stopwatch.StartNew();
        while (_waitLeft > TimeSpan.Zero)
        {
            int seen = _queue.DoneCount;
            TakeDone(uploadLimit: null);
            if (TryFind(sprite, scale, out texture)) break;
            if (_failed.Contains(sprite.Path) || !_pending.ContainsKey((sprite, scale))) break;
            _queue.WaitForDone(seen, _waitLeft - clock.Elapsed);
            if (clock.Elapsed >= _waitLeft) break;
        }
        _waitLeft -= clock.Elapsed;
        return TryFind(sprite, scale, out texture);
    }

    /// <summary>Starts a frame's drawing: uploads what has come in (within a time budget) and renews the frame's wait.</summary>
    public void BeginFrame()
    {
        _waitLeft = FrameWaitLimit;
        if (_pending.Count > 0) TakeDone(FrameUploadLimit);
        if (_aheadPending.Count > 0 || _aheadAsked < _aheadWanted.Count) PumpAhead();
    }

    /// <summary>
    /// Starts getting <paramref name="art"/> (files and scales, as the scene likeliest to come next
    /// draws them) onto the GPU, a few textures a frame in <see cref="BeginFrame"/>, so that its
    /// load finds them there (<see cref="TakeAhead"/>); what an earlier call asked for and this one
    /// does not is let go. Only for a screen whose own art is small: the two are held at once.
    /// </summary>
    public void UploadAhead(IReadOnlyList<(string File, float Scale)> art)
    {
        _aheadWanted.Clear();
        _aheadAsked = 0;
        foreach (var key in art)
            if (!HeldByFile(key) && !_aheadWanted.Contains(key)) _aheadWanted.Add(key);
        foreach (var (key, texture) in _ahead)
        {
            if (_aheadWanted.Contains(key)) continue;
            _aheadDone.Add(key);
            DestroyAhead(texture);
        }
        foreach (var key in _aheadDone) _ahead.Remove(key);
        _aheadDone.Clear();
        foreach (var (key, job) in _aheadPending)
        {
            if (_aheadWanted.Contains(key)) continue;
            _aheadDone.Add(key);
            CancelAhead(job);
        }
        foreach (var key in _aheadDone) _aheadPending.Remove(key);
        _aheadDone.Clear();
        _aheadWanted.RemoveAll(key => _ahead.ContainsKey(key) || _aheadPending.ContainsKey(key));
    }

    /// <summary>
    /// A scene that draws <paramref name="keep"/> was loaded: takes the textures uploaded ahead
    /// that it draws (and the rasters of it under way), and lets go of the rest, so art uploaded
    /// for a scene the player did not go to is not kept.
    /// </summary>
    public void TakeAhead(HashSet<(Sprite Sprite, float Scale)> keep)
    {
        _aheadWanted.Clear();
        _aheadAsked = 0;
        if (_ahead.Count == 0 && _aheadPending.Count == 0) return;
        foreach (var (sprite, scale) in keep)
        {
            if (TryFind(sprite, scale, out _)) continue;
            var key = (sprite.File, scale);
            if (_ahead.Remove(key, out var texture))
            {
                AheadBytes -= (long)texture.Width * texture.Height * 4;
                Hold(sprite, scale, texture);
            }
            else if (_aheadPending.Remove(key, out var job) && !_pending.ContainsKey((sprite, scale)))
            {
                _pending[(sprite, scale)] = job;
            }
        }
        foreach (var texture in _ahead.Values) DestroyAhead(texture);
        _ahead.Clear();
        foreach (var job in _aheadPending.Values) CancelAhead(job);
        _aheadPending.Clear();
    }

    /// <summary>Uploads the rasters of the art wanted ahead that are done, within a frame's share, and asks for the next few.</summary>
    private void PumpAhead()
    {
        long bytes = 0;
        foreach (var (key, job) in _aheadPending)
        {
            if (bytes >= AheadBytesPerFrame) break;
            bool done = job.TryFinish(out var raster, out var error);
            if (!done && !IsCancelled(job)) continue;
            _aheadDone.Add(key);
            if (raster is null)
            {
                // Made for the disk alone before this asked to take it (read from there now), or
                // given up by the scene up that had asked for the same raster: asked again.
                if (error is null) _aheadWanted.Add(key);
                continue;
            }
            try
            {
                var texture = SpriteTexture.Upload(_renderer, raster.Span, raster.Width, raster.Height);
                long size = (long)texture.Width * texture.Height * 4;
                bytes += size;
                AheadBytes += size;
                _ahead[key] = texture;
            }
            catch (InvalidOperationException)
            {
                // The scene's own load asks again and says what is wrong.
            }
            finally
            {
                raster.Dispose();
            }
        }
        foreach (var key in _aheadDone) _aheadPending.Remove(key);
        _aheadDone.Clear();
        while (_aheadPending.Count < AheadJobs && _aheadAsked < _aheadWanted.Count)
        {
            var (file, scale) = _aheadWanted[_aheadAsked++];
            _aheadPending[(file, scale)] = _queue.Request(file, scale, ArtUrgency.Later, take: true);
        }
    }

    private static bool IsCancelled(RasterJob job)
    {
        lock (job) return job.Cancelled;
    }

    private bool HeldByFile((string File, float Scale) key)
    {
        if (_ahead.ContainsKey(key)) return false;
        foreach (var sprite in _owned)
        {
            if (sprite.File != key.File) continue;
            foreach (var (scale, _) in ((Entry)sprite.RendererData!).Sizes)
                if (scale == key.Scale) return true;
        }
        return false;
    }

    private void DestroyAhead(GpuTexture texture)
    {
        SpriteTexture.Destroy(texture);
        AheadBytes -= (long)texture.Width * texture.Height * 4;
    }

    /// <summary>Gives up a raster asked for ahead, unless the scene up waits for the same one.</summary>
    private void CancelAhead(RasterJob job)
    {
        foreach (var own in _pending.Values)
            if (ReferenceEquals(own, job)) return;
        _queue.Cancel(job);
    }

    /// <summary>Asks for every sprite and scale that is not held, none of it waited for.</summary>
    public void Want(IReadOnlyList<(Sprite Sprite, float Scale)> wanted, ArtUrgency urgency)
    {
        foreach (var (sprite, scale) in wanted)
            if (!_failed.Contains(sprite.Path) && !TryFind(sprite, scale, out _)) Ask(sprite, scale, urgency);
    }

    /// <summary>
    /// Asks for every sprite and scale that is not held and waits until each is on the GPU or has
    /// failed, up to <paramref name="limit"/> (what is not in by then comes in with later frames).
    /// </summary>
    public void WaitFor(IReadOnlyList<(Sprite Sprite, float Scale)> wanted, TimeSpan limit)
    {
        Want(wanted, ArtUrgency.Now);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            int seen = _queue.DoneCount;
            TakeDone(uploadLimit: null);
            if (HasAll(wanted) || clock.Elapsed >= limit) return;
            _queue.WaitForDone(seen, limit - clock.Elapsed);
        }
    }

    /// <summary>Whether every sprite and scale is on the GPU (or cannot be made).</summary>
    public bool HasAll(IReadOnlyList<(Sprite Sprite, float Scale)> wanted)
    {
        foreach (var (sprite, scale) in wanted)
            if (!_failed.Contains(sprite.Path) && !TryFind(sprite, scale, out _)) return false;
        return true;
    }

    /// <summary>
    /// Lets go of every texture not in <paramref name="keep"/> (GPU and memory alike), and of the
    /// rasters asked for and not in it; what stays is exactly what the scene now up can draw.
    /// </summary>
    public void KeepOnly(HashSet<(Sprite Sprite, float Scale)> keep)
    {
        for (int k = _owned.Count - 1; k >= 0; k--)
        {
            var sprite = _owned[k];
            var entry = (Entry)sprite.RendererData!;
            for (int i = entry.Sizes.Count - 1; i >= 0; i--)
                if (!keep.Contains((sprite, entry.Sizes[i].Scale))) Destroy(entry, i);
            if (entry.Sizes.Count > 0) continue;
            sprite.RendererData = null;
            _owned.RemoveAt(k);
        }
        CancelPendingNotIn(keep);
    }

    /// <summary>
    /// The scene now draws <paramref name="wanted"/> (the window took another size): gives up the
    /// rasters asked for at other sizes and, past the budget, lets go of every texture not wanted
    /// but the newest of a sprite that has none of its wanted sizes in yet.
    /// </summary>
    public void Settle(HashSet<(Sprite Sprite, float Scale)> wanted)
    {
        CancelPendingNotIn(wanted);
        Trim(wanted);
    }

    private void CancelPendingNotIn(HashSet<(Sprite Sprite, float Scale)> keep)
    {
        foreach (var key in _pending.Keys)
            if (!keep.Contains(key)) _done.Add(key);
        foreach (var key in _done)
        {
            _queue.Cancel(_pending[key]);
            _pending.Remove(key);
        }
        _done.Clear();
    }

    /// <summary>Past the budget, lets go of every texture not in <paramref name="wanted"/> but the newest of a sprite that has none of its wanted sizes in.</summary>
    public void Trim(HashSet<(Sprite Sprite, float Scale)> wanted)
    {
        if (Bytes <= _budget) return;
        foreach (var sprite in _owned)
        {
            var entry = (Entry)sprite.RendererData!;
            bool hasOwn = false;
            foreach (var (scale, _) in entry.Sizes) hasOwn |= wanted.Contains((sprite, scale));
            // Newest first, so a sprite without its own keeps the last size it was drawn from.
            for (int i = entry.Sizes.Count - 1; i >= 0; i--)
            {
                if (wanted.Contains((sprite, entry.Sizes[i].Scale))) continue;
                if (hasOwn) Destroy(entry, i);
                else hasOwn = true;
            }
        }
    }

    /// <summary>Has the files made at their scales and stored on disk, for a scene the current one may lead to (nothing without a disk cache).</summary>
    public void Prefetch(IEnumerable<(string File, float Scale)> art)
    {
        if (_queue.Disk is null) return;
        foreach (var (file, scale) in art) _queue.Request(file, scale, ArtUrgency.Later, take: false);
    }

    private void Ask(Sprite sprite, float scale, ArtUrgency urgency)
    {
        var job = _queue.Request(sprite.File, scale, urgency, take: true);
        if (_pending.TryGetValue((sprite, scale), out var had) && !ReferenceEquals(had, job)) _queue.Cancel(had);
        _pending[(sprite, scale)] = job;
    }

    /// <summary>Uploads every raster that is done (stopping once <paramref name="uploadLimit"/> is spent, when given) and notes every failure.</summary>
    private void TakeDone(TimeSpan? uploadLimit)
    {
        long start = Stopwatch.GetTimestamp();
        foreach (var (key, job) in _pending)
        {
            if (uploadLimit is { } limit && Stopwatch.GetElapsedTime(start) > limit) break;
            if (!job.TryFinish(out var raster, out var error)) continue;
            _done.Add(key);
            if (error is not null) Fail(key.Sprite, error);
            else if (raster is not null) Upload(key.Sprite, key.Scale, raster);
        }
        foreach (var key in _done)
        {
            _pending.Remove(key);
            // Done with nothing to take: the job was making it for the disk alone when this cache
            // joined it; the disk has it now.
            if (!_failed.Contains(key.Sprite.Path) && !TryFind(key.Sprite, key.Scale, out _))
                _pending[key] = _queue.Request(key.Sprite.File, key.Scale, ArtUrgency.Now, take: true);
        }
        _done.Clear();
    }

    private bool TryStandIn(Sprite sprite, float scale, out GpuTexture texture)
    {
        texture = default;
        if (sprite.RendererData is not Entry { Sizes.Count: > 0 } entry) return false;
        float best = float.MaxValue;
        foreach (var (s, t) in entry.Sizes)
        {
            float d = MathF.Abs(s - scale);
            if (d < best)
            {
                best = d;
                texture = t;
            }
        }
        return true;
    }

    private static bool TryFind(Sprite sprite, float scale, out GpuTexture texture)
    {
        if (sprite.RendererData is Entry entry)
        {
            if (entry.LastScale == scale)
            {
                texture = entry.LastTexture;
                return true;
            }
            var sizes = entry.Sizes;
            for (int i = 0; i < sizes.Count; i++)
            {
                if (sizes[i].Scale == scale)
                {
                    texture = sizes[i].Texture;
                    entry.LastScale = scale;
                    entry.LastTexture = texture;
                    return true;
                }
            }
        }
        texture = default;
        return false;
    }

    private void Fail(Sprite sprite, Exception e)
    {
        if (!_failed.Add(sprite.Path)) return;
        _diagnostics.WriteLine($"fletch: cannot draw sprite '{sprite.Path}': {e.Message}");
    }

    /// <summary>Uploads the raster and frees it, whatever happens.</summary>
    private void Upload(Sprite sprite, float scale, NativeRaster image)
    {
        GpuTexture texture;
        try
        {
            texture = SpriteTexture.Upload(_renderer, image.Span, image.Width, image.Height);
        }
        catch (InvalidOperationException e)
        {
            Fail(sprite, e);
            return;
        }
        finally
        {
            image.Dispose();
        }
        Uploaded++;
        Hold(sprite, scale, texture);
    }

    private void Hold(Sprite sprite, float scale, GpuTexture texture)
    {
        var entry = sprite.RendererData as Entry;
        if (entry is null)
        {
            entry = new Entry();
            sprite.RendererData = entry;
            _owned.Add(sprite);
        }
        // Keep at most a few sizes per sprite: the oldest goes.
        if (entry.Sizes.Count >= MaxSizesPerSprite) Destroy(entry, 0);
        entry.Sizes.Add((scale, texture));
        Count++;
        Bytes += (long)texture.Width * texture.Height * 4;
        Generation++;
    }

    private void Destroy(Entry entry, int index)
    {
        var texture = entry.Sizes[index].Texture;
        SpriteTexture.Destroy(texture);
        entry.Sizes.RemoveAt(index);
        entry.LastScale = float.NaN;
        Count--;
        Bytes -= (long)texture.Width * texture.Height * 4;
        Generation++;
    }

    public void Dispose()
    {
        foreach (var job in _pending.Values) _queue.Cancel(job);
        _pending.Clear();
        foreach (var job in _aheadPending.Values) _queue.Cancel(job);
        _aheadPending.Clear();
        foreach (var texture in _ahead.Values) DestroyAhead(texture);
        _ahead.Clear();
        foreach (var sprite in _owned)
        {
            if (sprite.RendererData is not Entry entry) continue;
            while (entry.Sizes.Count > 0) Destroy(entry, entry.Sizes.Count - 1);
            sprite.RendererData = null;
        }
        _owned.Clear();
        _queue.Dispose();
    }
}
