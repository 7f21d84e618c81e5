using System.Collections.Concurrent;
using Fletch.Platform;
using SDL;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Textures of the vector sprites, rasterised at the scale they are shown at: world sprites at
/// the window's pixel scale (100 SVG px to a world unit), interface images at their rectangle's
/// size. A sprite can hold a few sizes at once; when the window's scale changes the old ones go.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public readonly List<(float Scale, GpuTexture Texture)> Sizes = new(2);

        /// <summary>The size found last: a world sprite asks for the same one every frame.</summary>
        public float LastScale = float.NaN;
        public GpuTexture LastTexture;
    }

    private const int MaxSizesPerSprite = 8;

    private readonly List<Sprite> _owned = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly TextWriter _diagnostics;

    private readonly SDL_Renderer* _renderer;

    public TextureCache(SDL_Renderer* renderer, TextWriter diagnostics)
    {
        _renderer = renderer;
        _diagnostics = diagnostics;
    }

    /// <summary>Goes up whenever a texture is let go, so a texture noted down earlier is known to be stale.</summary>
    public int Generation { get; private set; } = 1;

    /// <summary>Rasterisations done so far (for the figures).</summary>
    public int Rasterised { get; private set; }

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

    public bool TryGet(Sprite sprite, float scale, out GpuTexture texture)
    {
        scale = Quantise(scale);
        if (TryFind(sprite, scale, out texture)) return true;
        if (_failed.Contains(sprite.Path)) return false;
        NativeRaster image;
        try
        {
            image = SvgRasterizer.RasterizeFileNative(sprite.File, scale);
        }
        catch (Exception e) when (e is SvgLoadException or IOException or InvalidOperationException)
        {
            Fail(sprite, e);
            return false;
        }
        return TryUpload(sprite, scale, image, out texture);
    }

    /// <summary>
    /// Rasterises every sprite and scale asked for that is not held yet, on all cores at once, and
    /// uploads each as it is done (the GPU only takes them on this thread). A scene's sprites are then
    /// ready for its first frame, and a screen shown later (a pause or win panel) does not stall the
    /// frame that first shows it.
    /// </summary>
    public void Prefetch(IReadOnlyList<(Sprite Sprite, float Scale)> wanted)
    {
        var todo = new List<(Sprite Sprite, float Scale)>();
        foreach (var (sprite, raw) in wanted)
        {
            float scale = Quantise(raw);
            if (_failed.Contains(sprite.Path) || TryFind(sprite, scale, out _) || todo.Contains((sprite, scale))) continue;
            todo.Add((sprite, scale));
        }
        if (todo.Count == 0) return;
        // Each raster is uploaded and freed as soon as it is made, so the rasters of a whole
        // scene are never all in memory next to their textures.
        var errors = new Exception?[todo.Count];
        using var done = new BlockingCollection<(int Index, NativeRaster Image)>();
        var making = Task.Run(() =>
        {
            try
            {
                Parallel.For(0, todo.Count, i =>
                {
                    try
                    {
                        done.Add((i, SvgRasterizer.RasterizeFileNative(todo[i].Sprite.File, todo[i].Scale)));
                    }
                    catch (Exception e) when (e is SvgLoadException or IOException or InvalidOperationException)
                    {
                        errors[i] = e;
                    }
                });
            }
            finally
            {
                done.CompleteAdding();
            }
        });
        foreach (var (i, image) in done.GetConsumingEnumerable()) TryUpload(todo[i].Sprite, todo[i].Scale, image, out _);
        making.GetAwaiter().GetResult();
        for (int i = 0; i < todo.Count; i++)
            if (errors[i] is { } e && !_failed.Contains(todo[i].Sprite.Path)) Fail(todo[i].Sprite, e);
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
        _failed.Add(sprite.Path);
        _diagnostics.WriteLine($"fletch: cannot draw sprite '{sprite.Path}': {e.Message}");
    }

    /// <summary>Uploads the raster and frees it, whatever happens.</summary>
    private bool TryUpload(Sprite sprite, float scale, NativeRaster image, out GpuTexture texture)
    {
        try
        {
            texture = SpriteTexture.Upload(_renderer, image.Span, image.Width, image.Height);
            Rasterised++;
        }
        catch (InvalidOperationException e)
        {
            Fail(sprite, e);
            texture = default;
            return false;
        }
        finally
        {
            image.Dispose();
        }
        var entry = sprite.RendererData as Entry;
        if (entry is null)
        {
            entry = new Entry();
            sprite.RendererData = entry;
            _owned.Add(sprite);
        }
        // Keep at most a few sizes per sprite: the newest wins. Interface art is shown at a
        // handful of sizes in one scene (the same button on several panels), all wanted at once.
        if (entry.Sizes.Count >= MaxSizesPerSprite)
        {
            SpriteTexture.Destroy(entry.Sizes[0].Texture);
            Generation++;
            entry.Sizes.RemoveAt(0);
            entry.LastScale = float.NaN;
        }
        entry.Sizes.Add((scale, texture));
        return true;
    }

    /// <summary>Drops every texture not at one of the given scales (the window's scale changed).</summary>
    public void DropAllExcept(float keepScale)
    {
        keepScale = Quantise(keepScale);
        foreach (var sprite in _owned)
        {
            if (sprite.RendererData is not Entry entry) continue;
            for (int i = entry.Sizes.Count - 1; i >= 0; i--)
            {
                if (entry.Sizes[i].Scale == keepScale) continue;
                SpriteTexture.Destroy(entry.Sizes[i].Texture);
                Generation++;
                entry.Sizes.RemoveAt(i);
                entry.LastScale = float.NaN;
            }
        }
    }

    public void Dispose()
    {
        foreach (var sprite in _owned)
        {
            if (sprite.RendererData is not Entry entry) continue;
            foreach (var (_, t) in entry.Sizes) SpriteTexture.Destroy(t);
            Generation++;
            entry.LastScale = float.NaN;
            entry.Sizes.Clear();
            sprite.RendererData = null;
        }
        _owned.Clear();
    }
}
