/*
 * Pins down the moment at which a destroyed object or component stops acting. Destroy lets it go
 * on until the end of the frame, or of the frame in which a delay runs out, while DestroyNow
 * removes it on the spot. The tests hook actions onto log entries with On or Once, so that the
 * destruction happens in the middle of a chosen phase. They then step the world and compare which
 * entries were written, in which frame and in what order.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public class DestructionTests
{
    /// <summary>
    /// Even with 0 s the sequence gives up control once, so the note is written only when the world
    /// resumes it.
    /// </summary>
    private static IEnumerator<Wait> NoteAfter(Recorder r, double seconds, string what)
    {
        yield return Wait.ForSeconds(seconds);
        r.Note(what);
    }

    [Fact]
    public void A_destroyed_object_runs_is_found_and_answers_queries_until_the_end_of_its_frame()
    {
        using var world = new TestWorld();
        var rt = world.Runtime;
        rt.CreateEmpty("Killer").AddComponent<EarlyRecorder>();
        var target = rt.CreateEmpty("Target");
        target.Tag = "Prey";
        var late = target.AddComponent<LateRecorder>();
        target.AddComponent<TriggerArea>();
        var kid = world.Spawn("Kid");
        kid.SetParent(target, keepWorld: false);
        late.StartSequence(NoteAfter(late, 0.05, "due")); // due in frame 3
        // Killer's recorder runs before Target's, so in frame 3 the hook on Target below already
        // looks at an object marked for destruction.
        world.Log.On("Killer:frame", k =>
        {
            if (rt.FrameCount == 3) rt.Destroy(target);
        });
        world.Log.On("Target:frame", t =>
        {
            if (rt.FrameCount != 3) return;
            t.Note("sees", $"{rt.Find("Target") == target} {rt.FindWithTag("Prey") == target} {rt.CountWithTag("Prey")} {rt.Physics.PointQuery(Vector2.Zero)?.Object == target}");
        });
        world.Frames(5);

        Assert.Contains("Target:sees:True True 1 True", world.Log.In(3));
        Assert.Contains("Target:due", world.Log.In(3));
        Assert.Contains("Kid:frame", world.Log.In(3));
        Assert.DoesNotContain(world.Log.Entries, e => e.Frame > 3 && (e.Text.StartsWith("Target:", StringComparison.Ordinal) || e.Text.StartsWith("Kid:", StringComparison.Ordinal)));
        // Kid is not destroyed by name; it goes with its parent.
        Assert.True(target.IsDestroyed && kid.IsDestroyed);
        Assert.Null(rt.Find("Target"));
        Assert.Null(rt.Find("Kid"));
        Assert.Null(rt.Physics.PointQuery(Vector2.Zero));
        Assert.DoesNotContain(target, rt.Objects);
    }

    private static bool IsContact(string entry) => entry.Contains(":begin:", StringComparison.Ordinal) || entry.Contains(":stay:", StringComparison.Ordinal);

    [Fact]
    public void A_destroyed_object_still_makes_contacts_in_the_rest_of_its_frame()
    {
        using var world = new TestWorld();
        world.Box("A", Vector3.Zero);
        var b = world.Box("B", Vector3.Zero);
        world.Log.Once("A:begin", a => a.Runtime.Destroy(b));
        // Each call is one frame with two physics steps. The first step gives a begin and a stay,
        // the second another stay; in the next frame B is gone and no more contacts are logged.
        world.Step(2 * PhysicsWorld.StepSeconds);
        world.Step(2 * PhysicsWorld.StepSeconds);

        Assert.Equal(["A:begin:B", "A:stay:B", "A:stay:B"], world.Log.Only("A:").Where(IsContact));
        Assert.Equal(["B:begin:A", "B:stay:A", "B:stay:A"], world.Log.Only("B:").Where(IsContact));
        Assert.Single(world.Log.FramesOf("B:frame"));
    }

    [Fact]
    public void A_delayed_destruction_is_held_at_time_scale_0_and_not_cancelled_by_stop_all()
    {
        using var world = new TestWorld();
        var rt = world.Runtime;
        var doomed = world.Spawn("Doomed");
        world.Log.Once("Doomed:frame", d => rt.Destroy(d.Object, 0.1)); // frame 1: due once 6 more frames of game time pass
        world.Frames(3);
        rt.TimeScale = 0;
        world.Frames(50);
        doomed.GetComponent<Recorder>()!.StopAllSequences();
        rt.TimeScale = 1;
        // Two frames passed between the request and the hold, so these three make five of the six
        // needed.
        world.Frames(3);
        Assert.False(doomed.IsDestroyed);

        world.Step(); // frame 57: 0.1 s of game time after frame 1
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(57, world.Log.FramesOf("Doomed:frame").Max());
    }

    /// <summary>
    /// A frame is 1/60 s and the request is made in frame 1: 0.1 s is 6 frames, so frame 7 is the
    /// last one. A delay of 0 still lasts until the end of frame 2.
    /// </summary>
    [Theory]
    [InlineData(0.0, 2)]
    [InlineData(0.1, 7)]
    [InlineData(1.0, 61)]
    public void A_delayed_destruction_takes_effect_at_the_end_of_the_frame_its_wait_ends_in(double seconds, long lastFrame)
    {
        using var world = new TestWorld();
        var doomed = world.Spawn("Doomed");
        world.Log.Once("Doomed:frame", d => d.Runtime.Destroy(d.Object, seconds));
        world.Frames((int)lastFrame + 3);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(lastFrame, world.Log.FramesOf("Doomed:frame").Max());
    }

    [Fact]
    public void Destroying_at_once_leaves_no_trace_not_even_a_pending_start()
    {
        using var world = new TestWorld();
        var rt = world.Runtime;
        SceneObject? victim = null, kid = null;
        world.Log.On("Maker:create", m =>
        {
            victim = world.Spawn("Victim");
            victim.Tag = "Gone";
            kid = world.Spawn("Kid");
            kid.SetParent(victim, keepWorld: false);
            rt.DestroyNow(victim);
            m.Note("finds", $"{rt.Find("Victim") is null} {rt.Find("Kid") is null} {rt.FindWithTag("Gone") is null} {rt.CountWithTag("Gone")}");
        });
        world.Spawn("Maker");
        world.Frames(3);

        Assert.Contains("Maker:finds:True True True 0", world.Log.Texts);
        // Create runs inside Spawn, so it is logged before the destruction. Start would come later
        // and must not run for an object already gone.
        Assert.Equal(["Victim:create"], world.Log.Only("Victim:"));
        Assert.Equal(["Kid:create"], world.Log.Only("Kid:"));
        Assert.True(victim!.IsDestroyed && kid!.IsDestroyed);
        Assert.DoesNotContain(victim, rt.Objects);
    }

    [Fact]
    public void Destroying_at_once_in_the_per_frame_phase_skips_the_objects_remaining_handlers()
    {
        using var world = new TestWorld();
        var late = world.Runtime.CreateEmpty("Late").AddComponent<LateRecorder>();
        late.StartSequence(NoteAfter(late, 0, "resumed"));
        world.Runtime.CreateEmpty("Early").AddComponent<EarlyRecorder>();
        world.Log.Once("Early:frame", e => e.Runtime.DestroyNow(late.Object));
        world.Frames(2);
        // Start had already run when Early's hook removed the object. What must be missing is
        // Late's frame entry, which comes after Early's although Late was created first, and the
        // note of its sequence.
        Assert.Equal(["Late:create", "Late:start"], world.Log.Only("Late:"));
    }

    [Fact]
    public void An_object_destroyed_at_once_during_a_step_makes_no_further_contact_in_it()
    {
        using var world = new TestWorld();
        world.Box("A", Vector3.Zero);
        var b = world.Box("B", Vector3.Zero);
        world.Box("C", Vector3.Zero);
        // Pairs go (A, B), (A, C), (B, C): B is gone before its pair with C comes up.
        world.Log.Once("A:begin", a => a.Runtime.DestroyNow(b));
        world.PhysicsStep();

        // B's own handler for the pair with A is skipped too, since B is gone by the time its turn
        // comes. The begins of both pairs come before the stays.
        Assert.Equal(["A:begin:B", "A:begin:C", "C:begin:A", "A:stay:C", "C:stay:A"], world.Log.Texts.Where(IsContact));
    }

    [Fact]
    public void Destroying_one_trigger_area_takes_effect_at_the_end_of_the_frame()
    {
        using var world = new TestWorld();
        var a = world.Box("A", Vector3.Zero);
        var b = world.Box("B", Vector3.Zero);
        var area = b.GetComponent<TriggerArea>()!;
        world.Log.Once("A:begin", r => r.Runtime.Destroy(area));
        world.Log.Once("A:frame", r => r.Note("query", r.Runtime.Physics.PointQuery(new Vector2(0.4f, 0.4f))?.Object.Name));
        world.Step(2 * PhysicsWorld.StepSeconds);
        // The two entries skipped are from A's creation and start. One frame holds two physics
        // steps here, hence two stays, and the query made after them still finds B's area.
        Assert.Equal(["A:begin:B", "A:stay:B", "A:stay:B", "A:frame", "A:query:B"], world.Log.Only("A:").Skip(2));

        world.Frames(3, 2 * PhysicsWorld.StepSeconds);
        Assert.Null(b.GetComponent<TriggerArea>());
        Assert.True(area.IsRemoved);
        Assert.DoesNotContain(world.Log.Entries, e => e.Frame > 1 && e.Text.Contains(":stay", StringComparison.Ordinal));
        Assert.Equal(4, world.Log.FramesOf("B:frame").Count); // the object itself lives on
        // The point lies in both boxes; with B's area gone the answer changes from B to A.
        Assert.Same(a.GetComponent<TriggerArea>(), world.Runtime.Physics.PointQuery(new Vector2(0.4f, 0.4f)));
    }
}
