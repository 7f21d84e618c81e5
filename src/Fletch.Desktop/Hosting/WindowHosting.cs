using Fletch.Desktop.Cli;

namespace Fletch.Desktop.Hosting;

/// <summary>Opens the window host for a run without --headless.</summary>
internal static class WindowHosting
{
    /// <summary>The window host, or null with the one line to say why there is none (the program then exits 5).</summary>
    public static IFrameHost? Open(CommandLine options, Platform.ContentLibrary content, out string problem)
    {
        // Both need no window, so they run while it opens.
        Rendering.SvgRasterizer.StartWarmUp();
        Rendering.TextDrawer.StartMakingAtlas();
        var icon = Window.WindowIcon.Start(content.ResourcesDir);
        // A player's start opens the window as it was left; a run that sets the size, or a script
        // whose coordinates assume one, neither reads nor changes what the player left.
        string? rememberIn = options.SizeGiven || options.ScriptFile is not null ? null : options.DataDir ?? DataDirectory.Default();
        return Window.WindowHost.Open(options.Size, options.Uncapped, rememberIn, icon, out problem);
    }
}
