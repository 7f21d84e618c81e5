/*
 * Steps a small world frame by frame and checks what frame animations, particle bursts and trails
 * show after a known stretch of scaled time. A default step lasts 1/60 s, so the frame counts in
 * the tests translate directly into seconds. Setting TimeScale to 0 separates scaled time from the
 * number of frames run, and clearing Enabled shows what a component does when it is switched off.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public class AnimationTests
{
    /// <summary>
    /// The tests compare sprites by reference with Assert.Same, so the states and the assertions
    /// must share these very instances.
    /// </summary>
    private static readonly Sprite Still = new("still", "still.svg", 10, 10);
    private static readonly Sprite Run0 = new("run0", "run0.svg", 10, 10);
    private static readonly Sprite Run1 = new("run1", "run1.svg", 10, 10);
    private static readonly Sprite Hit = new("hit", "hit.svg", 10, 10);

    /// <summary>
    /// Builds a renderer showing Still and an animation that drives it. The order of the states is
    /// part of the fixture: "hit" stands before "run" and so wins when both parameters hold, and
    /// "rest", which has no condition, comes last as the fallback.
    /// </summary>
    private static (SpriteRenderer Sprite, FrameAnimation Animation) Bird(TestWorld world)
    {
        var o = world.Runtime.CreateEmpty("Bird");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = Still;
        var animation = o.AddComponent<FrameAnimation>();
        animation.target = sr;
        animation.states =
        [
            new AnimationState { name = "hit", when = ["hitted"], frames = [Hit] },
            new AnimationState { name = "run", when = ["run"], frames = [Run0, Run1], fps = 10 },
            new AnimationState { name = "rest", frames = [] },
        ];
        return (sr, animation);
    }

    [Fact]
    public void An_animation_shows_the_current_frame_of_the_first_state_its_parameters_select()
    {
        using var world = new TestWorld();
        var (sr, animation) = Bird(world);
        world.Frames(5);
        Assert.Same(Still, sr.Sprite); // the selected state has no frames: the sprite is left alone

        animation.SetBool("run", true);
        world.Step();
        Assert.Same(Run0, sr.Sprite);
        // At 10 pictures a second each one lasts six steps. The checks fall in the middle of a
        // picture, at 0.15 s and 0.25 s, so a small rounding error in the time cannot change the
        // answer.
        world.Frames(9); // 0.15 s into the state, at 10 frames a second
        Assert.Same(Run1, sr.Sprite);
        world.Frames(6); // 0.25 s: it loops
        Assert.Same(Run0, sr.Sprite);

        animation.SetBool("hitted", true); // both hold: the first state in the list wins
        world.Step();
        Assert.Same(Hit, sr.Sprite);
    }

    [Fact]
    public void An_animation_runs_in_scaled_time_and_a_disabled_one_leaves_the_sprite_alone()
    {
        using var world = new TestWorld();
        var (sr, animation) = Bird(world);
        animation.SetBool("run", true);
        world.Frames(3);
        world.Runtime.TimeScale = 0;
        world.Frames(60);
        Assert.Same(Run0, sr.Sprite);

        world.Runtime.TimeScale = 1;
        animation.Enabled = false;
        // "run" is still set, so an animation that kept working would replace this sprite with a
        // running picture.
        sr.Sprite = Still;
        world.Frames(20);
        Assert.Same(Still, sr.Sprite);
    }

    [Fact]
    public void Particles_age_in_scaled_time()
    {
        using var world = new TestWorld();
        var burst = world.Runtime.CreateEmpty("Burst").AddComponent<ParticleBurst>();
        burst.count = 12;
        burst.lifetime = 0.5f;
        burst.Play();
        world.Runtime.TimeScale = 0;
        // Two seconds of frames, four times the lifetime, and yet no particle may die.
        world.Frames(120);
        Assert.Equal(12, burst.AliveCount);

        world.Runtime.TimeScale = 1;
        // 31 steps are 0.517 s, just past the lifetime of 0.5 s.
        world.Frames(31);
        Assert.Equal(0, burst.AliveCount);
    }

    [Fact]
    public void A_trail_forgets_its_tail_in_scaled_time_and_a_disabled_one_records_nothing()
    {
        using var world = new TestWorld();
        var o = world.Runtime.CreateEmpty("Arrow");
        var trail = o.AddComponent<Trail>();
        trail.time = 0.1f;
        void Move(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Moving before the step gives each frame a new position to record.
                o.Position += Vector3.UnitX;
                world.Step();
            }
        }
        Move(30);
        Assert.InRange(trail.PointCount, 6, 7); // a tenth of a second of points

        world.Runtime.TimeScale = 0;
        Move(30);
        Assert.InRange(trail.PointCount, 30, 32); // nothing grows old while time stands

        trail.Enabled = false;
        // The points are counted after one more step, by which time the disabled trail must have
        // dropped those it held.
        world.Step();
        Assert.Equal(0, trail.PointCount);
    }
}
