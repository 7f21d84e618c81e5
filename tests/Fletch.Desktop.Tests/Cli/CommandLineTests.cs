/*
 * Checks the command line from outside: each test starts the built program through CliRun and
 * reads its exit code, standard output and standard error. Wrong arguments must exit with 2 and a
 * missing display with 5, while help, version and ordinary runs exit with 0. The rows of
 * WrongArguments feed a single theory. Every run gets a --data-dir inside the test's own
 * TempFolder.
 */
namespace Fletch.Desktop.Tests.Cli;

public class CommandLineTests
{
    /// <summary>
    /// Only the beginning of the usage line is pinned, so options can be added after --headless
    /// without touching these tests.
    /// </summary>
    private const string UsageStart = "usage: fletch [--headless]";

    /// <summary>
    /// Each row holds a piece of the expected message and the arguments that cause it. After
    /// --frames, the word -1 is taken as a value and rejected as a number, while --stats is taken
    /// as the next option, so the message becomes "needs a value".
    /// </summary>
    public static TheoryData<string, string[]> WrongArguments => new()
    {
        { "unknown option '--fast'", ["--headless", "--fast"] },
        { "unexpected argument 'play'", ["--headless", "play"] },
        { "--frames wants a whole number", ["--headless", "--frames", "abc"] },
        { "--frames wants a whole number", ["--headless", "--frames", "-1"] },
        { "--frames wants a whole number", ["--headless", "--frames", "2.5"] },
        { "--size wants WxH", ["--headless", "--size", "1280"] },
        { "--size wants WxH", ["--headless", "--size", "0x720"] },
        { "--size wants WxH", ["--headless", "--size", "1280x-720"] },
        { "--ads wants house or none", ["--headless", "--ads", "some"] },
        { "--seed wants a whole number", ["--headless", "--seed", "x"] },
        { "--data-dir needs a value", ["--headless", "--data-dir"] },
        { "--frames needs a value", ["--headless", "--frames", "--stats"] },
        { "--seed given twice", ["--headless", "--seed", "1", "--seed", "2"] },
        { "--scene 'Level9' is not in the scene list", ["--headless", "--scene", "Level9"] },
        { "--script cannot read", ["--headless", "--script", "/nonexistent/fletch/script.txt"] },
    };

