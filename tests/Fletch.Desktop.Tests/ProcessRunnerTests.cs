/*
 * Runs short /bin/sh scripts through ProcessRunner.Run and checks the exit code, both captured
 * streams, the timeout flag and the child's environment in what comes back.
 */
using Fletch.Desktop.Tests.Support;

namespace Fletch.Desktop.Tests;

public class ProcessRunnerTests
{
    [Fact]
    public void Captures_both_streams_and_the_exit_code()
    {
        var result = ProcessRunner.Run(new Command("/bin/sh", ["-c", "echo out; echo err >&2; exit 3"]));

        Assert.Equal((3, "out\n", "err\n", false), (result.ExitCode, result.StdOut, result.StdErr, result.TimedOut));
    }

    [Fact]
    public void A_hung_program_is_killed_with_its_children_at_the_timeout()
    {
        // The child shell starts a grandchild that would keep the output pipe open.
        var result = ProcessRunner.Run(new Command("/bin/sh", ["-c", "sleep 30 & echo started; wait"]) { Timeout = TimeSpan.FromMilliseconds(500) });

        Assert.True(result.TimedOut);
        Assert.Equal("started\n", result.StdOut);
        // The limit sits well above the 500 ms timeout, for slow machines, and well below the
        // grandchild's 30 s sleep, so waiting for that sleep to release the pipe would fail here.
        Assert.InRange(result.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Sets_and_removes_environment_variables_for_the_child_only()
    {
        // Stands in for DISPLAY, which headless runs must not inherit.
        Environment.SetEnvironmentVariable("FLETCH_TEST_INHERITED", "inherited");

        var result = ProcessRunner.Run(new Command("/bin/sh", ["-c", "echo \"$FLETCH_TEST_VAR/${FLETCH_TEST_INHERITED-unset}\""])
        {
            Environment = new Dictionary<string, string?> { ["FLETCH_TEST_VAR"] = "set", ["FLETCH_TEST_INHERITED"] = null },
        });

        // The shell's ${NAME-unset} falls back only when the name is not set at all, so a null
        // entry must remove the variable; an empty value would print "set/".
        Assert.Equal("set/unset\n", result.StdOut);
        Assert.Equal("inherited", Environment.GetEnvironmentVariable("FLETCH_TEST_INHERITED"));
    }
}
