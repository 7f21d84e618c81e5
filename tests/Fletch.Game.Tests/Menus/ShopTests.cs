using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>
/// Buying and choosing in level selection and the bow shop, on the real scenes: what a purchase
/// costs and stores, what an owned item costs, the no-money panel, and how long each screen waits
/// before it moves on.
/// </summary>
[Collection(GameCollection.Name)]
public class ShopTests
{
    /// <summary>One locked item of either shop: the button that chooses it, its stored key and value, its price.</summary>
    public sealed record Item(string Scene, string Handler, string? Arg, string Key, string OpenValue, int Price)
    {
        public bool IsBow => Scene == SceneNames.BowSelection;
        public override string ToString() => Arg ?? Handler;
    }

    private static readonly Item[] Items =
    [
        new(SceneNames.LevelSelection, "Level2", null, "Level2", "open", 100),
        new(SceneNames.LevelSelection, "Level3", null, "Level3", "open", 300),
        new(SceneNames.LevelSelection, "Level4", null, "Level4", "open", 500),
        new(SceneNames.BowSelection, "SelectBowAndArrow", "bow2", "bow2", "openbow", 150),
        new(SceneNames.BowSelection, "SelectBowAndArrow", "bow3", "bow3", "openbow", 300),
        new(SceneNames.BowSelection, "SelectBowAndArrow", "bow4", "bow4", "openbow", 500),
        new(SceneNames.BowSelection, "SelectBowAndArrow", "bow5", "bow5", "openbow", 1000),
    ];

    public static TheoryData<Item> AllItems => new(Items);

    /// <summary>A host in <paramref name="scene"/> with these coins and stored strings, come from level selection with level 1 chosen.</summary>
    internal static GameHost Open(string scene, int coins = 0, params (string Key, string Value)[] stored)
    {
        var host = new GameHost();
        host.Settings.SetInt("totalScore", coins);
        foreach (var (key, value) in stored) host.Settings.SetString(key, value);
        MainMenuManager.loadLevelName = SceneNames.Level1;
        host.Runtime.LoadSceneNow(scene);
        host.Frames(2);
        return host;
    }

    /// <summary>Brings the item's button into view: bows 4 and 5 sit beyond the strip's start.</summary>
    private static void Reveal(GameHost host, Item item)
    {
        if (item.Key is "bow4" or "bow5") BowStrip.DragBy(host, -2000);
    }

    private static Image? LockOf(GameHost host, Item item)
    {
        if (!item.IsBow)
        {
            var mm = host.Get<MainMenuManager>("MainMenu");
            return item.Key switch { "Level2" => mm.Lock2, "Level3" => mm.Lock3, _ => mm.Lock4 };
        }
        var bs = host.Get<BowSelectionManager>("BowShop");
        return item.Key switch { "bow2" => bs.arrowLock2, "bow3" => bs.arrowLock3, "bow4" => bs.arrowLock4, _ => bs.arrowLock5 };
    }

    private static (Canvas? Panel, Button[] Buttons, Button? Back) Panel(GameHost host, Item item)
    {
        if (item.IsBow)
        {
            var bs = host.Get<BowSelectionManager>("BowShop");
            return (bs.noMoneyCanvas, bs.buttons, bs.backbtn);
        }
        var mm = host.Get<MainMenuManager>("MainMenu");
        return (mm.noMoneyCanvas, mm.buttons, mm.backbtn);
    }

