/*
 * Follows the dog of level 1 as it fetches landed birds, carries them to the basket and sits down
 * at home when none are left. Level removes the level's own birds, and each test lands its own
 * with host.Land, which adds their positions to the static list GameManager.touchPos in landing
 * order. The dog works through that list: birdReached is set when it gets to a bird and cleared at
 * the basket, and the run animation stays on until it sits. Tests step frames until one of these
 * changes and then check the rest through the Dog wrapper, while Barks, hooked in as the runtime's
 * observer, notes the frame of each bark.
 */
using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game.Tests;

[Collection(GameCollection.Name)]
public class DogTests
{
    /// <summary>The dog of a test, with what the tests read of it.</summary>
    private sealed class Dog(GameHost host)
    {
        /// <summary>
        /// Looked up once when the wrapper is made, while the properties read the live components
        /// at each use. The wrapper therefore needs a level with dog1 already in it.
        /// </summary>
        public readonly SceneObject Object = host.Find("dog1");
        public DoggyScript Script => Object.GetComponent<DoggyScript>()!;
        public Vector3 Position => Object.Position;
        /// <summary>
        /// The dog turns by mirroring, so the sign of the X scale tells its facing.
        /// </summary>
        public bool FacesRight => Object.LocalScale.X > 0;
        public bool Running => Object.GetComponent<FrameAnimation>()!.GetBool("run");
        public Sprite? Sprite => Object.GetComponent<SpriteRenderer>()!.Sprite;
        /// <summary>
        /// The first child draws what the dog carries; its sprite is null while the mouth is empty.
        /// </summary>
        public Sprite? Mouth => Object.Children[0].GetComponent<SpriteRenderer>()!.Sprite;
        public AudioSource Voice => Object.GetComponent<AudioSource>()!;
    }

    /// <summary>Frames and clips of every bark of the dog.</summary>
    private sealed class Barks(Runtime runtime) : IRuntimeObserver
    {
        public readonly List<(long Frame, string Clip)> Heard = new();
        public void OnSound(string objectName, string clipName)
        {
            // The frame is noted as the sound starts, so the gaps between barks can be counted in
            // whole frames. Sounds from other objects are left out.
            if (objectName == "dog1") Heard.Add((runtime.FrameCount, clipName));
        }
        public void OnSceneBuilt(string name, int index) { }
        public void OnButton(string handler, string? arg, string objectName) { }
        public void OnAd(string kind) { }
        public void OnLog(string text) { }
        public void OnSettingsRecovered(string from) { }
        public void OnException(string objectName, Exception exception) { }
        public void OnQuit() { }
    }

    private static GameHost Level()
    {
        var host = Field.Level1();
        host.ClearBirds(); // only the birds a test lands are about
        // Far from 15, the count at which level 1 starts its horse bonus and holds play up.
        GameManager.birdsCount = 100;
        return host;
    }

