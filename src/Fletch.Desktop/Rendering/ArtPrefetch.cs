using Fletch.Platform;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Gets the art of the scenes the current one may lead to onto the disk cache while it is up, so
/// that loading one of them only reads its art. Reading those scenes' files and working out their
/// art (<see cref="SceneArt.OfSpec"/>) happens on a worker thread too, through a content library
/// of its own (the game's belongs to the frame); a newer plan (another scene, another window size)
/// replaces the one under way, and the jobs of the old one that nobody else waits for are given up.
/// </summary>
internal sealed class ArtPrefetch(string contentRoot, RasterQueue queue)
{
    private readonly object _lock = new();
    private (IReadOnlyList<string> Scenes, ScreenSize Window, ScreenSize Pixels)? _next;
    private bool _working;
    private readonly List<RasterJob> _asked = new();

    /// <summary>Prefetches <paramref name="scenes"/> (the likeliest first) as they will be drawn in a window of this size (logical pixels, and the pixels drawn).</summary>
    public void Plan(IReadOnlyList<string> scenes, ScreenSize window, ScreenSize pixels)
    {
        if (queue.Disk is null || scenes.Count == 0) return;
        lock (_lock)
        {
            _next = (scenes, window, pixels);
            if (_working) return;
            _working = true;
        }
        queue.Run(ArtUrgency.Later, Work);
    }

    private void Work()
    {
        while (true)
        {
            (IReadOnlyList<string> Scenes, ScreenSize Window, ScreenSize Pixels) plan;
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
            foreach (var scene in plan.Scenes)
            {
                try
                {
                    SceneArt.OfSpec(content.LoadScene(scene), plan.Window, plan.Pixels, art);
                }
                catch (ContentException)
                {
                    // The load itself says what is wrong with it.
                }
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
