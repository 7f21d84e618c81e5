/*
 * Runs the program on the shipped content and on copies with one or two files damaged, and checks
 * that each fault gets a line of its own naming the file and the place in it. A test copies the
 * shipped content into its TempFolder, overwrites files there and hands the copy to the program
 * through FLETCH_CONTENT. The check command lists content problems on standard output, while an
 * ordinary start reports them on standard error behind "fletch: ". Both exit with 4.
 */
namespace Fletch.Desktop.Tests.Cli;

public class ContentCheckTests
{
    /// <summary>
    /// A valid object placed ahead of the faulty one in several rows, so the check has to get past
    /// a good object and still name the bad one.
    /// </summary>
    private const string CameraOnly = """{ "name": "Main Camera", "components": [ { "type": "Camera" } ] }""";

    [Fact]
    public void The_shipped_content_passes()
    {
        var r = CliRun.Run("check");

        Assert.True(r.ExitCode == 0, r.ToString());
        var line = Assert.Single(r.StdoutLines);
        // The number of scenes is fixed at 7, so adding or removing one means changing this line;
        // the other counts may change freely.
        Assert.Matches(@"^content ok: 7 scenes, \d+ templates, \d+ sprites, \d+ clips$", line);
    }

    /// <summary>
    /// In the texts that start with $$, only double braces insert a value, as with CameraOnly, and
    /// single braces are plain JSON. Each row plants one fault, because the theory accepts exactly
    /// one line of output.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        // file under content/, its text, the file the problem names, what the problem says
        {
            "scenes/HomePage.json",
            $$"""{ "objects": [ { "name": "Main Camera", "components": [ { "type": "Camera", "viewHeight": "ten" } ] } ] }""",
            "content/scenes/HomePage.json", "field 'Camera.viewHeight': expected a number, found the text \"ten\""
        },
        {
            "scenes/Level2.json",
            $$"""{ "objects": [ {{CameraOnly}}, { "name": "Bird", "components": [ { "type": "Flapper" } ] } ] }""",
            "content/scenes/Level2.json", "object 'Bird' field 'components[0].type': expected a known component type, found 'Flapper'"
        },
        {
            "scenes/Level3.json",
            $$"""{ "objects": [ {{CameraOnly}}, { "name": "Shop", "components": [ { "type": "ScrollArea", "content": "#Shop/Missing" } ] } ] }""",
            "content/scenes/Level3.json", "object 'Shop' field 'ScrollArea.content': expected an object at #Shop/Missing"
        },
        {
            "scenes/bowSelection.json",
            $$"""{ "objects": [ {{CameraOnly}}, { "name": "Sky", "components": [ { "type": "SpriteRenderer", "sprite": "@sprite:clouds/nowhere" } ] } ] }""",
            "content/scenes/bowSelection.json", "object 'Sky' field 'SpriteRenderer.sprite': expected a sprite reference \"@sprite:PATH\", found no sprite at content/resources/clouds/nowhere.svg"
        },
        {
            "scenes/Level4.json",
            """{ "objects": [ { "name": "Main Camera", """,
            "content/scenes/Level4.json", "expected valid JSON"
        },
        {
            // Six duck templates play this clip; the check still says it once.
            "sounds/quack.json",
            """{"length": 0.5, "voices": [{"wave": "sqare", "pitch": "A4", "length": 0.2}]}""",
            "content/sounds/quack.json", "field '$.voices[0].wave': expected one of sine, square, triangle, saw, noise, found \"sqare\""
        },
        {
            "resources/Dogs/dog9.json",
            """{ "object": { "name": "dog9", "position": "left" } }""",
            "content/resources/Dogs/dog9.json", "field 'position': expected a vector [x, y, z]"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_one_line_naming_the_file_and_the_fault_and_exits_4(string file, string text, string named, string problem)
    {
        using var dir = new TempFolder();
        var content = dir.CopyOfShippedContent();
        var path = Path.Combine(content, file);
        // Creates the parent folder if the copy lacks it and does nothing otherwise, so a row may
        // replace a shipped file or add a new one.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);

        var r = CliRun.Run(["check"], content);

        Assert.True(r.ExitCode == 4, r.ToString());
        var line = Assert.Single(r.StdoutLines);
        // The path reported starts at content/, not at the temporary folder the copy really lies
        // in, so the expected text is the same on any machine.
        Assert.StartsWith(named + ":", line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void Every_problem_of_every_file_is_listed()
    {
        using var dir = new TempFolder();
        var content = dir.CopyOfShippedContent();
        // Two faults in one object: a text where active needs true or false, and an unknown
        // component type. The check must go on after the first to report both.
        File.WriteAllText(Path.Combine(content, "scenes", "Level1.json"),
            """{ "objects": [ { "name": "A", "active": "yes", "components": [ { "type": "Nope" } ] } ] }""");
        // The array is never closed, so the file cannot be parsed and yields one problem. With the
        // two from Level1 that makes the three lines expected below.
        File.WriteAllText(Path.Combine(content, "scenes", "Level2.json"), "[1, 2");

        var r = CliRun.Run(["check"], content);

        Assert.Equal(4, r.ExitCode);
        Assert.Equal(3, r.StdoutLines.Length);
        Assert.Equal(2, r.StdoutLines.Count(l => l.StartsWith("content/scenes/Level1.json:")));
        Assert.Single(r.StdoutLines, l => l.StartsWith("content/scenes/Level2.json:"));
    }

    /// <summary>
    /// Indexes in field names count from zero: in ["HomePage", 7] the bad entry is scenes[1].
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenAtStartUp => new()
    {
        // the start scene, the file under content/, its text, how the one line starts
        { "HomePage", "scenes/list.json", """{ "scenes": ["HomePage", 7] }""", "content/scenes/list.json: field 'scenes[1]'" },
        { "HomePage", "scenes/list.json", "{ oops", "content/scenes/list.json: " },
        { "HomePage", "scenes/HomePage.json", """{ "objects": [ { "name": "Main Camera", "scale": [1, 1, "z"] } ] }""", "content/scenes/HomePage.json: object 'Main Camera' field 'scale'" },
        // Level1 refers to the click twice; its broken recipe is still one problem.
        { "Level1", "sounds/click.json", """{"length": 0.25}""", "content/sounds/click.json: field '$.voices'" },
    };

    [Theory]
    [MemberData(nameof(BrokenAtStartUp))]
    public void Broken_content_at_start_up_is_said_line_by_line_without_a_stack_trace_and_exits_4(string scene, string file, string text, string start)
    {
        using var dir = new TempFolder();
        var content = dir.CopyOfShippedContent();
        File.WriteAllText(Path.Combine(content, file), text);

        // The scene decides which files are read at start-up: the broken click.json row starts
        // Level1 because that scene refers to the sound. The three frames keep the run short
        // should the content load after all.
        var r = CliRun.Run(["--headless", "--scene", scene, "--frames", "3", "--data-dir", dir["data"]], content);

        Assert.True(r.ExitCode == 4, r.ToString());
        var line = Assert.Single(r.StderrLines);
        Assert.StartsWith("fletch: " + start, line);
        // The reported line is taken out first because its own wording may contain " at "; in what
        // remains, that text would point to a stack trace.
        Assert.DoesNotContain(" at ", r.Stderr.Replace(line, ""));
    }

    [Fact]
    public void A_content_folder_that_is_not_there_exits_4()
    {
        using var dir = new TempFolder();
        // The folder is never created, only its path is handed over. This problem goes to standard
        // error, unlike the faults that check finds inside a content folder.
        var r = CliRun.Run(["check"], dir["missing"]);

        Assert.Equal(4, r.ExitCode);
        Assert.Contains("FLETCH_CONTENT", Assert.Single(r.StderrLines));
    }
}
