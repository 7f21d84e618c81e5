/*
 * Steps whole level scenes frame by frame and checks how ducks choose a path, rest on water, react
 * to arrows, hold back sounds and get replaced on request. A test typically starts a scene, sets a
 * duck's flags, speed and position by hand, runs frames, then reads the flags, sprites and clips
 * back; 60 frames make one second. Level 2 and level 4 ducks have different scripts, so shared
 * test bodies reach them through Script and cast what they read. Requests, quarry count, arrow
 * count and the live-play flag are static fields, so the tests sit in one collection, which xUnit
 * runs one at a time.
 */
using System.Numerics;
using Fletch.Platform;
using static Fletch.Game.Tests.QuarryKit;

namespace Fletch.Game.Tests;

/// <summary>The ducks of levels 2 and 4 on the shipped lakes and templates.</summary>
[Collection(GameCollection.Name)]
public class DuckTests
{
    /// <summary>
    /// Creates the ducks straight from the template and leaves their fields alone, so the first
    /// frame makes the choice under test.
    /// </summary>
    [Fact]
    public void A_level_2_duck_crosses_or_lands_with_equal_chance_and_a_crossing_one_heads_for_end_point_0()
    {
        using var host = Play("Level2");
        var spots = Enumerable.Range(0, 200).Select(Far).ToArray();
        var ducks = spots.Select(p => host.Runtime.Create(host.Runtime.LoadTemplate("SmallDuck"), p)!).ToArray();
        host.Frames();

        int crossing = 0;
        for (int k = 0; k < ducks.Length; k++)
        {
            var d = ducks[k].GetComponent<DuckScript>()!;
            // One frame settles the choice: exactly one flag is up, started for a landing duck and
            // waterReached for a crossing one.
            Assert.NotEqual(d.waterReached, d.started);
            if (!d.waterReached) continue;
            crossing++;
            Assert.Equal(0, d.e);
            var end = d.endpos[0]!.Position;
            // One frame's step is a unit vector towards the end point times speed times frame
            // time, so a speed of 3 covers 0.05 units. The small tolerance below absorbs float
            // rounding.
            var expected = spots[k] + Vector3.Normalize(end - spots[k]) * d.speedFly * (float)GameHost.Frame;
            Assert.True(Vector3.Distance(expected, ducks[k].Position) < 1e-4f, $"duck {k} is not on its way to end point 0");
        }
        // 200 even draws average 100 with a standard deviation of about 7, so this range reaches
        // some 4 deviations each way. Narrowing it would make a correct duck fail by chance now
        // and then.
        Assert.InRange(crossing, 70, 130);
    }

    /// <summary>
    /// The bounds are inclusive whole seconds. With 150 ducks and at most 14 possible lengths, it
    /// is very unlikely that an evenly drawn length fails to turn up.
    /// </summary>
    [Theory]
    [InlineData("Level2", "SmallDuck", 0, 13)]
    [InlineData("Level4", "SmallDuck4", 2, 7)]
    public void A_stay_on_the_water_lasts_a_whole_number_of_seconds_and_a_stay_of_0_ends_next_frame(string scene, string template, int least, int most)
    {
        using var host = Play(scene);
        ClearQuarry(host);
        var ducks = Enumerable.Range(0, 150).Select(k => Spawn(host, template, Far(k), start: false)).ToArray();
        host.Frames();
        // One frame on its water point starts one stay; then the duck stands still far away, so no other starts.
        foreach (var o in ducks)
        {
            var d = Script(o);
            // Zero speed keeps the duck from flying back to its water point after it is moved
            // away, which would blur the measured stay.
            d.speedFly = 0f;
            d.started = false;
            d.waterReached = false;
            o.Position = ((SceneObject)d.waterPoinnts[d.w]).Position;
        }
        host.Frames();
        for (int k = 0; k < ducks.Length; k++) ducks[k].Position = Far(k);

        // Holds the first frame at which waterReached is up, which marks the end of the stay; null
        // means the duck is still resting.
        var leftAfter = new int?[ducks.Length];
        // The longest stay of 13 s ends on frame 780, and the loop runs to 782, so a slightly late
        // end is caught as a wrong frame and not as a missing one.
        for (int frame = 1; frame <= most * 60 + 2; frame++)
        {
            host.Frames();
            for (int k = 0; k < ducks.Length; k++)
                if (leftAfter[k] is null && Script(ducks[k]).waterReached) leftAfter[k] = frame;
        }

        // Frame 1 counts as 0 s because even an empty wait lasts until the next frame; 60 becomes
        // 1 and 780 becomes 13, while 61 throws.
        var seconds = leftAfter.Select(f => f switch
        {
            null => throw new Xunit.Sdk.XunitException("a stay did not end"),
            1 => 0,
            int n when n % 60 == 0 => n / 60,
            _ => throw new Xunit.Sdk.XunitException($"a stay ended {f} frames after the landing"),
        }).ToHashSet();
        // Set equality fails both on a length outside the bounds and on one inside them that no
        // duck drew. For 0 to 13 the range has 14 entries.
        Assert.Equal(Enumerable.Range(least, most - least + 1).ToHashSet(), seconds);
    }

