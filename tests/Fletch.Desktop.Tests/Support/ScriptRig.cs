using Fletch.Desktop.Hosting;
using Fletch.Desktop.Reporting;
using Fletch.Desktop.Scripting;
using Fletch.Game;
using Fletch.Platform;

namespace Fletch.Desktop.Tests.Support;

/// <summary>
/// The game headless in this process, driven by script lines through the program's own script
/// runner, so a test can play a few lines, look at the objects, and play on. The game's statics
/// are put back first: use it from a test of a collection that runs alone.
/// </summary>
internal sealed class ScriptRig : IDisposable
{
    private readonly Cli.TempFolder _dir = new();
    private readonly ScriptRunner _runner;
    private readonly FrameLoop _loop;

    public ScriptRig(string scene, int width = 1280, int height = 720, string? content = null, ulong seed = 1)
    {
        GameState.ResetAll();
        FletchGame.Register();
        var host = new HeadlessHost(new ScreenSize(width, height));
        var stats = new RunStats(0);
        var observer = new RunObserver(null, stats);
        _runner = new ScriptRunner("test", [], new SnapshotWriter(), TextWriter.Null);
        Runtime = new Runtime(new RuntimeOptions
        {
            Content = new ContentLibrary(content ?? SceneLayout.ShippedContent),
            Settings = new StoredSettings(_dir["data"]),
            Input = _runner,
            Window = host.Screen,
            Seed = seed,
            Strict = true,
            Observer = observer,
        });
        observer.Runtime = Runtime;
        _loop = new FrameLoop(Runtime, host, stats, observer, null);
        Runtime.LoadSceneNow(scene);
    }

    public Runtime Runtime { get; }

    /// <summary>The keys and the pad as the script drives them.</summary>
    public Window.KeyControls Controls => _runner.Controls;

    /// <summary>Plays script lines on from where the last ones left off.</summary>
    public ScriptRig Play(string lines)
    {
        _runner.Run(_loop, ScriptParser.Parse("test", lines));
        return this;
    }

    public BowManager Bow => Runtime.FindOfType<BowManager>() ?? throw new InvalidOperationException("no bow in " + Runtime.CurrentSceneName);

    public void Dispose()
    {
        Runtime.Settings.Flush();
        _dir.Dispose();
    }
}
