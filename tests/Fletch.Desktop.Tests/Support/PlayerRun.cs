using System.Globalization;
using System.Text;
using System.Text.Json;
using Fletch.Desktop.Tests.Cli;
using SkiaSharp;

namespace Fletch.Desktop.Tests.Support;

/// <summary>
/// The program in a real window, played by xdotool as a person would: clicks with no hold
/// (<c>click X Y</c>), key taps (<c>key NAME</c>), waiting on the run's trace for the game to have
/// acted (<c>await TEXT COUNT</c>), clicking again and again until it has (<c>clickuntil X Y TEXT
/// COUNT</c>, for a button that only answers after a while), and, at the end, the window destroyed under the program
/// (<c>close</c>) or its connection to the display killed (<c>kill</c>). Every frame is 1/60 s
/// of game time, so nothing depends on how busy the machine is; the waits are on what the game
/// did, never on the clock. Use from a [PlayerFact].
/// </summary>
internal sealed class PlayerRun : IDisposable
{
    private readonly TempFolder _dir = new();

    public TempFolder Folder => _dir;

    /// <summary>The shell script's own run (xdotool's complaints land in its stderr).</summary>
    public RunResult Script { get; private set; } = null!;

    public int ExitCode { get; private set; } = -1;
    public string StdOut { get; private set; } = "";
    public string StdErr { get; private set; } = "";
    public List<JsonElement> Trace { get; } = new();

    /// <summary>The trace's events of one kind, with a key's value each (e.g. button handlers, sound clips).</summary>
    public List<(long Frame, string Value)> Events(string kind, string key) =>
        Trace.Where(e => e.GetProperty("event").GetString() == kind)
            .Select(e => (e.GetProperty("frame").GetInt64(), e.GetProperty(key).GetString() ?? "")).ToList();

    public string Report => $"fletch exited {ExitCode}\n--- its stdout ---\n{StdOut}\n--- its stderr ---\n{StdErr}\n--- its trace ---\n"
        + string.Join("\n", Trace.TakeLast(30).Select(e => e.GetRawText())) + $"\n--- the script ---\n{Script}";

    /// <summary>Plays <paramref name="steps"/> (one a line) on <c>fletch --size WxH ARGS</c>, with a trace and --stats.</summary>
    public void Run(string steps, int width, int height, params string[] args)
    {
        var script = new StringBuilder("""
            set -u
            trace="$1"; out="$2"; err="$3"; code="$4"; shift 4
            "$@" > "$out" 2> "$err" &
            pid=$!
            wid=""
            for i in $(seq 1 600); do
              wid=$(xdotool search --all --onlyvisible --pid "$pid" --name '^Fletch$' 2>/dev/null | head -1)
              [ -n "$wid" ] && break
              kill -0 "$pid" 2>/dev/null || break
              sleep 0.05
            done
            if [ -z "$wid" ]; then echo "the window never showed" >&2; wait "$pid"; echo $? > "$code"; exit 90; fi
            click() { xdotool mousemove --window "$wid" "$1" "$2" click 1; }
            key() { xdotool key "$1"; }
            await() {
              for i in $(seq 1 1200); do
                n=$(grep -c -F -- "$1" "$trace" 2>/dev/null || true)
                [ "${n:-0}" -ge "$2" ] && return 0
                kill -0 "$pid" 2>/dev/null || break
                sleep 0.05
              done
              echo "gave up waiting for $2 of $1 (saw ${n:-0})" >&2
              return 1
            }
            clickuntil() {
              for i in $(seq 1 300); do
                n=$(grep -c -F -- "$3" "$trace" 2>/dev/null || true)
                [ "${n:-0}" -ge "$4" ] && return 0
                kill -0 "$pid" 2>/dev/null || break
                click "$1" "$2"
                sleep 0.2
              done
              echo "gave up clicking for $4 of $3" >&2
              return 1
            }
            close() { xdotool windowclose "$wid"; }
            kill_display() { xdotool windowkill "$wid"; }

            """);
        foreach (var line in steps.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var words = line.Split(' ', 2);
            script.AppendLine(words[0] switch
            {
                "click" or "key" or "close" => line,
                "await" => $"await {Quote(words[1][..words[1].LastIndexOf(' ')])} {words[1][(words[1].LastIndexOf(' ') + 1)..]} || {{ kill \"$pid\"; }}",
                "clickuntil" => ClickUntil(words[1]),
                "kill" => "kill_display",
                _ => throw new ArgumentException($"unknown step '{line}'"),
            });
        }
        script.AppendLine("""
            for i in $(seq 1 1200); do kill -0 "$pid" 2>/dev/null || break; sleep 0.05; done
            kill -0 "$pid" 2>/dev/null && { echo "fletch did not end" >&2; kill -9 "$pid"; }
            wait "$pid"; echo $? > "$code"
            """);
        var file = _dir.Write("play.sh", script.ToString());
        string trace = _dir["trace.jsonl"], stdout = _dir["out.txt"], stderr = _dir["err.txt"], code = _dir["code.txt"];
        var fletch = DotnetApp.Fletch.CommandFor(
            ["--size", $"{width}x{height}", "--data-dir", _dir["data"], "--trace", trace, "--stats", .. args]);
        var command = new Command("bash", [file, trace, stdout, stderr, code, fletch.FileName, .. fletch.Arguments])
        {
            Timeout = TimeSpan.FromSeconds(150),
            Environment = new Dictionary<string, string?> { [Window.WindowHost.FixedFrameTimeVariable] = "1" },
        };
        Script = TestDisplay.Run(command);
        ExitCode = File.Exists(code) && int.TryParse(File.ReadAllText(code).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : -1;
        StdOut = File.Exists(stdout) ? File.ReadAllText(stdout) : "";
        StdErr = File.Exists(stderr) ? File.ReadAllText(stderr) : "";
        if (File.Exists(trace))
            foreach (var l in File.ReadAllLines(trace)) Trace.Add(JsonDocument.Parse(l).RootElement.Clone());
    }

    private static string ClickUntil(string rest)
    {
        var parts = rest.Split(' ', 3);
        int last = parts[2].LastIndexOf(' ');
        return $"clickuntil {parts[0]} {parts[1]} {Quote(parts[2][..last])} {parts[2][(last + 1)..]} || {{ kill \"$pid\"; }}";
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    /// <summary>The centre of a rectangle, in whole window pixels, as "X Y".</summary>
    public static string At(SKRect r) => FormattableString.Invariant($"{(int)r.MidX} {(int)r.MidY}");

    public void Dispose() => _dir.Dispose();
}
