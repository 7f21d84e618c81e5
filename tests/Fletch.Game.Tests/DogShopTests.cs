/*
 * Drives the dog shop that opens over a level: leaving it, buying a dog, being refused for lack of
 * coins, and retrying a level afterwards. Level builds the host with coins and ownership already
 * stored, and a test then acts through clicks, the back key or a direct SelectDog. The outcome is
 * read from the scene's canvases, locks and buttons, from the stored settings, and from the static
 * fields of GameManager and GlobalValue.
 */
using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>
/// The game keeps state in static fields such as GlobalValue.canPlay, and xunit does not run the
/// classes of one collection side by side, so they cannot disturb each other's state.
/// </summary>
[Collection(GameCollection.Name)]
public class DogShopTests
{
    /// <summary>
    /// Coins and ownership are stored before the scene loads, so the shop starts up with them in
    /// place; the two frames let that start-up run before a test acts. Zero coins or a null owned
    /// leaves the key unwritten.
    /// </summary>
    private static GameHost Level(string scene = "Level1", int coins = 0, string? owned = null)
    {
        var host = new GameHost();
        if (coins != 0) host.Settings.SetInt(GlobalValue.totalScore, coins);
        if (owned is not null) host.Settings.SetString(owned, StoredKeys.Open);
        host.Runtime.LoadSceneNow(scene);
        host.Frames(2);
        return host;
    }

    /// <summary>
    /// A canvas under an inactive parent counts as not shown, and so does a missing one.
    /// </summary>
    private static bool Shown(Canvas? c) => c is not null && c.Object.ActiveInHierarchy;

    [Theory]
    [InlineData("button", false)]
    [InlineData("key", false)]
    [InlineData("key", true)]
    public void Back_waits_for_the_click_from_the_button_but_leaves_at_once_on_the_back_key(string how, bool underNoMoney)
    {
        using var host = Level();
        if (underNoMoney) host.Click("SelectDog", "dog4");
        Assert.Equal(underNoMoney, Shown(host.Get<DogSelectionManager>("DogShop").noMoneyCanvas));
        // Read before leaving, while the shop's audio source is still in the loaded scene.
        double click = host.Get<AudioSource>("DogShop").Clip!.Length;

        if (how == "key")
        {
            host.BackKey();
            // Checked straight after the key with no waiting loop, which is the difference from
            // the button.
            Assert.Equal(SceneNames.BowSelection, host.Runtime.CurrentSceneName);
            return;
        }
        host.Click("OnBack");
        int waited = host.FramesUntil(() => host.Runtime.CurrentSceneName != SceneNames.Level1, 120, "the bow shop");
        Assert.Equal(SceneNames.BowSelection, host.Runtime.CurrentSceneName);
        // The click's length in frames at 60 a second, rounded up: 0.12 s would give 7.2, so 8
        // frames. Taking off 1e-4 keeps rounding error from adding a frame to a length that is a
        // whole number of frames.
        Assert.Equal((int)Math.Ceiling(click * 60 - 1e-4), waited);
        // With a wait of a single frame, the button could hardly be told from the key.
        Assert.True(waited > 1);
    }

    [Fact]
    public void The_back_key_leaves_the_shop_only_while_it_is_shown()
    {
        using var host = Level();
        host.Click("SelectDog", "dog1");
        // Choosing dog1 has closed the shop, so the key now pauses the level; the 60 frames after
        // it give a delayed scene change time to show up.
        host.BackKey();
        host.Frames(60);
        Assert.Equal(SceneNames.Level1, host.Runtime.CurrentSceneName);
        Assert.True(host.Find("PauseCanvas").ActiveSelf);
    }

