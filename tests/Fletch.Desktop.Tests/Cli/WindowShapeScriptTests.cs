using System.Text.Json;

namespace Fletch.Desktop.Tests.Cli;

/// <summary>A level played by script on a square window: its screen is the 4:3 view in the middle.</summary>
public class WindowShapeScriptTests
{
    [Fact]
    public void A_square_window_plays_level_1_in_its_view_and_a_drag_begun_in_the_frame_still_shoots()
    {
        using var dir = new TempFolder();
        // Window pixels: the view is y 125 to 875. The second drag lies wholly in the frame below
        // it, so it reaches the game along the view's bottom edge: a pull to the left all the same.
        var script = dir.Write("script.txt", """
            frames 5
            button SelectDog dog1
            frames 30
            press 600 500
            move 450 560
            move 300 620
            release 300 620
            frames 5
            dump
            frames 60
            press 700 950
            move 400 990
            release 400 990
            frames 5
            dump
            """);
        var r = CliRun.Run("--headless", "--size", "1000x1000", "--scene", "Level1", "--seed", "2", "--script", script, "--stats", "--strict", "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = r.StdoutLines;
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("""{"window":[1000,1000],"rect":[0,125,1000,750],"world":[-8.888889,-6.666667,8.888889,6.666667]}""", first.GetProperty("view").GetRawText());
        // The arrow is loosed: off the bow and flying.
        var arrow = first.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Arrow");
        Assert.Equal(JsonValueKind.Null, arrow.GetProperty("parent").ValueKind);
        var stats = JsonDocument.Parse(lines[^1]).RootElement;
        Assert.Equal(2, stats.GetProperty("shots").GetInt32());
    }
}