    /// <summary>
    /// Setting birdDamaged is the request for a new duck. A served request clears the flag, while a
    /// refused one leaves it up to be tried again.
    /// </summary>
    [Theory]
    [InlineData("Level2", 0, 0, true)] // level 2 does not look at the quarry count
    [InlineData("Level4", 0, 0, false)]
    [InlineData("Level2", 5, 3, false)] // six ducks: over level 2's cap
    [InlineData("Level4", 5, 9, true)] // level 4 has no cap
    public void A_request_brings_a_duck_by_each_level_s_rule(string scene, int quarryLeft, int extraDucks, bool created)
    {
        using var host = Play(scene);
        var template = scene == "Level2" ? "MediumDuck" : "MediumDuck4";
        for (int k = 0; k < extraDucks; k++) Spawn(host, template, Far(k), start: false);
        host.Frames();
        // Counted after the extra ducks are in, so the expected result does not depend on how many
        // the scene itself brings.
        int before = Ducks(host);

        GameManager.birdsCount = quarryLeft;
        GameManager.birdDamaged = true;
        host.Frames();

        Assert.Equal(before + (created ? 1 : 0), Ducks(host));
        Assert.Equal(!created, GameManager.birdDamaged);
    }

    /// <summary>
    /// The hit raises a request at once, but six ducks still count, so it has to wait until the hit
    /// duck is gone.
    /// </summary>
    [Fact]
    public void The_level_2_cap_counts_a_hit_duck_until_it_goes_2_s_later()
    {
        using var host = Play("Level2");
        ClearQuarry(host);
        var ducks = Enumerable.Range(0, 6).Select(k => Spawn(host, "BigDuck", Far(k))).ToArray();
        // Ducks that stand still cannot reach an end point and leave, which would free a place
        // before the hit duck does.
        foreach (var o in ducks) o.GetComponent<DuckScript>()!.speedFly = 0f;
        var target = ducks[0].GetComponent<DuckScript>()!;

        ArrowAt(host, ducks[0].Position);
        Until(host, () => target.hited);
        Assert.True(GameManager.birdDamaged);

        host.Frames(119);
        Assert.Equal(6, Ducks(host));
        Assert.True(GameManager.birdDamaged);
        host.Frames(); // 2 s after the hit the duck goes, at the end of the frame
        Assert.True(ducks[0].IsDestroyed);
        Assert.Equal(5, Ducks(host));
        // The request was still refused in the frame of the removal, as six ducks stood then; this
        // next frame finds five and serves it, back to six.
        host.Frames();
        Assert.Equal(6, Ducks(host));
        Assert.False(GameManager.birdDamaged);
    }