    public static TheoryData<Item, string?> Purchases()
    {
        var data = new TheoryData<Item, string?>();
        foreach (var item in Items) data.Add(item, null);
        // "open" is what levels and dogs store; a bow under it is still for sale.
        data.Add(Items[3], "open");
        data.Add(Items[6], "open");
        return data;
    }

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_coin_total_equal_to_the_price_buys_the_item_and_leaves_nothing(Item item, string? storedBefore)
    {
        using var host = storedBefore is null ? Open(item.Scene, item.Price) : Open(item.Scene, item.Price, (item.Key, storedBefore));
        Assert.True(LockOf(host, item)!.Object.ActiveSelf);

        Reveal(host, item);
        host.Click(item.Handler, item.Arg);

        Assert.Equal(0, host.Settings.GetInt("totalScore"));
        Assert.Equal(item.OpenValue, host.Settings.GetString(item.Key));
        if (item.IsBow)
        {
            // Bought: the level is up at the end of the click's frame, with the bow in the hand.
            Assert.Equal(SceneNames.Level1, host.Runtime.CurrentSceneName);
            Assert.Equal(item.Key, GlobalValue.currentBow);
            host.Frames(1);
            Assert.Equal("bow and arrow/b" + item.Key[^1], host.Get<SpriteRenderer>("Bow").Sprite?.Path);
        }
        else
        {
            Assert.False(LockOf(host, item)!.Object.ActiveSelf);
            Assert.Equal(item.Key, MainMenuManager.loadLevelName);
            host.Seconds(0.5);
            Assert.Equal(SceneNames.BowSelection, host.Runtime.CurrentSceneName);
        }
    }

    [Theory]
    [MemberData(nameof(AllItems))]
    public void An_owned_item_shows_no_lock_and_costs_nothing_when_chosen_again(Item item)
    {
        using var host = Open(item.Scene, item.Price - 1, (item.Key, item.OpenValue));
        Assert.False(LockOf(host, item)!.Object.ActiveSelf);

        Reveal(host, item);
        host.Click(item.Handler, item.Arg);
        host.Seconds(1);

        Assert.Equal(item.Price - 1, host.Settings.GetInt("totalScore"));
        Assert.Equal(item.IsBow ? SceneNames.Level1 : SceneNames.BowSelection, host.Runtime.CurrentSceneName);
        Assert.Equal(item.Key, item.IsBow ? GlobalValue.currentBow : MainMenuManager.loadLevelName);
    }

    [Theory]
    [MemberData(nameof(AllItems))]
    public void Too_few_coins_show_the_panel_lock_the_screen_and_store_nothing_yet_the_back_key_leaves(Item item)
    {
        using var host = Open(item.Scene, item.Price - 1);
        var ints = host.Settings.Ints.ToDictionary();
        var strings = host.Settings.Strings.ToDictionary();
        var (panel, buttons, back) = Panel(host, item);

        Reveal(host, item);
        host.Click(item.Handler, item.Arg);
        host.Click(item.IsBow ? "OnArrowBack" : "OnBack"); // pressed, but it is not interactable
        host.Seconds(2);

        Assert.True(panel!.IsShown);
        Assert.All(buttons, b => Assert.False(b.Interactable));
        Assert.False(back!.Interactable);
        Assert.Equal(item.Scene, host.Runtime.CurrentSceneName);
        Assert.Equal(ints, host.Settings.Ints.ToDictionary());
        Assert.Equal(strings, host.Settings.Strings.ToDictionary());
        Assert.Equal(SceneNames.Level1, MainMenuManager.loadLevelName);
        Assert.Equal("bow1", GlobalValue.currentBow);
        Assert.True(LockOf(host, item)!.Object.ActiveSelf);

        host.Click("notMoneyClose");
        Assert.False(panel.IsShown);
        Assert.All(buttons.Append(back), b => Assert.True(b.Interactable));

        host.Click(item.Handler, item.Arg);
        host.BackKey();
        host.Seconds(1);
        Assert.Equal(item.IsBow ? SceneNames.LevelSelection : SceneNames.HomePage, host.Runtime.CurrentSceneName);
    }

    /// <summary>Every item of the shop table, on each scene that sells it: the scene, the button's handler and argument.</summary>
    public static TheoryData<string, string, string?> EveryCard()
    {
        var data = new TheoryData<string, string, string?>();
        foreach (var level in ShopTable.Levels) data.Add(SceneNames.LevelSelection, level.Name, null);
        foreach (var bow in ShopTable.Bows) data.Add(SceneNames.BowSelection, "SelectBowAndArrow", bow.Name);
        foreach (var scene in new[] { SceneNames.Level1, SceneNames.Level2, SceneNames.Level3, SceneNames.Level4 })
            foreach (var dog in ShopTable.Dogs) data.Add(scene, "SelectDog", dog.Name);
        return data;
    }

