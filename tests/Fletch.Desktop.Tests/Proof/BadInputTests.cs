/*
 * Feeds wrong options, bad script lines and broken content to Program.Run inside the test process
 * and judges the exit code and the captured lines. The helper Run clears the game's static state
 * before every call, because the cases share one process. Content cases build a folder with
 * Overlay, in which one file differs from the shipped ones, then run "check" on it and start a
 * scene that meets the file. The broken texts come from DangerousContent, written by hand, or from
 * Mutations, which edit the parsed JSON through Edit and the small helpers at the end.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Fletch.Desktop.Cli;
using Fletch.Desktop.Tests.Cli;
using Fletch.Game;
using Xunit.Abstractions;

namespace Fletch.Desktop.Tests.Proof;

/// <summary>
/// Wrong input of every kind gets a clear line and an exit code, never a stack trace: every option
/// of the command line with a wrong value, and every content file broken in the ways content
/// breaks (bad JSON, a value of the wrong type, a missing field, an unknown component, a reference
/// to something that is not there, a missing sprite). Each broken copy goes through
/// <c>fletch check</c> and is also started. The program runs in this process (as
/// <see cref="Program.Run"/>), so the several hundred cases take seconds.
/// </summary>
[Collection(ProofCollection.Name)]
public class BadInputTests(ITestOutputHelper output)
{
    /// <summary>
    /// Found from the test's own output folder and used as the source of each overlay; the tests
    /// read it and never write to it.
    /// </summary>
    private static readonly string Shipped = Fletch.Platform.ContentLibrary.Locate(AppContext.BaseDirectory)!;

    /// <summary>
    /// What one run gave, with the output already split into lines. ToString is the failure message
    /// of the asserts, so a failing case shows both streams.
    /// </summary>
    private sealed record Outcome(int Code, string[] Stdout, string[] Stderr)
    {
        public override string ToString() => $"exit {Code}\n--- stdout\n{string.Join('\n', Stdout)}\n--- stderr\n{string.Join('\n', Stderr)}";
    }

    /// <summary>
    /// Runs the program once in this process with its output caught in memory. A null content
    /// leaves the choice of content folder to the program.
    /// </summary>
    private static Outcome Run(IReadOnlyList<string> args, string? content = null)
    {
        // Both resets come before the run, not after it, so a case that failed halfway cannot
        // leave its state to the next one.
        GameState.ResetAll();
        GameFigures.Reset();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr, content);
        // Empty entries are dropped, so the newline at the end does not count as a line; the
        // asserts on exact line counts rely on this.
        static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return new Outcome(code, Lines(stdout), Lines(stderr));
    }

    /// <summary>
    /// Looks through both streams for the marks of an unhandled .NET error: the "   at " that
    /// begins a stack frame, and the word "Exception" that ends most type names.
    /// </summary>
    private static void NoTrace(Outcome r)
    {
        foreach (var line in r.Stdout.Concat(r.Stderr))
        {
            Assert.DoesNotContain("   at ", line);
            Assert.DoesNotContain("Exception", line);
        }
    }

    // ---- the command line --------------------------------------------------------------

    public static readonly TheoryData<string[], string> WrongOptions = new()
    {
        // arguments, what the one line says
        { ["--size", "0x720"], "--size wants WxH in pixels, each side 1 to 16384" },
        { ["--size", "1280"], "--size wants WxH" },
        { ["--size", "1280x"], "--size wants WxH" },
        { ["--size", "x720"], "--size wants WxH" },
        { ["--size", "-5x5"], "--size wants WxH" },
        { ["--size", "99999x720"], "--size wants WxH" },
        { ["--size", "12a0x720"], "--size wants WxH" },
        { ["--size", "1280x720x3"], "--size wants WxH" },
        { ["--size", "\u0661\u0662x720"], "--size wants WxH" },
        { ["--size"], "--size needs a value (WxH)" },
        { ["--seed", "-1"], "--seed wants a whole number" },
        { ["--seed", "abc"], "--seed wants a whole number from 0 to 18446744073709551615, not 'abc'" },
        { ["--seed", "18446744073709551616"], "--seed wants a whole number" },
        { ["--seed", "1.5"], "--seed wants a whole number" },
        { ["--seed", ""], "--seed wants a whole number" },
        { ["--frames", "-1"], "--frames wants a whole number" },
        { ["--frames", "ten"], "--frames wants a whole number of frames, 0 or more, not 'ten'" },
        { ["--frames", "1e3"], "--frames wants a whole number" },
        { ["--frames", "99999999999999999999"], "--frames wants a whole number" },
        { ["--frames", "--stats"], "--frames needs a value (N)" },
        { ["--ads", "maybe"], "--ads wants house or none, not 'maybe'" },
        { ["--ads", "HOUSE"], "--ads wants house or none" },
        { ["--ads"], "--ads needs a value (house|none)" },
        { ["--scene", ""], "--scene needs a non-empty value" },
        { ["--scene", "Level9"], "--scene 'Level9' is not in the scene list (HomePage, LevelSelection, bowSelection, Level1, Level2, Level3, Level4)" },
        { ["--scene", "level1"], "--scene 'level1' is not in the scene list" },
        { ["--data-dir", ""], "--data-dir needs a non-empty value" },
        { ["--data-dir"], "--data-dir needs a value (DIR)" },
        { ["--script", ""], "--script needs a non-empty value" },
        { ["--script", "/no/such/script.txt"], "--script cannot read '/no/such/script.txt': no such file" },
        { ["--script", "/"], "--script cannot read '/': it is a folder, not a file" },
        { ["--script", "/dev/zero"], "--script cannot read '/dev/zero': it is not a plain file" },
        { ["--trace", ""], "--trace needs a non-empty value" },
        { ["--trace", "/proc/version/trace.jsonl"], "--trace cannot write the trace file '/proc/version/trace.jsonl'" },
        { ["--trace", "/"], "--trace cannot write the trace file '/'" },
        { ["--fast"], "unknown option '--fast'" },
        { ["-x"], "unknown option '-x'" },
        { ["stray"], "unexpected argument 'stray'" },
        { ["--headless", "--headless"], "--headless given twice" },
        { ["--frames", "1", "--frames", "2"], "--frames given twice" },
        { ["check", "check"], "'check' given twice" },
    };

    /// <summary>
    /// Each row gives the arguments and the start of the expected message. Many rows give only the
    /// first words, since one row per option already spells out the full wording.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongOptions))]
    public void A_wrong_option_is_one_line_naming_it_then_the_usage_and_exit_2(string[] args, string says)
    {
        using var dir = new TempFolder();
        // A run that would otherwise start: headless, short, in a folder of its own.
        var rest = new List<string>();
        // Each filler option is added only when the case lacks it. A second --frames, for example,
        // would be refused as "given twice" and hide the message under test.
        if (!args.Contains("--headless")) rest.Add("--headless");
        if (!args.Contains("--frames")) rest.AddRange(["--frames", "5"]);
        if (!args.Contains("--data-dir")) rest.AddRange(["--data-dir", dir["data"]]);
        // The case's arguments go first, so an option without its value is followed by another
        // option: ["--size"] runs as "--size --headless --frames 5 ...", and --headless must not
        // be taken for the size.
        var r = Run([.. args, .. rest]);

        NoTrace(r);
        Assert.True(r.Code == ExitCodes.BadArguments, r.ToString());
        // Exactly two lines, the message and the usage, so a second complaint about the same
        // mistake fails the test.
        Assert.Equal(2, r.Stderr.Length);
        Assert.StartsWith("fletch: " + says, r.Stderr[0]);
        Assert.Equal(CommandLineParser.Usage, r.Stderr[1]);
        Assert.Empty(r.Stdout);
    }

    /// <summary>
    /// Each row is a script line and the start of what is said about it. An empty second value, as
    /// for "tap 1e400 3", leaves the wording open and checks only the script's name, the line
    /// number and the echoed line.
    /// </summary>
    [Theory]
    [InlineData("jump 3 4", "unknown command 'jump'")]
    [InlineData("frames ten", "N must be a whole number of frames, 0 or more, not 'ten'")]
    [InlineData("press 1", "'press' is missing an argument (write press X Y)")]
    [InlineData("frames 1 2", "'frames' takes only frames N")]
    [InlineData("key f1", "KEY must be one of escape, enter, space, tab, backspace, up, down, left, right, h, not 'f1'")]
    [InlineData("pad south pressed", "a pad button goes 'down' or 'up', not 'pressed'")]
    [InlineData("pad a down", "BUTTON must be one of south, east, west, north, back, start, dpup, dpdown, dpleft, dpright, lefttrigger, righttrigger, not 'a'")]
    [InlineData("stick 0 1.5", "Y must be a number from -1 to 1, not '1.5'")]
    [InlineData("keydown Space", "KEY must be one of")]
    [InlineData("seconds -1", "S must be a number of seconds, 0 or more, not '-1'")]
    [InlineData("tap 1e400 3", "")]
    [InlineData("screenshot shot.jpg", "screenshots are PNG files: name it FILE.png, not 'shot.jpg'")]
    [InlineData("screenshot sh\0ot.png", "the screenshot's file name has a control character in it")]
    public void A_bad_script_line_is_one_line_naming_the_line_and_exit_3(string line, string says)
    {
        using var dir = new TempFolder();
        var script = dir.Write("script.txt", "frames 1\n" + line + "\n");
        var r = Run(["--headless", "--data-dir", dir["data"], "--script", script]);

        NoTrace(r);
        Assert.True(r.Code == ExitCodes.ScriptError, r.ToString());
        var one = Assert.Single(r.Stderr);
        Assert.StartsWith($"fletch: script {script} line 2: {says}", one);
        // The message closes with the script's line exactly as written, so a person can find it
        // without counting.
        Assert.EndsWith(": " + line, one);
    }

    /// <summary>
    /// The data folder's path names a plain file, so no settings.json can be created under it.
    /// Autoplay on Level2 for 3000 frames gives the program reasons to store, and Assert.Single
    /// then proves that repeated failures are reported once while the run still ends with Done.
    /// </summary>
    [Fact]
    public void A_data_dir_that_is_a_file_is_said_once_and_the_run_plays_on()
    {
        using var dir = new TempFolder();
        var file = dir.Write("not-a-folder", "x");
        var r = Run(["--headless", "--ads", "none", "--scene", "Level2", "--autoplay", "--frames", "3000", "--data-dir", file]);

        NoTrace(r);
        Assert.True(r.Code == ExitCodes.Done, r.ToString());
        Assert.StartsWith("fletch: cannot write " + Path.Combine(file, "settings.json"), Assert.Single(r.Stderr));
    }

    /// <summary>
    /// Both cases must be refused before the script is read through. Opening a pipe that nobody
    /// writes to would block, so a program that tried it would hang here and not just fail an
    /// assert.
    /// </summary>
    [Theory]
    [InlineData("a pipe")]
    [InlineData("too large")]
    public void A_script_that_is_not_a_plain_file_or_too_large_is_one_line_and_exit_2_at_once(string what)
    {
        using var dir = new TempFolder();
        var script = dir["script.txt"];
        // SetLength makes the file one byte longer than the limit without writing its content, so
        // the case costs almost no time or disk.
        if (what == "a pipe") TempFolder.Fifo(script);
        else using (var f = File.Create(script)) f.SetLength(Fletch.Desktop.Scripting.ScriptParser.MaxBytes + 1);

        var r = Run(["--headless", "--data-dir", dir["data"], "--script", script]);

        Assert.True(r.Code == ExitCodes.BadArguments, r.ToString());
        Assert.StartsWith($"fletch: --script cannot read '{script}': " + (what == "a pipe" ? "it is not a plain file" : "it is larger than 16 MiB"), r.Stderr[0]);
    }

    /// <summary>
    /// The trace may not go onto the settings or their backup, however the path is spelled. The
    /// refusal has to come before the trace file is opened, because opening it for writing would
    /// already empty the settings.
    /// </summary>
    [Fact]
    public void A_trace_onto_the_settings_file_is_refused_and_the_coins_are_untouched()
    {
        using var dir = new TempFolder();
        var settings = dir.Write("data/settings.json", """{"version": 1, "ints": {"totalScore": 900}, "strings": {}}""");
        File.CreateSymbolicLink(dir["link.jsonl"], settings);
        // Three spellings: the settings file directly, its .bak through a "data/../data" detour,
        // and a symbolic link with an unrelated name. Comparing the plain strings would catch only
        // the first.
        foreach (var trace in new[] { settings, dir["data/../data/settings.json.bak"], dir["link.jsonl"] })
        {
            var r = Run(["--headless", "--frames", "5", "--data-dir", dir["data"], "--trace", trace]);

            NoTrace(r);
            Assert.True(r.Code == ExitCodes.BadArguments, r.ToString());
            Assert.Equal($"fletch: --trace '{trace}' is the stored settings' own file; the trace goes elsewhere", r.Stderr[0]);
        }
        // Read after all three attempts, so none of them may have changed a byte.
        Assert.Equal("""{"version": 1, "ints": {"totalScore": 900}, "strings": {}}""", File.ReadAllText(settings));
    }

    // ---- the content ---------------------------------------------------------------------

    /// <summary>
    /// Content that crashed, stalled or reached outside the game while check said "content ok":
    /// the file replaced, the scene whose start meets it, and what the check's line says.
    /// {server} is a test server on 127.0.0.1 that must never see a request.
    /// </summary>
    public static TheoryData<string, string, string, string> DangerousContent => new()
    {
        { "resources/art/ui/logo.svg", """<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="100" height="100"><image xlink:href="http://{server}/stall.png" width="100" height="100"/></svg>""", "HomePage", "references only to elements of the file" },
        { "resources/art/ui/logo.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><image href="file:///dev/zero" width="100" height="100"/></svg>""", "HomePage", "references only to elements of the file" },
        { "resources/art/ui/logo.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><rect fill="url(http://{server}/p.svg#g)" width="9" height="9"/></svg>""", "HomePage", "url(#id)" },
        { "resources/art/ui/logo.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><rect width="9" hei""", "HomePage", "well-formed SVG" },
        { "resources/art/ui/logo.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"/><svg xmlns="http://www.w3.org/2000/svg"/>""", "HomePage", "well-formed SVG" },
        { "resources/art/ui/logo.svg", """<!DOCTYPE svg [<!ENTITY a "aaaaaaaaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">]><svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><text>&c;</text></svg>""", "HomePage", "well-formed SVG" },
        { "resources/art/ui/logo.svg", "{pipe}", "HomePage", "a readable SVG file" },
        { "resources/BigBird1.json", "{self}", "Level1", "a template that does not contain itself" },
        { "resources/BigBird1.json", "{burst}", "Level1", "a number from 0 to 1000" },
        { "sounds/music_menu.json", "{long}", "HomePage", "at most 16 voices" },
        { "scenes/list.json", """{"scenes": ["HomePage", "LevelSelection", "bowSelection", "Level1", "Level2", "Level3", "Level4", "../../evil"]}""", "HomePage", "a scene name inside content/scenes" },
    };

    /// <summary>
    /// Each row runs twice on the same folder, once as "check" and once as a start of the scene
    /// that uses the file. Both must refuse it with the same words about the same file.
    /// </summary>
    [Theory]
    [MemberData(nameof(DangerousContent))]
    public void Content_that_would_crash_stall_or_reach_outside_is_reported_by_check_and_refused_by_a_start_at_once(string file, string text, string scene, string says)
    {
        // Port 0 lets the system pick a free port. No connection is ever accepted, so one made by
        // the program stays queued, and Pending shows it at the end.
        using var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        var address = $"127.0.0.1:{((System.Net.IPEndPoint)server.LocalEndpoint).Port}";
        using var dir = new TempFolder();
        var original = File.ReadAllText(Path.Combine(Shipped, file));
        // The words in braces stand for texts that are built here: "{self}" makes the bird's
        // template contain itself, "{burst}" asks for 50000000 particles, and "{long}" writes 64
        // voices of length 600. Other texts are used as given, with the test server's address put
        // in.
        var content = Overlay(dir["content"], file, text switch
        {
            "{self}" => Edit(original, root => Add(root["object"]!, """{"template": "@template:BigBird1", "name": "Again"}"""))!,
            "{burst}" => Edit(original, root => Add(root["object"]!, """{"name": "Sparks", "components": [{"type": "ParticleBurst", "count": 50000000}]}"""))!,
            "{long}" => $$"""{"length": 600, "voices": [{{string.Join(", ", Enumerable.Repeat("""{"wave": "saw", "pitch": 110, "length": 600}""", 64))}}]}""",
            _ => text.Replace("{server}", address),
        });
        // Overlay has by now written the literal text "{pipe}" as the file's content; that file
        // has to go before a pipe can take its path.
        if (text == "{pipe}")
        {
            File.Delete(Path.Combine(content, file));
            TempFolder.Fifo(Path.Combine(content, file));
        }

        // The two runs are timed apart. Only the start has a time limit below; the time of the
        // check is just printed.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var check = Run(["check"], content);
        var checkSeconds = clock.Elapsed.TotalSeconds;
        clock.Restart();
        var start = Run(["--headless", "--ads", "none", "--scene", scene, "--frames", "60", "--data-dir", dir["data"]], content);
        var startSeconds = clock.Elapsed.TotalSeconds;

        NoTrace(check);
        Assert.True(check.Code == ExitCodes.BadContent, check.ToString());
        // The check reports on stdout with the path first, while the start reports on stderr with
        // "fletch: " before the path. Any one matching line is enough, because a broken file can
        // cause further lines.
        Assert.Contains(check.Stdout, line => line.StartsWith($"content/{file}: ", StringComparison.Ordinal) && line.Contains(says, StringComparison.Ordinal));
        NoTrace(start);
        Assert.True(start.Code == ExitCodes.BadContent, start.ToString());
        Assert.Contains(start.Stderr, line => line.StartsWith($"fletch: content/{file}: ", StringComparison.Ordinal) && line.Contains(says, StringComparison.Ordinal));
        // Asked after both runs, so a connection made by either of them is seen.
        Assert.False(server.Pending(), "the test server was asked for something");
        // A loaded machine is slower; the faults this guards against stalled for 9 to 101 s.
        Assert.True(startSeconds < 1 + (Environment.GetEnvironmentVariable("CI") is null ? 0 : 2), $"the refused start took {startSeconds:0.00} s");
        output.WriteLine($"{file}: check {checkSeconds:0.00} s, start {startSeconds:0.00} s: {start.Stderr[0]}");
    }

    /// <summary>
    /// Parses the text as JSON and appends it to the object's "children". It returns true so that
    /// it can be the whole change passed to Edit, which takes false as "nothing changed".
    /// </summary>
    private static bool Add(JsonNode obj, string childJson)
    {
        var children = obj["children"] as JsonArray;
        // A missing list, or a "children" that is not an array, is replaced by a new one. The
        // array is attached to its parent first and filled afterwards, which works because both
        // names refer to the same node.
        if (children is null) obj["children"] = children = new JsonArray();
        children.Add(JsonNode.Parse(childJson));
        return true;
    }

    /// <summary>One way of breaking a file: its name, and what it does to the text (null: it does not apply to this file).</summary>
    private sealed record Mutation(string Name, Func<string, string, string?> Apply);

    /// <summary>
    /// Most entries change the first place that fits and give null, through Edit, when there is
    /// none. "wrong type" turns the first number into "lots", or the first string into 7 when the
    /// file has no number. "missing field" picks the field by the kind of file: "scenes" in
    /// list.json, "voices" in a sound, "material" where the root has one, else the "type" of the
    /// first component. The object reference skips colours, which also begin with '#'.
    /// </summary>
    private static readonly Mutation[] Mutations =
    [
        new("bad JSON", (_, text) => text[..(text.Length / 2)]),
        new("wrong type", (_, text) => Edit(text, root => FirstValue(root, n => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number, _ => JsonValue.Create("lots"))
            || FirstValue(root, n => Text(n) is not null, _ => JsonValue.Create(7)))),
        new("missing field", (file, text) => Edit(text, root => Path.GetFileName(file) == "list.json" ? Remove(root, "scenes")
            : file.StartsWith("sounds/", StringComparison.Ordinal) ? Remove(root, "voices")
            : root["material"] is not null ? Remove(root, "material")
            : FirstComponent(root) is { } c && c.Remove("type"))),
        new("unknown component", (_, text) => Edit(text, root => FirstComponent(root) is { } c && Set(c, "type", "Flapper"))),
        new("broken object reference", (_, text) => Edit(text, root => FirstValue(root, n => Text(n) is { } t && t.StartsWith('#') && !IsColour(t), _ => JsonValue.Create("#No/Such/Object")))),
        new("missing template", (_, text) => Edit(text, root => FirstValue(root, n => Text(n)?.StartsWith("@template:", StringComparison.Ordinal) == true, _ => JsonValue.Create("@template:no/such/template")))),
        new("missing clip", (_, text) => Edit(text, root => FirstValue(root, n => Text(n)?.StartsWith("@clip:", StringComparison.Ordinal) == true, _ => JsonValue.Create("@clip:no_such_clip")))),
        new("missing sprite", (_, text) => Edit(text, root => FirstValue(root, n => Text(n)?.StartsWith("@sprite:", StringComparison.Ordinal) == true, _ => JsonValue.Create("@sprite:art/no/such/sprite")))),
        new("a scene that is not there", (file, text) => Path.GetFileName(file) != "list.json" ? null
            : Edit(text, root => root["scenes"] is JsonArray a && Add(a, "NoSuchScene"))),
    ];

    /// <summary>
    /// One test case for each shipped JSON file, so a new file is covered without a change here.
    /// Ordinal order and forward slashes keep the case names the same on every machine, and the
    /// other methods compare paths in this form.
    /// </summary>
    public static TheoryData<string> ContentFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(Shipped, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Shipped, file).Replace('\\', '/'));
        return data;
    }

    /// <summary>
    /// Applies every mutation that fits to one file, each in a fresh folder. The check must always
    /// fail and name the file; the start has more freedom, since a run may never come to need the
    /// broken part.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Every_content_file_broken_every_way_is_caught_by_check_in_clear_lines_and_a_start_never_crashes(string file)
    {
        var original = File.ReadAllText(Path.Combine(Shipped, file));
        int tried = 0;
        foreach (var mutation in Mutations)
        {
            var broken = mutation.Apply(file, original);
            // Null means the mutation found nothing to change in this file. An unchanged text is
            // skipped as well, because the check would rightly pass it.
            if (broken is null || broken == original) continue;
            tried++;
            using var dir = new TempFolder();
            var content = Overlay(dir["content"], file, broken);
            string what = $"{file}, {mutation.Name}";

            var check = Run(["check"], content);
            NoTrace(check);
            Assert.True(check.Code == ExitCodes.BadContent, $"{what}: check did not fail\n{check}");
            Assert.NotEmpty(check.Stdout);
            // Every line has to be "content/", a path ending in .json or .svg, a colon, a space
            // and then some text. A line without a place in the content fails, even when another
            // line is right.
            Assert.All(check.Stdout, line => Assert.Matches(@"^content/[^:]+\.(json|svg): \S", line));
            Assert.All(check.Stdout, line => Assert.DoesNotContain("LineNumber", line)); // the parser's own wording of a place
            // With an extra name in the scene list, the list itself is still well formed, so the
            // complaint may be about the missing content/scenes/NoSuchScene.json instead of
            // list.json.
            Assert.Contains(check.Stdout, line => line.StartsWith($"content/{file}:", StringComparison.Ordinal)
                || mutation.Name == "a scene that is not there" && line.StartsWith("content/scenes/NoSuchScene.json:", StringComparison.Ordinal));

            var scene = SceneToStart(file);
            // Autoplay and 600 frames take the run past loading, so that a broken object is also
            // met in play, where it might crash.
            var start = Run(["--headless", "--ads", "none", "--scene", scene, "--autoplay", "--frames", "600", "--strict", "--data-dir", dir["data"]], content);
            NoTrace(start);
            // Done is allowed here because the run may not touch what was broken. Any other code,
            // such as one for a crash, fails.
            Assert.True(start.Code is ExitCodes.Done or ExitCodes.BadContent or ExitCodes.BadArguments, $"{what}: starting {scene}\n{start}");
            Assert.All(start.Stderr, line => Assert.StartsWith("fletch: ", line));
            // && binds tighter than ||, so this reads: the file is the start scene itself, or it
            // is the list broken in some way other than the added name. In these cases the program
            // cannot have what it needs to start, so Done is wrong.
            if (file == $"scenes/{scene}.json" || file == "scenes/list.json" && mutation.Name != "a scene that is not there")
                Assert.True(start.Code != ExitCodes.Done, $"{what}: the broken start scene ran\n{start}");
            output.WriteLine($"{what}: check {check.Code} ({check.Stdout.Length} line(s)) {check.Stdout[0]}; start {scene} {start.Code} {start.Stderr.FirstOrDefault()}");
        }
        // Keeps the test from passing without testing anything: if the content's form changes so
        // that the mutations no longer find their targets, the count drops and the test fails.
        Assert.True(tried >= 2, $"{file}: only {tried} way(s) to break it");
    }

    /// <summary>A content folder of links to the shipped files, with one file replaced.</summary>
    private static string Overlay(string root, string file, string text)
    {
        // Links make a whole content folder cheap enough to build for each of several hundred
        // cases. Since they lead to the shipped files, a test must not write through them; a path
        // has to be deleted before something else is put there.
        foreach (var source in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Shipped, source);
            var target = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The file argument is relative with forward slashes, hence the Replace before
            // comparing. The replaced file is written to a path where no link was made, so the
            // shipped one stays as it is.
            if (rel.Replace('\\', '/') == file) File.WriteAllText(target, text);
            else File.CreateSymbolicLink(target, source);
        }
        return root;
    }

    /// <summary>The scene a broken file is met in: itself, the first scene that names it, else level 1 (where the game loads dogs, birds and coins).</summary>
    private static string SceneToStart(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        // list.json names the scenes and is no scene itself, so it is met from HomePage; any other
        // file here is started under its own name.
        if (file.StartsWith("scenes/", StringComparison.Ordinal)) return name == "list" ? "HomePage" : name;
        var reference = file.StartsWith("sounds/", StringComparison.Ordinal) ? "@clip:" + name : "@template:" + file[..^".json".Length]["resources/".Length..];
        // Searches the text of the scenes in list order, in the shipped content and not the broken
        // copy. A template named only by another template is not found this way and falls through
        // to Level1.
        foreach (var scene in new Fletch.Platform.ContentLibrary(Shipped).SceneList)
            if (File.ReadAllText(Path.Combine(Shipped, "scenes", scene + ".json")).Contains(reference, StringComparison.Ordinal)) return scene;
        return "Level1";
    }

    /// <summary>
    /// Parses the text, lets the change work on the tree and writes it out again. False from the
    /// change becomes null, which tells the caller that the mutation does not apply. The text must
    /// be valid JSON, as the shipped files are.
    /// </summary>
    private static string? Edit(string text, Func<JsonNode, bool> change)
    {
        var root = JsonNode.Parse(text)!;
        return change(root) ? root.ToJsonString() : null;
    }

    /// <summary>
    /// True for '#' and six or eight hex digits, such as "#FFCC00" or "#FFCC0080". Other strings
    /// that begin with '#' are taken as references to objects.
    /// </summary>
    private static bool IsColour(string text) => System.Text.RegularExpressions.Regex.IsMatch(text, "^#[0-9a-fA-F]{6}([0-9a-fA-F]{2})?$");

    /// <summary>
    /// Gives null for a missing node, a JSON null, a number, an object or an array, so the matchers
    /// can test any node without checking its kind first.
    /// </summary>
    private static string? Text(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// False when the node is no object or has no such key; Edit then gives null and the mutation
    /// is skipped for this file.
    /// </summary>
    private static bool Remove(JsonNode root, string key) => root is JsonObject o && o.Remove(key);

    /// <summary>
    /// Returns true so that it can follow a pattern match with &amp;&amp; inside a mutation's one
    /// expression.
    /// </summary>
    private static bool Set(JsonObject o, string key, string value)
    {
        o[key] = value;
        return true;
    }

    /// <summary>
    /// Chosen over the other Add when the argument is typed as a JsonArray. It stores the string as
    /// a plain value, where the other one parses it as JSON.
    /// </summary>
    private static bool Add(JsonArray a, string value)
    {
        a.Add(value);
        return true;
    }

    /// <summary>The first component (an object with a "type" among a "components" list), depth first.</summary>
    private static JsonObject? FirstComponent(JsonNode? node) => node switch
    {
        JsonObject o when o["components"] is JsonArray { Count: > 0 } list && list[0] is JsonObject c => c,
        JsonObject o => o.Select(p => FirstComponent(p.Value)).FirstOrDefault(c => c is not null),
        JsonArray a => a.Select(FirstComponent).FirstOrDefault(c => c is not null),
        _ => null,
    };

    /// <summary>Replaces the first value (depth first, in file order) that matches; false when none does.</summary>
    private static bool FirstValue(JsonNode node, Func<JsonNode?, bool> match, Func<JsonNode?, JsonNode?> replace)
    {
        // A child is tested before its own children, and the search stops at the first
        // replacement, so one call changes at most one value. The node passed in is never tested
        // itself, since it has no parent here in which to replace it.
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                {
                    if (key == "about") continue; // comments in the recipes: any text goes
                    var child = o[key];
                    if (match(child))
                    {
                        // The new value goes in under the same key, so the rest of the object
                        // stays as it was and the file is broken in one place only.
                        o[key] = replace(child);
                        return true;
                    }
                    // True from a deeper level is passed straight up; without that, the loop would
                    // go on and change a second value.
                    if (child is not null && FirstValue(child, match, replace)) return true;
                }
                return false;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (match(a[i]))
                    {
                        a[i] = replace(a[i]);
                        return true;
                    }
                    if (a[i] is { } child && FirstValue(child, match, replace)) return true;
                }
                return false;
            // A plain value has nothing below it, and the caller has already tested it.
            default:
                return false;
        }
    }
}