    /// <summary>The text on top at the middle of a card's price band: the last shown label there in drawing order.</summary>
    private static string? BandText(SceneObject card)
    {
        // The card art's price band is centred 68 below the card's centre.
        var spot = card.GetComponent<RectPlacement>()!.WorldRect.Centre - new System.Numerics.Vector2(0f, 68f);
        string? top = null;
        // Visits a parent before its children and the children in list order, overwriting top at
        // each hit, so the label drawn last wins. An inactive object cuts off everything below it.
        void Walk(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<TextLabel>() is { } t && o.GetComponent<RectPlacement>()!.WorldRect.Contains(spot)) top = t.Text;
            foreach (var c in o.Children) Walk(c);
        }
        Walk(card);
        return top;
    }

    [Fact]
    public void An_owned_dog_s_card_says_so_where_a_locked_one_shows_its_price()
    {
        using var host = Level(owned: "dog3");
        var cards = Enumerable.Range(1, 4).Select(n => host.Find("Dog" + n)).ToArray();
        Assert.Equal(["FREE", "300", "OWNED", "1000"], cards.Select(BandText));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_button_under_the_shop_does_nothing_until_a_dog_is_chosen(bool underNoMoney)
    {
        using var host = Level();
        var shop = host.Get<DogSelectionManager>("DogShop");
        var pause = host.Get<GameManager>("GameManager").pauseCanvas;
        if (underNoMoney) host.Click("SelectDog", "dog4");

        host.Click("OnPause");

        Assert.False(Shown(pause));
        // The time scale, the p_ads counter and the banner are checked as well as the canvas, so a
        // click that was handled but showed nothing would still fail.
        Assert.Equal(1f, host.Runtime.TimeScale);
        Assert.Equal(0, host.Settings.GetInt("p_ads"));
        Assert.False(host.Ads.BannerShown);
        Assert.True(Shown(shop.dogSelectionCanvas));
        Assert.Equal(underNoMoney, Shown(shop.noMoneyCanvas));

        // The panel makes the dog buttons non-interactable, so it has to be closed before dog1 can
        // be clicked.
        if (underNoMoney) host.Click("noMoneyClose");
        host.Click("SelectDog", "dog1");
        host.Click("OnPause");
        Assert.True(Shown(pause));
        Assert.Equal(0f, host.Runtime.TimeScale);
    }

    /// <summary>
    /// Without ownership the coins equal the price exactly, so nothing is left. An owned dog costs
    /// nothing even when the coins would cover it: 1200 stay 1200.
    /// </summary>
    [Theory]
    [InlineData("dog1", 0, null, 0)]
    [InlineData("dog2", 300, null, 0)]
    [InlineData("dog3", 500, null, 0)]
    [InlineData("dog4", 1000, null, 0)]
    [InlineData("dog3", 40, "dog3", 40)]
    [InlineData("dog4", 1200, "dog4", 1200)]
    public void A_dog_that_is_free_owned_or_paid_for_exactly_starts_play(string dog, int coins, string? owned, int left)
    {
        using var host = Level(coins: coins, owned: owned);
        var shop = host.Get<DogSelectionManager>("DogShop");
        var locks = new[] { shop.lockimage1, shop.lockimage2, shop.lockimage3, shop.lockimage4 };
        var unlocked = Enumerable.Range(1, 4).Where(n => !locks[n - 1]!.Object.ActiveSelf).Select(n => "dog" + n);
        // Checked before anything is bought: only dog1 and the owned dog are unlocked. OfType
        // drops a null owned.
        Assert.Equal(new[] { "dog1", owned }.OfType<string>().Distinct(), unlocked);
        // The banner is put up by hand, so finding it gone later proves that choosing a dog hid
        // it.
        host.Ads.ShowBanner();

        shop.SelectDog(dog);

        Assert.False(host.Ads.BannerShown);
        Assert.Equal(left, host.Settings.GetInt(GlobalValue.totalScore));
        Assert.True(GlobalValue.canPlay);
        Assert.False(Shown(shop.dogSelectionCanvas));
        Assert.Equal("Dogs/" + dog, GameManager.currentDog);
        // The name's last digit picks the lock: for dog3, '3' - '1' is 2, the index of lockimage3.
        Assert.False(locks[dog[^1] - '1']!.Object.ActiveSelf);
        if (dog != "dog1") Assert.Equal(StoredKeys.Open, host.Settings.GetString(dog));
        host.Frames();
        Assert.NotNull(host.Runtime.Find(dog));
        Assert.Equal(1f, host.Runtime.TimeScale);
    }

    /// <summary>
    /// Two cases fall short of the price by a single coin, the closest refusal possible; the third
    /// has no coins at all.
    /// </summary>
    [Theory]
    [InlineData("dog2", 299)]
    [InlineData("dog3", 0)]
    [InlineData("dog4", 999)]
    public void Too_few_coins_show_the_no_money_panel_lock_the_shop_and_change_nothing(string dog, int coins)
    {
        using var host = Level(coins: coins);
        var shop = host.Get<DogSelectionManager>("DogShop");
        host.Ads.ShowBanner();

        host.Click("SelectDog", dog);

        Assert.False(host.Ads.BannerShown);
        Assert.True(Shown(shop.noMoneyCanvas));
        Assert.True(Shown(shop.dogSelectionCanvas));
        Assert.All(shop.buttons, b => Assert.False(b.Interactable));
        Assert.False(shop.backbtn!.Interactable);
        Assert.Equal(coins, host.Settings.GetInt(GlobalValue.totalScore));
        Assert.Equal("", host.Settings.GetString(dog));
        Assert.Equal("Dogs/dog1", GameManager.currentDog);
        Assert.False(GlobalValue.canPlay);
        Assert.Null(host.Runtime.Find(dog));

        // Pressing a dog under the panel does nothing; its close button frees the shop again.
        host.Click("SelectDog", "dog1");
        Assert.Null(host.Runtime.Find("dog1"));
        // Shown again so that closing the panel, too, has to hide it.
        host.Ads.ShowBanner();
        host.Click("noMoneyClose");
        Assert.False(host.Ads.BannerShown);
        Assert.False(Shown(shop.noMoneyCanvas));
        Assert.All(shop.buttons, b => Assert.True(b.Interactable));
        Assert.True(shop.backbtn.Interactable);
    }

    [Theory]
    [InlineData(SceneNames.Level1, true)]
    [InlineData(SceneNames.Level2, false)]
    public void A_retry_in_level_1_skips_the_shop_and_brings_back_the_dog_chosen_before(string scene, bool skips)
    {
        // The 300 coins pay for dog2 exactly, so the total of 0 at the end shows that a retry does
        // not give them back.
        using var host = Level(scene, coins: 300);
        host.Click("SelectDog", "dog2");
        host.Frames(30);
        // The retry button is on the pause canvas, which the back key opens.
        host.BackKey();
        host.Click("Retry");
        host.Frames(2);

        Assert.Equal(scene, host.Runtime.CurrentSceneName);
        var shop = host.Get<DogSelectionManager>("DogShop");
        Assert.Equal(!skips, Shown(shop.dogSelectionCanvas));
        Assert.Equal(skips, GlobalValue.canPlay);
        Assert.Equal(skips, host.Runtime.Find("dog2") is not null);
        Assert.Equal(0, host.Settings.GetInt(GlobalValue.totalScore));
    }
}