    /// <summary>What the card's price band reads: the amount on its lock, or the word on a free card's band.</summary>
    private static string? PriceLabel(SceneObject card)
    {
        foreach (var o in Descendants(card))
        {
            if (!o.ActiveInHierarchy) continue;
            if (o.Name == "Amount") return o.GetComponent<TextLabel>()!.Text;
            if (o.Name == "Free") return o.GetComponentInChildren<TextLabel>()!.Text;
        }
        return null;
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));

    [Theory]
    [MemberData(nameof(EveryCard))]
    public void The_price_on_each_card_is_what_buying_it_takes(string scene, string handler, string? arg)
    {
        const int Coins = 1_000_000;
        using var host = Open(scene, Coins);
        var card = host.Runtime.Interface.FindShownButton(handler, arg)!.Object;
        var label = PriceLabel(card);
        Assert.NotNull(label);

        // A card scrolled out of the strip's view is dragged into it first, as a player would.
        var view = scene == SceneNames.BowSelection ? BowStrip.View(host).ScreenRect : (Rect?)null;
        if (view is { } v && !v.Contains(card.GetComponent<RectPlacement>()!.ScreenRect.Centre)) BowStrip.DragBy(host, -2000);
        host.Click(handler, arg);

        int charged = Coins - host.Settings.GetInt(GlobalValue.totalScore);
        Assert.Equal(label == "FREE" ? 0 : int.Parse(label), charged);
    }

    public enum Delay { ClickClip, Seconds08, Seconds07, AtOnce }

    public static TheoryData<string, string, string?, bool, Delay> Moves => new()
    {
        // scene, handler (or "key" for the back key), arg, sound on, how long before the next scene
        { SceneNames.LevelSelection, "Level1", null, true, Delay.ClickClip },
        { SceneNames.LevelSelection, "Level1", null, false, Delay.ClickClip },
        { SceneNames.LevelSelection, "Level3", null, true, Delay.ClickClip }, // owned
        { SceneNames.LevelSelection, "OnBack", null, true, Delay.Seconds08 },
        { SceneNames.LevelSelection, "key", null, false, Delay.Seconds08 },
        { SceneNames.BowSelection, "OnArrowBack", null, true, Delay.ClickClip },
        { SceneNames.BowSelection, "key", null, false, Delay.ClickClip },
        { SceneNames.BowSelection, "SelectBowAndArrow", "bow1", true, Delay.Seconds07 },
        { SceneNames.BowSelection, "SelectBowAndArrow", "bow3", false, Delay.Seconds07 }, // owned
        { SceneNames.BowSelection, "SelectBowAndArrow", "bow2", true, Delay.AtOnce },     // bought now
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_move_waits_as_long_as_the_flow_says_also_with_sound_off(string scene, string handler, string? arg, bool sound, Delay wait)
    {
        using var host = new GameHost();
        GlobalValue.isSound = sound;
        host.Settings.SetInt("totalScore", 150);
        host.Settings.SetString("Level3", "open");
        host.Settings.SetString("bow3", "openbow");
        MainMenuManager.loadLevelName = SceneNames.Level1;
        host.Runtime.LoadSceneNow(scene);
        host.Frames(2);
        var au = host.Get<AudioSource>(scene == SceneNames.BowSelection ? "BowShop" : "MainMenu");
        Assert.Equal(sound ? 1f : 0f, au.Volume);

        if (handler == "key") host.BackKey();
        else host.Click(handler, arg);
        int frames = 0;
        while (host.Runtime.CurrentSceneName == scene && frames < 120)
        {
            host.Frames(1);
            frames++;
        }

        // A wait of t ends in the frame t later (to the nearest frame) and the load follows in it.
        double seconds = wait switch
        {
            Delay.ClickClip => au.Clip!.Length,
            Delay.Seconds08 => 0.8,
            Delay.Seconds07 => 0.7,
            _ => 0,
        };
        Assert.Equal((int)Math.Ceiling(seconds * 60 - 1e-4), frames);
        Assert.True(wait != Delay.ClickClip || au.Clip!.Length > 0.05);
    }
}
