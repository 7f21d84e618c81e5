using System.Globalization;
using System.Text;
using System.Text.Json;
using Fletch.Desktop.Tests.Cli;
using SkiaSharp;

namespace Fletch.Desktop.Tests.Support;

/// <summary>
/// The program in a real window, played by xdotool as a person would: clicks with no hold
/// (<c>click X Y</c>), key taps (<c>key NAME</c>) and holds (<c>keydown NAME</c>, <c>keyup NAME</c>),
/// waiting on the run's trace for the game to have acted (<c>await TEXT COUNT</c>), clicking or
/// tapping a key again and again until it has (<c>clickuntil X Y TEXT COUNT</c>, <c>keyuntil NAME
/// TEXT COUNT</c>, for a button that only answers after a while), holding on for a moment (<c>sleep
/// SECONDS</c>, only where a key must stay down across frames), and, at the end, the window destroyed under the program
/// (<c>close</c>) or its connection to the display killed (<c>kill</c>). Every frame is 1/60 s
/// of game time, so nothing depends on how busy the machine is; the waits are on what the game
/// did, never on the clock. Use from a [PlayerFact].
/// <para>
/// With <see cref="WindowManager"/> the display gets one (openbox; use from a [WindowManagerFact]),
/// for what only a window manager does: fullscreen, maximising, minimising, moving the focus.
/// Then also: <c>wmclose</c> (the window manager's close, as its close button does), <c>resize W H</c>, <c>awaitsize W H</c> (until the window is that size),
/// <c>settledsize</c> (its size once the window manager is done with it), <c>awaitmaximised</c>,
/// <c>minimize</c>, <c>focusaway</c> (another window takes the focus), <c>activate</c> (ours
/// takes it back) and <c>awaiticon</c> (until the window offers an icon in several sizes, saved for <see cref="IconProperty"/>).
/// Runs on one PlayerRun share its data folder, so a second run is the next start.
/// </para>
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

    /// <summary>Runs under a window manager (openbox), started before the program.</summary>
    public bool WindowManager { get; init; }

    /// <summary>The data folder every run on this PlayerRun uses.</summary>
    public string DataDir => _dir["data"];

    /// <summary>The window's size as each <c>awaitsize</c> or <c>settledsize</c> last saw it ("W H"), in order.</summary>
    public List<string> Sizes { get; } = new();

    /// <summary>What <c>awaiticon</c> read: _NET_WM_ICON as 32-bit numbers (width, height, ARGB pixels, for each size).</summary>
    public string IconProperty { get; private set; } = "";

    /// <summary>The trace's events of one kind, with a key's value each (e.g. button handlers, sound clips).</summary>
    public List<(long Frame, string Value)> Events(string kind, string key) =>
        Trace.Where(e => e.GetProperty("event").GetString() == kind)
            .Select(e => (e.GetProperty("frame").GetInt64(), e.GetProperty(key).GetString() ?? "")).ToList();

    public string Report => $"fletch exited {ExitCode}\n--- its stdout ---\n{StdOut}\n--- its stderr ---\n{StdErr}\n--- its trace ---\n"
        + string.Join("\n", Trace.TakeLast(30).Select(e => e.GetRawText())) + $"\n--- the script ---\n{Script}";

    /// <summary>Plays <paramref name="steps"/> (one a line) on <c>fletch --size WxH ARGS</c>, with a trace and --stats.</summary>
    public void Run(string steps, int width, int height, params string[] args) =>
        RunProgram(steps, ["--size", $"{width}x{height}", .. args]);

    /// <summary>Plays <paramref name="steps"/> on <c>fletch ARGS</c> without --size, as a player starts it: the window opens as it was left.</summary>
    public void RunAsStarted(string steps, params string[] args) => RunProgram(steps, args);

    private void RunProgram(string steps, string[] args)
    {
        Trace.Clear();
        var script = new StringBuilder("""
            set -u
            trace="$1"; out="$2"; err="$3"; code="$4"; sizes="$5"; icon="$6"; wm="$7"; shift 7
            if [ "$wm" = 1 ]; then
              openbox --sm-disable > /dev/null 2>&1 &
              for i in $(seq 1 200); do xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' && break; sleep 0.05; done
            fi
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
            keydown() { xdotool keydown "$1"; }
            keyup() { xdotool keyup "$1"; }
            keyuntil() {
              for i in $(seq 1 300); do
                n=$(grep -c -F -- "$2" "$trace" 2>/dev/null || true)
                [ "${n:-0}" -ge "$3" ] && return 0
                kill -0 "$pid" 2>/dev/null || break
                key "$1"
                sleep 0.2
              done
              echo "gave up tapping $1 for $3 of $2" >&2
              return 1
            }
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
            # The window manager closes the focused window on Alt+F4 (what its close button does too), so
            # ours first; a key tap that a busy manager missed is tapped again.
            wmclose() {
              for n in 1 2 3; do
                activewait "$wid"
                xdotool key --clearmodifiers alt+F4
                for i in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || return 0; sleep 0.05; done
              done
            }
            kill_display() { xdotool windowkill "$wid"; }
            resize() { xdotool windowsize "$wid" "$1" "$2"; }
            awaitsize() {
              for i in $(seq 1 400); do
                eval "$(xdotool getwindowgeometry --shell "$wid")"
                [ "$WIDTH $HEIGHT" = "$1 $2" ] && break
                kill -0 "$pid" 2>/dev/null || break
                sleep 0.05
              done
              echo "$WIDTH $HEIGHT" >> "$sizes"
            }
            # The size once the window manager is done with it: the same in three looks a tenth of a second apart.
            settledsize() {
              last=""; same=0
              for i in $(seq 1 200); do
                eval "$(xdotool getwindowgeometry --shell "$wid")"
                if [ "$WIDTH $HEIGHT" = "$last" ]; then same=$((same + 1)); else same=0; last="$WIDTH $HEIGHT"; fi
                [ "$same" -ge 2 ] && break
                sleep 0.1
              done
              echo "$last" >> "$sizes"
            }
            awaitmaximised() {
              for i in $(seq 1 400); do
                xprop -id "$wid" _NET_WM_STATE 2>/dev/null | grep -q _NET_WM_STATE_MAXIMIZED_HORZ && return 0
                sleep 0.05
              done
              echo "the window never was maximised" >&2
            }
            minimize() { xdotool windowminimize "$wid"; }
            focusaway() {
              xmessage -name elsewhere -geometry +0+0 elsewhere > /dev/null 2>&1 &
              for i in $(seq 1 200); do
                other=$(xdotool search --all --onlyvisible --name '^elsewhere$' 2>/dev/null | head -1)
                [ -n "$other" ] && break
                sleep 0.05
              done
              activewait "$other"
            }
            # The window manager hands the focus over in its own time; a click sent before it has
            # would land on a window that is not yet ours to click.
            activewait() {
              for i in $(seq 1 200); do
                xdotool windowactivate "$1" 2>/dev/null
                [ "$(xdotool getactivewindow 2>/dev/null)" = "$1" ] && return 0
                sleep 0.05
              done
              echo "window $1 never became the active one" >&2
            }
            activate() { activewait "$wid"; }
            # Until the window offers several sizes: a window manager may put a one-size default
            # icon of its own there first (openbox does).
            awaiticon() {
              for i in $(seq 1 400); do
                if xprop -id "$wid" -notype 32c _NET_WM_ICON > "$icon" 2>/dev/null && grep -q '=' "$icon"; then
                  n=$(sed 's/^[^=]*=//' "$icon" | tr -s ', \n\t' '\n\n\n\n' | grep -c .)
                  first=$(sed 's/^[^=]*= *//' "$icon" | tr ',' ' ' | awk '{print $1 * $2 + 2}')
                  [ "$n" -gt "${first:-0}" ] && return 0
                fi
                sleep 0.05
              done
              echo "the window never got an icon of several sizes" >&2
            }
            # Under a window manager a new window gets the focus in the manager's own time, and a
            # click that gives it the focus is the window's, not the game's: start once it has it.
            [ "$wm" = 1 ] && activewait "$wid"

            """);
        foreach (var line in steps.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var words = line.Split(' ', 2);
            script.AppendLine(words[0] switch
            {
                "click" or "key" or "keydown" or "keyup" or "sleep" or "close" or "wmclose" or "resize" or "awaitsize" or "settledsize" or "awaitmaximised" or "minimize" or "focusaway" or "activate" or "awaiticon" => line,
                "keyuntil" => KeyUntil(words[1]),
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
        string sizes = _dir["sizes.txt"], icon = _dir["icon.txt"];
        foreach (var old in new[] { trace, stdout, stderr, code, sizes, icon }) File.Delete(old);
        var fletch = DotnetApp.Fletch.CommandFor(["--data-dir", DataDir, "--trace", trace, "--stats", .. args]);
        var command = new Command("bash", [file, trace, stdout, stderr, code, sizes, icon, WindowManager ? "1" : "0", fletch.FileName, .. fletch.Arguments])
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
        Sizes.Clear();
        if (File.Exists(sizes)) Sizes.AddRange(File.ReadAllLines(sizes));
        IconProperty = File.Exists(icon) ? File.ReadAllText(icon) : "";
    }

    private static string ClickUntil(string rest)
    {
        var parts = rest.Split(' ', 3);
        int last = parts[2].LastIndexOf(' ');
        return $"clickuntil {parts[0]} {parts[1]} {Quote(parts[2][..last])} {parts[2][(last + 1)..]} || {{ kill \"$pid\"; }}";
    }

    private static string KeyUntil(string rest)
    {
        var parts = rest.Split(' ', 2);
        int last = parts[1].LastIndexOf(' ');
        return $"keyuntil {parts[0]} {Quote(parts[1][..last])} {parts[1][(last + 1)..]} || {{ kill \"$pid\"; }}";
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    /// <summary>The centre of a rectangle, in whole window pixels, as "X Y".</summary>
    public static string At(SKRect r) => FormattableString.Invariant($"{(int)r.MidX} {(int)r.MidY}");

    public void Dispose() => _dir.Dispose();
}
