/*
 * Sets off the horse bonus by putting GameManager.birdsCount at 15 and running a frame, then
 * checks what the bonus shows, pays and holds up. The first time, a notice appears, and closing it
 * brings the horse and stores a key; once that key is stored the horse comes without the notice,
 * which PlayWithHorse uses to start with it running. GameManager.horseCreate and
 * GlobalValue.canPlay carry the bonus state and are static, so it can outlast a scene, and the
 * later tests follow it through pausing, retrying and going home.
 */
using System.Numerics;
using Fletch.Platform;
using static Fletch.Game.Tests.QuarryKit;

namespace Fletch.Game.Tests;

/// <summary>The horse bonus of levels 1 and 3, with the shipped notices and templates.</summary>
[Collection(GameCollection.Name)]
public class HorseTests
{
    /// <summary>
    /// Null both before the horse has come and after it has gone.
    /// </summary>
    private static SceneObject? Horse(GameHost host) => host.Runtime.Find("Horse");

    /// <summary>
    /// Reads the canvas object's own flag and does not look at its parents.
    /// </summary>
    private static bool Shown(Canvas? c) => c is not null && c.Object.ActiveSelf;

    /// <summary>A level whose notice was closed before, with the horse just come.</summary>
    private static GameHost PlayWithHorse(string scene)
    {
        var host = Play(scene);
        // Levels 1 and 3 each have their own key for a closed notice. It has to be stored before
        // the count reaches 15, or the notice comes up in place of the horse.
        host.Settings.SetString(scene == "Level1" ? "horsecreate" : "horsecreate3", "true");
        GameManager.birdsCount = 15;
        host.Frames();
        Assert.NotNull(Horse(host));
        return host;
    }

    [Theory]
    [InlineData("Level1", "horsecreate")]
    [InlineData("Level3", "horsecreate3")]
    public void The_horse_comes_once_per_play_at_15_and_its_notice_only_until_it_was_closed(string scene, string key)
    {
        using var host = Play(scene);
        var notice = host.Get<GameManager>("GameManager").horseCan;
        // One above the mark first, to show that nothing comes before the count is 15.
        GameManager.birdsCount = 16;
        host.Frames(2);
        Assert.False(Shown(notice));

        GameManager.birdsCount = 15;
        host.Frames();
        Assert.True(Shown(notice));
        Assert.False(GlobalValue.canPlay);
        Assert.Null(Horse(host));

        host.Click("horseCanClose", key);
        Assert.NotNull(Horse(host));
        Assert.False(Shown(notice));
        Assert.True(GameManager.horseCreate);
        Assert.Equal(("true", "true"), (host.Settings.GetString(key), host.Settings.GetString("hc")));
        // Lets the horse run until it is gone, for 300 frames at most; if it is still there after
        // that, the next check fails.
        for (int k = 0; k < 300 && Horse(host) is not null; k++) host.Frames();
        Assert.Null(Horse(host));
        Assert.True(GlobalValue.canPlay);
        Assert.False(GameManager.horseCreate);

        // Leaves 15 and returns to it, so that only the once-per-play rule can keep a second horse
        // away.
        GameManager.birdsCount = 16;
        host.Frames();
        GameManager.birdsCount = 15;
        host.Frames(3);
        Assert.Null(Horse(host)); // once per play

        host.Runtime.LoadSceneNow(scene); // the next play: no notice, the horse at once
        host.Frames(2);
        host.Click("SelectDog", "dog1");
        GameManager.birdsCount = 15;
        host.Frames();
        Assert.NotNull(Horse(host));
        Assert.False(Shown(host.Get<GameManager>("GameManager").horseCan));
    }

    [Theory]
    [InlineData("Level1", "horsecreate", false)]
    [InlineData("Level1", "horsecreate", true)]
    [InlineData("Level3", "horsecreate3", false)]
    [InlineData("Level3", "horsecreate3", true)]
    [InlineData("Level2", "horsecreate", true)] // no horse by the lake
    public void A_level_that_starts_with_exactly_15_quarry_brings_the_horse_or_its_notice_in_its_first_frame(string scene, string key, bool noticeClosedBefore)
    {
        using var host = new GameHost(scene);
        var gm = host.Get<GameManager>("GameManager");
        // Set before the first frame runs, so that the level begins at 15 and never counts down to
        // it.
        gm.brc = 15;
        if (noticeClosedBefore) host.Settings.SetString(key, "true");
        host.Frames();

        bool horseLevel = scene != "Level2";
        // In a horse level exactly one of the two appears, depending on the stored key. Level 2
        // shows neither, even with the level 1 key stored.
        Assert.Equal(horseLevel && noticeClosedBefore, Horse(host) is not null);
        Assert.Equal(horseLevel && !noticeClosedBefore, Shown(gm.horseCan));
    }

    [Fact]
    public void While_the_horse_runs_the_bow_the_back_key_and_the_level_1_birds_wait()
    {
        using var host = PlayWithHorse("Level1");
        var birds = host.Runtime.Objects.Where(o => o.GetComponent<BirdScript>() is not null).ToArray();
        var places = birds.Select(o => o.Position).ToArray();
        int arrows = GameManager.arrowAvailable;

        host.Press(640, 650); // a full draw, far above the horse
        host.Move(300, 560);
        host.Release(300, 560);
        host.Frames(10);
        host.BackKey();

        Assert.DoesNotContain(host.Runtime.Objects, o => o.GetComponent<Arrow>() is { isFiring: true });
        Assert.Equal(arrows, GameManager.arrowAvailable);
        Assert.False(Shown(host.Get<GameManager>("GameManager").pauseCanvas));
        // A back-key pause in this level would have raised this counter, so 0 shows that the key
        // was ignored altogether.
        Assert.Equal(0, host.Settings.GetInt("esc1_ads"));
        // Compared without tolerance: the birds must not have moved at all.
        Assert.Equal(places, birds.Select(o => o.Position).ToArray());
    }