    [Fact]
    public void The_level_2_cap_counts_a_leaving_duck_in_the_frame_it_leaves()
    {
        using var host = Play("Level2");
        ClearQuarry(host);
        var ducks = Enumerable.Range(0, 6).Select(k => Spawn(host, "BigDuck", Far(k))).ToArray();
        foreach (var o in ducks) o.GetComponent<DuckScript>()!.speedFly = 0f;
        var leaver = ducks[3].GetComponent<DuckScript>()!;
        // At speed 3 a frame's step is 0.05 units, more than the 0.01 left to the end point, so
        // the duck arrives and leaves within the next frame.
        leaver.speedFly = 3f;
        leaver.started = false;
        leaver.waterReached = true;
        ducks[3].Position = leaver.endpos[leaver.e]!.Position - new Vector3(0.01f, 0f, 0f);

        host.Frames();
        Assert.True(ducks[3].IsDestroyed);
        // Five ducks remain yet the request is still up: the cap was judged with the leaver
        // counted, so the replacement comes one frame later.
        Assert.Equal(5, Ducks(host));
        Assert.True(GameManager.birdDamaged);
        host.Frames();
        Assert.Equal(6, Ducks(host));
        Assert.False(GameManager.birdDamaged);
    }

    [Theory]
    [InlineData("Level2", "MediumDuck")]
    [InlineData("Level4", "MediumDuck4")]
    public void A_flying_duck_beats_its_wings_and_folds_them_on_the_water(string scene, string template)
    {
        using var host = Play(scene);
        ClearQuarry(host);
        // Starts high above the water so that the duck is still in the air for the 20 sampled
        // frames; an early landing would add the swimming sprite to the set.
        var duck = Spawn(host, template, new Vector3(-6f, 3f, 0f));
        var d = Script(duck);
        d.started = true; // landing: flying down to its water point
        d.waterReached = false;
        var body = duck.GetComponent<SpriteRenderer>()!;
        var seen = new HashSet<string>();
        for (int k = 0; k < 20; k++)
        {
            host.Frames();
            seen.Add(body.Sprite!.Path);
        }
        // Sorting drops the order in which the sprites came up; what counts is that the three wing
        // pictures appear and no other does.
        Assert.Equal(["art/ducks/mediumduck_fly1", "art/ducks/mediumduck_fly2", "art/ducks/mediumduck_fly3"], seen.Order());

        Until(host, () => (bool)d.sitted, 600);
        host.Frames(20);
        Assert.Equal("art/ducks/mediumduck_swim", body.Sprite!.Path);
    }

    [Theory]
    [InlineData("Level2", "SmallDuck")]
    [InlineData("Level4", "SmallDuck4")]
    public void A_duck_hit_as_it_floats_on_its_water_point_sinks_with_its_wounded_look(string scene, string template)
    {
        using var host = Play(scene);
        ClearQuarry(host);
        var duck = Spawn(host, template, Far(0));
        var d = Script(duck);
        d.started = false;
        d.waterReached = false;
        var point = ((SceneObject)d.waterPoinnts[d.w]).Position;
        duck.Position = point;
        host.Frames(); // on the water now
        // Put back on the point after the frame, so that the arrow is aimed there wherever that
        // frame left the duck.
        duck.Position = point;

        ArrowAt(host, duck.Position);
        Until(host, () => (bool)d.hited);
        host.Frames(3);

        var shown = duck.GetComponent<SpriteRenderer>()!.Sprite!.Path;
        // Compares just the start of the path, so any picture of the wounded look passes.
        Assert.StartsWith("art/ducks/smallduck_hurt", shown);
    }

