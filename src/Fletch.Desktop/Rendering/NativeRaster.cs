using System.Runtime.InteropServices;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// A rasterised SVG in native memory (premultiplied RGBA8, rows top to bottom), for the texture
/// cache, which uploads it and frees it at once.
/// </summary>
public sealed unsafe class NativeRaster(IntPtr pixels, int width, int height) : IDisposable
{
    private IntPtr _pixels = pixels;

    public int Width { get; } = width;
    public int Height { get; } = height;
    public IntPtr Pixels => _pixels;
    public long ByteCount => (long)Width * Height * 4;
    public Span<byte> Span => _pixels == IntPtr.Zero ? Span<byte>.Empty : new Span<byte>((void*)_pixels, Width * Height * 4);

    /// <summary>Room for a <paramref name="width"/> x <paramref name="height"/> raster, its bytes not yet written.</summary>
    public static NativeRaster Allocate(int width, int height) =>
        new((IntPtr)NativeMemory.Alloc((nuint)width * (nuint)height * 4), width, height);

    public void Dispose()
    {
        if (_pixels == IntPtr.Zero) return;
        NativeMemory.Free((void*)_pixels);
        _pixels = IntPtr.Zero;
    }
}
