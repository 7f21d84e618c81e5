using Fletch.Desktop.Ads;
using Fletch.Desktop.Hosting;
using Fletch.Desktop.Reporting;
using Fletch.Desktop.Scripting;
using Fletch.Game;
using Fletch.Platform;
using Fletch.Platform.Audio;

namespace Fletch.Desktop.Cli;

/// <summary>
/// A play run: checks what the command line names (script, content, scene), opens the host,
/// loads the settings and the first scene, then runs frames under the script, or freely until the
/// frame limit, the game's quit or the window's close. Every failure ends in one exit code with
/// its reason on standard error, never a stack trace. <paramref name="contentRoot"/> overrides
/// where the content is found (<see cref="ContentFolder"/> otherwise); <paramref name="input"/>,
/// when given, makes the input source of a run no script drives (the tests' random player).
/// </summary>
internal sealed class PlaySession(CommandLine options, TextWriter stdout, TextWriter stderr, string? contentRoot = null, Func<Runtime, IInputSource>? input = null)
{
    public int Run()
    {
        // From here on a signal ends the run as a window close does, even before the first frame.
        using var signals = new StopSignals();

        // What the arguments name is checked before anything opens.
        List<ScriptCommand>? script = null;
        if (options.ScriptFile is { } scriptFile)
        {
            string source;
            try
            {
                source = InputFile.ReadAllText(scriptFile, ScriptParser.MaxBytes);
            }
            catch (InputFileException e)
            {
                return Usage($"--script cannot read '{scriptFile}': {e.Message}");
            }
            try
            {
                script = ScriptParser.Parse(scriptFile, source);
            }
            catch (ScriptException e)
            {
                stderr.WriteLine("fletch: " + e.Message);
                return ExitCodes.ScriptError;
            }
        }

        var contentProblem = "";
        var root = contentRoot ?? ContentFolder.Find(out contentProblem);
        if (root is null)
        {
            stderr.WriteLine("fletch: " + contentProblem);
            return ExitCodes.BadContent;
        }
        FletchGame.Register();
        var content = new ContentLibrary(root);
        string startScene;
        try
        {
            var list = content.SceneList;
            if (list.Count == 0)
            {
                stderr.WriteLine($"fletch: {content.Relative(Path.Combine(content.ScenesDir, "list.json"))}: the scene list is empty");
                return ExitCodes.BadContent;
            }
            startScene = options.Scene ?? list[0];
            if (!content.SceneExists(startScene))
                return Usage($"--scene '{startScene}' is not in the scene list ({string.Join(", ", list)})");
        }
        catch (ContentException e)
        {
            return BadContent(e);
        }

        IFrameHost? host;
        if (options.Headless)
        {
            host = new HeadlessHost(options.Size);
        }
        else
        {
            host = WindowHosting.Open(options, content, out var displayProblem);
            if (host is null)
            {
                stderr.WriteLine("fletch: " + displayProblem);
                return ExitCodes.NoDisplay;
            }
        }
        using (host)
        {
            return RunWith(host, content, startScene, script, signals);
        }
    }

    private int RunWith(IFrameHost host, ContentLibrary content, string startScene, List<ScriptCommand>? script, StopSignals signals)
    {
        var dataDir = options.DataDir ?? DataDirectory.Default();
        TraceWriter? trace = null;
        if (options.TraceFile is { } traceFile)
        {
            trace = TraceWriter.Open(traceFile, dataDir, stderr, out var traceProblem);
            if (trace is null) return Usage("--trace " + traceProblem);
        }
        using var traceScope = trace;
        WavFileWriter? wav = null;
        if (options.AudioOut is { } audioFile)
        {
            wav = WavFileWriter.Open(audioFile, out var wavProblem);
            if (wav is null) return Usage("--audio-out " + wavProblem);
        }
        using var wavScope = wav;

        var stats = new RunStats(options.Frames ?? 0);
        var observer = new RunObserver(trace, stats);
        var settings = new StoredSettings(dataDir, observer.OnSettingsRecovered, problem => stderr.WriteLine("fletch: " + problem));

        var snapshots = new SnapshotWriter();
        var scriptRunner = script is null ? null : new ScriptRunner(options.ScriptFile!, script, snapshots, stdout);
        var runtime = new Runtime(new RuntimeOptions
        {
            Content = content,
            Settings = settings,
            Ads = options.Ads == AdChoice.House ? new HouseAdClient() : new NoAdClient(),
            Audio = Mixer(host.Speakers, wav),
            Input = (IInputSource?)scriptRunner ?? host.DeviceInput,
            Window = host.Screen,
            Seed = options.Seed ?? ClockSeed(),
            Strict = options.Strict,
            Observer = observer,
            DiagnosticsOutput = stderr,
        });
        observer.Runtime = runtime;
        // The built-in player drives a run that no script drives.
        if (options.Autoplay && scriptRunner is null) runtime.InputSource = new Autoplay.AutoPlayer(runtime);
        else if (input is not null && scriptRunner is null) runtime.InputSource = input(runtime);
        var loop = new FrameLoop(runtime, host, stats, observer, options.Frames);
        signals.OnStop(loop.RequestStop);

        int code = ExitCodes.Done;
        try
        {
            runtime.LoadSceneNow(startScene);
            observer.EndFrame();
            if (scriptRunner is not null) scriptRunner.Run(loop);
            else while (loop.RunFrame()) { }
        }
        catch (ContentException e)
        {
            code = BadContent(e);
        }
        catch (ScriptException e)
        {
            stderr.WriteLine("fletch: " + e.Message);
            code = ExitCodes.ScriptError;
        }
        catch (BehaviourFailedException e)
        {
            stderr.WriteLine("fletch: " + e.Message);
            code = ExitCodes.BehaviourFailed;
        }
        finally
        {
            // Quitting writes what is pending, whatever ended the run.
            settings.Flush();
            trace?.FlushFrame();
        }
        if (options.Stats) stdout.WriteLine(stats.ToJson(runtime.Time));
        return code;
    }

    /// <summary>The game's sound, mixed for whatever will hear it: the sound card, the --audio-out file, both, or nobody (no mixing at all).</summary>
    private static IAudioDevice Mixer(IAudioSink? speakers, WavFileWriter? wav)
    {
        var sinks = new List<IAudioSink>(2);
        if (speakers is not null) sinks.Add(speakers);
        if (wav is not null) sinks.Add(wav);
        return sinks.Count == 0 ? SilentAudioDevice.Instance : new AudioMixer([.. sinks]);
    }

    /// <summary>A seed nobody chose: the clock's ticks, mixed so runs a moment apart differ widely.</summary>
    private static ulong ClockSeed() => (ulong)DateTime.UtcNow.Ticks ^ (ulong)System.Diagnostics.Stopwatch.GetTimestamp() * 0x9E3779B97F4A7C15UL;

    private int Usage(string problem)
    {
        stderr.WriteLine("fletch: " + problem);
        stderr.WriteLine(CommandLineParser.Usage);
        return ExitCodes.BadArguments;
    }

    private int BadContent(ContentException e)
    {
        foreach (var p in e.Problems) stderr.WriteLine("fletch: " + p);
        return ExitCodes.BadContent;
    }
}
