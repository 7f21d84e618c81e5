/*
 * Drives the built program through its menus with a script and reads the closing dump to see that
 * each choice was recorded and play began. The script is written to a temporary file, and the data
 * folder beside it starts out unused, which is what makes the player a new one.
 */
using System.Text.Json;

namespace Fletch.Desktop.Tests.Cli;

public class MenuScriptTests
{
    /// <summary>A new player's way from the home page into play, by buttons and the back key only.</summary>
    private const string HomeToPlay = """
        seconds 2.6                    # the home page's buttons unlock after 2.5 s
        button OnPlay
        seconds 0.5
        button Level1
        seconds 0.5
        key escape                     # second thoughts: back to level selection
        seconds 0.5
        button Level1
        seconds 0.5
        button SelectBowAndArrow bow1
        seconds 1
        button SelectDog dog1
        frames 2
        dump
        """;

    [Fact]
    public void A_script_of_buttons_and_the_back_key_takes_a_new_player_from_the_home_page_into_play()
    {
        using var dir = new TempFolder();
        var file = dir.Write("script.txt", HomeToPlay + "\n");
        var r = CliRun.Run(["--headless", "--data-dir", dir["data"], "--seed", "1", "--script", file]);

        Assert.True(r.ExitCode == 0, r.ToString());
        var dump = JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement;
        Assert.Equal("Level1", dump.GetProperty("scene").GetString());
        var statics = dump.GetProperty("static");
        Assert.Equal("Level1", statics.GetProperty("MainMenuManager.loadLevelName").GetString());
        Assert.Equal("bow1", statics.GetProperty("GlobalValue.currentBow").GetString());
        // The button's argument was just dog1, but the dog is recorded with its folder in front,
        // while the bow above keeps its bare name.
        Assert.Equal("Dogs/dog1", statics.GetProperty("GameManager.currentDog").GetString());
        Assert.True(statics.GetProperty("GlobalValue.canPlay").GetBoolean());
        Assert.Contains(dump.GetProperty("objects").EnumerateArray(),
            o => o.GetProperty("name").GetString() == "dog1" && o.GetProperty("active").GetBoolean());
        // The data folder is new, so this 1 must have been stored during this run.
        Assert.Equal(1, dump.GetProperty("settings").GetProperty("ints").GetProperty("bk1_ads").GetInt32());
    }
}