    [Fact]
    public void Only_the_first_tap_on_the_horse_pays_and_its_icon_shrinks_through_0_at_2_5_s_into_a_mirrored_one()
    {
        using var host = PlayWithHorse("Level3");
        var cam = host.Runtime.MainCamera!;
        // The tap target is the object tagged as the horse, which carries the trigger area and is
        // looked up apart from the one named Horse.
        var body = host.Runtime.FindWithTag(Tags.Horse)!;
        host.Frames(40); // well into the view
        int arrows = GameManager.arrowAvailable;

        host.Tap(900, 72); // on the ground, whose trigger area is under the pointer there
        Assert.Equal(arrows, GameManager.arrowAvailable);
        Assert.Null(host.Runtime.Find("arrow 1"));

        // Worked out right before the tap, because the horse keeps moving; the second tap needs a
        // new position for the same reason.
        var at = cam.WorldToScreen(body.Position);
        host.Tap(at.X, at.Y);
        Assert.Equal(arrows + 3, GameManager.arrowAvailable);
        var icon = host.Find("arrow 1");
        host.Frames();
        // The trigger area is gone after the paid tap, which leaves the second tap nothing to hit.
        Assert.Null(body.GetComponent<TriggerArea>());
        at = cam.WorldToScreen(body.Position);
        host.Tap(at.X, at.Y);
        Assert.Equal(arrows + 3, GameManager.arrowAvailable);

        // The icon has shrunk for four frames, the tap's own among them, by 1/150 each: 2.5 s to 0.
        host.Frames(142);
        // After 4 + 142 = 146 frames the scale is 1 - 146/150, about 0.027.
        Assert.InRange(icon.LocalScale.X, 0.02f, 0.034f);
        host.Frames(8);
        // At 154 frames it is about -0.027: the scale has gone through 0 and turned negative,
        // which mirrors the icon.
        Assert.InRange(icon.LocalScale.X, -0.034f, -0.02f);
        host.Frames(26);
        // 180 frames in all give 1 - 180/150 = -0.2 on both axes.
        Assert.Equal(new Vector3(-0.2f, -0.2f, 0f), icon.LocalScale, new ToleranceComparer(1e-3f));
        Assert.False(icon.IsDestroyed); // the horse is still on its way
    }

    [Theory]
    [InlineData("PlayBtn", "Level1", false)] // resume: play is live again while the horse still runs
    [InlineData("Home", "HomePage", true)] // leaving: the next scene starts with the bonus still running
    public void Leaving_the_pause_screen_while_the_horse_runs(string handler, string sceneAfter, bool horseCreateAfter)
    {
        using var host = PlayWithHorse("Level1");
        // The pause button still works while the horse runs, unlike the back key.
        host.Click("OnPause");
        host.Click(handler);
        host.Frames(2);

        Assert.Equal(sceneAfter, host.Runtime.CurrentSceneName);
        Assert.Equal(horseCreateAfter, GameManager.horseCreate);
        if (!horseCreateAfter)
        {
            Assert.True(GlobalValue.canPlay);
            Assert.NotNull(Horse(host));
        }
    }

    [Theory]
    [InlineData("Retry")]
    [InlineData("Home")]
    public void A_level_left_while_the_horse_runs_starts_again_with_a_bow_that_shoots(string handler)
    {
        using var host = PlayWithHorse("Level1");
        host.Click("OnPause");
        host.Click(handler);
        host.Frames(2);
        // Going home means loading level 1 and choosing a dog again. A retry of level 1 needs
        // neither, since it skips the shop and brings the dog back.
        if (handler == "Home")
        {
            host.Runtime.LoadSceneNow("Level1");
            host.Frames(2);
            host.Click("SelectDog", "dog1");
        }
        Assert.Equal("Level1", host.Runtime.CurrentSceneName);
        // Home leaves this flag set, so it must be cleared on entering the level, or the bow would
        // stay blocked.
        Assert.False(GameManager.horseCreate);

        // The same draw that fires nothing while the horse runs.
        host.Press(640, 650);
        host.Move(300, 560);
        host.Release(300, 560);
        Assert.Contains(host.Runtime.Objects, o => o.GetComponent<Arrow>() is { isFiring: true });
    }

    [Theory]
    [InlineData("Level1", "esc1_ads")]
    [InlineData("Level2", "esc2_ads")]
    [InlineData("Level3", "esc1_ads")]
    [InlineData("Level4", "esc2_ads")]
    public void A_back_key_pause_counts_esc1_in_the_levels_with_a_horse_notice_and_esc2_in_the_others(string scene, string counter)
    {
        using var host = Play(scene);
        host.BackKey();

        Assert.True(Shown(host.Get<GameManager>("GameManager").pauseCanvas));
        Assert.Equal(1, host.Settings.GetInt(counter));
        // The other counter must stay at 0, so a pause that raised both would fail.
        Assert.Equal(0, host.Settings.GetInt(counter == "esc1_ads" ? "esc2_ads" : "esc1_ads"));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// a simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
