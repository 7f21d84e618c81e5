using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>The level controller of the real levels: loss and win, pauses, the coin conversion, the buttons, the banner.</summary>
[Collection(GameCollection.Name)]
public class LevelTests
{
    private static GameHost LiveLevel(string scene = "Level1", int? arrows = null)
    {
        var host = new GameHost(scene);
        if (arrows is int n) host.Get<GameManager>("GameManager").arc = n;
        host.Frames(2);
        host.Click("SelectDog", "dog1");
        Assert.True(GlobalValue.canPlay);
        return host;
    }

    private static GameManager Gm(GameHost host) => host.Get<GameManager>("GameManager");

    private static bool Shown(Canvas? c) => c!.Object.ActiveSelf;

    private static string Text(TextLabel? l) => l!.Text;

    [Fact]
    public void A_level_without_arrows_is_lost_in_its_first_live_frame()
    {
        using var host = new GameHost("Level1");
        var gm = Gm(host);
        gm.arc = 0;
        host.Frames(30);
        Assert.False(Shown(gm.gameOverCanvas)); // the dog shop holds play back

        var dog = host.Runtime.Interface.FindShownButton("SelectDog", "dog1")!;
        var at = dog.Object.GetComponent<RectPlacement>()!.ScreenRect.Centre;
        host.Press(at.X, at.Y);
        Assert.False(Shown(gm.gameOverCanvas));
        host.Release(at.X, at.Y);           // play goes live in this frame, and is lost in it
        Assert.True(Shown(gm.gameOverCanvas));
        Assert.False(GlobalValue.canPlay);
        Assert.Equal(1, host.Settings.GetInt("fail_ads"));
        Assert.Equal(0, host.Ads.FullScreenRequests);
    }

    [Fact]
    public void When_loss_and_win_hold_together_the_loss_wins_but_the_conversion_still_runs()
    {
        using var host = LiveLevel();
        var gm = Gm(host);
        GameManager.arrowAvailable = 0;
        GameManager.birdsCount = 0;
        host.Frames();
        Assert.True(Shown(gm.gameOverCanvas));
        Assert.False(Shown(gm.winCanvas));
        Assert.Equal("Arrow: 0", Text(gm.converterArrowText));
        Assert.Equal("Coin: 0", Text(gm.converterCoinText));
        host.Frames(149);
        Assert.False(gm.popupGameObj!.ActiveSelf);
        host.Frames();
        Assert.True(gm.popupGameObj.ActiveSelf); // behind the hidden win screen
        Assert.False(gm.convertGameObj!.ActiveSelf);
        Assert.False(Shown(gm.winCanvas));
        Assert.Equal(1, host.Settings.GetInt("fail_ads"));
        Assert.Equal(0, host.Settings.GetInt("win_ads"));
    }

    [Theory]
    [InlineData("Level1", "esc1_ads", "esc2_ads")] // has a horse notice
    [InlineData("Level2", "esc2_ads", "esc1_ads")]
    public void The_back_key_pauses_counts_its_own_key_and_brings_the_banner_only_after_resuming(string scene, string key, string otherKey)
    {
        using var host = LiveLevel(scene);
        var gm = Gm(host);
        host.Events.Clear();
        host.BackKey();
        Assert.True(Shown(gm.pauseCanvas));
        Assert.Equal(0f, host.Runtime.TimeScale);
        Assert.False(GlobalValue.canPlay);
        Assert.Equal(1, host.Settings.GetInt(key));
        Assert.Equal(0, host.Settings.GetInt(otherKey));
        Assert.Equal(0, host.Ads.FullScreenRequests);
        Assert.Equal(["click"], host.Events.SoundsOf("GameManager"));

        host.Frames(60);
        Assert.False(host.Ads.BannerShown);  // its 0.1 s wait stands still while paused
        host.BackKey();                      // the pause screen is up: nothing
        Assert.Equal(1, host.Settings.GetInt(key));

        host.Click("PlayBtn");
        host.Frames(5);
        Assert.False(host.Ads.BannerShown);
        host.Frames();
        Assert.True(host.Ads.BannerShown);

        host.BackKey();
        Assert.Equal(2, host.Settings.GetInt(key));
        Assert.Equal(1, host.Ads.FullScreenRequests);
    }

