/*
 * Checks the trace, a file with one JSON object per event, along with the recovery and saving of
 * settings that some of its events report. Each test prepares a data folder or a changed copy of
 * the content, runs the program headless once, then reads the trace and, where it matters, the
 * dump, the error output and the settings file. The expected frames are exact, so they depend on
 * the waits in the scripts and in the game.
 */
using System.Text.Json;

namespace Fletch.Desktop.Tests.Cli;

public class TraceTests
{
    private static List<JsonElement> ReadTrace(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Scene_builds_and_sounds_are_traced_with_their_frame_and_game_time()
    {
        using var dir = new TempFolder();
        var content = dir.CopyOfShippedContent();
        Directory.CreateDirectory(Path.Combine(content, "sounds"));
        File.WriteAllText(Path.Combine(content, "sounds", "chirp.json"), TestContent.ShortClipRecipe);
        // Level1 is cut down to a camera and one sounding object, so that nothing else in the
        // level can add events to the trace.
        File.WriteAllText(Path.Combine(content, "scenes", "Level1.json"), """
            { "objects": [
                { "name": "Main Camera", "components": [ { "type": "Camera" } ] },
                { "name": "Bird", "components": [ { "type": "AudioSource", "clip": "@clip:chirp", "playOnCreate": true } ] }
            ] }
            """);

        var r = CliRun.Run(["--headless", "--data-dir", dir["data"], "--scene", "Level1", "--frames", "4", "--trace", dir["t.jsonl"]], content);

        Assert.True(r.ExitCode == 0, r.ToString());
        // The whole file is compared: the scene comes before the sound it starts, both at frame 0,
        // and the four frames that follow add nothing.
        Assert.Equal(
        [
            """{"frame":0,"time":0,"event":"scene","name":"Level1"}""",
            """{"frame":0,"time":0,"event":"sound","object":"Bird","clip":"chirp"}""",
        ], File.ReadAllLines(dir["t.jsonl"]));
    }

    [Fact]
    public void A_corrupted_settings_file_starts_fresh_says_so_once_and_is_traced()
    {
        using var dir = new TempFolder();
        // The JSON breaks off in the middle of a value and there is no .bak file beside it, so no
        // stored settings can be recovered.
        dir.Write("data/settings.json", "{\"version\": 1, \"ints\": {\"totalScore\": ");
        var script = dir.Write("script.txt", "frames 2\ndump\n");

        var r = CliRun.Run("--headless", "--data-dir", dir["data"], "--script", script, "--trace", dir["t.jsonl"]);

        Assert.True(r.ExitCode == 0, r.ToString());
        var said = Assert.Single(r.StderrLines);
        Assert.Contains("settings.json", said);
        Assert.Contains("fresh", said);
        var recovered = Assert.Single(ReadTrace(dir["t.jsonl"]), e => e.GetProperty("event").GetString() == "settings-recovered");
        Assert.Equal("fresh", recovered.GetProperty("from").GetString());
        Assert.Equal(0, recovered.GetProperty("frame").GetInt64());
        // The damaged file is kept under a new name rather than lost; the suffix varies, hence the
        // pattern.
        Assert.Single(Directory.GetFiles(dir["data"], "settings.json.corrupt-*"));
        var dump = JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement;
        Assert.Equal("""{"ints":{},"strings":{}}""", dump.GetProperty("settings").GetRawText());
    }

    [Fact]
    public void A_corrupted_settings_file_with_a_good_backup_recovers_the_backup()
    {
        using var dir = new TempFolder();
        dir.Write("data/settings.json", "not json at all");
        // Only the backup holds 75 and Level3, so finding them in the dump proves where the
        // settings came from.
        dir.Write("data/settings.json.bak", """{"version": 1, "ints": {"totalScore": 75}, "strings": {"Level3": "open"}}""");
        var script = dir.Write("script.txt", "dump\n");

        var r = CliRun.Run("--headless", "--data-dir", dir["data"], "--script", script, "--trace", dir["t.jsonl"]);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("backup", Assert.Single(r.StderrLines));
        var recovered = Assert.Single(ReadTrace(dir["t.jsonl"]), e => e.GetProperty("event").GetString() == "settings-recovered");
        Assert.Equal("backup", recovered.GetProperty("from").GetString());
        var dump = JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement;
        Assert.Equal("""{"ints":{"totalScore":75},"strings":{"Level3":"open"}}""", dump.GetProperty("settings").GetRawText());
    }

    [Fact]
    public void A_run_through_the_home_page_traces_the_scene_loads_the_clicks_and_writes_settings()
    {
        using var dir = new TempFolder();
        // A button command takes two frames and its click falls on the second. The first press
        // ends at frame 12, and 139 more make 151; the next click is at 153. One second later, at
        // 213, OnBack is pressed and clicks at 215. A change to any wait here moves all the later
        // frames expected below.
        var script = dir.Write("script.txt", """
            frames 10
            button OnPlay   # still locked: pressed all the same, nothing fires
            frames 139      # frame 151: the lock's 2.5 s from the page's start in frame 1 are over
            button OnPlay
            seconds 1
            button OnBack
            seconds 1
            dump
            """);

        var r = CliRun.Run("--headless", "--seed", "5", "--data-dir", dir["data"], "--script", script, "--trace", dir["t.jsonl"]);

        Assert.True(r.ExitCode == 0, r.ToString());
        var trace = ReadTrace(dir["t.jsonl"]);
        // The locked press at frame 12 must leave no event, so just two clicks are expected.
        var clicks = trace.Where(e => e.GetProperty("event").GetString() == "button")
            .Select(e => (e.GetProperty("frame").GetInt64(), e.GetProperty("handler").GetString(), e.GetProperty("arg").GetString(), e.GetProperty("object").GetString()));
        Assert.Equal([(153L, "OnPlay", null, "Play"), (215L, "OnBack", null, "Back")], clicks);
        // Play waits out its click (0.12 s); back waits 0.8 s and counts the return for the ads.
        var scenes = trace.Where(e => e.GetProperty("event").GetString() == "scene")
            .Select(e => (e.GetProperty("frame").GetInt64(), e.GetProperty("name").GetString()));
        // Play's 0.12 s is 7.2 frames, so the scene changes on the eighth: 153 + 8 = 161. Back's
        // 0.8 s is 48 frames: 215 + 48 = 263.
        Assert.Equal([(0L, "HomePage"), (161L, "LevelSelection"), (263L, "HomePage")], scenes);
        var dump = JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement;
        Assert.Equal("""{"ints":{"esc_ads":1},"strings":{}}""", dump.GetProperty("settings").GetRawText());
        // The dump shows the settings in the running game; reading the file after the run shows
        // that the count also reached the disk.
        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir["data"], "settings.json")));
        Assert.Equal(1, stored.RootElement.GetProperty("ints").GetProperty("esc_ads").GetInt32());
    }
}
