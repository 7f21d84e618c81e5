using System.Text.Json;

namespace Fletch.Desktop.Tests.Cli;

/// <summary>The shipped game as a player starts it: the home page first, and the back key leaving the game.</summary>
public class HomePageRunTests
{
    [Fact]
    public void The_back_key_on_the_home_page_quits_after_the_click_with_exit_0_and_quit_traced_last()
    {
        using var dir = new TempFolder();
        var script = dir.Write("script.txt", "frames 2\nkey escape\nframes 120\n");

        var r = CliRun.Run("--headless", "--data-dir", dir["data"], "--script", script, "--trace", dir["t.jsonl"]);

        Assert.True(r.ExitCode == 0, r.ToString());
        var trace = File.ReadAllLines(dir["t.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.Equal("HomePage", trace[0].GetProperty("name").GetString());
        var click = Assert.Single(trace, e => e.GetProperty("event").GetString() == "sound" && e.GetProperty("clip").GetString() == "click");
        Assert.Equal(3, click.GetProperty("frame").GetInt64());
        var quit = trace[^1];
        Assert.Equal("quit", quit.GetProperty("event").GetString());
        // The click (0.12 s) is heard out first, and the game leaves in the first frame after it.
        double waited = quit.GetProperty("time").GetDouble() - click.GetProperty("time").GetDouble();
        Assert.InRange(waited, 0.12, 0.12 + 1 / 60.0);
    }
}
