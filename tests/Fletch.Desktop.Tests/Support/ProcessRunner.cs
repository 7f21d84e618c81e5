using System.Diagnostics;

namespace Fletch.Desktop.Tests.Support;

/// <summary>What a finished (or killed) child process left behind.</summary>
public sealed record RunResult(int ExitCode, string StdOut, string StdErr, bool TimedOut, TimeSpan Elapsed, string CommandLine)
{
    /// <summary>For assertion messages: everything needed to see why a run went wrong.</summary>
    public override string ToString() =>
        $"`{CommandLine}` exited {(TimedOut ? "by timeout" : ExitCode.ToString())} after {Elapsed.TotalSeconds:F1}s\n"
        + $"--- stdout ---\n{StdOut}\n--- stderr ---\n{StdErr}";
}

/// <summary>A command to run: program, arguments, extra or removed environment variables.</summary>
public sealed record Command(string FileName, IReadOnlyList<string> Arguments)
{
    /// <summary>Variables to set; a null value removes the variable from the child's environment.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; init; } = new Dictionary<string, string?>();
    public string? WorkingDirectory { get; init; }
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    public string CommandLine => string.Join(' ', new[] { FileName }.Concat(Arguments).Select(Quote));

    private static string Quote(string s) => s.Length > 0 && s.All(c => char.IsLetterOrDigit(c) || "-_./=:,+".Contains(c)) ? s : $"'{s}'";
}

public static class ProcessRunner
{
    /// <summary>
    /// Runs the command to completion or until the timeout, then kills its whole tree
    /// (xvfb-run's X server included), and returns exit code and both outputs.
    /// </summary>
    public static RunResult Run(Command command)
    {
        var start = new ProcessStartInfo(command.FileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = command.WorkingDirectory ?? AppContext.BaseDirectory,
        };
        foreach (var a in command.Arguments)
            start.ArgumentList.Add(a);
        foreach (var (name, value) in command.Environment)
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)
            ?? throw new InvalidOperationException($"Could not start {command.CommandLine}");
        // No input: a program waiting on stdin should see end-of-file, not hang the test.
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();

        bool timedOut = !process.WaitForExit(command.Timeout);
        if (timedOut)
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It ended between the wait and the kill.
            }
            process.WaitForExit(5000);
        }
        else
        {
            // The no-argument wait also waits for the output pipes to close.
            process.WaitForExit();
        }
        clock.Stop();

        // A grandchild that outlived the kill may hold the pipes open; don't wait on it forever.
        string Collect(Task<string> read) => read.Wait(TimeSpan.FromSeconds(5)) ? read.Result : "<output not closed>";
        return new RunResult(
            timedOut ? -1 : process.ExitCode,
            Collect(stdout),
            Collect(stderr),
            timedOut,
            clock.Elapsed,
            command.CommandLine);
    }
}