    public enum Screen { GameOver, Win, Pause }

    [Theory]
    [InlineData("Level1", Screen.GameOver)]
    [InlineData("Level1", Screen.Win)]
    [InlineData("Level1", Screen.Pause)]
    [InlineData("Level2", Screen.GameOver)]
    [InlineData("Level2", Screen.Win)]
    [InlineData("Level2", Screen.Pause)]
    public void The_back_key_does_nothing_while_a_result_or_pause_screen_is_up(string scene, Screen screen)
    {
        using var host = LiveLevel(scene);
        var gm = Gm(host);
        switch (screen)
        {
            case Screen.GameOver: GameManager.arrowAvailable = 0; break;
            case Screen.Win: GameManager.birdsCount = 0; break;
            case Screen.Pause: host.Click("OnPause"); break;
        }
        host.Frames();
        var clicks = host.Events.SoundsOf("GameManager").Count;
        float scale = host.Runtime.TimeScale;
        // Play live again, as a resume could leave it: only the screen stands in the way now.
        GlobalValue.canPlay = true;
        host.BackKey();
        Assert.Equal(screen == Screen.Pause, Shown(gm.pauseCanvas));
        Assert.Equal(0, host.Settings.GetInt("esc1_ads") + host.Settings.GetInt("esc2_ads"));
        Assert.Equal(clicks, host.Events.SoundsOf("GameManager").Count);
        Assert.Equal(scale, host.Runtime.TimeScale);
    }

    public enum Up { Play, BackKeyPause, GameOver, Win, HorseNotice }

    [Theory]
    [InlineData(Up.Play)]
    [InlineData(Up.BackKeyPause)]
    [InlineData(Up.GameOver)]
    [InlineData(Up.Win)]
    [InlineData(Up.HorseNotice)]
    public void The_pause_button_answers_whatever_screen_is_up_once_counts_p_ads_and_shows_on_top(Up up)
    {
        using var host = LiveLevel();
        var gm = Gm(host);
        switch (up)
        {
            case Up.BackKeyPause: host.BackKey(); break;
            case Up.GameOver: GameManager.arrowAvailable = 0; host.Frames(); break;
            case Up.Win: GameManager.birdsCount = 0; host.Frames(); break;
            case Up.HorseNotice: GameManager.birdsCount = 15; host.Frames(); break;
        }
        DogSelectionManager.isReplay = true; // as a retry would have left it
        host.Click("OnPause");
        Assert.True(Shown(gm.pauseCanvas));
        Assert.Equal(0f, host.Runtime.TimeScale);
        Assert.False(GlobalValue.canPlay);
        Assert.False(DogSelectionManager.isReplay);
        Assert.Equal(1, host.Settings.GetInt("p_ads"));
        Assert.True(host.Ads.BannerShown);
        // Paused under a result screen or the notice, the game would stand still behind a screen that does not say so.
        Assert.Same(gm.pauseCanvas, host.Runtime.Interface.SortedCanvases().Last(c => c.IsShown));

        host.Click("OnPause");
        Assert.Equal(1, host.Settings.GetInt("p_ads"));
    }

    public enum Left { Play, DogShop, BackKeyPause, GameOver, Win, HorseNotice }

