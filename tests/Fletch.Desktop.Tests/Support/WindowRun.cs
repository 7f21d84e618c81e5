using Fletch.Desktop.Tests.Cli;
using SkiaSharp;

namespace Fletch.Desktop.Tests.Support;

/// <summary>
/// The program itself in a real window under a script, with its own data folder; the script's
/// screenshots are read back by name. Use from a [WindowFact].
/// </summary>
internal sealed class WindowRun : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<SKBitmap> _shots = new();

    public TempFolder Folder => _dir;

    public RunResult Result { get; private set; } = null!;

    /// <summary>The XDG cache folder the run keeps its rasterised art in; the test run's shared one when null.</summary>
    public string? CacheHome { get; init; }

    /// <summary>
    /// Runs <c>fletch</c> at <paramref name="width"/> x <paramref name="height"/> on
    /// <paramref name="script"/>, where <c>{shot:NAME}</c> stands for a screenshot file path.
    /// </summary>
    public RunResult Run(string script, int width, int height, string? content = null, params string[] args)
    {
        var text = System.Text.RegularExpressions.Regex.Replace(script, @"\{shot:(\w+)\}", m => ShotPath(m.Groups[1].Value));
        var file = _dir.Write("script.txt", text);
        var command = DotnetApp.Fletch.CommandFor(
            ["--size", $"{width}x{height}", "--data-dir", _dir["data"], "--script", file, .. args],
            TimeSpan.FromSeconds(60)) with
        {
            // Every frame 1/60 s, whatever the clock: what the screenshots show never depends on
            // how busy the machine is.
            Environment = new Dictionary<string, string?> { ["FLETCH_CONTENT"] = content, [Window.WindowHost.FixedFrameTimeVariable] = "1" },
        };
        if (CacheHome is not null)
            command = command with { Environment = new Dictionary<string, string?>(command.Environment) { ["XDG_CACHE_HOME"] = CacheHome } };
        Result = TestDisplay.Run(command);
        Assert.True(Result.ExitCode == 0, Result.ToString());
        return Result;
    }

    public SKBitmap Shot(string name)
    {
        var path = ShotPath(name);
        Assert.True(File.Exists(path), $"no screenshot {name}\n{Result}");
        var shot = SKBitmap.Decode(path) ?? throw new Xunit.Sdk.XunitException($"screenshot {name} does not decode");
        _shots.Add(shot);
        return shot;
    }

    private string ShotPath(string name) => _dir[name + ".png"];

    public void Dispose()
    {
        foreach (var s in _shots) s.Dispose();
        _dir.Dispose();
    }
}
