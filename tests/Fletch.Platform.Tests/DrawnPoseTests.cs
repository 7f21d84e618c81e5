/*
 * Checks the gap between the place physics has stepped a body to and the place it is drawn at,
 * which DrawnOffset gives as a vector to add to the position. Flying supplies a weightless body,
 * the tests run frames of 1/60 s against steps of 0.02 s, and they read either the raw offset or,
 * through DrawnX, the drawn x. The frame counts matter, because the offset depends on the time
 * left over since the last step.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

/// <summary>
/// Where bodies that physics moves are drawn: between their last two steps, so frames at 60 Hz
/// over steps at 50 Hz move them evenly; the rules keep seeing the stepped places.
/// </summary>
public class DrawnPoseTests
{
    /// <summary>
    /// Gravity is off so the speed stays as given: 6 units a second is 0.12 a step. The caller owns
    /// the returned world and must dispose it.
    /// </summary>
    private static (TestWorld World, RigidBody Body) Flying(Vector2 velocity)
    {
        var world = new TestWorld();
        var body = world.Spawn("Arrow").AddComponent<RigidBody>();
        body.gravityScale = 0f;
        body.Velocity = velocity;
        return (world, body);
    }

    private static float DrawnX(TestWorld world, SceneObject o) => o.Position.X + world.Runtime.Physics.DrawnOffset(o).X;

    [Fact]
    public void A_body_flying_evenly_is_drawn_moving_every_frame_though_its_place_stands_still_one_frame_in_six()
    {
        var (world, body) = Flying(new Vector2(6f, 0f));
        // A variable from a deconstruction cannot be declared with using, so this second name
        // disposes the world when the test ends.
        using var _ = world;
        var placed = new List<float>();
        var drawn = new List<float>();
        for (int f = 0; f < 13; f++)
        {
            world.Step();
            placed.Add(body.Object.Position.X);
            drawn.Add(DrawnX(world, body.Object));
        }
        // Thirteen frames give twelve moves. Rounding strips the float noise that would break the
        // exact comparisons with 0 and 0.12.
        var placedMoves = placed.Zip(placed.Skip(1), (a, b) => MathF.Round(b - a, 4)).ToArray();
        // Frame 1 has no step yet and draws x = 0, and frame 2 draws 0.08, so the first move is
        // short and is left out below. Frame 3 draws 0.18, a gain of 0.1.
        var drawnMoves = drawn.Zip(drawn.Skip(1), (a, b) => b - a).ToArray();

        // The stepped place: 0.12 a step, and one frame in six without a step.
        Assert.Equal(2, placedMoves.Count(m => m == 0f));
        Assert.All(placedMoves, m => Assert.True(m == 0f || m == 0.12f, $"moved {m}"));
        // The drawn one: 6 units a second at every frame, never ahead of the place.
        Assert.All(drawnMoves[1..], m => Assert.Equal(0.1f, m, 1e-4f));
        Assert.All(placed.Zip(drawn), p => Assert.InRange(p.First - p.Second, -1e-5f, 0.12f + 1e-5f));
    }

    [Fact]
    public void A_body_written_to_created_this_frame_or_never_moved_by_physics_is_drawn_where_it_is()
    {
        var (world, body) = Flying(new Vector2(6f, 0f));
        using var _ = world;
        world.Frames(4);
        Assert.NotEqual(Vector3.Zero, world.Runtime.Physics.DrawnOffset(body.Object));

        body.Object.Position = new Vector3(-3f, 2f, 0f); // a teleport after the step
        Assert.Equal(Vector3.Zero, world.Runtime.Physics.DrawnOffset(body.Object));

        var fresh = world.Spawn("Fresh").AddComponent<RigidBody>();
        fresh.Velocity = new Vector2(3f, 0f);
        Assert.Equal(Vector3.Zero, world.Runtime.Physics.DrawnOffset(fresh.Object));

        // Velocity alone earns no offset: a kinematic body that has one is still drawn at its
        // place.
        var held = world.Spawn("Held").AddComponent<RigidBody>();
        held.IsKinematic = true;
        held.Velocity = new Vector2(3f, 0f);
        world.Frames(3);
        Assert.Equal(Vector3.Zero, world.Runtime.Physics.DrawnOffset(held.Object));
    }

    [Fact]
    public void Children_are_drawn_with_the_body_they_ride_on()
    {
        var (world, body) = Flying(new Vector2(0f, -6f));
        using var _ = world;
        var wing = world.Runtime.CreateEmpty("Wing");
        wing.SetParent(body.Object, keepWorld: false);
        var grandchild = world.Runtime.CreateEmpty("Feather");
        grandchild.SetParent(wing, keepWorld: false);
        // Five frames make four steps with 1/300 s over, so the falling body is drawn 0.1 above
        // its stepped place.
        world.Frames(5);
        var offset = world.Runtime.Physics.DrawnOffset(body.Object);
        Assert.NotEqual(Vector3.Zero, offset);
        Assert.Equal(offset, world.Runtime.Physics.DrawnOffset(grandchild));
        Assert.Equal(Vector3.Zero, world.Runtime.Physics.DrawnOffset(world.Runtime.CreateEmpty("Elsewhere")));
    }

    [Fact]
    public void At_time_scale_0_the_drawn_pose_holds_where_it_was()
    {
        var (world, body) = Flying(new Vector2(6f, 0f));
        using var _ = world;
        world.Frames(4);
        float before = DrawnX(world, body.Object);
        world.Runtime.TimeScale = 0f;
        // No step runs here, and the time left over must survive unchanged, or the drawn x would
        // drift or jump when the scale returns.
        world.Frames(10);
        Assert.Equal(before, DrawnX(world, body.Object));
        world.Runtime.TimeScale = 1f;
        world.Step();
        Assert.Equal(before + 0.1f, DrawnX(world, body.Object), 1e-4f);
    }
}