    [Theory]
    [InlineData("Level2", "SmallDuck")]
    [InlineData("Level4", "SmallDuck4")]
    public void A_hit_duck_loses_its_trigger_area_so_it_cannot_be_hit_twice_settle_or_turn_a_resting_duck(string scene, string template)
    {
        using var host = Play(scene);
        ClearQuarry(host);
        var hit = Spawn(host, template, Far(0));
        // This spot lies in the shallows, where a duck with a trigger area settles; the hit duck
        // is later moved here to show that it no longer does.
        var resting = Spawn(host, template, new Vector3(3f, -3f, 0f));
        var r = Script(resting);
        r.speedFly = 0f;
        r.started = false;
        r.sitted = true;
        r.waterReached = true; // a contact with another duck would clear it
        var d = Script(hit);
        d.speedFly = 0f;
        // Totals before the first arrow. After two arrows the quarry must be down by one and the
        // arrows up by one, so the second arrow changed neither.
        int quarry = GameManager.birdsCount, arrows = GameManager.arrowAvailable;

        ArrowAt(host, hit.Position);
        Until(host, () => (bool)d.hited);
        host.Frames();
        Assert.Null(hit.GetComponent<TriggerArea>());
        Assert.Equal(quarry - 1, GameManager.birdsCount);

        ArrowAt(host, hit.Position);
        host.Frames(3);
        hit.Position = resting.Position; // onto the resting duck, in the lake's shallows
        host.Frames(3);

        Assert.Equal(quarry - 1, GameManager.birdsCount);
        Assert.Equal(arrows + 1, GameManager.arrowAvailable);
        Assert.False((bool)d.triggered);
        Assert.True((bool)r.waterReached);
    }

    [Theory]
    [InlineData("Level2", 2.5)] // the clip's own length
    [InlineData("Level4", 1.0)] // one second, whatever the clip
    public void The_sound_latch_holds_back_other_sounds_until_it_clears(string scene, double latchSeconds)
    {
        using var host = Play(scene);
        var o = Spawn(host, scene == "Level2" ? "BigDuck" : "BigDuck4", Far(0));
        var d = Script(o);
        d.speedFly = 0f;
        var longClip = host.Runtime.LoadClip("horse")!;
        // The level 2 expectation rests on this clip's length, so a changed clip fails here and
        // not as a puzzling frame count below.
        Assert.Equal(2.5, longClip.Length, 6);

        d.PlaySound(longClip);
        o.Position = new Vector3(3f, -3f, 0f); // into the shallows: the settling contact comes while latched
        int frames = 0;
        // The limit of 400 lies well past the longest latch, 150 frames, so a latch that stays up
        // ends in a failed count and not in an endless loop.
        while ((bool)d.played && frames < 400)
        {
            host.Frames();
            frames++;
        }

        Assert.Equal((int)Math.Round(latchSeconds * 60), frames);
        // Shows that the settling contact did take place; without this, the unchanged clip below
        // could just mean that the duck missed the shallows.
        Assert.True((bool)d.triggered);
        Assert.Same(longClip, ((AudioSource)d.au).Clip);
    }

    [Theory]
    [InlineData("Level2", false)] // its latch clears when the hit sound ends
    [InlineData("Level4", true)] // its sequences are stopped, the latch's too
    public void A_hit_duck_s_latch_clears_in_level_2_and_stays_set_in_level_4(string scene, bool staysSet)
    {
        using var host = Play(scene);
        var o = Spawn(host, scene == "Level2" ? "BigDuck" : "BigDuck4", Far(0));
        var d = Script(o);
        d.speedFly = 0f;

        ArrowAt(host, o.Position);
        Until(host, () => (bool)d.hited);
        Assert.True((bool)d.played);
        Assert.Same((AudioClip)d.hitSound, ((AudioSource)d.au).Clip);
        // Long enough for level 4's one-second latch to have cleared had it kept running, yet
        // short of the 2 s after which a hit level 2 duck is removed.
        host.Seconds(1.5);

        Assert.False(o.IsDestroyed);
        Assert.Equal(staysSet, (bool)d.played);
    }

