using Fletch.Desktop.Cli;

namespace Fletch.Desktop.Hosting;

/// <summary>Opens the window host for a run without --headless.</summary>
internal static class WindowHosting
{
    /// <summary>The window host, or null with the one line to say why there is none (the program then exits 5).</summary>
    public static IFrameHost? Open(CommandLine options, out string problem)
    {
        // Both need no window, so they run while it opens.
        Rendering.SvgRasterizer.StartWarmUp();
        Rendering.TextDrawer.StartMakingAtlas();
        return Window.WindowHost.Open(options.Size, options.Uncapped, out problem);
    }
}
