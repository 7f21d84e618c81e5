using System.Runtime.InteropServices;
using Fletch.Desktop.Rendering;
using SDL;
using static SDL.SDL3;

namespace Fletch.Desktop.Window;

/// <summary>
/// The game's icon on its window, from the game's own art (content/resources/art/ui/app_icon.svg):
/// rasterised off the main thread while the window opens, so start-up does not wait for it, and
/// set at the start of the first frame it is ready for. The window gets it at 32 px (what 100%
/// display scale asks for) with the other sizes window systems pick from (16 to 256 px: title
/// bars, task switchers and docks, at any display scale) as alternates.
/// </summary>
internal sealed unsafe partial class WindowIcon
{
    public const string Resource = "art/ui/app_icon";

    /// <summary>The first is the one for 100% display scale; SDL offers the rest where they fit better.</summary>
    internal static readonly int[] Sizes = [32, 16, 24, 48, 64, 128, 256];

    private readonly Task<RasterImage[]> _rasters;

    private WindowIcon(string svgPath) => _rasters = Task.Run(() => Rasterise(svgPath));

    /// <summary>Starts rasterising the icon of the content at <paramref name="resourcesDir"/>.</summary>
    public static WindowIcon Start(string resourcesDir) =>
        new(Path.Combine(resourcesDir, Resource.Replace('/', Path.DirectorySeparatorChar) + ".svg"));

    private static RasterImage[] Rasterise(string svgPath)
    {
        var largest = SvgRasterizer.RasterizeFile(svgPath, 1f);
        return [.. Sizes.Select(s => s == largest.Width ? largest : SvgRasterizer.RasterizeFile(svgPath, (float)s / largest.Width))];
    }

    /// <summary>
    /// Sets the icon on <paramref name="window"/> once it is rasterised. True when there is nothing
    /// left to do: it is set, or it could not be made (said once on standard error; the window
    /// keeps the system's icon).
    /// </summary>
    public bool TrySet(SDL_Window* window)
    {
        if (!_rasters.IsCompleted) return false;
        if (!_rasters.IsCompletedSuccessfully)
        {
            var e = _rasters.Exception?.InnerException;
            Console.Error.WriteLine("fletch: the window's icon could not be made: " + (e is SvgLoadException ? e.Message : e?.GetType().Name));
            return true;
        }
        var images = _rasters.Result;
        if (SetAllSizesOnX11(window, images)) return true;
        SDL_Surface* icon = Surface(images[0]);
        if (icon is null) return true;
        for (int i = 1; i < images.Length; i++)
        {
            var alternate = Surface(images[i]);
            if (alternate is null) continue;
            SDL_AddSurfaceAlternateImage(icon, alternate);
            SDL_DestroySurface(alternate); // the icon holds its own reference
        }
        SDL_SetWindowIcon(window, icon);
        SDL_DestroySurface(icon);
        return true;
    }

    /// <summary>
    /// On X11 the icon is set here instead of through SDL, which hands X11 only the 100% image,
    /// while X11 window managers pick from every size the window offers (_NET_WM_ICON holds a list:
    /// width, height, then ARGB pixels, for each), and one write keeps anyone from seeing a
    /// half-set icon. The 256 px one stays out: no X11 panel draws icons that large, and the
    /// property would be four times bigger. False where this is not X11, or X11 would not take it.
    /// </summary>
    private static bool SetAllSizesOnX11(SDL_Window* window, RasterImage[] images)
    {
        if (!OperatingSystem.IsLinux() || SDL_GetCurrentVideoDriver() != "x11" || X11Watch.Lost) return false;
        var props = SDL_GetWindowProperties(window);
        nint display;
        ulong xid;
        fixed (byte* name = SDL_PROP_WINDOW_X11_DISPLAY_POINTER) display = SDL_GetPointerProperty(props, name, 0);
        fixed (byte* name = SDL_PROP_WINDOW_X11_WINDOW_NUMBER) xid = (ulong)SDL_GetNumberProperty(props, name, 0);
        if (display == 0 || xid == 0) return false;
        var offered = images.Where(i => i.Width <= 128).OrderBy(i => i.Width).ToArray();
        // Format 32 properties travel as C longs, whatever their width on this machine.
        var data = new nuint[offered.Sum(i => 2 + i.Width * i.Height)];
        int at = 0;
        foreach (var image in offered)
        {
            data[at++] = (nuint)image.Width;
            data[at++] = (nuint)image.Height;
            var p = image.Pixels;
            for (int k = 0; k < image.Width * image.Height; k++)
                data[at++] = (nuint)((uint)p[4 * k + 3] << 24 | (uint)p[4 * k] << 16 | (uint)p[4 * k + 1] << 8 | p[4 * k + 2]);
        }
        try
        {
            nuint atom, cardinal;
            fixed (byte* n = "_NET_WM_ICON\0"u8) atom = XInternAtom(display, n, 0);
            fixed (byte* n = "CARDINAL\0"u8) cardinal = XInternAtom(display, n, 0);
            fixed (nuint* d = data) XChangeProperty(display, (nuint)xid, atom, cardinal, 32, PropModeReplace, d, data.Length);
            XFlush(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // SDL sets the 100% image, then
        }
    }

    private const string LibX11 = "libX11.so.6";
    private const int PropModeReplace = 0;

    [LibraryImport(LibX11)]
    private static partial nuint XInternAtom(nint display, byte* name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, nuint* data, int count);

    [LibraryImport(LibX11)]
    private static partial int XFlush(nint display);

    private static SDL_Surface* Surface(RasterImage image)
    {
        var surface = SDL_CreateSurface(image.Width, image.Height, SDL_PIXELFORMAT_RGBA32);
        if (surface is null) return null;
        for (int y = 0; y < image.Height; y++)
            image.Pixels.AsSpan(y * image.Width * 4, image.Width * 4).CopyTo(new Span<byte>((byte*)surface->pixels + y * surface->pitch, image.Width * 4));
        return surface;
    }
}
