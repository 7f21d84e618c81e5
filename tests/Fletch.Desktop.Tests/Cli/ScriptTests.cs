/*
 * Runs the program headless on short command scripts and checks how it reports errors and when it
 * stops. RunScript writes the script into a temporary folder and starts the program on it; the
 * tests then judge the exit code, the error text and the JSON lines printed. One table of rows
 * drives the error cases, another the counting of frames.
 */
using System.Text.Json;

namespace Fletch.Desktop.Tests.Cli;

public class ScriptTests
{
    private static CliResult RunScript(TempFolder dir, string script, params string[] extra)
    {
        var file = dir.Write("script.txt", script);
        return CliRun.Run(["--headless", "--data-dir", dir["data"], "--seed", "1", "--script", file, .. extra]);
    }

    /// <summary>
    /// Takes the frame number from each dump line, in print order. A line that is not JSON throws,
    /// so stray output fails the test too.
    /// </summary>
    private static long[] Frames(IEnumerable<string> dumps) =>
        dumps.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("frame").GetInt64()).ToArray();

    public static TheoryData<string, string, int, string> BadScripts => new()
    {
        // the start scene, the script, the line at fault, what the message says
        { "HomePage", "# warm up\n\nframes 2\njump 10 10\n", 4, "unknown command 'jump'" },
        { "HomePage", "frames 2\npress 10 ten\n", 2, "Y must be a number" },
        { "HomePage", "frames two\n", 1, "N must be a whole number" },
        { "HomePage", "seconds -1\n", 1, "S must be a number of seconds" },
        { "HomePage", "frames 1\ntap 10\n", 2, "missing an argument" },
        { "HomePage", "dump now\n", 1, "takes no arguments" },
        { "HomePage", "key enter\nkey f1\n", 2, "KEY must be one of" },
        { "HomePage", "stick 0\n", 1, "'stick' is missing an argument (write stick X Y)" },
        { "HomePage", "frames 1\n\n# the back button is the level selection's\nbutton OnBack\n", 4, "no shown button calls 'OnBack'" },
        // Play calls OnPlay with no argument.
        { "HomePage", "button OnPlay Level1\n", 1, "no shown button calls 'OnPlay' with 'Level1'" },
        { "HomePage", "button OnLevel Level2\n", 1, "no shown button calls 'OnLevel' with 'Level2'" },
        // Its close button is there, but the no-money panel is hidden until a purchase fails.
        { "LevelSelection", "frames 10\nbutton notMoneyClose\n", 2, "no shown button calls 'notMoneyClose'" },
        { "HomePage", "tapobject Nobody Here\n", 1, "no active object named 'Nobody Here'" },
        { "HomePage", "screenshot shot.png\n", 1, "screenshots need the window" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_script_error_exits_3_naming_the_line_and_its_text(string scene, string script, int line, string problem)
    {
        using var dir = new TempFolder();
        var r = RunScript(dir, script, "--scene", scene);

        Assert.True(r.ExitCode == 3, r.ToString());
        var message = Assert.Single(r.StderrLines);
        var text = script.Split('\n')[line - 1];
        Assert.Contains($"line {line}: ", message);
        Assert.Contains(problem, message);
        Assert.EndsWith(text, message);
    }

    [Fact]
    public void A_bad_line_fails_before_any_frame_runs()
    {
        using var dir = new TempFolder();
        var r = RunScript(dir, "dump\nframes 10\nbogus\n");

        Assert.Equal(3, r.ExitCode);
        Assert.Equal("", r.Stdout);
    }

    /// <summary>
    /// At 60 frames a second, 0.5 s is 30 frames and 0.025 s is 1.5, taken as 2, hence 32. A tap
    /// takes two frames, so the fourth row's second dump would fall on frame 4, past its limit of
    /// 3. A dump due exactly on the limit still prints, as in the first row.
    /// </summary>
    public static TheoryData<string, long?, long[]> FrameCounts => new()
    {
        // script, --frames, the frames at which dump lines came out
        { "frames 12\ndump\n", 12, [12] },
        { "frames 11\ndump\nframes 5\ndump\n", 12, [11] },
        { "frames 5\ndump\nframes 1000\ndump\n", 9, [5] },
        { "tap 1 1\ndump\ntap 1 1\ndump\n", 3, [2] },
        { "dump\nframes 3\n", 0, [0] },
        { "seconds 0.5\ndump\nseconds 0.025\ndump\n", null, [30, 32] },
        { "press 1 1\nmove 5 5\nrelease 5 5\nkey escape\ntapobject Main Camera\ndump\n", null, [6] },
        { "frames 0\ndump\n# nothing after this\n", null, [0] },
    };

    [Theory]
    [MemberData(nameof(FrameCounts))]
    public void The_run_ends_with_the_script_or_after_exactly_the_frame_limit(string script, long? frames, long[] dumps)
    {
        using var dir = new TempFolder();
        var r = frames is { } n ? RunScript(dir, script, "--frames", n.ToString(), "--stats") : RunScript(dir, script, "--stats");

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(dumps, Frames(r.StdoutLines[..^1]));
        var stats = JsonDocument.Parse(r.StdoutLines[^1]).RootElement;
        // Rows without a limit run no frames after their last dump, so that dump's frame is also
        // the length of the run.
        long expectedFrames = frames ?? dumps[^1];
        Assert.Equal(expectedFrames, stats.GetProperty("frames").GetInt64());
    }
}
