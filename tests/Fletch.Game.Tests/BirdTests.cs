/*
 * Runs scenes of the game frame by frame and checks how birds fly, rest on perches, take hits,
 * fall, land and call for the next bird. A test opens a level through a host, usually clears the
 * scene's birds and spawns its own, then sets bird fields directly or lets the host hit a bird,
 * and steps frames until the effect shows. GameManager and GlobalValue hold static state, and
 * GameManager.birdDamaged is the pending request for another bird: a hit raises it and creating a
 * bird clears it. Because counters carry values from the level, many checks compare before and
 * after a step instead of fixed totals.
 */
using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>
/// The tests write static game state such as GameManager.birdsCount, so they share a collection:
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(GameCollection.Name)]
public class BirdTests
{
    /// <summary>
    /// Counts by tag, so it can differ from host.Birds(), which also lists birds such as the
    /// bluebird that carry another tag.
    /// </summary>
    private static int Tagged(GameHost host, string tag) => host.Runtime.CountWithTag(tag);

    /// <summary>
    /// Four flying and two landed birds make six with the tag, which is enough to keep the request
    /// pending. Removing one leaves five, and the next frame answers the request.
    /// </summary>
    [Fact]
    public void Six_birds_tagged_bird_hold_the_request_until_one_goes()
    {
        using var host = Field.Level1();
        host.Runtime.DestroyNow(host.Find("dog1")); // the landed birds have to stay on the ground
        host.ClearBirds();
        // A large quarry count rules out the other reason a request goes unanswered, which is that
        // no quarry remains.
        GameManager.birdsCount = 100;
        for (int k = 0; k < 4; k++) host.Spawn("BigBird1", new Vector3(-4f + 2f * k, 1.5f, 0f));
        var low = new[] { host.Spawn("Yellowbird1", new Vector3(-1f, -2.5f, 0f)), host.Spawn("BigBird1", new Vector3(2f, -2.5f, 0f)) };
        host.Spawn("BlueBird", new Vector3(0f, 3f, 0f)); // a bluebird does not count toward the six
        host.Frames();
        // These hits raise the request. The two birds keep their tag after landing, so they still
        // count toward the six.
        foreach (var b in low) host.Hit(b);
        host.FramesUntil(() => low.All(b => b.grounded), 60, "both birds to land");

        host.Frames(120);
        Assert.Equal(6, Tagged(host, Tags.Bird));
        Assert.Equal(7, host.Birds().Count());
        Assert.True(GameManager.birdDamaged);

        // Picks an unhurt bird with the counted tag; removing the bluebird would leave the count
        // at six and the request held.
        host.Runtime.DestroyNow(host.Birds().First(b => b.Object.Tag == Tags.Bird && !b.hited).Object);
        host.Frames();
        Assert.False(GameManager.birdDamaged);
        // A new bird enters at exactly x = 8, and one frame after the removal it is still there,
        // which tells it apart from the others.
        var created = Assert.Single(host.Birds(), b => b.Object.Position.X == 8f);
        Assert.Equal(0f, created.Object.Position.Z);
        // Seven birds, less the one destroyed, plus the one created.
        Assert.Equal(7, host.Birds().Count());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void The_request_creates_a_bird_only_while_quarry_remains(int quarryLeft, bool creates)
    {
        using var host = Field.Level1();
        var bird = host.Birds().First();
        int before = host.Birds().Count();
        GameManager.birdsCount = quarryLeft;
        // Raised by hand so that CallNextBird can be called without a hit, which would also change
        // the quarry count under test.
        GameManager.birdDamaged = true;

        bird.CallNextBird();

        Assert.Equal(before + (creates ? 1 : 0), host.Birds().Count());
        // The flag drops only when a bird was made; with 0 or -1 left the request stays pending.
        Assert.Equal(!creates, GameManager.birdDamaged);
    }

    [Theory]
    [InlineData("BigBird1", true)]
    [InlineData("Yellowbird1", true)]
    [InlineData("BlueBird", false)]
    [InlineData("OrangeBird", false)]
    public void Every_hit_returns_an_arrow_and_counts_down_and_only_birds_tagged_bird_pay_also_while_falling(string template, bool pays)
    {
        using var host = Field.Level1();
        host.ClearBirds();
        GameManager.birdsCount = 100;
        var bird = host.Spawn(template, new Vector3(0f, 2.2f, 0f));
        host.Frames();
        var o = bird.Object;
        // The second pass strikes a bird that is already falling, and must have the same effects
        // as the first.
        for (int hit = 1; hit <= 2; hit++)
        {
            int arrows = GameManager.arrowAvailable, left = GameManager.birdsCount, score = GameManager.score;
            int coins = host.Settings.GetInt(GlobalValue.totalScore), birds = host.Birds().Count();

            host.Hit(bird);

            Assert.Equal(arrows + 1, GameManager.arrowAvailable);
            Assert.Equal(left - 1, GameManager.birdsCount);
            // The award is random, 1 or 2, so the test compares the gain in score with the gain in
            // saved coins and then checks the range.
            int award = GameManager.score - score;
            Assert.Equal(award, host.Settings.GetInt(GlobalValue.totalScore) - coins);
            if (pays) Assert.InRange(award, 1, 2);
            else Assert.Equal(0, award);
            Assert.True(BirdScript.isArrowCollidedWithBird);
            Assert.Equal(birds + 1, host.Birds().Count()); // the request was raised and answered

            Assert.True(bird.hited);
            Assert.False(bird.grounded);
            Assert.Same(bird.ghayalBird, o.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.Equal(1f, o.GetComponent<RigidBody>()!.gravityScale);
            var au = o.GetComponent<AudioSource>()!;
            Assert.Same(bird.birdDamageClip, au.Clip);
            Assert.True(au.IsPlaying);
            var bursts = o.Children.Select(c => c.GetComponent<ParticleBurst>()).OfType<ParticleBurst>().ToList();
            // Each hit adds another burst as a child, so the second pass finds two, the newest
            // last.
            Assert.Equal(hit, bursts.Count);
            Assert.All(bursts, p => Assert.Equal(bird.particlecolor, p.startColour));
            Assert.True(bursts[^1].IsPlaying);
        }
        // Falling: it spins at 300 degrees a second with the wings flapping over the wounded body.
        float z = o.LocalRotation.Z;
        host.Frames();
        // At 60 frames a second, 300 degrees a second is 5 degrees in one frame.
        Assert.Equal(z + 5f, o.LocalRotation.Z, 3);
        Assert.True(o.GetComponent<FrameAnimation>()!.Enabled);
    }

    [Theory]
    [InlineData("Level1", "BigBird1")]
    [InlineData("Level1", "BlueBird")]
    [InlineData("Level1", "OrangeBird")]
    [InlineData("Level3", "BigBird3")]
    [InlineData("Level3", "OrangeBird3")]
    public void A_downed_bird_is_heard_once_and_nothing_of_it_loops_after(string scene, string template)
    {
        using var host = QuarryKit.Play(scene);
        host.Runtime.DestroyNow(host.Find("dog1")); // a fetched bird would take its sound with it
        QuarryKit.ClearQuarry(host);
        var bird = QuarryKit.Spawn(host, template, new Vector3(0f, 2.2f, 0f));
        var au = bird.GetComponent<AudioSource>()!;
        var flight = au.Clip;
        Assert.True(au.Loop && au.IsPlaying); // the flight sound

        QuarryKit.ArrowAt(host, bird.Position);
        // Flight and hit sounds share one audio source, so the change of clip marks the moment of
        // the hit.
        QuarryKit.Until(host, () => au.Clip != flight);
        Assert.Equal("hit", au.Clip!.Name);
        Assert.True(au.IsPlaying);
        // Taken just after the hit as a baseline; the final comparison then shows that landing did
        // not play the clip again.
        int hits = host.Events.SoundsOf(bird.Name).Count(c => c == "hit");

        // Waits slightly past the clip's end. If the looping used for the flight sound were still
        // on, the source would be playing here.
        host.Seconds(au.Clip.Length + 0.05);
        Assert.False(au.IsPlaying);
        host.Seconds(2); // landed by now, and still silent
        Assert.False(au.IsPlaying);
        Assert.Equal(hits, host.Events.SoundsOf(bird.Name).Count(c => c == "hit"));
    }

    [Fact]
    public void An_arrow_not_in_flight_stops_a_bird_and_raises_the_request()
    {
        using var host = Field.Level1();
        host.ClearBirds();
        var bird = host.Spawn("BigBird1", new Vector3(0f, 1f, 0f));
        host.Frames();
        int arrows = GameManager.arrowAvailable, left = GameManager.birdsCount;
        // The arrow's head is 0.38 ahead of its centre, so this puts the head on the bird. Its
        // isFiring is left unset, which makes it an arrow not in flight.
        host.Runtime.Create(host.Runtime.LoadTemplate("Arrow"), bird.Object.Position - new Vector3(0.38f, 0f, 0f));
        // The touch clears treeResched. With borderReached also false, the bird stays where it is.
        host.FramesUntil(() => !bird.treeResched, 6, "the touch");
        var at = bird.Object.Position;

        host.Frames(60);
        Assert.Equal(at, bird.Object.Position);
        Assert.False(bird.hited);
        Assert.False(bird.borderReached);
        Assert.Equal(2, host.Birds().Count()); // the raised request made a bird
        // The touch raises a request but is no hit: no arrow comes back and the quarry count
        // stays.
        Assert.Equal(arrows, GameManager.arrowAvailable);
        Assert.Equal(left, GameManager.birdsCount);
    }

    [Fact]
    public void While_play_is_held_birds_stand_still_unanimated_yet_ground_and_basket_act()
    {
        using var host = Field.Level1(dog: null); // the dog shop is up
        Assert.False(GlobalValue.canPlay);
        var scene = host.Birds().ToList();
        var at = scene.Select(b => b.Object.Position).ToList();
        // A pending request that would make a bird if play were running.
        GameManager.birdDamaged = true;
        var flying = host.Runtime.Create(host.Runtime.LoadTemplate("Arrow"), scene[0].Object.Position - new Vector3(0.38f, 0f, 0f))!;
        // Even an arrow in flight, placed with its head on the bird, must not count as a hit while
        // play is held.
        flying.GetComponent<Arrow>()!.isFiring = true;
        var grounded = host.Spawn("BigBird1", new Vector3(0f, -3.1f, 0f));
        var basket = host.Find("Basket");
        var inBasket = host.Spawn("Yellowbird1", basket.Position + new Vector3(0f, 0.3f, 0f));

        host.Frames(60);

        Assert.Equal(at, scene.Select(b => b.Object.Position));
        Assert.All(scene, b => Assert.False(b.Object.GetComponent<FrameAnimation>()!.Enabled));
        Assert.False(scene[0].hited);
        // Three scene birds plus the grounded one; the bird in the basket has been destroyed.
        Assert.Equal(4, host.Birds().Count()); // the request made none
        Assert.True(grounded.grounded);
        Assert.Equal(Freeze.All, grounded.Object.GetComponent<RigidBody>()!.constraints);
        // Landing freezes the body and records its resting place in the shared touchPos list.
        Assert.Contains(grounded.Object.Position, GameManager.touchPos);
        Assert.True(inBasket.Object.IsDestroyed);
        Assert.Same(inBasket.basketBhareli, basket.GetComponent<SpriteRenderer>()!.Sprite);
    }

    /// <summary>
    /// Birds move in the plane z = 0. A perch at z = 0.5 can be matched in x and y but not in full
    /// position, so the bird hovers there flapping and does not sit.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    public void A_perch_off_the_play_plane_is_flown_onto_but_never_reached(float z, bool rests)
    {
        using var host = Field.Level1();
        host.ClearBirds();
        var perch = host.Find("Perch3");
        perch.LocalPosition = perch.LocalPosition with { Z = z };
        var bird = host.Spawn("BigBird1", new Vector3(perch.Position.X + 1f, perch.Position.Y, 0f));
        host.Frames();
        // Setting these fields together sends the bird to the chosen perch at once, without first
        // flying to a border.
        bird.treeResched = false;
        bird.borderReached = true;
        bird.a = 3;

        host.Frames(60);

        var p = bird.Object.Position;
        Assert.Equal(new Vector3(perch.Position.X, perch.Position.Y, 0f), p);
        Assert.Equal(rests, bird.sitted);
        var flapping = bird.Object.GetComponent<FrameAnimation>()!;
        Assert.Equal(!rests, flapping.Enabled);
        // At rest the wing child is folded, never frozen mid-stroke.
        if (rests) Assert.Equal("art/birds/bigbird1_wing2", flapping.target!.Sprite!.Path);
    }

    [Theory]
    [InlineData("BigBird1")]
    [InlineData("BlueBird")]
    [InlineData("OrangeBird")]
    public void A_resting_bird_pushed_by_another_leaves_for_a_border_point(string pusher)
    {
        using var host = Field.Level1();
        host.ClearBirds();
        var perch = host.Find("Perch2");
        var rester = host.Spawn("Yellowbird1", perch.Position);
        host.Frames();
        rester.treeResched = false;
        rester.borderReached = true;
        rester.a = 2;
        host.FramesUntil(() => rester.sitted, 5, "the rest");
        host.Frames(30);

        host.Spawn(pusher, perch.Position + new Vector3(0.1f, 0f, 0f));
        // The limit of four frames ties the departure to the push, since a resting bird also
        // leaves by itself in time.
        host.FramesUntil(() => !rester.sitted, 4, "the push");

        Assert.True(rester.treeResched);
        Assert.False(rester.borderReached);
        Assert.True(rester.Object.GetComponent<FrameAnimation>()!.Enabled);
        Assert.NotEqual(perch.Position, rester.Object.Position);
        var borders = host.Runtime.FindWithTag(Tags.Border)!.Children.Select(c => c.Position).ToList();
        // The squared limit 1e-10 is a distance of 0.00001, so the bird has to arrive at the
        // point, not just pass near it.
        host.FramesUntil(() => borders.Any(p => Vector3.DistanceSquared(p, rester.Object.Position) < 1e-10f), 600, "a border point");
    }

    [Theory]
    [InlineData("BlueBird", false)]
    [InlineData("Yellowbird1", false)]
    [InlineData("OrangeBird", true)]
    public void A_bird_leaving_a_rest_flies_with_its_flying_body_again(string template, bool pushed)
    {
        using var host = Field.Level1();
        host.ClearBirds();
        var perch = host.Find("Perch2");
        var bird = host.Spawn(template, perch.Position);
        var body = bird.Object.GetComponent<SpriteRenderer>()!;
        // Saved before the rest, because sitting swaps the body sprite to birdNormal.
        var flying = body.Sprite;
        host.Frames();
        bird.treeResched = false;
        bird.borderReached = true;
        bird.a = 2;
        host.FramesUntil(() => bird.sitted, 5, "the rest");
        Assert.Same(bird.birdNormal, body.Sprite);

        if (pushed) host.Spawn("BigBird1", perch.Position + new Vector3(0.1f, 0f, 0f));
        // Long enough for an unpushed bird to end its rest by itself; the pushed case goes sooner.
        host.FramesUntil(() => !bird.sitted, 200, "the take-off");
        host.Frames(10);

        Assert.NotEqual(perch.Position, bird.Object.Position);
        Assert.Same(flying, body.Sprite);
        Assert.True(bird.Object.GetComponent<FrameAnimation>()!.Enabled);
    }

    /// <summary>
    /// Leaving a rest normally restores the flying sprite. For a wounded bird that must not replace
    /// the wounded one.
    /// </summary>
    [Fact]
    public void A_bird_hit_on_its_rest_falls_wounded_even_when_pushed()
    {
        using var host = Field.Level1();
        host.ClearBirds();
        var perch = host.Find("Perch2");
        var bird = host.Spawn("BlueBird", perch.Position);
        host.Frames();
        bird.treeResched = false;
        bird.borderReached = true;
        bird.a = 2;
        host.FramesUntil(() => bird.sitted, 5, "the rest");
        var body = bird.Object.GetComponent<SpriteRenderer>()!;
        host.Hit(bird);
        host.Frames(); // it stood on its perch when hit: one more rest began there
        Assert.Same(bird.ghayalBird, body.Sprite);

        host.Spawn("BigBird1", bird.Object.Position);
        host.FramesUntil(() => !bird.sitted, 5, "the push");
        Assert.Same(bird.ghayalBird, body.Sprite);
    }

    [Fact]
    public void A_bird_hit_on_its_rest_lies_still_where_it_lands_when_another_lands_on_it()
    {
        using var host = Field.Level1();
        host.Runtime.DestroyNow(host.Find("dog1")); // the landed birds have to stay on the ground
        host.ClearBirds();
        var perch = host.Find("Perch2");
        var bird = host.Spawn("BlueBird", perch.Position);
        host.Frames();
        bird.treeResched = false;
        bird.borderReached = true;
        bird.a = 2;
        host.FramesUntil(() => bird.sitted, 5, "the rest");
        host.Hit(bird);
        host.FramesUntil(() => bird.grounded, 200, "the landing");
        var wings = bird.Object.GetComponent<FrameAnimation>()!;
        Assert.False(wings.Enabled);

        // Landing 0.1 away makes the two birds touch; that push must not start the wings of the
        // one lying there.
        host.Land("BigBird1", bird.Object.Position.X + 0.1f);
        host.Frames(30);
        Assert.False(wings.Enabled);
        Assert.Equal("art/birds/bluebird_wing2", wings.target!.Sprite!.Path);
    }

    [Fact]
    public void The_random_draws_stay_in_their_ranges()
    {
        using var host = Field.Level1();
        GameManager.birdsCount = 1000;
        var seenA = new HashSet<int>();
        var seenB = new HashSet<int>();
        // 5400 frames, or 90 seconds of play at 60 frames a second.
        for (int f = 0; f < 90 * 60; f++)
        {
            host.Frames();
            foreach (var b in host.Birds())
            {
                seenA.Add(b.a);
                seenB.Add(b.b);
            }
        }
        // Range takes a start and a count, so these are 0 to 7 and 0 to 4. Equality also demands
        // that every value turned up, which is why the run is long.
        Assert.Equal(Enumerable.Range(0, 8), seenA.Order());
        Assert.Equal(Enumerable.Range(0, 5), seenB.Order());

        var maker = host.Birds().First();
        var templates = new Dictionary<string, int>();
        float low = float.MaxValue, high = float.MinValue;
        for (int k = 0; k < 400; k++)
        {
            // Remembers the birds present before the call, so the new one can be singled out.
            var known = host.Birds().ToHashSet();
            maker.CreateBird();
            var made = Assert.Single(host.Birds(), b => !known.Contains(b)).Object;
            Assert.Equal(8f, made.Position.X);
            Assert.Equal(0f, made.Position.Z);
            Assert.Equal(Vector3.Zero, made.LocalRotation);
            low = Math.Min(low, made.Position.Y);
            high = Math.Max(high, made.Position.Y);
            templates[made.Name] = templates.GetValueOrDefault(made.Name) + 1;
            host.Runtime.DestroyNow(made);
        }
        // Bounds the draw and its spread together: no height may fall below -1.22, yet the lowest
        // must reach -1.0 or less. The next line does the same at the top.
        Assert.InRange(low, -1.22f, -1.0f);
        Assert.InRange(high, 2.1f, 2.31f);
        Assert.Equal(["BigBird1", "BlueBird", "OrangeBird", "Yellowbird1"], templates.Keys.Order());
        // 400 birds over four templates average 100 each; the margin of 40 allows for chance but
        // would catch a clearly uneven draw.
        Assert.All(templates.Values, n => Assert.InRange(n, 60, 140));

        var awards = new HashSet<int>();
        for (int k = 0; k < 30; k++)
        {
            host.ClearBirds();
            var bird = host.Spawn("BigBird1", new Vector3(0f, 2f, 0f));
            host.Frames();
            int score = GameManager.score;
            host.Hit(bird);
            awards.Add(GameManager.score - score);
        }
        // Thirty fresh birds are enough for both awards to appear, barring a very rare run of
        // luck.
        Assert.Equal([1, 2], awards.Order());
    }
}
