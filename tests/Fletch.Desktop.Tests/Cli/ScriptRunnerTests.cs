/*
 * Plays short scripts through PlaySession inside the test process and judges them by exit code,
 * printed dumps and event trace. Run writes a two-scene content folder into the test's TempFolder,
 * plays the script and packs the results into an Outcome. The home scene's buttons call handlers
 * on the probe, whose log lines come back in the trace, so a test sees both where a press landed
 * and whether a click fired. The class belongs to a test collection, so it does not run in
 * parallel with other classes of that collection.
 */
using System.Text.Json;
using Fletch.Desktop.Cli;
using Fletch.Desktop.Tests.Support;
using Fletch.Platform;

namespace Fletch.Desktop.Tests.Cli;

/// <summary>
/// The script runner and the frame loop in this process, on a small scene with buttons whose
/// handlers live on a test behaviour (the program itself knows only the game's behaviours). The
/// screen is 1440 x 900, narrower than 16:9, so the interface scales by its width (1.125 to the
/// 1280 x 800 of reference it lays out in), the camera too (81 pixels a unit), and every y flip shows.
/// </summary>
[Collection(InProcessGameCollection.Name)]
public class ScriptRunnerTests
{
    /// <summary>
    /// Positions are offsets from the anchor in reference units, with y pointing up, and the tests
    /// depend on them. Play covers x 40..240 and Advert x 300..400, both at y 680..760. Quit has no
    /// anchor and sits in the middle, at window pixel (720, 450). Locked shares the OnQuit handler
    /// and must stay ahead of Quit, because a test relies on the first match being the locked one.
    /// </summary>
    private const string HomePage = """
        { "objects": [
            { "name": "Main Camera", "components": [ { "type": "Camera" } ] },
            { "name": "Probe", "position": [2, 1, 0], "components": [ { "type": "CliProbe" } ] },
            { "name": "Menu", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Play", "position": [40, -40, 0], "components": [
                    { "type": "RectPlacement", "anchor": [0, 1], "pivot": [0, 1], "size": [200, 80] },
                    { "type": "Button", "handler": "OnPlay", "arg": "Level1", "target": "#Probe" } ] },
                { "name": "Locked", "position": [-40, 40, 0], "components": [
                    { "type": "RectPlacement", "anchor": [1, 0], "pivot": [1, 0], "size": [100, 100] },
                    { "type": "Button", "handler": "OnQuit", "target": "#Probe", "interactable": false } ] },
                { "name": "Quit", "components": [
                    { "type": "RectPlacement", "size": [100, 50] },
                    { "type": "Button", "handler": "OnQuit", "target": "#Probe" } ] },
                { "name": "Advert", "position": [300, -40, 0], "components": [
                    { "type": "RectPlacement", "anchor": [0, 1], "pivot": [0, 1], "size": [100, 80] },
                    { "type": "Button", "handler": "OnAd", "target": "#Probe" } ] },
                { "name": "Boom", "position": [0, 10, 0], "components": [
                    { "type": "RectPlacement", "anchor": [0.5, 0], "pivot": [0.5, 0], "size": [100, 50] },
                    { "type": "Button", "handler": "OnBoom", "target": "#Probe" } ] }
            ] }
        ] }
        """;

    private const string Level1 = """{ "objects": [ { "name": "Main Camera", "components": [ { "type": "Camera" } ] } ] }""";

    /// <summary>
    /// Runs once, before the first test, because HomePage names CliProbe as a component type and
    /// loading it needs that type registered.
    /// </summary>
    static ScriptRunnerTests() => ComponentTypes.Register(typeof(CliProbe).Assembly);

    /// <summary>
    /// Everything a test can examine after a run. Events keeps the order of the trace, so Logs
    /// lists the probe's lines in the order they were written.
    /// </summary>
    private sealed record Outcome(int ExitCode, string[] Stdout, string Stderr, List<JsonElement> Trace, string DataDir)
    {
        public IEnumerable<JsonElement> Events(string name) => Trace.Where(e => e.GetProperty("event").GetString() == name);
        public string[] Logs => Events("log").Select(e => e.GetProperty("text").GetString()!).ToArray();
    }