    [Theory]
    [InlineData(Left.Play, true)]
    [InlineData(Left.DogShop, false)]
    [InlineData(Left.BackKeyPause, false)]
    [InlineData(Left.GameOver, false)]
    [InlineData(Left.Win, false)]
    [InlineData(Left.HorseNotice, false)]
    public void Leaving_the_window_pauses_live_play_as_the_pause_button_does_and_nothing_else(Left state, bool pauses)
    {
        using var host = state == Left.DogShop ? new GameHost("Level1") : LiveLevel();
        var gm = Gm(host);
        switch (state)
        {
            case Left.DogShop: host.Frames(2); break;
            case Left.BackKeyPause: host.BackKey(); break;
            case Left.GameOver: GameManager.arrowAvailable = 0; host.Frames(); break;
            case Left.Win: GameManager.birdsCount = 0; host.Frames(); break;
            case Left.HorseNotice: GameManager.birdsCount = 15; host.Frames(); break;
        }
        bool pausedBefore = Shown(gm.pauseCanvas);
        float scale = host.Runtime.TimeScale;
        host.Events.Clear();

        host.FocusLost();

        if (pauses)
        {
            Assert.True(Shown(gm.pauseCanvas));
            Assert.Equal(0f, host.Runtime.TimeScale);
            Assert.False(GlobalValue.canPlay);
            Assert.Equal(1, host.Settings.GetInt("p_ads"));
            Assert.True(host.Ads.BannerShown);
            Assert.Equal(["click"], host.Events.SoundsOf("GameManager"));
            host.FocusLost(); // still away: the pause screen is up, nothing more
            host.Click("PlayBtn");
            Assert.True(GlobalValue.canPlay);
        }
        else
        {
            Assert.Equal(pausedBefore, Shown(gm.pauseCanvas));
            Assert.Equal(scale, host.Runtime.TimeScale);
            Assert.Empty(host.Events.SoundsOf("GameManager"));
        }
        Assert.Equal(pauses ? 1 : 0, host.Settings.GetInt("p_ads"));
    }

    [Theory]
    [InlineData(9, 1)]  // steps in flight carry i to 15: one coin earned that nobody spends
    [InlineData(4, 1)]
    [InlineData(3, 0)]
    [InlineData(1, 0)]
    public void A_win_with_nine_arrows_or_fewer_spawns_no_coin_and_shows_the_popup_after_2_5_s(int arrows, int earned)
    {
        using var host = LiveLevel(arrows: arrows);
        var gm = Gm(host);
        Assert.Equal(arrows, GameManager.arrowAvailable);
        GameManager.birdsCount = 0;
        host.Frames();
        Assert.True(Shown(gm.winCanvas));
        for (int k = 1; k < 150; k++)
        {
            host.Frames();
            Assert.False(gm.popupGameObj!.ActiveSelf, $"frame {k}");
        }
        host.Frames();
        Assert.True(gm.popupGameObj!.ActiveSelf);
        Assert.False(gm.convertGameObj!.ActiveSelf);
        host.Frames(60);
        Assert.Null(host.Runtime.Find("coin"));
        Assert.Equal(0, GameManager.arrowAvailable);
        Assert.Equal("Coin: " + earned, Text(gm.converterCoinText));
        Assert.Equal(0, host.Settings.GetInt("totalScore"));
        Assert.Equal(0, GameManager.score);
    }

