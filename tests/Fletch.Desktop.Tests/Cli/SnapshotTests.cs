/*
 * Pins what a script's dump command prints: one JSON line holding the state of the game at that
 * frame. The first test checks a dump taken before any frame has run against the tables of statics
 * and home page objects kept here. The second swaps in a small scene whose positions and sounds
 * can be worked out by hand. The third plays a level three times and compares the printed output
 * and traces, to show that a run depends on its seed and script.
 */
using System.Text.Json;

namespace Fletch.Desktop.Tests.Cli;

public class SnapshotTests
{
    /// <summary>Every process-wide static of the game with its process-start default, in snapshot order.</summary>
    private static readonly (string Key, string Json)[] FreshStatics =
    [
        ("GlobalValue.isSound", "true"),
        ("GlobalValue.isMusic", "true"),
        ("GlobalValue.levelReached", "\"levelReached\""),
        ("GlobalValue.totalScore", "\"totalScore\""),
        ("GlobalValue.totalStarGot", "0"),
        ("GlobalValue.totalScoreGot", "0"),
        ("GlobalValue.canPlay", "true"),
        ("GlobalValue.currentBow", "\"bow1\""),
        ("GameManager.touchPos", "[]"),
        ("GameManager.instance", "null"),
        ("GameManager.arrowAvailable", "0"),
        ("GameManager.score", "0"),
        ("GameManager.birdsCount", "20"),
        ("GameManager.birdDamaged", "false"),
        ("GameManager.horseCreate", "false"),
        ("GameManager.currentDog", "\"Dogs/dog1\""),
        ("DogSelectionManager.isReplay", "false"),
        ("DoggyScript.replay", "false"),
        ("BirdScript.isArrowCollidedWithBird", "false"),
        ("MainMenuManager.loadLevelName", "\"\""),
        ("MusicManager.instance", "null"),
        ("Utils_.levelutil", "0"),
    ];

    /// <summary>
    /// Runs a script that must dump exactly once: a second dump, or an option such as --stats that
    /// prints a line of its own, fails the single-line check. With the default script the dump is
    /// taken at frame 0. Clone gives the caller an element that does not depend on the parsed
    /// document.
    /// </summary>
    private static JsonElement DumpOnce(TempFolder dir, string script = "dump\n", params string[] extra)
    {
        var file = dir.Write("script.txt", script);
        var r = CliRun.Run(["--headless", "--data-dir", dir["data"], "--seed", "3", "--script", file, .. extra]);
        Assert.True(r.ExitCode == 0, r.ToString());
        return JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement.Clone();
    }

