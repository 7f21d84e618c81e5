using System.Text.Json;
using Fletch.Desktop.Tests.Cli;

namespace Fletch.Desktop.Tests.Keys;

/// <summary>
/// The whole way from the home page to the next level played by the keyboard alone and by the pad
/// alone, as scripts of the program: home page, level selection, bow shop, Level 1's dog shop, a
/// shot that downs a bird, pause, resume, the shot that wins, next. A copy of the content stands in
/// for the long way there: Level 1 needs two birds, and its arrow's area is a little larger, so the
/// shots the keys aim (30 degrees, three quarters of a full pull, at seed 1) find their bird.
/// </summary>
public class KeysAndPadFlowTests
{
    private const string ByKeys = """
        seconds 2.6          # the home page's buttons unlock; play takes the focus
        key enter
        seconds 0.5
        key enter            # the first level
        seconds 0.5
        key enter            # the bow in use
        seconds 1
        key enter            # the first dog
        seconds 3
        keydown space
        frames 10
        keyup space
        seconds 2
        dump
        key escape           # the back key pauses
        frames 2
        dump
        key enter            # resume
        seconds 1
        keydown space
        frames 10
        keyup space
        seconds 6
        dump
        key enter            # next
        frames 3
        dump
        """;

    private const string ByPad = """
        seconds 2.6
        pad south down
        pad south up
        seconds 0.5
        pad south down
        pad south up
        seconds 0.5
        pad south down
        pad south up
        seconds 1
        pad south down
        pad south up
        seconds 3
        stick -0.8 -0.46     # pulled down and left: aims up and right
        frames 10
        pad righttrigger down
        pad righttrigger up
        stick 0 0
        seconds 2
        dump
        pad start down       # Start on the field pauses
        pad start up
        frames 2
        dump
        pad south down       # resume
        pad south up
        seconds 1
        stick -0.8 -0.46
        frames 10
        pad south down       # the south button looses too
        pad south up
        stick 0 0
        seconds 6
        dump
        pad south down       # next
        pad south up
        frames 3
        dump
        """;

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void The_whole_way_to_the_next_level_is_played_without_the_mouse(string by)
    {
        using var dir = new TempFolder();
        var content = dir.CopyOfShippedContent();
        TestContent.Edit(Path.Combine(content, "scenes", "Level1.json"), "\"brc\": 20,", "\"brc\": 2,");
        TestContent.Edit(Path.Combine(content, "resources", "Arrow.json"), "\"size\": [0.34, 0.12]", "\"size\": [1, 1]");
        var script = dir.Write("script.txt", (by == "keys" ? ByKeys : ByPad) + "\n");

        var r = CliRun.Run(["--headless", "--ads", "none", "--seed", "1", "--strict", "--stats", "--script", script,
            "--data-dir", dir["data"], "--trace", dir["trace.jsonl"]], content);

        Assert.True(r.ExitCode == 0, r.ToString());
        var trace = File.ReadAllLines(dir["trace.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var clicks = trace.Where(e => e.GetProperty("event").GetString() == "button")
            .Select(e => e.GetProperty("handler").GetString() + (e.GetProperty("arg").GetString() is { } a ? " " + a : "")).ToList();
        Assert.Equal(["OnPlay", "Level1", "SelectBowAndArrow bow1", "SelectDog dog1", "PlayBtn", "OnNext"], clicks);
        var scenes = trace.Where(e => e.GetProperty("event").GetString() == "scene").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(["HomePage", "LevelSelection", "bowSelection", "Level1", "Level2"], scenes);

        var dumps = r.StdoutLines[..^1].Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        var (afterShot, paused, won, next) = (dumps[0], dumps[1], dumps[2], dumps[3]);
        Assert.Equal(1, Static(afterShot, "GameManager.birdsCount").GetInt32());        // the first shot downed a bird
        Assert.Equal(0, paused.GetProperty("timeScale").GetDouble());
        Assert.True(Active(paused, "PauseCanvas"));
        Assert.Equal(0, Static(won, "GameManager.birdsCount").GetInt32());
        Assert.True(Active(won, "Popup"));
        Assert.Equal("Level2", next.GetProperty("scene").GetString());
        var stats = JsonDocument.Parse(r.StdoutLines[^1]).RootElement;
        Assert.Equal(2, stats.GetProperty("shots").GetInt32());
        Assert.Equal(2, stats.GetProperty("hits").GetInt32());
        Assert.Equal(1, stats.GetProperty("wins").GetInt32());
    }

    private static JsonElement Static(JsonElement dump, string key) => dump.GetProperty("static").GetProperty(key);

    private static bool Active(JsonElement dump, string name) =>
        dump.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("name").GetString() == name && o.GetProperty("active").GetBoolean());
}
