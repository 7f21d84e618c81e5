using Fletch.Platform;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Gets the art of the scenes the current one may lead to onto the disk cache while it is up, so
/// that loading one of them only reads its art. Reading those scenes' files and working out their
/// art (<see cref="SceneArt.OfScene"/>) happens on a worker thread too, through a content library
/// of its own (the game's belongs to the frame); a newer plan (another scene, another window size)
/// replaces the one under way, and the jobs of the old one that nobody else waits for are given up.
/// A plan may also ask for the likeliest scene's art to be uploaded ahead: what it draws is then
/// handed back to the frame (<see cref="TakeUploadAhead"/>), which alone may touch the GPU.
/// </summary>
internal sealed class ArtPrefetch(string contentRoot, RasterQueue queue)
{
    private readonly object _lock = new();
    private (IReadOnlyList<string> Scenes, ScreenSize Window, ScreenSize Pixels, int Ahead)? _next;
    private bool _working;
    private readonly List<RasterJob> _asked = new();

    // The plan that last asked to upload ahead (0: none), and the art a worker worked out for it.
    private int _aheadPlan;
    private int _plans;
    private sealed record AheadArt(int Plan, List<(string File, float Scale)> Art);
    private AheadArt? _aheadArt;

    /// <summary>
    /// Prefetches <paramref name="scenes"/> (the likeliest first) as they will be drawn in a window
    /// of this size (logical pixels, and the pixels drawn); with <paramref name="uploadAhead"/>, the
    /// first one's art is also handed back for <see cref="TakeUploadAhead"/>.
    /// </summary>
    public void Plan(IReadOnlyList<string> scenes, ScreenSize window, ScreenSize pixels, bool uploadAhead)
    {
        _aheadPlan = 0;
        if (queue.Disk is null || scenes.Count == 0) return;
        int plan = ++_plans;
        if (uploadAhead) _aheadPlan = plan;
        lock (_lock)
        {
            _next = (scenes, window, pixels, uploadAhead ? plan : 0);
            if (_working) return;
            _working = true;
        }
        queue.Run(ArtUrgency.Later, Work);
    }

    /// <summary>The files and scales of the art to upload ahead for the latest plan once a worker has worked them out (once), else null.</summary>
    public IReadOnlyList<(string File, float Scale)>? TakeUploadAhead()
    {
        if (_aheadPlan == 0 || Volatile.Read(ref _aheadArt) is null) return null;
        var art = Interlocked.Exchange(ref _aheadArt, null);
        if (art is null || art.Plan != _aheadPlan) return null;
        _aheadPlan = 0;
        return art.Art;
    }

    /// <summary>
    /// Whether the first <paramref name="count"/> files and scales are all in the disk cache. Art
    /// still to be drawn is not uploaded ahead: drawing leaves the parsed documents' garbage on the
    /// heap until the load's collection, and the uploaded textures beside it would raise the peak.
    /// </summary>
    private bool AllOnDisk(List<(Sprite Sprite, float Scale)> art, int count)
    {
        for (int i = 0; i < count; i++)
            if (!queue.IsOnDisk(art[i].Sprite.File, art[i].Scale)) return false;
        return true;
    }

    private void Work()
    {
        while (true)
        {
            (IReadOnlyList<string> Scenes, ScreenSize Window, ScreenSize Pixels, int Ahead) plan;
            lock (_lock)
            {
                if (_next is null)
                {
                    _working = false;
                    return;
                }
                plan = _next.Value;
                _next = null;
            }
            // Read anew for each plan and dropped after it: what it holds is the game's own
            // library's business, and the frames have no use for a second copy.
            var content = new ContentLibrary(contentRoot);
            var art = new List<(Sprite Sprite, float Scale)>();
            int firstScene = -1;
            foreach (var scene in plan.Scenes)
            {
                try
                {
                    SceneArt.OfScene(content.LoadScene(scene), plan.Window, plan.Pixels, art);
                }
                catch (ContentException)
                {
                    // The load itself says what is wrong with it.
                }
                if (firstScene < 0) firstScene = art.Count;
            }
            if (plan.Ahead != 0 && AllOnDisk(art, firstScene))
            {
                var ahead = new List<(string File, float Scale)>(firstScene);
                for (int i = 0; i < firstScene; i++) ahead.Add((art[i].Sprite.File, art[i].Scale));
                Volatile.Write(ref _aheadArt, new AheadArt(plan.Ahead, ahead));
            }
            var asked = new List<RasterJob>();
            foreach (var (sprite, scale) in art) asked.Add(queue.Request(sprite.File, scale, ArtUrgency.Later, take: false));
            foreach (var job in _asked)
                if (!asked.Contains(job)) queue.CancelUnlessTaken(job);
            _asked.Clear();
            _asked.AddRange(asked);
        }
    }
}