    /// <summary>
    /// 25 arrows left at the win (frame 0). One conversion step starts per frame and each ends
    /// 6 frames later, so the arrows fall one a frame from frame 6 to 0 at frame 30; the 31 steps
    /// that started with arrows left end at frames 6 to 36, and every tenth earns a coin: at
    /// frames 15, 25 and 35. Coin steps start at frames 0 to 21 (while 10 or more arrows are
    /// seen) and end 60 frames later: those ending at 60, 61 and 62 spend the three coins. The
    /// arrows first read below 10 at frame 22, so the pop-up comes at 22 + 150 = 172. The last
    /// coin flies from (-7.2, 3.4) to (-12, 15), 12.554 units at 1 per second, from frame 63 on:
    /// 754 frames, arriving at frame 816. The first two coins stay where the next replaced them.
    /// </summary>
    [Fact]
    public void A_win_with_25_arrows_left_converts_frame_by_frame_as_worked_out()
    {
        using var host = LiveLevel(arrows: 25);
        var gm = Gm(host);
        host.Events.Clear();
        GameManager.birdsCount = 0;

        static int ArrowsSeen(int k) => k <= 6 ? 25 : Math.Max(0, 31 - k);
        static int ArrowsAfter(int k) => Math.Max(0, 25 - Math.Max(0, k - 5));
        static int Spent(int k) => Math.Clamp(k - 59, 0, 3);
        static int CoinsAfter(int k) => Math.Clamp(k - 5, 0, 31) / 10 - Spent(k);
        const int Arrival = 816;

        for (int k = 0; k <= Arrival + 4; k++)
        {
            host.Frames();
            string at = $"frame {k}";
            Assert.True(Text(gm.converterArrowText) == "Arrow: " + ArrowsSeen(k), at + ": " + Text(gm.converterArrowText));
            Assert.True(Text(gm.converterCoinText) == "Coin: " + (k == 0 ? 0 : CoinsAfter(k - 1)), at + ": " + Text(gm.converterCoinText));
            Assert.True(GameManager.arrowAvailable == ArrowsAfter(k), at + ": arrows " + GameManager.arrowAvailable);
            Assert.True(GameManager.score == Spent(k), at + ": score " + GameManager.score);
            int arrived = k >= Arrival ? 1 : 0;
            Assert.True(host.Settings.GetInt("totalScore") == Spent(k) + arrived, at + ": total " + host.Settings.GetInt("totalScore"));
            int coins = host.Runtime.Objects.Count(o => o.Name == "coin" && !o.IsDestroyed);
            Assert.True(coins == Spent(k) - arrived, at + ": coins " + coins);
            Assert.True(gm.popupGameObj!.ActiveSelf == k >= 172, at + ": pop-up");
            Assert.True(gm.convertGameObj!.ActiveSelf == k < 172, at + ": converter");
        }
        Assert.Equal("3", Text(gm.ScoreText));
        Assert.Equal(3, host.Events.SoundsOf("coin").Count);
        Assert.Equal(1, host.Settings.GetInt("win_ads"));
    }

    [Theory]
    [InlineData("Retry", true, "Level1")]
    [InlineData("Home", false, "HomePage")]
    [InlineData("OnNext", false, "Level2")]
    public void Retry_in_Level1_replays_without_the_dog_shop_and_home_or_next_clear_it(string handler, bool replay, string scene)
    {
        using var host = LiveLevel();
        host.BackKey();
        host.Click("Retry");
        Assert.True(DogSelectionManager.isReplay);
        host.Frames(2);
        Assert.Equal("Level1", host.Runtime.CurrentSceneName);
        Assert.True(GlobalValue.canPlay);                     // no dog shop this time
        Assert.False(Gm(host).gameOverCanvas!.Object.ActiveSelf);
        Assert.Equal(1f, host.Runtime.TimeScale);

        if (handler == "OnNext")
        {
            GameManager.birdsCount = 0;
            host.Frames(400); // until the pop-up with its next button is up
        }
        else
        {
            host.BackKey();
        }
        host.Click(handler);
        // Checked before the next scene's own start handlers run.
        Assert.Equal(replay, DogSelectionManager.isReplay);
        Assert.Equal(scene, host.Runtime.CurrentSceneName);
        if (handler == "Home") Assert.Equal(1f, host.Runtime.TimeScale);
    }

    [Fact]
    public void The_banner_is_hidden_and_hide_logged_once_each_time_the_field_becomes_clear()
    {
        using var host = new GameHost("Level1");
        var expected = new List<long>();
        host.Frames(30);
        Assert.Empty(host.Events.LogFrames("hide"));   // the dog shop is up

        host.Click("SelectDog", "dog1");
        expected.Add(host.Runtime.FrameCount);
        host.Frames(30);
        host.BackKey();
        host.Frames(30);
        host.Click("PlayBtn");
        expected.Add(host.Runtime.FrameCount);
        Assert.False(host.Ads.BannerShown);
        host.Frames(30);
        Assert.True(host.Ads.BannerShown);              // the pause's banner came after all
        host.Click("OnPause");
        host.Frames(30);
        host.Click("PlayBtn");
        expected.Add(host.Runtime.FrameCount);
        host.Frames(30);
        GameManager.arrowAvailable = 0;
        host.Frames(60);

        Assert.Equal(expected, host.Events.LogFrames("hide"));
        Assert.DoesNotContain(host.Events.All, e => e.Kind == "log" && e.What != "hide");
    }
}