    [Theory]
    [MemberData(nameof(WrongArguments))]
    public void A_wrong_argument_is_named_on_one_line_before_the_usage_line_and_exits_2(string problem, string[] args)
    {
        using var dir = new TempFolder();
        // The data folder goes last, after the row's own arguments. For the row that ends in a
        // bare --data-dir this gives "--data-dir --data-dir PATH", and the first one must still be
        // reported as lacking a value.
        var r = CliRun.Run([.. args, "--data-dir", dir.Path]);

        Assert.True(r.ExitCode == 2, r.ToString());
        // Exactly two lines, the problem and the usage, so a stack trace or a second complaint
        // fails the test.
        Assert.Equal(2, r.StderrLines.Length);
        Assert.StartsWith("fletch: ", r.StderrLines[0]);
        Assert.Contains(problem, r.StderrLines[0]);
        Assert.StartsWith(UsageStart, r.StderrLines[1]);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void Help_prints_the_usage_line_on_standard_output_and_runs_nothing()
    {
        using var dir = new TempFolder();
        var r = CliRun.Run("--headless", "--help", "--trace", dir["t.jsonl"], "--data-dir", dir.Path);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.StartsWith(UsageStart, Assert.Single(r.StdoutLines));
        Assert.Equal("", r.Stderr);
        // A run with --trace would write this file, so its absence shows that help ended the
        // program before any play.
        Assert.False(File.Exists(dir["t.jsonl"]));
    }

    [Fact]
    public void Version_prints_the_version_the_build_files_set_and_runs_nothing()
    {
        using var dir = new TempFolder();
        var r = CliRun.Run("--headless", "--version", "--trace", dir["t.jsonl"], "--data-dir", dir.Path);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("fletch " + BuildFilesVersion(), Assert.Single(r.StdoutLines));
        Assert.Equal("", r.Stderr);
        Assert.False(File.Exists(dir["t.jsonl"]));
    }

    /// <summary>The Version property of the repository's Directory.Build.props, found above the test's folder.</summary>
    private static string BuildFilesVersion()
    {
        // Climbs from the test's output folder towards the root and takes the nearest
        // Directory.Build.props. Single throws if that file has no Version element or more than
        // one.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var props = Path.Combine(d.FullName, "Directory.Build.props");
            if (File.Exists(props))
                return System.Xml.Linq.XDocument.Load(props).Descendants("Version").Single().Value;
        }
        throw new FileNotFoundException("no Directory.Build.props above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_option_of_the_table_is_accepted_together()
    {
        using var dir = new TempFolder();
        // The seed is 2^64 - 1, the largest unsigned 64-bit value, so parsing it as a signed or
        // narrower number would fail here.
        var r = CliRun.Run("--headless", "--size", "1440x720", "--data-dir", dir.Path, "--seed", "18446744073709551615",
            "--scene", "Level2", "--autoplay", "--frames", "5", "--trace", dir["trace.jsonl"], "--stats", "--strict",
            "--uncapped", "--ads", "none");

        Assert.True(r.ExitCode == 0, r.ToString());
        // The scene name in the trace shows that --scene and --trace took effect and were not
        // merely accepted.
        Assert.Contains("\"name\":\"Level2\"", File.ReadAllText(dir["trace.jsonl"]));
    }

    [Fact]
    public void Without_headless_and_without_a_display_it_says_so_in_one_line_with_exit_5()
    {
        using var dir = new TempFolder();
        var r = CliRun.Run(["--frames", "1", "--data-dir", dir.Path], noDisplay: true);

        Assert.True(r.ExitCode == 5, r.ToString());
        Assert.StartsWith("fletch: no display", Assert.Single(r.StderrLines));
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void Frames_without_a_script_runs_exactly_that_many_frames()
    {
        using var dir = new TempFolder();
        var r = CliRun.Run("--headless", "--frames", "37", "--stats", "--data-dir", dir.Path);

        Assert.True(r.ExitCode == 0, r.ToString());
        var stats = System.Text.Json.JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement;
        Assert.Equal(37, stats.GetProperty("frames").GetInt32());
        // Game time advances by 1/60 s a frame however long the run really takes: 37 frames give
        // 0.616667 s, compared to six decimals.
        Assert.Equal(37 / 60.0, stats.GetProperty("gameSeconds").GetDouble(), 6);
    }

    [Fact]
    public void The_stats_line_has_every_run_figure()
    {
        using var dir = new TempFolder();
        var script = dir.Write("script.txt", "frames 3\ndump\n");
        var r = CliRun.Run("--headless", "--script", script, "--stats", "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(2, r.StdoutLines.Length);
        var dump = System.Text.Json.JsonDocument.Parse(r.StdoutLines[0]).RootElement;
        var stats = System.Text.Json.JsonDocument.Parse(r.StdoutLines[1]).RootElement;
        string[] keys = ["frames", "gameSeconds", "wallSeconds", "updateMicrosMedian", "updateMicrosP99", "drawMicrosMedian",
            "drawMicrosP99", "allocBytesPerFrame", "gc0", "gc1", "gc2", "peakWorkingSetMB", "wins", "losses", "shots", "hits", "coinsPaid"];
        // The first 17 names must match in this order. Take leaves room for further figures after
        // them, such as peakObjects and exceptions, which are looked up by name below.
        Assert.Equal(keys, stats.EnumerateObject().Select(p => p.Name).Take(keys.Length));
        // This covers the figures past the fixed 17 too, so a null or a text anywhere in the stats
        // line fails.
        Assert.All(stats.EnumerateObject(), p => Assert.Equal(System.Text.Json.JsonValueKind.Number, p.Value.ValueKind));
        Assert.Equal(3, stats.GetProperty("frames").GetInt32());
        // The home page neither makes nor removes objects, so its peak is what the dump lists.
        Assert.Equal(dump.GetProperty("objects").GetArrayLength(), stats.GetProperty("peakObjects").GetInt32());
        Assert.Equal(0, stats.GetProperty("exceptions").GetInt32());
    }
}
