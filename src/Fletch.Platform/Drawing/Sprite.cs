namespace Fletch.Platform;

/// <summary>
/// A vector sprite loaded from content/resources/PATH.svg. Its size in world units is its SVG
/// size over 100; its pivot is its centre. The desktop layer rasterises it at the window's
/// pixel scale and keeps the texture in <see cref="RendererData"/>.
/// </summary>
public sealed class Sprite(string path, string file, float widthPx, float heightPx)
{
    public const float PixelsPerUnit = 100f;

    /// <summary>Resource path, e.g. "bow and arrow/b1".</summary>
    public string Path { get; } = path;

    /// <summary>The SVG file on disk.</summary>
    public string File { get; } = file;

    public float WidthPx { get; } = widthPx;
    public float HeightPx { get; } = heightPx;
    public float Width => WidthPx / PixelsPerUnit;
    public float Height => HeightPx / PixelsPerUnit;

    /// <summary>The renderer's cached texture for this sprite; the platform never reads it.</summary>
    public object? RendererData { get; set; }

    public override string ToString() => Path;
}
