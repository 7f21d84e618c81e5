/*
 * Checks the frame loop: when a time scale takes hold, how frame time becomes fixed physics steps,
 * and how long an input edge lasts. Most tests let Mover's body fly and read its x as a count of
 * steps, while others have recorders note what they see during a frame. Input is queued, and the
 * scale mostly set, before the Step or Frames call that is to see it.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public class FrameTests
{
    /// <summary>
    /// At 1 unit a second without gravity, x equals the seconds physics has simulated, so each step
    /// adds 0.02.
    /// </summary>
    private static RigidBody Mover(TestWorld world, string name = "Mover")
    {
        var body = world.Spawn(name).AddComponent<RigidBody>();
        body.gravityScale = 0;
        body.Velocity = new Vector2(1, 0);
        return body;
    }

    [Fact]
    public void A_time_scale_change_takes_effect_from_the_next_frame()
    {
        using var world = new TestWorld();
        var early = world.Runtime.CreateEmpty("Early").AddComponent<EarlyRecorder>();
        world.Runtime.CreateEmpty("Late").AddComponent<LateRecorder>();
        world.Log.On("Late:frame", r => r.Note("dt", r.Runtime.DeltaTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        // The change is made inside the third frame, before the late recorder notes its delta.
        // That note must still be non-zero, and only the fourth may be 0.
        world.Log.On("Early:frame", r =>
        {
            if (r.Runtime.FrameCount == 3) r.Runtime.TimeScale = 0;
        });
        world.Frames(4);

        var dts = world.Log.Only("Late:dt:");
        Assert.Equal(4, dts.Count);
        Assert.Equal([false, false, false, true], dts.Select(t => t == "Late:dt:0"));
        // Three frames counted and the fourth added nothing.
        Assert.Equal(3.0 / 60, world.Runtime.Time, 12);
    }

    [Fact]
    public void A_scale_set_by_a_click_leaves_that_frames_physics_alone()
    {
        using var world = new TestWorld();
        var canvas = world.Canvas();
        world.Button(canvas, "Pause", 0, 0);
        world.Log.On("Pause:click", r => r.Runtime.TimeScale = 0);
        var body = Mover(world);
        // The click sets the scale to 0 within the next frame, yet that frame's 0.02 s must still
        // give its one step. The ten frames after it give none.
        world.Input.Tap(10, 10);
        world.Step(0.02);
        Assert.Equal(0.02f, body.Object.Position.X, 5);

        world.Frames(10, 0.02);
        Assert.Equal(0.02f, body.Object.Position.X, 5);
    }

    [Fact]
    public void At_time_scale_0_game_time_and_physics_stand_still_while_real_time_runs()
    {
        using var world = new TestWorld();
        var body = Mover(world);
        world.Frames(3, 0.02);
        var before = (world.Runtime.Time, body.Object.Position);
        world.Runtime.TimeScale = 0;
        world.Frames(30);

        Assert.Equal(before, (world.Runtime.Time, body.Object.Position));
        Assert.Equal(0f, world.Runtime.DeltaTime);
        Assert.Equal(TestWorld.Frame, world.Runtime.RealDeltaTime, 12);
        // Real time adds up unscaled: 0.06 s before the stop and 0.5 s during it.
        Assert.Equal(3 * 0.02 + 30 * TestWorld.Frame, world.Runtime.RealTime, 9);
    }

    [Fact]
    public void The_time_scale_survives_a_scene_load()
    {
        using var content = new ScratchContent().SceneList("main", "next").Scene("next", """{"objects": []}""");
        using var world = new TestWorld(content, scene: "main");
        world.Runtime.TimeScale = 0.5f;
        world.Runtime.LoadScene("next");
        world.Step();
        Assert.Equal("next", world.Runtime.CurrentSceneName);
        Assert.Equal(0.5f, world.Runtime.TimeScale);
    }

    /// <summary>
    /// The cases sit around the step length and the cap. 0.05 s gives two steps with 0.01 over,
    /// 0.16 s gives exactly eight, 1/3 s would be due sixteen but gets eight, and 0.04 s at half
    /// scale counts as 0.02 and gives one.
    /// </summary>
    [Theory]
    [InlineData(0.01, 1f, 0)]
    [InlineData(0.02, 1f, 1)]
    [InlineData(0.05, 1f, 2)]
    [InlineData(0.16, 1f, 8)]
    [InlineData(1.0 / 3, 1f, 8)]
    [InlineData(1.0, 1f, 8)]
    [InlineData(0.04, 0.5f, 1)]
    [InlineData(0.2, 0f, 0)]
    public void Physics_runs_fixed_steps_of_scaled_time_at_most_eight_a_frame(double frame, float scale, int steps)
    {
        using var world = new TestWorld();
        world.Runtime.TimeScale = scale;
        var body = Mover(world);
        world.Step(frame);
        Assert.Equal(steps * PhysicsWorld.StepSeconds, body.Object.Position.X, 5);
    }

    [Fact]
    public void Steps_beyond_eight_are_dropped_not_carried_over()
    {
        using var world = new TestWorld();
        var body = Mover(world);
        world.Step(1.0 / 3);
        // Only the backlog beyond the cap is lost. This 0.019 s is too short for a step but is
        // kept, so the 0.002 s below brings it to 0.021 and runs the ninth step.
        world.Step(0.019); // a carried-over rest of 0.013 s would make this a step
        Assert.Equal(8 * PhysicsWorld.StepSeconds, body.Object.Position.X, 5);
        world.Step(0.002);
        Assert.Equal(9 * PhysicsWorld.StepSeconds, body.Object.Position.X, 5);
    }

    [Fact]
    public void Sixty_frames_a_second_give_fifty_physics_steps()
    {
        using var world = new TestWorld();
        var body = Mover(world);
        // Ten seconds in 600 uneven shares: one step lost or gained through rounding would put x
        // off by 0.02, well beyond the tolerance.
        world.Frames(600);
        Assert.Equal(500 * PhysicsWorld.StepSeconds, body.Object.Position.X, 3);
    }

    /// <summary>
    /// Scale 0 is a case because input must keep arriving while game time stands still.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Each_input_edge_is_seen_by_every_reader_for_exactly_its_frame(float scale)
    {
        using var world = new TestWorld();
        world.Runtime.TimeScale = scale;
        // Two readers show that reading an edge does not use it up for the next one.
        foreach (var name in new[] { "A", "B" })
        {
            world.Spawn(name);
            world.Log.On(name + ":frame", r =>
            {
                ref readonly var input = ref r.Runtime.Input;
                // Trim removes the space left when "held" does not follow, and a frame without
                // input gives an empty text.
                r.Note("input", $"{(input.FireDown ? "down " : "")}{(input.FireUp ? "up " : "")}{(input.BackReleased ? "back " : "")}{(input.FireHeld ? "held" : "")}".Trim());
            });
        }
        world.Step();
        world.Input.Press(5, 5);
        world.Step();
        world.Step();
        world.Input.Release(5, 5);
        world.Input.Back();
        world.Step();
        world.Input.Tap(5, 5); // press and release in one real frame: both are reported
        world.Step();
        world.Step();

        // One entry for each of the six steps above. The tap is not "held", since the button is up
        // again by the time the frame reads it.
        string[] expected = ["", "down held", "held", "up back", "down up", ""];
        Assert.Equal(expected.Select(e => "A:input:" + e), world.Log.Only("A:input"));
        Assert.Equal(expected.Select(e => "B:input:" + e), world.Log.Only("B:input"));
    }
}
