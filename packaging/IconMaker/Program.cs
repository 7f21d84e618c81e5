using System.Buffers.Binary;
using Fletch.Desktop.Rendering;
using SkiaSharp;

namespace Fletch.Packaging;

/// <summary>
/// fletch-icons SVG OUTDIR: the icon at every size the packages need, rasterised by the game's own
/// SVG rasteriser: the freedesktop hicolor PNGs (OUTDIR/hicolor/NxN/apps/fletch.png and the SVG
/// as scalable/apps/fletch.svg), fletch.ico for the Windows program and fletch.icns for the macOS
/// bundle.
/// </summary>
public static class Program
{
    /// <summary>The sizes desktops look for in the hicolor theme.</summary>
    private static readonly int[] HicolorSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Windows picks among these for the title bar, the taskbar and Explorer's views.</summary>
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The PNG entries of an .icns file: type code and side in pixels (the @2x ones included).</summary>
    private static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: fletch-icons SVG OUTDIR");
            return 2;
        }
        var (svgPath, outDir) = (args[0], args[1]);
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var png) ? png : pngs[size] = Rasterise(svgPath, size);

        try
        {
            foreach (var size in HicolorSizes)
                Write(Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps", "fletch.png"), Png(size));
            var scalable = Path.Combine(outDir, "hicolor", "scalable", "apps", "fletch.svg");
            Directory.CreateDirectory(Path.GetDirectoryName(scalable)!);
            File.Copy(svgPath, scalable, overwrite: true);
            Write(Path.Combine(outDir, "fletch.ico"), Ico([.. IcoSizes.Select(s => (s, Png(s)))]));
            Write(Path.Combine(outDir, "fletch.icns"), Icns([.. IcnsEntries.Select(e => (e.Type, Png(e.Size)))]));
        }
        catch (Exception e) when (e is SvgLoadException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("fletch-icons: " + e.Message);
            return 1;
        }
        return 0;
    }

    /// <summary>The square SVG at size x size pixels, as PNG.</summary>
    private static byte[] Rasterise(string svgPath, int size)
    {
        var probe = SvgRasterizer.RasterizeFile(svgPath, 1f);
        if (probe.Width != probe.Height)
            throw new IOException($"{svgPath} is {probe.Width}x{probe.Height}; an icon must be square");
        var image = SvgRasterizer.RasterizeFile(svgPath, (float)size / probe.Width);
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(image.Pixels, 0, bitmap.GetPixels(), image.Pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>An .ico of PNG-compressed images (read by Windows Vista and later).</summary>
    private static byte[] Ico((int Size, byte[] Png)[] images)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        return ms.ToArray();
    }

    /// <summary>An .icns: "icns", the whole length, then each entry's type, length (with its 8-byte head) and PNG, all big-endian.</summary>
    private static byte[] Icns((string Type, byte[] Png)[] entries)
    {
        int length = 8 + entries.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[length];
        var span = bytes.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32BigEndian(span[4..], length);
        int at = 8;
        foreach (var (type, png) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(span[at..]);
            BinaryPrimitives.WriteInt32BigEndian(span[(at + 4)..], 8 + png.Length);
            png.CopyTo(span[(at + 8)..]);
            at += 8 + png.Length;
        }
        return bytes;
    }
}
