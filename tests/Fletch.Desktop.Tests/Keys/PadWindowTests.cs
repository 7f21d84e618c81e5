using Fletch.Desktop.Tests.Support;

namespace Fletch.Desktop.Tests.Keys;

/// <summary>
/// A gamepad through SDL's own gamepad events, in the real window: SDL makes up a pad (a virtual
/// joystick of the gamepad kind) in <see cref="PadWindowProgram"/>, which plays the game with it.
/// </summary>
public class PadWindowTests
{
    [WindowFact]
    public void A_pad_plugged_in_plays_the_menus_and_the_bow_and_unplugged_lets_go_of_its_draw()
    {
        var command = DotnetApp.WindowTestProgram.CommandFor(["pad"], TimeSpan.FromSeconds(90)) with
        {
            Environment = new Dictionary<string, string?> { [Window.WindowHost.FixedFrameTimeVariable] = "1" },
        };
        var result = TestDisplay.Run(command);
        Assert.True(result.ExitCode == 0, result.ToString());
        var lines = result.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        string One(string key) => Assert.Single(lines, l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];

        Assert.Equal("false", One("padBefore"));
        Assert.Equal("true", One("padAttached"));
        Assert.Equal("A", One("south")); // SDL's own pads print the usual letters
        Assert.Equal(["LevelSelection", "bowSelection", "Level1", "Level1"], lines.Where(l => l.StartsWith("scene=")).Select(l => l[6..]));
        Assert.Equal("true", One("canPlay"));
        Assert.Equal("true", One("drawn"));
        Assert.Equal("29.90", One("aim")); // away from the stick at (-0.8, -0.46)
        Assert.Equal("1", One("shots"));
        Assert.Equal("true", One("drawnAgain"));
        Assert.Equal("false", One("padAfterUnplug"));
        Assert.Equal("false", One("drawnAfterUnplug"));
        Assert.Equal("1", One("shotsAfterUnplug"));
        Assert.Equal("true", One("padReplugged"));
        Assert.Equal("0", One("timeScale"));
    }
}