    [Fact]
    public void A_fresh_start_lists_every_static_with_its_default_and_the_settings_as_the_file_holds_them()
    {
        using var dir = new TempFolder();
        // The stored values differ from the defaults on purpose. Since the statics must still show
        // their defaults, the 120 may appear only under "settings", while the static
        // GlobalValue.totalScore stays the text "totalScore".
        dir.Write("data/settings.json", """{"version": 1, "ints": {"totalScore": 120, "win_ads": 3}, "strings": {"Level2": "open", "dog1": "open"}}""");

        var dump = DumpOnce(dir);

        // The order of the properties is checked as well as their names, so a new section of the
        // dump has to be entered here at its own place.
        Assert.Equal(
            ["frame", "time", "scene", "sceneIndex", "timeScale", "static", "settings", "ads", "objects", "audio", "view"],
            dump.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, dump.GetProperty("frame").GetInt64());
        Assert.Equal("HomePage", dump.GetProperty("scene").GetString());
        Assert.Equal(0, dump.GetProperty("sceneIndex").GetInt32());
        Assert.Equal(1, dump.GetProperty("timeScale").GetDouble());
        // Values are compared as raw JSON text and in sequence. A static that is added, moved or
        // given another default needs the same change in FreshStatics; strings there carry their
        // own quotes.
        Assert.Equal(FreshStatics, dump.GetProperty("static").EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())));
        // Raw text again: the entries keep the order of the file, and its "version" is not part of
        // the dump.
        Assert.Equal(
            """{"ints":{"totalScore":120,"win_ads":3},"strings":{"Level2":"open","dog1":"open"}}""",
            dump.GetProperty("settings").GetRawText());
        Assert.Equal("""{"banner":false,"bannerShows":0,"bannerHides":0,"fullScreen":0}""", dump.GetProperty("ads").GetRawText());
        // Names are not unique on this page: there is a Music at the root and another under
        // HomePage, and a parent is given by name only. The order of the list is what tells such
        // objects apart.
        Assert.Equal(HomePageObjects, dump.GetProperty("objects").EnumerateArray().Select(o =>
            (o.GetProperty("name").GetString()!, o.GetProperty("tag").GetString()!, o.GetProperty("active").GetBoolean(), o.GetProperty("parent").GetString())));
        // Where the interface sits follows its layout; the next test pins positions on a fixture.
        Assert.Equal("[0,0,0]", dump.GetProperty("objects")[0].GetProperty("pos").GetRawText());
        // Before the first frame no start handler has run: the music keeper has not added its source yet.
        Assert.Equal("""[{"object":"HomePage","clip":"click","volume":1,"loop":false,"playing":false}]""", dump.GetProperty("audio").GetRawText());
        // The world is 10 units high, from -5 to 5, and its width follows the window's shape: 5 *
        // 1280 / 720 = 8.888889 to each side.
        Assert.Equal("""{"window":[1280,720],"rect":[0,0,1280,720],"world":[-8.888889,-5,8.888889,5]}""", dump.GetProperty("view").GetRawText());
    }

    /// <summary>The home page as built from its file, in creation order: (name, tag, active, parent).</summary>
    private static readonly (string, string, bool, string?)[] HomePageObjects =
    [
        ("Main Camera", "Untagged", true, null),
        ("Music", "Untagged", true, null),
        ("Canvas", "Untagged", true, null),
        ("Backdrop", "Untagged", true, "Canvas"),
        ("Logo", "Untagged", true, "Canvas"),
        ("HomePage", "Untagged", true, "Canvas"),
        ("Play", "Untagged", true, "HomePage"),
        ("Sound", "Untagged", true, "HomePage"),
        ("Caption", "Untagged", true, "Sound"),
        ("Music", "Untagged", true, "HomePage"),
        ("Caption", "Untagged", true, "Music"),
        ("Share", "Untagged", true, "HomePage"),
        ("Caption", "Untagged", true, "Share"),
        ("Rate", "Untagged", true, "HomePage"),
        ("Caption", "Untagged", true, "Rate"),
    ];

    [Fact]
    public void Objects_list_hierarchy_activity_and_world_positions_and_audio_sources_their_state()
    {
        using var dir = new TempFolder();
        var content = dir.CopyOfShippedContent();
        Directory.CreateDirectory(Path.Combine(content, "sounds"));
        File.WriteAllText(Path.Combine(content, "sounds", "beep.json"), TestContent.ShortClipRecipe);
        // Replaces the scene that a run without --scene starts in. Inner says nothing of its own
        // activity and has a position relative to Panel, so the dump must work out both: inactive
        // because Panel is, and at 1 + 0.5 = 1.5 and 2 + 0.25 = 2.25. The second source leaves out
        // volume and loop to show their defaults, 1 and false.
        File.WriteAllText(Path.Combine(content, "scenes", "HomePage.json"), """
            {
              "objects": [
                { "name": "Main Camera", "components": [ { "type": "Camera" } ] },
                { "name": "Panel", "tag": "menu", "active": false, "position": [1, 2, 0],
                  "children": [ { "name": "Inner", "position": [0.5, 0.25, 0] } ] },
                { "name": "Speaker", "components": [ { "type": "AudioSource", "clip": "@clip:beep", "volume": 0.5, "loop": true, "playOnCreate": true },
                                                  { "type": "AudioSource", "clip": "@clip:beep", "playOnCreate": true } ] }
              ]
            }
            """);
        // Twenty frames are a third of a second, longer than the clip's 0.25 s, so only the
        // looping source can still be playing.
        var file = dir.Write("script.txt", "frames 20\ndump\n");
        var r = CliRun.Run(["--headless", "--data-dir", dir["data"], "--script", file], content);
        Assert.True(r.ExitCode == 0, r.ToString());
        var dump = JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement;

        Assert.Equal(
            """[{"name":"Main Camera","tag":"Untagged","active":true,"parent":null,"pos":[0,0,0]},""" +
            """{"name":"Panel","tag":"menu","active":false,"parent":null,"pos":[1,2,0]},""" +
            """{"name":"Inner","tag":"Untagged","active":false,"parent":"Panel","pos":[1.5,2.25,0]},""" +
            """{"name":"Speaker","tag":"Untagged","active":true,"parent":null,"pos":[0,0,0]}]""",
            dump.GetProperty("objects").GetRawText());
        // Both played on creation; the one that does not loop has run out its quarter second by frame 20.
        Assert.Equal(
            """[{"object":"Speaker","clip":"beep","volume":0.5,"loop":true,"playing":true},""" +
            """{"object":"Speaker","clip":"beep","volume":1,"loop":false,"playing":false}]""",
            dump.GetProperty("audio").GetRawText());
    }

    [Fact]
    public void The_same_seed_and_script_print_the_same_snapshots_and_trace()
    {
        using var dir = new TempFolder();
        // Level 1 after choosing the dog: two draws and releases of the bow, with flying birds about.
        var script = dir.Write("script.txt", """
            frames 5
            button SelectDog dog1
            frames 30
            dump
            press 700 400
            move 650 430
            move 600 460
            move 560 480
            release 560 480
            seconds 3
            dump
            press 700 300
            move 640 340
            move 590 380
            release 590 380
            seconds 2
            dump
            """);
        // Plays the shared script once with a data folder of its own, so that no settings saved by
        // one run reach the next. The trace goes into that folder too, which is why it is read
        // back below as "a/trace.jsonl" and "b/trace.jsonl".
        CliResult RunOnce(string name, string seed)
        {
            var data = dir[name];
            var r = CliRun.Run("--headless", "--seed", seed, "--scene", "Level1", "--data-dir", data, "--script", script,
                "--trace", Path.Combine(data, "trace.jsonl"), "--stats");
            Assert.True(r.ExitCode == 0, r.ToString());
            return r;
        }

        var first = RunOnce("a", "42");
        var second = RunOnce("b", "42");
        var otherSeed = RunOnce("c", "43");

        // The last line is the --stats output; the three before it are the script's dumps.
        var dumps = first.StdoutLines[..^1];
        Assert.Equal(3, dumps.Length);
        Assert.Equal(dumps, second.StdoutLines[..^1]);
        Assert.Equal(File.ReadAllLines(dir["a/trace.jsonl"]), File.ReadAllLines(dir["b/trace.jsonl"]));
        // Both arrows flew, so the runs were more than an idle screen; and the seed is what they share.
        Assert.Equal(2, JsonDocument.Parse(first.StdoutLines[^1]).RootElement.GetProperty("shots").GetInt32());
        // A dump has no field for the seed, so a difference here comes from the game's state.
        // Without this check, a game that ignored its seed would pass the comparisons above.
        Assert.NotEqual(dumps, otherSeed.StdoutLines[..^1]);
    }
}
