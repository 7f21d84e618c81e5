/*
 * Drives Level 3's birds through real frames and checks what an arrow, a landing or plain flight
 * does to them. The tests start the level with Play, mostly clear the placed quarry, spawn birds
 * from the templates and then park an arrow on one or simply let time run. StillBirds pins birds
 * in place so that an arrow put at a bird's position meets it. Results are read both from the
 * bird's script and from GameManager's statics, so these tests must not run beside others that use
 * the statics.
 */
using System.Numerics;
using Fletch.Platform;
using static Fletch.Game.Tests.QuarryKit;

namespace Fletch.Game.Tests;

/// <summary>The birds of the forest road, on the shipped scene and templates.</summary>
[Collection(GameCollection.Name)]
public class Level3BirdTests
{
    /// <summary>Birds that hold still low over the road: no flight, no leaving for an end point.</summary>
    private static Level3BirdScript[] StillBirds(GameHost host, string template, int n)
    {
        // Birds stand 2.2 apart from x = -3, so four of them are at -3, -0.8, 1.4 and 3.6. With
        // start: false no frame runs between them, and the single frame below is the first for the
        // whole group.
        var birds = Enumerable.Range(0, n).Select(k => Spawn(host, template, new Vector3(-3f + 2.2f * k, -2f, 0f), start: false)).ToArray();
        host.Frames();
        return birds.Select(o =>
        {
            var b = o.GetComponent<Level3BirdScript>()!;
            // Written after the birds' first frame, so nothing done in that frame can overwrite
            // these values.
            b.speedFly = 0f;
            b.maxPos = -100f;
            return b;
        }).ToArray();
    }

    [Fact]
    public void A_hit_bird_no_longer_counts_toward_the_cap_and_gives_its_arrow_back_when_it_lands()
    {
        using var host = Play("Level3");
        ClearQuarry(host);
        var birds = StillBirds(host, "BlueBird3", 4);
        // Raising the flag asks for another bird and creating one lowers it, so a flag still up
        // after a frame shows that the cap held.
        GameManager.birdDamaged = true;
        host.Frames();
        Assert.True(GameManager.birdDamaged); // four birds: no room
        int arrows = GameManager.arrowAvailable;
        // Counted by component and not by tag: the hit bird changes its tag but stays in this
        // figure, so only a newcomer can raise it.
        int created = host.Runtime.Objects.Count(o => o.GetComponent<Level3BirdScript>() is not null);

        ArrowAt(host, birds[0].Object.Position);
        Until(host, () => birds[0].hited);

        Assert.Equal(Tags.Player, birds[0].Object.Tag);
        Assert.False(GameManager.birdDamaged); // three left that count: the next bird came at once
        Assert.Equal(created + 1, host.Runtime.Objects.Count(o => o.GetComponent<Level3BirdScript>() is not null));
        Assert.Equal(arrows, GameManager.arrowAvailable);
        // The count is checked before every step, so the arrow may come back only in the frame of
        // landing. The bound of 2000 is on the host's total frames; a bird that never lands ends
        // the loop and fails the next assertion.
        while (!birds[0].grounded && host.Runtime.FrameCount < 2000)
        {
            Assert.Equal(arrows, GameManager.arrowAvailable);
            host.Frames();
        }
        Assert.Equal(arrows + 1, GameManager.arrowAvailable);
        Assert.Null(birds[0].Object.GetComponent<TriggerArea>());
    }

    [Fact]
    public void A_falling_bird_hit_again_lowers_the_quarry_count_again_without_an_award()
    {
        using var host = Play("Level3");
        ClearQuarry(host);
        var bird = StillBirds(host, "OrangeBird3", 1)[0];
        // Taken after spawning and before the arrow, so the expected values are differences: one
        // less quarry, and 3 more for an orange bird in both the score and the stored coins.
        int quarry = GameManager.birdsCount, score = GameManager.score;
        int coins = host.Settings.GetInt(GlobalValue.totalScore);

        ArrowAt(host, bird.Object.Position);
        Until(host, () => bird.hited);
        Assert.Equal((quarry - 1, score + 3, coins + 3), (GameManager.birdsCount, GameManager.score, host.Settings.GetInt(GlobalValue.totalScore)));

        // Aimed 0.1 low because the bird is already falling and the contact may have to wait a
        // frame or more for a physics step.
        ArrowAt(host, bird.Object.Position + new Vector3(0f, -0.1f, 0f));
        Until(host, () => GameManager.birdsCount == quarry - 2);
        // Still in the air, so the second drop in the count came from the arrow and not from
        // anything that happens on landing.
        Assert.False(bird.grounded);
        Assert.Equal((score + 3, coins + 3), (GameManager.score, host.Settings.GetInt(GlobalValue.totalScore)));
    }