    /// <summary>
    /// Six requests in a row can all be served because level 4 has no cap.
    /// </summary>
    [Fact]
    public void A_level_4_duck_created_on_request_stands_at_its_template_s_stored_place()
    {
        using var host = Play("Level4");
        for (int k = 0; k < 6; k++)
        {
            var before = host.Runtime.Objects.ToHashSet();
            GameManager.birdDamaged = true;
            host.Frames();
            var created = Assert.Single(host.Runtime.Objects, o => !before.Contains(o) && o.GetComponent<Level4DuckScript>() is not null);
            // The created duck bears its template's name, which finds the template again. The
            // comparison has no tolerance, so the duck must not move in the frame that creates it.
            Assert.Equal(host.Runtime.LoadTemplate(created.Name)!.Position, created.Position);
            Assert.Equal(Vector3.Zero, created.Rotation);
        }
    }

    [Theory]
    [InlineData("Level2", "MediumDuck")]
    [InlineData("Level4", "MediumDuck4")]
    [InlineData("Level3", "OrangeBird3")]
    public void Quarry_flies_on_while_play_is_not_live_and_only_hits_wait(string scene, string template)
    {
        using var host = Play(scene);
        ClearQuarry(host);
        var o = Spawn(host, template, new Vector3(2f, 1f, 0f));
        var q = Script(o);
        int quarry = GameManager.birdsCount;

        GlobalValue.canPlay = false;
        var from = o.Position;
        host.Frames(10);
        Assert.NotEqual(from, o.Position);
        var ignored = ArrowAt(host, o.Position);
        host.Frames(3);
        Assert.False((bool)q.hited);
        Assert.Equal(quarry, GameManager.birdsCount);

        GlobalValue.canPlay = true;
        // The ignored arrow has to go now that play is live, or it could score the hit meant for
        // the new one.
        host.Runtime.DestroyNow(ignored.Object);
        ArrowAt(host, o.Position);
        Until(host, () => (bool)q.hited);
        Assert.Equal(quarry - 1, GameManager.birdsCount);
    }

    [Theory]
    [InlineData("Level2", "BigDuck")]
    [InlineData("Level4", "BigDuck4")]
    public void The_settling_contact_acts_once_in_a_duck_s_life(string scene, string template)
    {
        using var host = Play(scene);
        var o = Spawn(host, template, Far(0));
        var d = Script(o);
        d.speedFly = 0f;
        var au = (AudioSource)d.au;
        var anim = o.GetComponent<FrameAnimation>()!;

        o.Position = new Vector3(3f, -3f, 0f);
        Until(host, () => (bool)d.triggered);
        Assert.Same((AudioClip)d.sitSound, au.Clip);
        Assert.Equal(scene == "Level4", anim.Enabled); // level 4 leaves the animation alone

        host.Seconds(1.2); // past the latch
        Assert.False((bool)d.played);
        // Wipes the traces of the first contact, so that a second one would show as a clip, a
        // raised latch or, in level 2, a stopped animation.
        au.Clip = null;
        anim.Enabled = true;
        // Leaving the shallows and coming back makes a fresh contact; staying there would not test
        // a repeat.
        o.Position = Far(0);
        host.Frames(3);
        o.Position = new Vector3(3f, -3f, 0f);
        host.Frames(3);

        Assert.Null(au.Clip);
        Assert.False((bool)d.played);
        Assert.True(anim.Enabled);
    }

    [Theory]
    [InlineData("Level1", false)] // a replay: the last dog comes back at once
    [InlineData("Level2", true)]
    public void Retry_shows_the_dog_shop_again_except_in_level_1(string scene, bool shopShown)
    {
        using var host = Play(scene);
        host.Click("OnPause");
        host.Click("Retry");
        host.Frames(2);

        Assert.Equal(scene, host.Runtime.CurrentSceneName);
        Assert.Equal(shopShown, host.Find("DogShop").GetComponent<DogSelectionManager>()!.dogSelectionCanvas!.Object.ActiveSelf);
        // Play is live exactly when the shop is hidden, so a level that shows the shop again must
        // also hold play back.
        Assert.Equal(!shopShown, GlobalValue.canPlay);
    }
}
