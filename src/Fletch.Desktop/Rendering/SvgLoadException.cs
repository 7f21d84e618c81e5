using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Fletch.Desktop.Rendering;

/// <summary>Thrown for any SVG that cannot be turned into pixels; the message always names the source.</summary>
public sealed class SvgLoadException : Exception
{
    public SvgLoadException(string source, string reason, Exception? inner = null)
        : base($"Cannot load SVG '{source}': {reason}", inner)
    {
        SourceName = source;
    }

    /// <summary>The file path (or the name given for in-memory text).</summary>
    public string SourceName { get; }
}
