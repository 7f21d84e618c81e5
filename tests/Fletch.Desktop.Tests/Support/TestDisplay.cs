using static SDL.SDL3;

namespace Fletch.Desktop.Tests.Support;

/// <summary>How the tests get a screen: the one they run under, a private Xvfb, or none.</summary>
public enum DisplayKind { None, Existing, Xvfb }

/// <summary>
/// Decides once per test run how window tests reach a display, and wraps commands so
/// they run under it.
/// </summary>
public static class TestDisplay
{
    public const string XvfbScreen = "-screen 0 1920x1080x24";

    private static readonly Lazy<(DisplayKind Kind, string Reason, string? XvfbRun)> Choice = new(Decide);

    // xvfb-run -a picks the first free display number by looking for lock files, so two
    // starting at the same moment can pick the same one and one of them fails.
    private static readonly SemaphoreSlim XvfbGate = new(1, 1);

    public static DisplayKind Kind => Choice.Value.Kind;

    /// <summary>The art cache folder the window runs of this test run share, gone when the run ends.</summary>
    private static readonly Lazy<string> ArtCache = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), $"fletch-test-cache-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return dir;
    });

    /// <summary>Why there is no display, for the skip message; null when there is one.</summary>
    public static string? UnavailableReason => Kind == DisplayKind.None ? Choice.Value.Reason : null;

    /// <summary>
    /// Runs <paramref name="command"/> where it can open a window: as it is when the tests
    /// already have a live X display, otherwise inside xvfb-run.
    /// </summary>
    public static RunResult Run(Command command)
    {
        var (kind, reason, xvfbRun) = Choice.Value;
        // Rasterised art is kept in a cache folder of the tests' own, never the user's.
        if (!command.Environment.ContainsKey("XDG_CACHE_HOME"))
            command = command with { Environment = new Dictionary<string, string?>(command.Environment) { ["XDG_CACHE_HOME"] = ArtCache.Value } };
        switch (kind)
        {
            case DisplayKind.Existing:
                return ProcessRunner.Run(command);
            case DisplayKind.Xvfb:
                var wrapped = command with
                {
                    FileName = xvfbRun!,
                    Arguments = ["-a", "-s", XvfbScreen, command.FileName, .. command.Arguments],
                    // xvfb-run sets its own DISPLAY; a stale one left in ours must not leak in.
                    Environment = new Dictionary<string, string?>(command.Environment) { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
                    // Starting the X server takes a moment that the program's own budget should not pay.
                    Timeout = command.Timeout + TimeSpan.FromSeconds(10),
                };
                XvfbGate.Wait();
                try
                {
                    var result = ProcessRunner.Run(wrapped);
                    // The lock-file race above can still be lost to another process on the
                    // machine; xvfb-run says so and nothing of the program ran.
                    if (result.ExitCode != 0 && result.StdErr.Contains("Xvfb failed to start", StringComparison.Ordinal))
                        result = ProcessRunner.Run(wrapped);
                    return result;
                }
                finally
                {
                    XvfbGate.Release();
                }
            default:
                throw new InvalidOperationException("No display for window tests: " + reason);
        }
    }

    private static (DisplayKind, string, string?) Decide()
    {
        var here = DisplayHere();
        if (here is null)
            return (DisplayKind.Existing, "the display the tests run under", null);

        var xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun is null)
            return (DisplayKind.None, $"{here}, and xvfb-run is not installed (run .ci/install-desktop-deps.sh)", null);
        return (DisplayKind.Xvfb, "xvfb-run", xvfbRun);
    }

    /// <summary>
    /// Null when SDL can open a window where the tests run, else why not. Asked of SDL itself (the
    /// program's own way in), on a thread of its own: a display server that takes the connection
    /// and never answers would otherwise hang the test run.
    /// </summary>
    private static string? DisplayHere()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
        }
        string? why = "no display: SDL did not answer within 10 s";
        var probe = new Thread(() =>
        {
            if (SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO))
            {
                SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO);
                why = null;
            }
            else
            {
                why = "no display: " + SDL_GetError();
            }
        })
        {
            IsBackground = true,
            Name = "display probe",
        };
        probe.Start();
        return probe.Join(TimeSpan.FromSeconds(10)) ? why : "no display: SDL did not answer within 10 s";
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
