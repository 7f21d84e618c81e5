/*
 * Checks trigger area contacts, area shapes, rigid body motion and the point query against results
 * worked out by hand or by a plain pair-by-pair test. When two areas meet, both objects log a
 * begin entry in the first step, and a stay entry in that step and each following one while they
 * touch. PhysicsStep advances one frame holding one physics step, so frame n of the log holds step
 * n. The order of entries is part of what is checked, so the order in which a test creates objects
 * and areas matters.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public class PhysicsTests
{
    private static bool IsContact(string entry) => entry.Contains(":begin:", StringComparison.Ordinal) || entry.Contains(":stay:", StringComparison.Ordinal);

    private static List<string> Contacts(TestWorld world, long frame) => world.Log.In(frame).Where(IsContact).ToList();

    [Fact]
    public void Contacts_begin_once_then_stay_every_step_for_both_objects_and_nothing_marks_the_end()
    {
        using var world = new TestWorld();
        // A spans -0.5..0.5, B 0.1..1.1 and C -1.1..-0.1, so A touches both while B and C stay 0.2
        // apart.
        world.Box("A", Vector3.Zero);
        world.Box("B", new Vector3(0.6f, 0, 0));
        var c = world.Box("C", new Vector3(-0.6f, 0, 0));
        world.PhysicsStep();
        world.PhysicsStep();
        c.Position = new Vector3(-5, 0, 0);
        world.PhysicsStep();

        // No rigid body anywhere: areas alone are in contact.
        Assert.Equal(
            ["A:begin:B", "B:begin:A", "A:stay:B", "B:stay:A", "A:begin:C", "C:begin:A", "A:stay:C", "C:stay:A"],
            Contacts(world, 1));
        Assert.Equal(["A:stay:B", "B:stay:A", "A:stay:C", "C:stay:A"], Contacts(world, 2));
        // C has moved off, and its going leaves no entry: A merely stops hearing about it.
        Assert.Equal(["A:stay:B", "B:stay:A"], Contacts(world, 3));
    }

    [Fact]
    public void Pairs_go_by_area_creation_order_and_within_a_pair_the_earlier_object_hears_first()
    {
        using var world = new TestWorld();
        var p = world.Spawn("P");
        var q = world.Spawn("Q");
        var r = world.Spawn("R");
        // Areas are added in the reverse of the objects' order, so the two rules show apart: pairs
        // go (R, Q), (R, P), (Q, P) by area, yet in the first pair Q hears before R, being the
        // object made earlier.
        foreach (var o in new[] { r, q, p }) o.AddComponent<TriggerArea>();
        world.PhysicsStep();

        Assert.Equal(
        [
            "Q:begin:R", "R:begin:Q", "Q:stay:R", "R:stay:Q",
            "P:begin:R", "R:begin:P", "P:stay:R", "R:stay:P",
            "P:begin:Q", "Q:begin:P", "P:stay:Q", "Q:stay:P",
        ], Contacts(world, 1));
    }

    [Fact]
    public void An_area_made_during_a_step_joins_from_the_next_step()
    {
        using var world = new TestWorld();
        world.Box("A", Vector3.Zero);
        world.Box("B", Vector3.Zero);
        var late = world.Spawn("Late");
        // Late has existed since before the step; only its area is made in the middle of it.
        world.Log.Once("A:begin", _ => late.AddComponent<TriggerArea>());
        world.PhysicsStep();
        Assert.DoesNotContain(Contacts(world, 1), t => t.Contains("Late", StringComparison.Ordinal));

        world.PhysicsStep();
        Assert.Equal(["Late:begin:A", "Late:stay:A", "Late:begin:B", "Late:stay:B"], Contacts(world, 2).Where(t => t.StartsWith("Late", StringComparison.Ordinal)));
    }

    [Fact]
    public void Inactive_objects_and_disabled_areas_take_part_in_no_contact()
    {
        using var world = new TestWorld();
        world.Box("A", Vector3.Zero);
        // Three ways to be out of play, each on A's spot: switched off itself, under an inactive
        // parent, and with just its area disabled.
        var hidden = world.Box("Hidden", Vector3.Zero);
        hidden.SetActive(false);
        var parent = world.Runtime.CreateEmpty("Parent");
        var kid = world.Box("Kid", Vector3.Zero);
        kid.SetParent(parent, keepWorld: false);
        parent.SetActive(false);
        var off = world.Box("Off", Vector3.Zero);
        off.GetComponent<TriggerArea>()!.Enabled = false;
        world.PhysicsStep();
        Assert.Empty(Contacts(world, 1));

        hidden.SetActive(true);
        world.PhysicsStep();
        // Shown again, Hidden begins contact in the next step, while Kid and Off remain left out.
        Assert.Equal(["A:begin:Hidden", "Hidden:begin:A", "A:stay:Hidden", "Hidden:stay:A"], Contacts(world, 2));
    }

    /// <summary>
    /// A crowd of axis-aligned boxes, some wide, some on the same object, their areas added in
    /// another order than their objects were made, a few moving between steps so pairs begin,
    /// stay and end: every step delivers exactly the overlapping pairs, by the earlier area's
    /// creation order and then the other's, the earlier object hearing first.
    /// </summary>
    [Fact]
    public void A_crowd_of_areas_delivers_every_overlapping_pair_in_area_order_step_after_step()
    {
        using var world = new TestWorld();
        // The fixed seed keeps the crowd the same from run to run, so a failure can be repeated.
        var random = new Random(7);
        const int Objects = 40;
        var objects = new List<SceneObject>();
        // Places off any grid, so no two edges meet exactly and rounding cannot decide a pair.
        float Any(float range) => (float)((random.NextDouble() - 0.5) * range);
        for (int i = 0; i < Objects; i++) objects.Add(world.Spawn("O" + i, new Vector3(Any(12), Any(6), 0)));
        // Areas by a shuffled order of objects; every fifth object gets a second, offset area
        // and every seventh a wide one, so long spans cross many others.
        var areas = new List<(SceneObject Owner, TriggerArea Area)>();
        foreach (var o in objects.OrderBy(_ => random.Next()).ToList())
        {
            // The shuffle has lost the object's position in the list, so its number is read back
            // from the name: O12 gives 12.
            int n = int.Parse(o.Name[1..], System.Globalization.CultureInfo.InvariantCulture);
            var a = o.AddComponent<TriggerArea>();
            // The ordinary areas are 0.2 to 1.5 on a side, since Next leaves out its upper bound.
            a.size = n % 7 == 0 ? new Vector2(9f, 0.3f) : new Vector2(random.Next(2, 16) / 10f, random.Next(2, 16) / 10f);
            areas.Add((o, a));
            if (n % 5 == 0)
            {
                var second = o.AddComponent<TriggerArea>();
                second.size = new Vector2(0.8f, 0.8f);
                second.offset = new Vector2(1.2f, 0);
                areas.Add((o, second));
            }
        }

        // Pairs of the step before, each stored as earlier area, then later area; a pair missing
        // here is due a begin.
        var touching = new HashSet<(TriggerArea, TriggerArea)>();
        for (int step = 1; step <= 4; step++)
        {
            // The first step takes the crowd as placed; before each later one, every third object
            // shifts by at most 1 along x and along y.
            if (step > 1)
            {
                for (int i = 0; i < Objects; i += 3)
                    objects[i].Position += new Vector3(Any(2), Any(2), 0);
            }
            var expected = new List<string>();
            var now = new HashSet<(TriggerArea, TriggerArea)>();
            // The list is in area creation order, so i below j walks the pairs in the order the
            // step should deliver them. Two objects can meet through more than one pair of areas,
            // and each such pair has entries of its own.
            for (int i = 0; i < areas.Count; i++)
            {
                for (int j = i + 1; j < areas.Count; j++)
                {
                    var (a, b) = (areas[i], areas[j]);
                    if (a.Owner == b.Owner || !BoxesOverlap(a.Area, b.Area)) continue;
                    now.Add((a.Area, b.Area));
                    // A pair's place goes by its areas, but who hears first goes by the objects:
                    // the earlier area may belong to the later object.
                    var (first, second) = a.Owner.CreationIndex < b.Owner.CreationIndex ? (a.Owner.Name, b.Owner.Name) : (b.Owner.Name, a.Owner.Name);
                    if (!touching.Contains((a.Area, b.Area))) expected.AddRange([$"{first}:begin:{second}", $"{second}:begin:{first}"]);
                    expected.AddRange([$"{first}:stay:{second}", $"{second}:stay:{first}"]);
                }
            }
            // Replaced, not added to, so a pair that parts and meets again is expected to begin
            // again.
            touching = now;
            world.PhysicsStep();
            // Keeps the comparison from passing on a crowd with hardly a contact in it.
            Assert.True(expected.Count > 20, "the crowd should overlap a good deal");
            Assert.Equal(expected, Contacts(world, step));
        }
    }

    /// <summary>
    /// Worked out from position, offset and size alone, so it holds only for objects that are not
    /// turned, scaled or under such a parent, as in the crowd. The comparisons include equality, so
    /// boxes that just meet overlap.
    /// </summary>
    private static bool BoxesOverlap(TriggerArea a, TriggerArea b)
    {
        static (Vector2 Min, Vector2 Max) Bounds(TriggerArea t)
        {
            var c = new Vector2(t.Object.Position.X, t.Object.Position.Y) + t.offset;
            return (c - t.size / 2, c + t.size / 2);
        }
        var (amin, amax) = Bounds(a);
        var (bmin, bmax) = Bounds(b);
        return amin.X <= bmax.X && bmin.X <= amax.X && amin.Y <= bmax.Y && bmin.Y <= amax.Y;
    }

    /// <summary>
    /// An area placed at a coordinate that is not a number (a fault of the game's arithmetic) has
    /// no place along x; it still takes part in the same pairs, in the same order, as the exact
    /// tests give it: they cannot tell it apart from anything, so it touches every other area.
    /// </summary>
    [Fact]
    public void Areas_at_a_coordinate_that_is_not_a_number_keep_their_place_in_the_pair_order()
    {
        using var world = new TestWorld();
        world.Box("A", Vector3.Zero);
        world.Box("N1", new Vector3(float.NaN, 0, 0));
        world.Box("B", new Vector3(5, 0, 0));
        world.Box("N2", new Vector3(float.NaN, 0, 0));
        world.Box("C", new Vector3(0, 0.3f, 0));
        world.PhysicsStep();
        // Begins are logged in twos, A:begin:N1 then N1:begin:A, so the first of each two stands
        // for the pair. Of the ten possible pairs only A with B and B with C are missing, as B
        // lies 5 to the right of both.
        Assert.Equal(
            ["A:N1", "A:N2", "A:C", "N1:B", "N1:N2", "N1:C", "B:N2", "N2:C"],
            world.Log.In(1).Where(t => t.Contains(":begin:", StringComparison.Ordinal)).Chunk(2).Select(p => p[0].Replace(":begin:", ":", StringComparison.Ordinal)));
    }

    /// <summary>
    /// What a contact handler does to another object mid-step. The pairs of a step are those of
    /// the placements the bodies left: moving an object changes nothing until the next step, while
    /// an object hidden, or an area switched off, takes no further contact at once. Pairs here go
    /// (A, B), (A, C), (B, C); A's first begin acts on B.
    /// </summary>
    [Theory]
    [InlineData("hide", "A:begin:B A:begin:C C:begin:A A:stay:C C:stay:A", "A:stay:C C:stay:A")]
    [InlineData("switch off", "A:begin:B A:begin:C C:begin:A A:stay:C C:stay:A", "A:stay:C C:stay:A")]
    [InlineData("move away", "A:begin:B B:begin:A A:stay:B B:stay:A A:begin:C C:begin:A A:stay:C C:stay:A B:begin:C C:begin:B B:stay:C C:stay:B", "A:stay:C C:stay:A")]
    [InlineData("move in", "A:begin:B B:begin:A A:stay:B B:stay:A A:begin:C C:begin:A A:stay:C C:stay:A", "A:stay:B B:stay:A A:stay:C C:stay:A B:begin:C C:begin:B B:stay:C C:stay:B")]
    public void A_handler_changing_another_object_mid_step(string action, string first, string second)
    {
        using var world = new TestWorld();
        world.Box("A", Vector3.Zero);
        // For "move in", B spans -1.4..-0.4 and C 0.4..1.4: each overlaps A by 0.1, but they do
        // not reach each other.
        var b = world.Box("B", action == "move in" ? new Vector3(-0.9f, 0, 0) : Vector3.Zero);
        world.Box("C", action == "move in" ? new Vector3(0.9f, 0, 0) : Vector3.Zero);
        // A's entry is already written when this runs, so A:begin:B stands in all four cases. Once
        // keeps A's later begin with C from acting again.
        world.Log.Once("A:begin", _ =>
        {
            switch (action)
            {
                case "hide": b.SetActive(false); break;
                case "switch off": b.GetComponent<TriggerArea>()!.Enabled = false; break;
                case "move away": b.Position = new Vector3(10, 0, 0); break;
                // B now spans 0..1 and reaches C, but the first step keeps to its old pairs, so
                // B:begin:C comes in the second.
                case "move in": b.Position = new Vector3(0.5f, 0, 0); break;
            }
        });
        world.PhysicsStep();
        world.PhysicsStep();
        Assert.Equal(first.Split(' '), Contacts(world, 1));
        Assert.Equal(second.Split(' '), Contacts(world, 2));
    }

    /// <summary>Builds the area under test; a probe circle of radius 0.1 then stands at <c>probe</c>.</summary>
    public static readonly Dictionary<string, (Action<TestWorld> Build, Vector2 Probe, bool Touches)> Shapes = new()
    {
        ["box, circle beyond its edge"] = (w => w.Box("A", Vector3.Zero), new(0.65f, 0), false),
        ["box turned 45, its corner reaches the circle"] = (w => w.Box("A", Vector3.Zero).LocalRotation = new(0, 0, 45), new(0.65f, 0), true),
        ["box, circle over its corner"] = (w => w.Box("A", Vector3.Zero), new(0.55f, 0.55f), true),
        ["box turned 45, circle where the corner was"] = (w => w.Box("A", Vector3.Zero).LocalRotation = new(0, 0, 45), new(0.55f, 0.55f), false),
        ["box turned 80 about y is narrowed"] = (w => w.Box("A", Vector3.Zero).LocalRotation = new(0, 80, 0), new(0.3f, 0), false),
        ["scaled circle"] = (w => w.Circle("A", Vector3.Zero, 0.5f).LocalScale = new(3, 3, 1), new(1.45f, 0), true),
        ["mirrored object, offset area"] = (w => Offset(w.Box("A", Vector3.Zero), 2).LocalScale = new(-1, 1, 1), new(-2, 0), true),
        ["mirrored object, unmirrored side"] = (w => Offset(w.Box("A", Vector3.Zero), 2).LocalScale = new(-1, 1, 1), new(2, 0), false),
        ["child of a mirrored parent"] = (w => Child(w, new(-1, 1, 1), new(1, 0, 0), offset: 1), new(-2, 0), true),
        ["child of a mirrored parent, unmirrored side"] = (w => Child(w, new(-1, 1, 1), new(1, 0, 0), offset: 1), new(2, 0), false),
        ["child of a parent with z scale 0"] = (w => Child(w, new(2, 2, 0), new(1, 0, 0), size: 0.5f), new(2.4f, 0), true),
        ["child of a parent with z scale 0, not collapsed"] = (w => Child(w, new(2, 2, 0), new(1, 0, 0), size: 0.5f), new(1.05f, 0), false),
        ["child of a mirrored parent with z scale 0"] = (w => Child(w, new(-2, 2, 0), new(1, 0, 0), size: 0.5f), new(-2.4f, 0), true),
    };

    public static TheoryData<string> ShapeNames => new(Shapes.Keys);

    /// <summary>
    /// Hands the same object back, so that a shape can go on to set its scale in one expression.
    /// </summary>
    private static SceneObject Offset(SceneObject o, float x)
    {
        o.GetComponent<TriggerArea>()!.offset = new Vector2(x, 0);
        return o;
    }

    /// <summary>
    /// The area's centre lies at parent scale × (position + offset): with scale -1, position 1 and
    /// offset 1 that is -2. With scale 2, position 1 and size 0.5 the box spans 1.5..2.5, so a
    /// probe at 2.4 touches and one at 1.05 does not. A z scale of 0 leaves the parent's full
    /// matrix without an inverse, yet must not disturb x and y.
    /// </summary>
    private static SceneObject Child(TestWorld w, Vector3 parentScale, Vector3 childPosition, float offset = 0, float size = 1)
    {
        var parent = w.Runtime.CreateEmpty("Parent");
        parent.LocalScale = parentScale;
        var child = w.Box("A", Vector3.Zero, size, size);
        // With keepWorld false the child keeps its local values, so the parent's scale takes
        // effect on it.
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = childPosition;
        Offset(child, offset);
        return child;
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Area_shapes_follow_the_full_placement_of_their_object(string name)
    {
        var (build, probe, touches) = Shapes[name];
        using var world = new TestWorld();
        // Each builder has to name its object A, because the assertion looks for the probe's begin
        // with that name.
        build(world);
        // At x 0.65 the probe reaches in to 0.55: clear of a unit box's edge at 0.5, but within
        // the 0.707 reach of its corner once turned 45 degrees. Turned 80 degrees about y, the box
        // reaches only 0.5 × cos 80° = 0.087 to each side, far from a probe at 0.3 that reaches in
        // to 0.2.
        world.Circle("Probe", new Vector3(probe, 0), 0.1f);
        world.PhysicsStep();
        Assert.Equal(touches, world.Log.Has("Probe:begin:A"));
    }

    [Fact]
    public void Turned_boxes_touch_by_their_corners()
    {
        foreach (var (turn, touches) in new[] { (0f, false), (45f, true) })
        {
            // A fresh world for each turn, so no contact or log entry carries over.
            using var world = new TestWorld();
            world.Box("A", Vector3.Zero).LocalRotation = new Vector3(0, 0, turn);
            // B's near edge is at 0.65, between A's reach unturned, 0.5, and its corner's reach at
            // 45 degrees, about 0.707.
            world.Box("B", new Vector3(0.75f, 0, 0), 0.2f, 0.2f);
            world.PhysicsStep();
            Assert.Equal(touches, world.Log.Has("A:begin:B"));
        }
    }

    /// <summary>Touching counts as overlap, also where only the outlines' bounds meet (the broad test must not drop these).</summary>
    [Theory]
    [InlineData("box", "box", 0.75f, true)]
    [InlineData("box", "circle", 0.75f, true)]
    [InlineData("circle", "circle", 0.75f, true)]
    [InlineData("box", "box", 0.7501f, false)]
    [InlineData("circle", "box", 0.7501f, false)]
    public void Shapes_whose_edges_just_meet_are_in_contact(string first, string second, float apart, bool touches)
    {
        // The values 0.5, 0.25 and 0.75 are exact as floats, so at 0.75 apart the edges truly
        // meet, while 0.7501 leaves a gap of about 0.0001.
        using var world = new TestWorld();
        // A reaches 0.5 to the right and B 0.25 to the left of its centre.
        if (first == "box") world.Box("A", Vector3.Zero); else world.Circle("A", Vector3.Zero, 0.5f);
        if (second == "box") world.Box("B", new Vector3(apart, 0, 0), 0.5f, 0.5f); else world.Circle("B", new Vector3(apart, 0, 0), 0.25f);
        world.PhysicsStep();
        Assert.Equal(touches, world.Log.Has("A:begin:B"));
    }

    /// <summary>
    /// Gravity is off unless asked for, so a test on forces sees only the forces it adds.
    /// </summary>
    private static RigidBody Body(TestWorld world, float mass = 1, float gravityScale = 0)
    {
        var body = world.Spawn("Body").AddComponent<RigidBody>();
        body.mass = mass;
        body.gravityScale = gravityScale;
        return body;
    }

    /// <summary>
    /// Velocity gains force × 0.02 / mass, so 10 at mass 1 gives 0.2. At 90 degrees a push along x
    /// points up, and a mass of 2 halves it to 0.1; at -30 degrees it splits into 0.2 × cos 30° =
    /// 0.173 and -0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 10f, 0f, 0.2f, 0f)]
    [InlineData(90f, 2f, 10f, 0f, 0f, 0.1f)]
    [InlineData(180f, 1f, 0f, 5f, 0f, -0.1f)]
    [InlineData(-30f, 1f, 10f, 0f, 0.17320508f, -0.1f)]
    public void A_relative_force_turns_with_the_body_at_the_call_and_changes_velocity_by_force_times_step_over_mass(
        float turn, float mass, float fx, float fy, float vx, float vy)
    {
        using var world = new TestWorld();
        var body = Body(world, mass);
        body.Object.LocalRotation = new Vector3(0, 0, turn);
        body.AddRelativeForce(new Vector2(fx, fy));
        body.Object.LocalRotation = new Vector3(0, 0, turn + 77); // later turning changes nothing
        world.Step(0.01); // no step in this frame: the force waits for the next step
        Assert.Equal(Vector2.Zero, body.Velocity);

        // With the 0.01 s before, this makes up one step of 0.02 s, which uses up the waiting
        // force.
        world.Step(0.01);
        AssertClose(new Vector2(vx, vy), body.Velocity);
        world.PhysicsStep(); // added at one step only
        AssertClose(new Vector2(vx, vy), body.Velocity);
    }

    [Fact]
    public void Relative_forces_before_one_step_add_up_and_turn_with_the_parents()
    {
        using var world = new TestWorld();
        var parent = world.Runtime.CreateEmpty("Parent");
        parent.LocalRotation = new Vector3(0, 0, 90);
        var body = Body(world);
        body.Object.SetParent(parent, keepWorld: false);
        body.AddRelativeForce(new Vector2(10, 0)); // world up
        body.Object.LocalRotation = new Vector3(0, 0, 90);
        body.AddRelativeForce(new Vector2(10, 0)); // world left
        // Each force was turned at its own call: (0, 10) under the parent's quarter turn, then
        // (-10, 0) with the body's own added. The sum (-10, 10) times 0.02 at mass 1 gives (-0.2,
        // 0.2).
        world.PhysicsStep();
        AssertClose(new Vector2(-0.2f, 0.2f), body.Velocity);
    }

    /// <summary>
    /// Position uses the velocity already updated in the same step: the two moves are 1 and 2 times
    /// g × dt², 3 together, where moving first would give only 1. At scale 1 that is a velocity of
    /// -0.3924 and a height of -0.011772; scale -1 makes the body rise.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Gravity_pulls_at_9_81_times_the_gravity_scale_velocity_first_then_position(float gravityScale)
    {
        using var world = new TestWorld();
        var body = Body(world, gravityScale: gravityScale);
        world.PhysicsStep();
        world.PhysicsStep();
        float g = 9.81f * gravityScale, dt = PhysicsWorld.StepSeconds;
        Assert.Equal(-2 * g * dt, body.Velocity.Y, 5);
        Assert.Equal(-3 * g * dt * dt, body.Object.Position.Y, 5);
    }

    [Fact]
    public void A_frozen_axis_keeps_velocity_0_yet_writing_the_transform_moves_the_body()
    {
        using var world = new TestWorld();
        var body = Body(world, gravityScale: 1);
        body.constraints = Freeze.PositionX | Freeze.PositionY;
        // A written velocity, a force and gravity all push at the frozen axes, and none may get
        // through.
        body.Velocity = new Vector2(3, 3);
        body.AddForce(new Vector2(100, 100));
        world.Frames(5, PhysicsWorld.StepSeconds);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.Object.Position);

        // This frees y, where gravity takes hold in the next step, while x stays held.
        body.constraints = Freeze.PositionX;
        world.PhysicsStep();
        Assert.Equal(0f, body.Velocity.X);
        Assert.True(body.Velocity.Y < 0);
        // Freezing binds the physics step, not the transform: the written place reads back at
        // once, on the frozen axis too.
        body.Object.Position = new Vector3(4, 5, 0);
        Assert.Equal(4f, body.Object.Position.X);
    }

    [Fact]
    public void A_kinematic_body_is_not_moved_by_physics_but_by_its_transform()
    {
        using var world = new TestWorld();
        var body = Body(world, gravityScale: 1);
        body.IsKinematic = true;
        // Gravity and this force would both move an ordinary body.
        body.AddRelativeForce(new Vector2(50, 0));
        world.Frames(5, PhysicsWorld.StepSeconds);
        Assert.Equal(Vector3.Zero, body.Object.Position);
        body.Object.Position = new Vector3(1, 2, 0);
        // The step must leave the written place exactly as it is, with no fall added.
        world.PhysicsStep();
        Assert.Equal(new Vector3(1, 2, 0), body.Object.Position);
    }

    /// <summary>
    /// Turning by sine and cosine rounds, so vectors are compared by distance. A result that is not
    /// a number fails too, since its distance is never below the limit.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, found {actual}");
    }

    /// <summary>
    /// Each side: "s5" a sprite at sorting order 5, "e" a sprite renderer showing nothing, "-" no
    /// renderer; a trailing "x" makes the object inactive. A is created before B.
    /// </summary>
    [Theory]
    [InlineData("s0", "s0", "B")]
    [InlineData("s5", "s0", "A")]
    [InlineData("s0", "s5", "B")]
    [InlineData("s-10", "-", "A")]
    [InlineData("-", "s-10", "B")]
    [InlineData("s0", "e", "A")]
    [InlineData("-", "-", "B")]
    [InlineData("-", "e", "B")]
    [InlineData("s0", "s9x", "A")]
    public void The_point_query_returns_the_area_drawn_on_top(string a, string b, string expected)
    {
        // The rules behind the rows: the higher sorting order wins, a tie goes to the box created
        // later, and a visible sprite beats none, even at order -10. An empty renderer counts the
        // same as no renderer, and an inactive object is left out.
        using var world = new TestWorld();
        foreach (var (name, layout) in new[] { ("A", a), ("B", b) })
        {
            var o = world.Box(name, Vector3.Zero);
            // The x only marks inactivity, which is read from the full layout further down. What
            // is left describes the renderer: s9x gives s9, and s-10 later parses to -10.
            var s = layout.TrimEnd('x');
            if (s != "-")
            {
                var sr = o.AddComponent<SpriteRenderer>();
                if (s != "e")
                {
                    sr.Sprite = new Sprite("dot", "dot.svg", 10, 10);
                    sr.sortingOrder = int.Parse(s[1..], System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            if (layout.EndsWith('x')) o.SetActive(false);
        }
        // The point lies inside both unit boxes, so only the drawing order can decide; the query
        // answers without a physics step having run.
        Assert.Equal(expected, world.Runtime.Physics.PointQuery(new Vector2(0.2f, -0.3f))?.Object.Name);
        // Both boxes end at 0.5, so this point is in neither and the query gives null.
        Assert.Null(world.Runtime.Physics.PointQuery(new Vector2(0.7f, 0)));
    }
}