    private static Outcome Run(TempFolder dir, string script, bool strict = false, AdChoice ads = AdChoice.House)
    {
        var content = dir["content"];
        dir.Write("content/scenes/list.json", """{ "scenes": ["HomePage", "Level1"] }""");
        dir.Write("content/scenes/HomePage.json", HomePage);
        dir.Write("content/scenes/Level1.json", Level1);
        var options = new CommandLine
        {
            Headless = true,
            Size = new ScreenSize(1440, 900),
            DataDir = dir["data"],
            Seed = 9,
            ScriptFile = dir.Write("script.txt", script),
            TraceFile = dir["trace.jsonl"],
            Strict = strict,
            Ads = ads,
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Run returns the exit code instead of ending the process, which lets the tests check
        // codes such as 0 and 6 directly.
        int code = new PlaySession(options, stdout, stderr, content).Run();
        // The trace is read only after the session has returned. Clone gives each element its own
        // data, independent of the document it was parsed from.
        var trace = File.ReadAllLines(dir["trace.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return new Outcome(code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.ToString(), trace, dir["data"]);
    }

    [Fact]
    public void Button_presses_the_centre_of_the_shown_button_and_its_click_is_traced_with_handler_arg_and_object()
    {
        using var dir = new TempFolder();
        // Frame 1 passes first, then the button is pressed in frame 2 and released in frame 3. The
        // click fires on release, hence frame 3 and time 3/60 = 0.05 s in the trace.
        var r = Run(dir, "frames 1\nbutton OnPlay Level1\ndump\n");

        Assert.True(r.ExitCode == 0, r.Stderr);
        // Play spans x 40..240 and y 680..760 in reference units, so its centre is (140, 720) x 1.125.
        Assert.Equal(["down 157.5 810", "up 157.5 810"], r.Logs);
        var click = Assert.Single(r.Events("button"));
        // Comparing the raw text pins the names, order and number format of the event's fields as
        // well as their values.
        Assert.Equal("""{"frame":3,"time":0.05,"event":"button","handler":"OnPlay","arg":"Level1","object":"Play"}""", click.GetRawText());
        var scenes = r.Events("scene").Select(e => (e.GetProperty("frame").GetInt64(), e.GetProperty("name").GetString())).ToArray();
        // The start scene is traced at frame 0, and the new scene is loaded in the same frame as
        // the click that asked for it.
        Assert.Equal([(0L, "HomePage"), (3L, "Level1")], scenes);
        var dump = JsonDocument.Parse(Assert.Single(r.Stdout)).RootElement;
        Assert.Equal("Level1", dump.GetProperty("scene").GetString());
        Assert.Equal("""{"ints":{"plays":1},"strings":{}}""", dump.GetProperty("settings").GetRawText());
        // The dump shows the settings in memory; this checks that they also reached the file in
        // the data folder.
        Assert.Contains("\"plays\": 1", File.ReadAllText(Path.Combine(r.DataDir, "settings.json")));
    }

    /// <summary>
    /// Only y is flipped, as 900 - y: (100, 100) becomes (100, 800), or about (89, 711) in
    /// reference units, which is inside Play. The Probe stands at (2, 1) in the world, so its pixel
    /// is 720 + 2 x 81 = 882 and 450 + 81 = 531.
    /// </summary>
    public static TheoryData<string, string[], int> Presses => new()
    {
        // script, what the probe saw, clicks on Play
        { "press 100 100\nrelease 100 100\n", ["down 100 800", "up 100 800"], 1 },
        { "tap 100 100\n", ["down 100 800", "up 100 800"], 1 },
        { "tap 100 800\n", ["down 100 100", "up 100 100"], 0 },
        { "press 100 100\nmove 400 100\nrelease 400 100\n", ["down 100 800", "up 400 800"], 0 },
        { "tapobject Probe\n", ["down 882 531", "up 882 531"], 0 },
        { "key escape\n", ["back"], 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Script_coordinates_are_top_left_window_pixels_and_reach_the_game_bottom_left(string script, string[] seen, int clicks)
    {
        using var dir = new TempFolder();
        var r = Run(dir, script);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(seen, r.Logs);
        // This counts clicks on any button, not just Play. In the row with a move, the release at
        // x 400 is about 356 in reference units and lands on Advert, which must not fire either.
        Assert.Equal(clicks, r.Events("button").Count());
    }

    [Fact]
    public void A_shown_button_that_is_not_interactable_is_pressed_all_the_same_and_nothing_fires()
    {
        using var dir = new TempFolder();
        var r = Run(dir, "button OnQuit\ndump\n");

        Assert.True(r.ExitCode == 0, r.Stderr);
        // Locked comes before Quit and sits in the bottom-right corner: x 1140..1240, y 40..140 in reference units.
        Assert.Equal(["down 1338.75 101.25", "up 1338.75 101.25"], r.Logs);
        Assert.Empty(r.Events("button"));
        Assert.Empty(r.Events("quit"));
        // The dump was still printed, so pressing the locked button neither stopped the script nor
        // counted as an error.
        Assert.Single(r.Stdout);
    }

    [Fact]
    public void Quitting_ends_the_run_with_exit_0_after_that_frame_and_is_traced_last()
    {
        using var dir = new TempFolder();
        // The tap hits Quit in the middle of the screen, where flipping y changes nothing (900 -
        // 450 = 450). After three frames the press is frame 4 and the release frame 5, so the quit
        // belongs to frame 5.
        var r = Run(dir, "frames 3\ntap 720 450\ndump\nframes 100\n");

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("OnQuit", Assert.Single(r.Events("button")).GetProperty("handler").GetString());
        var quit = Assert.Single(r.Events("quit"));
        Assert.Equal(5, quit.GetProperty("frame").GetInt64());
        Assert.Equal("quit", r.Trace[^1].GetProperty("event").GetString());
        // The dump right after the last frame still shows the final state; the frames after it never run.
        Assert.Equal(5, JsonDocument.Parse(Assert.Single(r.Stdout)).RootElement.GetProperty("frame").GetInt64());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 6)]
    public void A_behaviour_exception_is_traced_and_ends_the_run_only_under_strict(bool strict, int exitCode)
    {
        using var dir = new TempFolder();
        var r = Run(dir, "button OnBoom\ndump\n", strict);

        Assert.Equal(exitCode, r.ExitCode);
        var failure = Assert.Single(r.Events("exception"));
        // The exception is traced under the object whose handler threw, not under the Boom button
        // that was pressed.
        Assert.Equal("Probe", failure.GetProperty("object").GetString());
        Assert.Equal("InvalidOperationException: boom", failure.GetProperty("message").GetString());
        Assert.Contains("boom", r.Stderr);
        // Under strict the run ends before the script reaches its dump, so nothing is printed;
        // otherwise the script carries on and prints one line.
        Assert.Equal(strict ? 0 : 1, r.Stdout.Length);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_full_screen_request_is_counted_and_traced_and_a_house_card_swallows_the_next_tap(bool houseAds, int playClicks)
    {
        using var dir = new TempFolder();
        // The tap at (100, 100) lies on Play. With house ads the card takes it and Play gets no
        // click; with ads set to none it gets through and counts once.
        var r = Run(dir, "button OnAd\ntap 100 100\ndump\n", ads: houseAds ? AdChoice.House : AdChoice.None);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("full-screen", Assert.Single(r.Events("ad")).GetProperty("kind").GetString());
        var counted = JsonDocument.Parse(Assert.Single(r.Stdout)).RootElement.GetProperty("ads");
        Assert.Equal(1, counted.GetProperty("fullScreen").GetInt32());
        // The handler filter is needed because pressing Advert is traced as a button event too.
        Assert.Equal(playClicks, r.Events("button").Count(e => e.GetProperty("handler").GetString() == "OnPlay"));
    }
}
