using Fletch.Platform;
using Raylib_cs;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Textures of the vector sprites, rasterised at the scale they are shown at: world sprites at
/// the window's pixel scale (100 SVG px to a world unit), interface images at their rectangle's
/// size. A sprite can hold a few sizes at once; when the window's scale changes the old ones go.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public readonly List<(float Scale, Texture2D Texture)> Sizes = new(2);
    }

    private readonly List<Sprite> _owned = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly TextWriter _diagnostics;

    public TextureCache(TextWriter diagnostics) => _diagnostics = diagnostics;

    /// <summary>Rasterisations done so far (for the figures).</summary>
    public int Rasterised { get; private set; }

    /// <summary>Output pixels per SVG px, quantised so small changes reuse a texture.</summary>
    public static float Quantise(float scale) => MathF.Max(0.05f, MathF.Ceiling(scale * 20f) / 20f);

    public bool TryGet(Sprite sprite, float scale, out Texture2D texture)
    {
        scale = Quantise(scale);
        var entry = sprite.RendererData as Entry;
        if (entry is not null)
        {
            var sizes = entry.Sizes;
            for (int i = 0; i < sizes.Count; i++)
            {
                if (sizes[i].Scale == scale)
                {
                    texture = sizes[i].Texture;
                    return true;
                }
            }
        }
        texture = default;
        if (_failed.Contains(sprite.Path)) return false;
        try
        {
            var image = SvgRasterizer.RasterizeFile(sprite.File, scale);
            texture = SpriteTexture.Load(image);
            Rasterised++;
        }
        catch (Exception e) when (e is SvgLoadException or IOException or InvalidOperationException)
        {
            _failed.Add(sprite.Path);
            _diagnostics.WriteLine($"fletch: cannot draw sprite '{sprite.Path}': {e.Message}");
            return false;
        }
        if (entry is null)
        {
            entry = new Entry();
            sprite.RendererData = entry;
            _owned.Add(sprite);
        }
        // Keep at most a few sizes per sprite: the newest wins.
        if (entry.Sizes.Count >= 3)
        {
            Raylib.UnloadTexture(entry.Sizes[0].Texture);
            entry.Sizes.RemoveAt(0);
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
                Raylib.UnloadTexture(entry.Sizes[i].Texture);
                entry.Sizes.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var sprite in _owned)
        {
            if (sprite.RendererData is not Entry entry) continue;
            foreach (var (_, t) in entry.Sizes) Raylib.UnloadTexture(t);
            entry.Sizes.Clear();
            sprite.RendererData = null;
        }
        _owned.Clear();
    }
}
