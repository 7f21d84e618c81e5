namespace Fletch.Platform;

/// <summary>
/// A vector sprite loaded from content/resources/PATH.svg. Its size in world units is its SVG
/// size over 100; its pivot is its centre. The desktop layer rasterises it at the window's
/// pixel scale and keeps the texture in <see cref="RendererData"/>.
/// </summary>
public sealed class Sprite
{
    public const float PixelsPerUnit = 100f;

    public Sprite(string path, string file, float widthPx, float heightPx)
    {
        Path = path;
        File = file;
        WidthPx = widthPx;
        HeightPx = heightPx;
    }

    /// <summary>Resource path, e.g. "bow and arrow/b1".</summary>
    public string Path { get; }

    /// <summary>The SVG file on disk.</summary>
    public string File { get; }

    public float WidthPx { get; }
    public float HeightPx { get; }
    public float Width => WidthPx / PixelsPerUnit;
    public float Height => HeightPx / PixelsPerUnit;

    /// <summary>The renderer's cached texture for this sprite; the platform never reads it.</summary>
    public object? RendererData { get; set; }

    public override string ToString() => Path;
}