    /// <summary>
    /// The limit applies to the squared distance, so points less than 1e-5 units apart count as the
    /// same.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    [Theory]
    [InlineData(1f, -6.0f)]
    [InlineData(0.5f, -6.0f)]
    [InlineData(1f, -2.0f)] // the basket between the bird and home: the dog comes home from the right
    public void The_dog_runs_two_units_a_second_of_game_time_and_faces_right_on_getting_home(float timeScale, float basketX)
    {
        using var host = Level();
        var basket = host.Find("Basket");
        basket.Position = basket.Position with { X = basketX };
        var dog = new Dog(host);
        var home = dog.Position;
        host.Runtime.TimeScale = timeScale;
        var sit = dog.Sprite;
        host.Land("BigBird1", 2f);
        // The longest move allowed in one frame: about 0.033 units at time scale 1 and 0.017 at
        // 0.5.
        float step = 2f * timeScale / 60f;

        var last = dog.Position;
        bool lastRight = dog.FacesRight;
        bool outbound = true;
        for (int n = 0; ; n++)
        {
            Assert.True(n < 1200, "the dog never got home");
            host.Frames();
            float moved = Vector3.Distance(last, dog.Position);
            Assert.True(moved <= step + 1e-5f, $"moved {moved} in one frame");
            // Cleared before the next check, because in the frame of the pick-up the dog may stop
            // short or turn and need not cover a full step.
            if (outbound && dog.Script.birdReached) outbound = false;
            // On the way out a full step is demanded until the bird at x 2 is less than one step
            // away; the last step may be shorter.
            if (outbound && dog.Position.X < 2f - step) Assert.Equal(step, moved, 4);
            // True only in the frame of arrival. While the dog still sits at the start, last
            // equals home as well, so the test does not end before the run.
            if (Same(dog.Position, home) && !Same(last, home))
            {
                Assert.True(dog.FacesRight);
                // A basket right of home means the last leg ran leftward, and one on the left
                // means it ran rightward; this checks the facing one frame before arrival.
                Assert.Equal(basketX > home.X, !lastRight); // coming from the right it had faced left
                Assert.False(dog.Running);
                Assert.Same(sit, dog.Sprite);
                Assert.False(dog.Voice.IsPlaying);
                break;
            }
            last = dog.Position;
            lastRight = dog.FacesRight;
        }
        Assert.Empty(GameManager.touchPos);
        Assert.Equal(0f, dog.Position.Z);
    }

    [Fact]
    public void Two_birds_landing_in_turn_are_fetched_in_turn_and_the_dog_goes_home_when_none_are_left()
    {
        using var host = Level();
        var dog = new Dog(host);
        var basket = host.Find("Basket").GetComponent<SpriteRenderer>()!;
        var empty = basket.Sprite;
        var first = host.Land("BigBird1", 1f);
        // The pause between landings is short enough that the first bird is still listed when the
        // second comes down, as the next check confirms.
        host.Frames(30);
        var second = host.Land("Yellowbird1", 3f);
        Assert.Equal([first.Object.Position, second.Object.Position], GameManager.touchPos);

        host.FramesUntil(() => first.Object.IsDestroyed, 600, "the first pick-up");
        Assert.False(second.Object.IsDestroyed);
        // The mouth shows the ghayalBird sprite of the bird picked up, which tells the two birds
        // apart after their objects are gone.
        Assert.Same(first.ghayalBird, dog.Mouth);

        // The drop-off ends the carry; with a bird still listed the dog turns to it at once.
        host.FramesUntil(() => !dog.Script.birdReached, 600, "the first drop-off");
        // At the moment of the drop-off the basket still shows its empty sprite; the filled one
        // follows after a delay.
        Assert.Same(empty, basket.Sprite);
        Assert.False(dog.Script.basketReached);
        int fills = host.FramesUntil(() => basket.Sprite != empty, 60, "the basket to fill");
        Assert.Equal(6, fills); // 0.1 s after the drop-off
        Assert.Null(dog.Mouth);

        // On to the second bird without going home.
        float x = dog.Position.X;
        // Waits for whichever comes first, the pick-up or sitting down, so that a detour home is
        // reported by the next check instead of being waited through.
        host.FramesUntil(() => second.Object.IsDestroyed || !dog.Running, 600, "the second pick-up");
        Assert.True(second.Object.IsDestroyed, "the dog sat down at home first");
        Assert.True(dog.Position.X > x);
        Assert.Same(second.ghayalBird, dog.Mouth);
        Assert.Empty(GameManager.touchPos);

        host.FramesUntil(() => !dog.Running, 900, "the dog to sit");
        Assert.Same(dog.Object.GetComponent<DoggyScript>()!.basketBhareli, basket.Sprite);
    }

