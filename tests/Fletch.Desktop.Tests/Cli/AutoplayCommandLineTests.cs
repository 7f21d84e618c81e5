/*
 * Runs the built program as its own process with --autoplay on Level1 and judges it by the exit
 * code and the JSON lines it prints. One test plays a seed twice, drops the figures that depend on
 * the machine and compares the rest. The other adds a script and checks that no shot is fired.
 */
using System.Text.Json;

namespace Fletch.Desktop.Tests.Cli;

public class AutoplayCommandLineTests
{
    /// <summary>Figures measured off the machine (time, memory, collections); everything else the run itself decides.</summary>
    private static readonly HashSet<string> Measured =
    [
        "wallSeconds", "updateMicrosMedian", "updateMicrosP99", "drawMicrosMedian", "drawMicrosP99",
        "allocBytesPerFrame", "gc0", "gc1", "gc2", "peakWorkingSetMB",
        "gc2AfterWarmup", "workingSetMBAt18000", "workingSetMBEnd", "firstFrameSeconds",
        "frameMsMedian", "frameMsP99", "frameMsMax", "clearMicrosMedian", "clearMicrosP99", "sceneLoadMsMax",
    ];

    /// <summary>
    /// Keeps each figure as raw JSON text, so numbers are compared digit for digit with no
    /// rounding. Assert.Single makes any extra line on standard output a failure.
    /// </summary>
    private static Dictionary<string, string> GameFigures(CliResult r) =>
        JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement.EnumerateObject()
            .Where(p => !Measured.Contains(p.Name))
            .ToDictionary(p => p.Name, p => p.Value.GetRawText());

    [Fact]
    public void A_minute_of_level_1_shoots_without_a_failure_and_the_same_seed_gives_the_same_figures()
    {
        using var dir = new TempFolder();
        CliResult RunOnce(string data)
        {
            var r = CliRun.Run("--headless", "--ads", "none", "--scene", "Level1", "--autoplay", "--seed", "1", "--frames", "3600",
                "--strict", "--stats", "--data-dir", dir[data]);
            Assert.True(r.ExitCode == 0, r.ToString());
            return r;
        }

        // Separate data folders keep whatever the first run saves away from the second, which
        // could otherwise start from different settings.
        var first = GameFigures(RunOnce("a"));
        var second = GameFigures(RunOnce("b"));

        Assert.Equal("3600", first["frames"]);
        Assert.True(int.Parse(first["shots"]) > 0, string.Join(", ", first));
        Assert.Equal("0", first["exceptions"]);
        // Any stats figure that varies with the machine has to be listed in Measured, or this
        // comparison fails from run to run.
        Assert.Equal(first, second);
    }

    [Fact]
    public void With_a_script_the_script_drives_and_the_player_stays_out()
    {
        using var dir = new TempFolder();
        var script = dir.Write("script.txt", "frames 600\ndump\n");

        var r = CliRun.Run("--headless", "--scene", "Level1", "--autoplay", "--seed", "1", "--script", script, "--stats", "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, r.ToString());
        // Nobody picked a dog, so the dog shop still holds play back and no arrow flew.
        var dump = JsonDocument.Parse(r.StdoutLines[0]).RootElement;
        Assert.Equal("false", dump.GetProperty("static").GetProperty("GlobalValue.canPlay").GetRawText());
        Assert.Equal(0, JsonDocument.Parse(r.StdoutLines[1]).RootElement.GetProperty("shots").GetInt32());
    }
}