    [Theory]
    [InlineData("BigBird3")]
    [InlineData("BlueBird3")]
    [InlineData("OrangeBird3")]
    public void A_bird_hit_mid_stroke_falls_and_slides_with_its_wings_folded(string template)
    {
        using var host = Play("Level3");
        ClearQuarry(host);
        var bird = StillBirds(host, template, 1)[0];
        var wings = bird.Object.GetComponent<FrameAnimation>()!.target!;
        var folded = $"art/birds3/{template.ToLowerInvariant()}_wing2"; // the template's own wing sprite
        // Steps up to ten frames until the animation shows another sprite than the folded wing.
        // Without this the check after the hit could pass on a wing that was folded anyway.
        for (int k = 0; k < 10 && wings.Sprite!.Path == folded; k++) host.Frames();
        Assert.NotEqual(folded, wings.Sprite!.Path); // caught mid-stroke

        ArrowAt(host, bird.Object.Position);
        Until(host, () => bird.hited);
        Assert.Equal(folded, wings.Sprite!.Path);
        Until(host, () => bird.grounded, 120);
        // One more second on the ground, to catch an animation that starts again during the slide.
        host.Frames(60);
        Assert.Equal(folded, wings.Sprite!.Path);
    }

    [Fact]
    public void A_bird_only_ever_leaves_for_the_end_point_drawn_at_its_start()
    {
        using var host = Play("Level3");
        // Four birds of each template, from (6, -1) up to (9, 2), twelve in all. The scene's own
        // birds stay but are not in these arrays, so they are not checked.
        var birds = new[] { "BigBird3", "BlueBird3", "OrangeBird3" }
            .SelectMany(t => Enumerable.Range(0, 4).Select(k => Spawn(host, t, new Vector3(6f + k, -1f + k, 0f), start: false)))
            .ToArray();
        host.Frames();
        var scripts = birds.Select(o => o.GetComponent<Level3BirdScript>()!).ToArray();
        var drawn = scripts.Select(b => b.b).ToArray();

        var visited = new HashSet<int>();
        // 90 seconds of play at 60 frames a second, 5400 frames.
        for (int frame = 0; frame < 90 * 60; frame++)
        {
            host.Frames();
            for (int k = 0; k < scripts.Length; k++)
            {
                Assert.Equal(drawn[k], scripts[k].b);
                for (int p = 0; p < scripts[k].endPos.Length; p++)
                {
                    if (!Fletch.Game.Quarry.Arrived(birds[k], scripts[k].endPos[p])) continue;
                    Assert.Equal(drawn[k], p);
                    visited.Add(k);
                }
            }
        }
        // At least half of the twelve must arrive; otherwise the check inside the loop might never
        // have run and the test would prove nothing.
        Assert.True(visited.Count >= 6, $"only {visited.Count} of {birds.Length} birds reached their end point");
    }

    [Fact]
    public void An_arrow_not_in_flight_stops_a_bird_where_it_is_and_asks_for_the_next()
    {
        using var host = Play("Level3");
        ClearQuarry(host);
        var o = Spawn(host, "BigBird3", new Vector3(4f, 1f, 0f));
        var bird = o.GetComponent<Level3BirdScript>()!;
        // Only leaving for an end point is ruled out here. The flying speed is left alone, so the
        // bird is moving when the arrow meets it.
        bird.maxPos = -100f;
        host.Frames(3);
        Assert.True(bird.tMove);

        ArrowAt(host, o.Position, inFlight: false);
        Until(host, () => !bird.tMove);

        Assert.False(bird.bMove);
        Assert.False(bird.hited);
        // The placed birds were cleared, so the one other bird must be the next one asked for.
        Assert.Single(host.Runtime.Objects, x => x != o && x.GetComponent<Level3BirdScript>() is not null);
        var stopped = o.Position;
        host.Frames(60);
        Assert.Equal(stopped, o.Position);
    }
}
