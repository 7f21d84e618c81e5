using System.Text.Json;
using Fletch.Desktop.Tests.Cli;
using Fletch.Desktop.Tests.Support;
using Fletch.Game;
using Fletch.Platform;

namespace Fletch.Desktop.Tests.Autoplay;

/// <summary>
/// The built-in player on the shipped levels: as a run of the program (it must win, and close the
/// horse notice with the level's own key), and in this process, where each frame can be watched.
/// </summary>
[Collection(InProcessGameCollection.Name)]
public class AutoplayShippedLevelsTests
{
    // Frame counts a little past seed 1's first win (level 1 at 3268 frames since its border
    // points moved, the others at 1586, 1774 and 2138).
    [Theory]
    [InlineData("Level1", 3500, "horsecreate")]
    [InlineData("Level2", 1800, null)]
    [InlineData("Level3", 2000, "horsecreate3")]
    [InlineData("Level4", 2400, null)]
    public void The_player_wins_the_level_and_closes_its_horse_notice_with_the_level_key(string scene, int frames, string? noticeKey)
    {
        using var dir = new TempFolder();

        var r = CliRun.Run("--headless", "--ads", "none", "--scene", scene, "--autoplay", "--seed", "1", "--frames", frames.ToString(),
            "--strict", "--stats", "--data-dir", dir["data"], "--trace", dir["t.jsonl"]);

        Assert.True(r.ExitCode == 0, r.ToString());
        var stats = JsonDocument.Parse(r.StdoutLines[^1]).RootElement;
        Assert.True(stats.GetProperty("wins").GetInt32() >= 1, r.Stdout);
        var closes = File.ReadAllLines(dir["t.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "button" && e.GetProperty("handler").GetString() == "horseCanClose")
            .Select(e => e.GetProperty("arg").GetString()).ToList();
        var strings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir["data"], "settings.json"))).RootElement.GetProperty("strings");
        if (noticeKey is null)
        {
            Assert.Empty(closes);
            return;
        }
        Assert.Equal([noticeKey], closes);
        Assert.Equal("true", strings.GetProperty(noticeKey).GetString());
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level3")]
    public void The_player_taps_the_running_horse_once_for_exactly_three_arrows(string scene)
    {
        using var dir = new TempFolder();
        var runtime = AutoplayInProcess.Start(scene, dir["data"]);

        int taps = 0;
        bool horseSeen = false;
        for (int frame = 0; frame < 3000 && !(horseSeen && !GameManager.horseCreate); frame++)
        {
            var body = runtime.FindWithTag(Tags.Horse);
            bool tappable = body?.GetComponent<TriggerArea>() is not null;
            horseSeen |= body is not null;
            int before = GameManager.arrowAvailable;
            runtime.Step(1.0 / 60);
            if (!tappable || body!.GetComponent<TriggerArea>() is not null) continue;
            taps++;
            Assert.Equal(before + 3, GameManager.arrowAvailable);
            Assert.NotNull(runtime.Find("arrow 1"));
        }
        Assert.True(horseSeen, "no horse came");
        Assert.Equal(1, taps);
    }
}