    [Fact]
    public void A_bird_touched_on_the_way_is_carried_first_and_its_entry_removed()
    {
        using var host = Level();
        var dog = new Dog(host);
        var far = host.Land("BigBird1", 4f);
        var near = host.Land("Yellowbird1", -0.5f);
        // The far bird landed first and is the dog's target, while the near one lies on the way to
        // it. The pick-up of the near one must remove its own entry and not the first in the list.
        Assert.Equal(far.Object.Position, GameManager.touchPos[0]);

        host.FramesUntil(() => near.Object.IsDestroyed, 600, "the pick-up on the way");
        Assert.Equal([far.Object.Position], GameManager.touchPos);
        Assert.Same(near.ghayalBird, dog.Mouth);
        float x = dog.Position.X;
        host.Frames(10);
        Assert.True(dog.Position.X < x, "carrying, the dog heads for the basket");
        Assert.False(far.Object.IsDestroyed);

        host.FramesUntil(() => far.Object.IsDestroyed, 900, "the second pick-up");
        host.FramesUntil(() => !dog.Running, 900, "the dog to sit");
    }

    [Fact]
    public void A_listed_bluebird_is_visited_and_the_basket_reached_empty_mouthed_and_the_bluebird_stays()
    {
        using var host = Level();
        var dog = new Dog(host);
        // The bluebird lands first, so it is visited first, although the dog cannot carry it.
        var blue = host.Land("BlueBird", -2f);
        var bird = host.Land("BigBird1", -8f);
        var basket = host.Find("Basket").Position;

        host.FramesUntil(() => GameManager.touchPos.Count == 1, 600, "the bluebird's entry to go");
        // It reached the bluebird's x, then took its first step toward the basket in the same frame.
        Assert.Equal(blue.Object.Position.X - 2f / 60f, dog.Position.X, 4);
        Assert.True(dog.Script.birdReached);
        Assert.Null(dog.Mouth);

        host.FramesUntil(() => Same(dog.Position, basket), 600, "the basket");
        // It ran left to get here, so facing right shows that it turned on arrival.
        Assert.True(dog.FacesRight);
        Assert.False(dog.Script.birdReached);
        Assert.Null(dog.Mouth);

        host.FramesUntil(() => bird.Object.IsDestroyed, 600, "the pick-up");
        host.FramesUntil(() => !dog.Running, 900, "the dog to sit");
        Assert.False(blue.Object.IsDestroyed);
        // Its entry is gone from the list, but the bird itself stays lying where it landed.
        Assert.True(blue.grounded);
        Assert.Empty(GameManager.touchPos);
    }

    [Fact]
    public void After_a_listed_bluebird_the_dog_goes_to_the_basket_even_when_the_next_entry_lies_the_other_way()
    {
        using var host = Level();
        var dog = new Dog(host);
        var blue = host.Land("BlueBird", -2f);
        // This bird lies to the right of the bluebird and the basket to the left, so the next
        // target and the drop-off pull in opposite directions.
        var bird = host.Land("BigBird1", 4f);
        var basket = host.Find("Basket").Position;

        host.FramesUntil(() => GameManager.touchPos.Count == 1, 600, "the bluebird's entry to go");
        host.FramesUntil(() => Same(dog.Position, basket), 600, "the basket");
        host.FramesUntil(() => bird.Object.IsDestroyed, 900, "the pick-up beyond the basket's other side");
        host.FramesUntil(() => !dog.Running, 1200, "the dog to sit");
        Assert.False(blue.Object.IsDestroyed);
        Assert.Empty(GameManager.touchPos);
    }

    [Fact]
    public void A_lone_listed_bluebird_sends_the_dog_to_the_basket_empty_mouthed_and_the_basket_fills_all_the_same()
    {
        using var host = Level();
        var dog = new Dog(host);
        var basket = host.Find("Basket").GetComponent<SpriteRenderer>()!;
        var empty = basket.Sprite;
        // The OrangeBird is treated like the BlueBird: it is visited and taken off the list, but
        // never picked up.
        var orange = host.Land("OrangeBird", 0f);

        host.FramesUntil(() => dog.Script.birdReached, 600, "the visit");
        Assert.Empty(GameManager.touchPos);
        host.FramesUntil(() => dog.Script.basketReached, 600, "the basket");
        Assert.Null(dog.Mouth);
        Assert.Same(empty, basket.Sprite);
        // The same 0.1 s delay as after a real delivery; the filling hangs on reaching the basket,
        // not on what was carried.
        Assert.Equal(6, host.FramesUntil(() => basket.Sprite != empty, 60, "the basket to fill"));
        host.FramesUntil(() => !dog.Running, 600, "the dog to sit");
        Assert.False(orange.Object.IsDestroyed);
    }

