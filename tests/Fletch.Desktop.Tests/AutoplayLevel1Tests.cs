/*
 * Lets the built-in player play level 1 in two ways. The first test runs the whole program
 * headless twice with one seed and compares the figures it prints with each other and with the
 * saved coins. The second steps the game in this process, so it can force a win, raise an ad card
 * at a chosen moment and watch the player deal with the card and then the result screen.
 */
using System.Text.Json;
using Fletch.Desktop.Ads;
using Fletch.Desktop.Tests.Cli;
using Fletch.Desktop.Tests.Support;
using Fletch.Game;
using Fletch.Platform;

namespace Fletch.Desktop.Tests;

/// <summary>
/// xUnit does not run the tests of one collection at the same time. That matters here because the
/// in-process test reads and sets static game state.
/// </summary>
[Collection(InProcessGameCollection.Name)]
public class AutoplayLevel1Tests
{
    private static readonly string[] Figures = ["frames", "wins", "losses", "shots", "hits", "coinsPaid", "exceptions"];

    /// <summary>With seed 1 the player wins level 1 at frame 3268; 3600 leaves it room.</summary>
    [Fact]
    public void Autoplay_wins_level_1_the_same_way_twice_and_the_stored_coins_are_the_coins_paid()
    {
        var runs = new List<Dictionary<string, long>>();
        for (int k = 0; k < 2; k++)
        {
            // Each run gets an empty data folder. Coins left by an earlier run would add to
            // totalScore, which could then no longer equal this run's coinsPaid.
            using var dir = new TempFolder();
            var r = CliRun.Run("--headless", "--ads", "none", "--scene", "Level1", "--autoplay", "--seed", "1",
                "--frames", "3600", "--strict", "--stats", "--data-dir", dir.Path);
            Assert.True(r.ExitCode == 0, r.ToString());
            var stats = JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement;
            var figures = Figures.ToDictionary(f => f, f => stats.GetProperty(f).GetInt64());
            var stored = JsonDocument.Parse(File.ReadAllText(dir["settings.json"])).RootElement;
            Assert.Equal(figures["coinsPaid"], stored.GetProperty("ints").GetProperty("totalScore").GetInt64());
            runs.Add(figures);
        }
        var f0 = runs[0];
        Assert.Equal(f0, runs[1]);
        Assert.True(f0["wins"] >= 1, "no win");
        // At least half the shots must hit, written without division: 7 of 14 passes and 6 of 13
        // does not.
        Assert.True(f0["hits"] * 2 >= f0["shots"], $"{f0["hits"]} hits of {f0["shots"]} shots");
        Assert.True(f0["coinsPaid"] > 0);
    }

    /// <summary>In this process: a full-screen house card is closed by the player's tap well before it times out, and a result screen gets its retry.</summary>
    [Fact]
    public void Autoplay_closes_a_house_card_and_presses_retry_on_a_result_screen()
    {
        using var dir = new TempFolder();
        var ads = new HouseAdClient();
        var runtime = AutoplayInProcess.Start(SceneNames.Level1, dir.Path, ads);
        int frames = 0;
        // The condition is tested before each step, so one already met costs no frame, and at most
        // max frames are stepped before the wait fails.
        void StepUntil(Func<bool> done, int max, string what)
        {
            for (int n = 0; !done(); n++)
            {
                Assert.True(n < max, "waited too long for " + what);
                runtime.Step(1.0 / 60);
                frames++;
            }
        }
        StepUntil(() => GlobalValue.canPlay, 120, "the dog to be picked");
        StepUntil(() => GameFigures.Shots >= 2, 600, "two shots");

        // A won level: the screen has no button until the pop-up, so only the player's own tap closes a card now.
        var gameManager = runtime.FindOfType<GameManager>()!;
        // With no birds left the game should declare the win by itself, and it gets two frames to
        // show the screen.
        GameManager.birdsCount = 0;
        StepUntil(() => gameManager.winCanvas!.Object.ActiveSelf, 2, "the win screen");
        runtime.Ads.ShowFullScreen();
        int shown = frames;
        StepUntil(() => !ads.FullScreenShown, 180, "the card to close");
        // The card would time out at 180 frames, so closing in under 60 shows that a tap did it.
        Assert.True(frames - shown < 60, $"the card stayed {frames - shown} frames");
        // The pop-up with the buttons is still hidden, so the tap that closed the card did not
        // come from pressing one of them.
        Assert.False(gameManager.popupGameObj!.ActiveSelf);

        // The retry reloads the same scene, so the scene name cannot show it; the rise in the load
        // count does.
        int loads = runtime.SceneLoads;
        StepUntil(() => runtime.SceneLoads > loads, 600, "the retry");
        Assert.Equal(SceneNames.Level1, runtime.CurrentSceneName);
        Assert.True(DogSelectionManager.isReplay);
        Assert.Equal(1, GameFigures.Wins);
    }
}
