/*
 * Drives whole trips through the screens on a simulated host and checks the scene name after the
 * moves, together with what must outlast a scene change: the advertisement counters, the level
 * chosen last, the music and a bought bow. Press and Back each act and then run one second, so a
 * delayed scene load has happened before the next check. IntoLevel1 needs the home page to be
 * showing and ends at the dog shop, before play starts.
 */
namespace Fletch.Game.Tests;

/// <summary>The way through the screens, from the home page into a level and back out, by buttons and the back key.</summary>
[Collection(GameCollection.Name)]
public class MenuFlowTests
{
    private static void Expect(GameHost host, string scene) => Assert.Equal(scene, host.Runtime.CurrentSceneName);

    /// <summary>Presses a button, then lets the screen's wait run out.</summary>
    private static void Press(GameHost host, string handler, string? arg = null)
    {
        host.Click(handler, arg);
        host.Seconds(1);
    }

    private static void Back(GameHost host)
    {
        host.BackKey();
        host.Seconds(1);
    }

    /// <summary>From a fresh home page (its buttons unlock after 2.5 s) to the dog shop of level 1 with bow 1.</summary>
    private static void IntoLevel1(GameHost host)
    {
        host.Seconds(2.6);
        Press(host, "OnPlay");
        Expect(host, SceneNames.LevelSelection);
        Press(host, "Level1");
        Expect(host, SceneNames.BowSelection);
        Press(host, "SelectBowAndArrow", "bow1");
        Expect(host, SceneNames.Level1);
    }

    [Fact]
    public void Every_second_return_asks_for_an_advertisement_with_each_screen_counting_on_its_own()
    {
        using var host = new GameHost(SceneNames.HomePage);
        IntoLevel1(host);
        Press(host, "OnBack"); // the dog shop
        Expect(host, SceneNames.BowSelection);

        Press(host, "OnArrowBack");
        Expect(host, SceneNames.LevelSelection);
        // Leaving the dog shop raised neither counter; leaving the bow shop raised bk1_ads only.
        Assert.Equal((1, 0, 0), (host.Settings.GetInt("bk1_ads"), host.Settings.GetInt("esc_ads"), host.Ads.FullScreenRequests));
        Press(host, "OnBack");
        Expect(host, SceneNames.HomePage);
        // Two returns so far and no request: a counter shared by both screens would have asked
        // here.
        Assert.Equal((1, 1, 0), (host.Settings.GetInt("bk1_ads"), host.Settings.GetInt("esc_ads"), host.Ads.FullScreenRequests));

        IntoLevel1(host);
        Back(host); // the dog shop's back key loads the bow shop at once
        Expect(host, SceneNames.BowSelection);
        Back(host);
        Expect(host, SceneNames.LevelSelection);
        // The back key raises the same bk1_ads as the arrow button did, and its second count
        // brings the first request.
        Assert.Equal((2, 1, 1), (host.Settings.GetInt("bk1_ads"), host.Settings.GetInt("esc_ads"), host.Ads.FullScreenRequests));
        Back(host);
        Expect(host, SceneNames.HomePage);
        Assert.Equal((2, 2, 2), (host.Settings.GetInt("bk1_ads"), host.Settings.GetInt("esc_ads"), host.Ads.FullScreenRequests));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_from_the_dog_shop_of_a_level_entered_by_next_leads_on_to_the_level_chosen_last(bool backKey)
    {
        using var host = new GameHost(SceneNames.HomePage);
        IntoLevel1(host);
        Press(host, "SelectDog", "dog1");
        // Called directly, so the level need not be won first.
        host.Get<GameManager>("GameManager").OnNext(); // the win screen's next button
        host.Frames(2);
        Expect(host, SceneNames.Level2);

        if (backKey) Back(host);
        else Press(host, "OnBack");
        Expect(host, SceneNames.BowSelection);
        Press(host, "SelectBowAndArrow", "bow1");
        // Next moved play to Level2 but left the choice made on the level selection screen, so the
        // bow shop leads to Level1.
        Expect(host, SceneNames.Level1);
    }

    [Fact]
    public void Home_from_a_level_keeps_the_levels_music_and_a_single_keeper()
    {
        using var host = new GameHost(SceneNames.HomePage);
        host.Frames(1);
        Assert.Equal("music_menu", MusicManager.instance!.audioSource!.Clip!.Name);
        IntoLevel1(host);
        Press(host, "SelectDog", "dog1");
        Assert.Equal("music_level1", MusicManager.instance!.audioSource!.Clip!.Name);

        Press(host, "OnPause");
        Press(host, "Home");
        Expect(host, SceneNames.HomePage);
        host.Frames(2);
        Assert.Equal("music_level1", MusicManager.instance!.audioSource!.Clip!.Name);
        // The home page has now been loaded twice; destroyed keepers are skipped, so only a second
        // live one fails this.
        Assert.Single(host.Runtime.Objects, o => !o.IsDestroyed && o.GetComponent<MusicManager>() is not null);
    }

    [Fact]
    public void A_bow_bought_in_one_run_is_open_in_the_next_and_the_ad_counts_carry_on()
    {
        // A fresh folder for each run keeps saved values of earlier runs out of the counts.
        var dir = Path.Combine(Path.GetTempPath(), "fletch-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first host before the second opens the same folder, as if the
            // game had been closed and started again.
            using (var first = new GameHost(dataDir: dir))
            {
                first.Settings.SetInt("totalScore", 160);
                first.Runtime.LoadSceneNow(SceneNames.LevelSelection);
                first.Frames(2);
                Press(first, "Level1");
                Press(first, "SelectBowAndArrow", "bow2");
                Expect(first, SceneNames.Level1);
                Press(first, "OnBack");
                Press(first, "OnArrowBack");
                Assert.Equal(1, first.Settings.GetInt("bk1_ads"));
            }

            using var second = new GameHost(dataDir: dir);
            second.Runtime.LoadSceneNow(SceneNames.LevelSelection);
            second.Frames(2);
            Assert.Equal("bow1", GlobalValue.currentBow); // a new run starts with the first bow
            Press(second, "Level1");
            Assert.False(second.Get<BowSelectionManager>("BowShop").arrowLock2!.Object.ActiveSelf);
            Press(second, "SelectBowAndArrow", "bow2");
            Expect(second, SceneNames.Level1);
            // 160 points less 150 for bow2 leave 10; still 10 here, so taking the bow again cost
            // nothing.
            Assert.Equal(("bow2", 10), (GlobalValue.currentBow, second.Settings.GetInt("totalScore")));
            Press(second, "OnBack");
            Press(second, "OnArrowBack");
            // This host has seen one return only, so its single request shows that the count went
            // on from the stored 1.
            Assert.Equal((2, 1), (second.Settings.GetInt("bk1_ads"), second.Ads.FullScreenRequests));
        }
        finally
        {
            // The second host is declared inside the try, so it is disposed before its folder is
            // deleted.
            Directory.Delete(dir, recursive: true);
        }
    }
}
