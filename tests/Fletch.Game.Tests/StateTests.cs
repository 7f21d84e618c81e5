/*
 * Checks the state that outlives a scene: the game's static fields and the stored settings.
 * Reflection over GameState.Classes collects the statics, so the reset test also covers fields
 * added to those classes later. The two tests on defaults and resetting call GameState.ResetAll
 * themselves; the others rely on GameHost, whose constructor does it. The remaining tests look at
 * a fresh settings folder, the advertisement counters and a change of scene.
 */
using System.Numerics;
using System.Reflection;
using Fletch.Platform;

namespace Fletch.Game.Tests;

[Collection(GameCollection.Name)]
public class StateTests
{
    /// <summary>
    /// Constants (IsLiteral) and readonly fields (IsInitOnly) are left out because a game cannot
    /// change them. Non-public statics are not seen at all.
    /// </summary>
    private static IEnumerable<FieldInfo> StaticFields() =>
        GameState.Classes.SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly);

    [Fact]
    public void The_state_classes_declare_the_game_statics_with_their_defaults()
    {
        GameState.ResetAll();
        var values = StaticFields().ToDictionary(f => f.DeclaringType!.Name + "." + f.Name, f => f.GetValue(null));
        // Pins the set of fields: adding or removing a public mutable static in these classes
        // fails here, a reminder to look at its default too.
        Assert.Equal(22, values.Count);
        Assert.Equal(true, values["GlobalValue.isSound"]);
        Assert.Equal(true, values["GlobalValue.isMusic"]);
        Assert.Equal("levelReached", values["GlobalValue.levelReached"]);
        Assert.Equal("totalScore", values["GlobalValue.totalScore"]);
        Assert.Equal(true, values["GlobalValue.canPlay"]);
        Assert.Equal("bow1", values["GlobalValue.currentBow"]);
        Assert.Equal(20, values["GameManager.birdsCount"]);
        Assert.Equal("Dogs/dog1", values["GameManager.currentDog"]);
        Assert.Empty((List<Vector3>)values["GameManager.touchPos"]!);
        Assert.Null(values["GameManager.instance"]);
        Assert.Equal("", values["MainMenuManager.loadLevelName"]);
        foreach (var key in new[] { "GameManager.arrowAvailable", "GameManager.score", "GlobalValue.totalStarGot", "GlobalValue.totalScoreGot", "Utils_.levelutil" })
            Assert.Equal(0, values[key]);
        foreach (var key in new[] { "GameManager.birdDamaged", "GameManager.horseCreate", "DogSelectionManager.isReplay", "DoggyScript.replay", "BirdScript.isArrowCollidedWithBird" })
            Assert.Equal(false, values[key]);
    }

    [Fact]
    public void Resetting_puts_every_static_back_even_after_a_game_changed_them_all()
    {
        GameState.ResetAll();
        // Defaults are kept as text, not as values: the list is changed in place below, so a kept
        // reference would change along with it.
        var defaults = StaticFields().ToDictionary(f => f, f => Describe(f.GetValue(null)));
        using (var host = new GameHost("Level1"))
        {
            host.Click("SelectDog", "dog1");
            host.Frames(30);
            // Every bool is flipped, so it differs from its value whatever play did. Fields of
            // other types than these four keep what the running level gave them.
            foreach (var f in StaticFields())
            {
                var t = f.FieldType;
                if (t == typeof(bool)) f.SetValue(null, !(bool)f.GetValue(null)!);
                else if (t == typeof(int)) f.SetValue(null, 777);
                else if (t == typeof(string)) f.SetValue(null, "changed");
                else if (t == typeof(List<Vector3>)) ((List<Vector3>)f.GetValue(null)!).Add(Vector3.One);
            }
        }
        GameState.ResetAll();
        foreach (var f in StaticFields()) Assert.Equal(defaults[f], Describe(f.GetValue(null)));
    }

    /// <summary>
    /// A list is described by its length, since its own ToString gives only the type name and would
    /// hide leftover entries.
    /// </summary>
    private static string Describe(object? v) => v switch
    {
        null => "null",
        List<Vector3> l => "list of " + l.Count,
        _ => v.ToString()!,
    };

    [Fact]
    public void A_fresh_installation_has_no_coins_every_lock_closed_and_every_ad_counter_at_zero()
    {
        using var host = new GameHost();
        var s = host.Settings;
        Assert.Equal(0, s.GetInt(GlobalValue.totalScore));
        // Closed means that the stored text is not the opening word, so a missing entry counts as
        // closed. Bows are compared with a word of their own.
        foreach (var item in ShopTable.Levels.Concat(ShopTable.Dogs))
            Assert.NotEqual(StoredKeys.Open, s.GetString(item.Name));
        foreach (var bow in ShopTable.Bows)
            Assert.NotEqual(StoredKeys.OpenBow, s.GetString(bow.Name));
        foreach (var key in StoredKeys.AdCounters) Assert.Equal(0, s.GetInt(key));
        Assert.Equal("bow1", GlobalValue.currentBow);
        Assert.Equal("Dogs/dog1", GameManager.currentDog);
    }

    [Fact]
    public void The_count_rule_asks_for_an_advertisement_on_every_second_event_of_each_kind()
    {
        using var host = new GameHost();
        var requests = new List<int>();
        // Requests come on even counts: after events 1, 2, 3 and 4 the running total is 0, 1, 1
        // and 2.
        for (int k = 0; k < 4; k++)
        {
            AdCounter.Count(host.Runtime, StoredKeys.FailAds);
            requests.Add(host.Runtime.Ads.FullScreenRequests);
        }
        Assert.Equal([0, 1, 1, 2], requests);
        Assert.Equal(4, host.Settings.GetInt(StoredKeys.FailAds));
        // Each key counts by itself.
        AdCounter.Count(host.Runtime, StoredKeys.WinAds);
        // The first win event makes that key 1, which is odd, so the total stays at 2. A counter
        // shared with the fail events would have reached 5.
        Assert.Equal(2, host.Runtime.Ads.FullScreenRequests);
        Assert.Equal(1, host.Settings.GetInt(StoredKeys.WinAds));
    }

    [Fact]
    public void Statics_and_stored_settings_survive_a_scene_load()
    {
        using var host = new GameHost("HomePage");
        GlobalValue.currentBow = "bow3";
        host.Settings.SetInt(GlobalValue.totalScore, 42);
        // The load is only requested here; the frames that follow let it happen before the scene
        // name is read.
        host.Runtime.LoadScene(SceneNames.LevelSelection);
        host.Frames(2);
        Assert.Equal(SceneNames.LevelSelection, host.Runtime.CurrentSceneName);
        Assert.Equal("bow3", GlobalValue.currentBow);
        Assert.Equal(42, host.Settings.GetInt(GlobalValue.totalScore));
    }
}