    /// <summary>
    /// Plays one whole fetch and returns the barks, the frame in which the dog sat down and the
    /// length of each bark's clip. The lengths are put in a list here because the host is disposed
    /// on return.
    /// </summary>
    private static List<(long Frame, string Clip)> FetchBarks(bool sound, out long homeFrame, out List<double> lengths)
    {
        using var host = Level();
        GlobalValue.isSound = sound;
        var barks = new Barks(host.Runtime);
        // Hooked in before the bird lands, so that the first bark is not missed.
        host.Runtime.Observer = barks;
        var dog = new Dog(host);
        host.Land("BigBird1", 3f);
        host.FramesUntil(() => dog.Running, 5, "the run");
        while (dog.Running)
        {
            // Sound off only turns the volume down to 0. The clips still start and reach the
            // observer, which is why the two runs can be compared.
            Assert.Equal(sound ? 1f : 0f, dog.Voice.Volume);
            host.Frames();
            Assert.True(host.Runtime.FrameCount < 5000, "the dog never got home");
        }
        homeFrame = host.Runtime.FrameCount;
        lengths = barks.Heard.Select(b => host.Runtime.LoadClip(b.Clip)!.Length).ToList();
        return barks.Heard;
    }

    [Fact]
    public void Barks_follow_one_another_while_the_dog_runs_the_same_with_sound_off()
    {
        var heard = FetchBarks(sound: true, out long home, out var lengths);
        var silent = FetchBarks(sound: false, out long silentHome, out _);

        // Each run has a new host, so frame numbers can be compared directly along with the clip
        // names.
        Assert.Equal(heard, silent);
        Assert.Equal(home, silentHome);
        Assert.True(heard.Count >= 4);
        Assert.All(heard, b => Assert.Contains(b.Clip, new[] { "bark1", "bark2" }));
        Assert.Equal(2, heard.Select(b => b.Clip).Distinct().Count());
        for (int k = 1; k < heard.Count; k++)
        {
            // The bark's wait ends in the first frame its clip has played through; the next bark is the frame after.
            long wait = (long)Math.Ceiling(lengths[k - 1] * 60 - 1e-4);
            // A clip of 0.5 s, for example, waits 30 frames, and the next bark starts 31 frames
            // after it.
            Assert.Equal(wait + 1, heard[k].Frame - heard[k - 1].Frame);
        }
        long lastWait = (long)Math.Ceiling(lengths[^1] * 60 - 1e-4);
        // The last bark has no follower to measure against. Instead the dog must be sitting by the
        // frame in which another bark would have been due.
        Assert.True(home <= heard[^1].Frame + lastWait + 1, "the dog ran on without barking");
    }

    [Fact]
    public void Pausing_freezes_the_dog_and_its_barking()
    {
        using var host = Level();
        var barks = new Barks(host.Runtime);
        host.Runtime.Observer = barks;
        var dog = new Dog(host);
        host.Land("BigBird1", 3f);
        host.Frames(40);
        Assert.True(dog.Running);

        host.BackKey();
        Assert.True(host.Find("PauseCanvas").ActiveSelf);
        // The snapshot is taken a frame after pausing; from there on neither the position nor the
        // number of barks may change.
        host.Frames();
        var at = dog.Position;
        int heard = barks.Heard.Count;
        // Four seconds' worth of frames, in which a running dog would cover 8 units.
        host.Frames(240);
        Assert.Equal(at, dog.Position);
        Assert.False(dog.Object.GetComponent<FrameAnimation>()!.Enabled);
        Assert.Equal(heard, barks.Heard.Count);

        host.Click("PlayBtn");
        host.Frames(30);
        Assert.NotEqual(at, dog.Position);
        Assert.True(dog.Object.GetComponent<FrameAnimation>()!.Enabled);
        Assert.True(barks.Heard.Count > heard);
    }
}
