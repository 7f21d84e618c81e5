namespace Fletch.Desktop.Tests.Support;

/// <summary>
/// A framework-dependent program built next to the tests, run as <c>dotnet NAME.dll</c>.
/// </summary>
public sealed class DotnetApp(string dllName)
{
    /// <summary>The game itself; the project reference copies fletch.dll beside the tests.</summary>
    public static readonly DotnetApp Fletch = new("fletch.dll");

    /// <summary>This test assembly, started as a program to run the drawing pieces in a window of its own.</summary>
    public static readonly DotnetApp WindowTestProgram = new(Path.GetFileName(typeof(DotnetApp).Assembly.Location));

    public string DllPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, dllName);
            if (!File.Exists(path))
                throw new FileNotFoundException($"{dllName} is not beside the tests in {AppContext.BaseDirectory}; build the solution first.", path);
            return path;
        }
    }

    /// <summary>
    /// The dotnet host running these tests (the SDK exports it while testing), so the
    /// child uses the same runtime; falls back to dotnet on PATH.
    /// </summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : TestDisplay.FindOnPath("dotnet") ?? "dotnet";

    public Command CommandFor(IEnumerable<string> args, TimeSpan? timeout = null) =>
        new(DotnetHost, [DllPath, .. args]) { Timeout = timeout ?? TimeSpan.FromSeconds(30) };

    /// <summary>Runs it with no display at all, whatever the tests themselves have.</summary>
    public RunResult RunHeadless(IEnumerable<string> args, TimeSpan? timeout = null) =>
        ProcessRunner.Run(CommandFor(args, timeout) with
        {
            Environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
        });

    /// <summary>Runs it where it can open a window (see <see cref="TestDisplay"/>); use from a [WindowFact].</summary>
    public RunResult RunWithDisplay(IEnumerable<string> args, TimeSpan? timeout = null) =>
        TestDisplay.Run(CommandFor(args, timeout));
}
