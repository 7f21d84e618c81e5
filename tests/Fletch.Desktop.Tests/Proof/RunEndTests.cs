using System.Diagnostics;
using System.Text.Json;
using Fletch.Desktop.Tests.Cli;
using Fletch.Platform;

namespace Fletch.Desktop.Tests.Proof;

/// <summary>
/// How a run ends when the desktop ends it: a signal (the session closing, Ctrl+C, a logout), or
/// an output that stops taking writes (a full disk, a closed pipe). Each ends the run in order:
/// settings written, run figures printed where they can be, one line for what was lost.
/// </summary>
public class RunEndTests
{
    private static readonly string[] Earning = ["--headless", "--ads", "none", "--scene", "Level2", "--autoplay", "--strict", "--stats"];

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_signal_ends_the_run_as_closing_the_window_does(string signal)
    {
        using var dir = new TempFolder();
        var start = new ProcessStartInfo(RunAsUnprivilegedFactAttribute.DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args = [CliRun.ProgramDll, .. Earning, "--seed", "4", "--data-dir", dir["data"], "--trace", dir["t.jsonl"]];
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("FLETCH_CONTENT");
        using var process = Process.Start(start)!;
        var output = Collect(process);
        // Well into play: the level is up and coins are being paid.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!(File.Exists(dir["data/settings.json"]) && new FileInfo(dir["t.jsonl"]).Length > 2000) && DateTime.UtcNow < deadline) Thread.Sleep(20);

        using (var kill = Process.Start("kill", ["-s", signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();
        var r = output();

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.Stderr);
        var stats = JsonDocument.Parse(r.Stdout.Trim()).RootElement;
        var last = JsonDocument.Parse(File.ReadLines(dir["t.jsonl"]).Last()).RootElement;
        Assert.Equal("quit", last.GetProperty("event").GetString());
        Assert.Equal(stats.GetProperty("frames").GetInt64(), last.GetProperty("frame").GetInt64());
        int paid = stats.GetProperty("coinsPaid").GetInt32();
        Assert.True(paid > 0, "nothing was paid, so nothing was pending");
        Assert.Equal(paid, new StoredSettings(dir["data"]).GetInt("totalScore"));
    }

    /// <summary>Where standard output or the trace goes, as the shell sets it up; and what the one line says.</summary>
    public static TheoryData<string, string, string> LostOutputs => new()
    {
        { "standard output on a full disk", "> /dev/full", "fletch: cannot write to standard output (" },
        { "standard output closed", ">&-", "fletch: cannot write to standard output (" },
        { "the trace on a full disk", "--trace /dev/full", "fletch: cannot write the trace file '/dev/full' (" },
    };

    [Theory]
    [MemberData(nameof(LostOutputs))]
    public void An_output_that_stops_taking_writes_is_said_once_and_the_run_goes_on_to_its_end(string name, string redirect, string says)
    {
        using var dir = new TempFolder();
        string[] command = [CliRun.ProgramDll, .. Earning, "--seed", "3", "--frames", "3000", "--data-dir", dir["data"]];
        var args = string.Join(' ', command.Select(a => $"'{a}'"));
        var trace = redirect.StartsWith("--", StringComparison.Ordinal) ? redirect : "";
        var shell = redirect.StartsWith("--", StringComparison.Ordinal) ? "" : redirect;
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"exec '{RunAsUnprivilegedFactAttribute.DotnetHost}' {args} {trace} {shell}");
        start.Environment.Remove("FLETCH_CONTENT");
        using var process = Process.Start(start)!;
        var r = Collect(process)();

        Assert.True(r.ExitCode == 0, $"{name}: {r}");
        Assert.StartsWith(says, Assert.Single(r.StderrLines));
        int stored = new StoredSettings(dir["data"]).GetInt("totalScore");
        Assert.True(stored > 0, name + ": the settings were not written");
        // The run figures print where standard output still takes them.
        if (trace.Length > 0) Assert.Equal(stored, JsonDocument.Parse(r.Stdout.Trim()).RootElement.GetProperty("coinsPaid").GetInt32());
    }

    /// <summary>Starts draining the process's output; the function waits (at most a minute) for its end and returns what it wrote.</summary>
    private static Func<CliResult> Collect(Process process)
    {
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        return () =>
        {
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end");
            process.WaitForExit();
            return new CliResult(process.ExitCode, stdout.Result, stderr.Result);
        };
    }
}
