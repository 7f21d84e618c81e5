/*
 * Pins down when an object's creation, start, click, contact and per-frame handlers run relative
 * to one another. Recorder components write such events to the world's log, and hooks set with
 * Log.On or Log.Once run test code from inside a handler. Objects come either from scene text put
 * into a ScratchContent or straight from the world's helpers, and frames are run by stepping the
 * world. A hook has to be set before the step or load that produces its entry.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public class LifecycleTests
{
    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single ones are JSON. The
    /// extra text goes in raw after the type and must start with its own comma.
    /// </summary>
    private static string Obj(string name, string type, string extra = "") =>
        $$"""{"name": "{{name}}", "components": [{"type": "{{type}}"{{extra}}}]}""";

    private static string Scene(params string[] objects) => $$"""{"objects": [{{string.Join(", ", objects)}}]}""";

    [Theory]
    [InlineData("LateRecorder", "Recorder", "EarlyRecorder")]
    [InlineData("EarlyRecorder", "LateRecorder", "Recorder")]
    [InlineData("Recorder", "EarlyRecorder", "LateRecorder")]
    public void Run_order_not_file_order_orders_creation_start_and_frame_handlers(string first, string second, string third)
    {
        using var content = new ScratchContent();
        // "Tie" has the plain run order and comes last in the file: ties go in creation order.
        content.Scene("main", Scene(Obj(first, first), Obj(second, second), Obj(third, third), Obj("Tie", "Recorder")));
        // The scene's objects are created while the world is built, before the first step.
        // Declared after the content, the world is also disposed before it.
        using var world = new TestWorld(content, scene: "main");
        world.Step();

        string[] expected = ["EarlyRecorder", "Recorder", "Tie", "LateRecorder"];
        foreach (var phase in new[] { "create", "start", "frame" })
            Assert.Equal(expected.Select(n => $"{n}:{phase}"), world.Log.Texts.Where(t => t.EndsWith(":" + phase, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_start_that_hides_a_later_object_of_its_batch_holds_that_objects_start_until_it_is_shown()
    {
        using var content = new ScratchContent();
        content.Scene("main", Scene(Obj("First", "Recorder"), Obj("Second", "Recorder")));
        using var world = new TestWorld(content, scene: "main");
        var second = world.Runtime.Find("Second")!;
        // Both starts are due in the same batch, and First's runs first because its object comes
        // first in the file.
        world.Log.On("First:start", _ => second.SetActive(false));
        world.Frames(3);
        Assert.Empty(world.Log.FramesOf("Second:start"));

        second.SetActive(true);
        world.Step();
        // Frames count from 1 and three have passed, so the held start comes in the fourth.
        Assert.Equal([4L], world.Log.FramesOf("Second:start"));
    }

    [Fact]
    public void Creation_handlers_of_a_load_see_the_whole_new_scene_and_kept_objects_and_nest()
    {
        using var content = new ScratchContent();
        content.Template("things/Spark", Obj("Spark", "Recorder"));
        content.Scene("main", Scene(
            Obj("A", "Recorder", """, "buddy": "#Z", "template": "@template:things/Spark" """),
            Obj("Z", "Recorder")));
        using var world = new TestWorld(content);
        var kept = world.Spawn("Kept");
        world.Runtime.KeepAcrossLoads(kept);
        world.Spawn("Loose");
        // Spawning Kept and Loose logged their creation too; only the load's entries are to be
        // compared.
        world.Log.Clear();
        world.Log.On("A:create", a =>
        {
            var rt = a.Runtime;
            a.Note("sees", $"Z={rt.Find("Z") is not null} buddy={a.buddy?.Name} Kept={rt.Find("Kept") is not null} Loose={rt.Find("Loose") is not null}");
            // Create returns only after Spark's own creation handler has run, which puts
            // Spark:create between the two notes. Z, though already found, gets its handler after
            // A's is done.
            rt.Create(a.template);
            a.Note("created");
        });

        world.Runtime.LoadSceneNow("main");

        Assert.Equal(
            ["A:create", "A:sees:Z=True buddy=Z Kept=True Loose=False", "Spark:create", "A:created", "Z:create"],
            world.Log.Texts);
    }

    [Fact]
    public void An_object_created_during_physics_starts_before_its_first_contact_and_updates_that_frame()
    {
        using var world = new TestWorld();
        world.Box("A", Vector3.Zero);
        world.Box("B", Vector3.Zero);
        // Once, because A begins contact again in the second step, with New itself, and must not
        // make another box then.
        world.Log.Once("A:begin", a => world.Box("New", Vector3.Zero));
        world.Step(2 * PhysicsWorld.StepSeconds); // two steps: created in the first, joins in the second

        var news = world.Log.Only("New:");
        Assert.Equal(["New:create", "New:start", "New:begin:A", "New:stay:A", "New:begin:B", "New:stay:B", "New:frame"], news);
        Assert.All(world.Log.Entries.Where(e => e.Text.StartsWith("New:", StringComparison.Ordinal)), e => Assert.Equal(1, e.Frame));
    }

    [Fact]
    public void Starts_run_before_each_physics_step_so_the_step_sees_what_they_set()
    {
        using var world = new TestWorld();
        var canvas = world.Canvas();
        world.Button(canvas, "Go", 0, 0);
        world.Box("A", Vector3.Zero);
        world.Box("B", Vector3.Zero);
        RigidBody? body = null;
        world.Log.Once("Go:click", _ =>
        {
            body = world.Spawn("Runner").AddComponent<RigidBody>();
            body.gravityScale = 0;
        });
        // The click comes before the first physics step, and this start still runs ahead of it, so
        // the speed of 1 acts for both steps: 2 × 0.02 = 0.04. A start after the first step would
        // give 0.02.
        world.Log.Once("Runner:start", _ => body!.Velocity = new Vector2(1, 0));
        // Made in the first step, it moves itself away in its start before the second.
        world.Log.Once("A:begin", _ => world.Box("Shy", Vector3.Zero));
        world.Log.Once("Shy:start", r => r.Object.Position = new Vector3(50, 0, 0));
        world.Input.Tap(10, 10);
        world.Step(2 * PhysicsWorld.StepSeconds);

        Assert.Equal(2 * PhysicsWorld.StepSeconds, body!.Object.Position.X, 5);
        // A start held back until after the second step would leave Shy on top of A and B and add
        // contact entries here.
        Assert.Equal(["Shy:create", "Shy:start", "Shy:frame"], world.Log.Only("Shy:"));
    }

    /// <summary>Where the object is made, how long the frames are (0.01 s: no physics step at all), and when it first updates.</summary>
    public static TheoryData<string, double, int> CreationMoments => new()
    {
        { "start handler", 0.02, 0 },
        { "button click", 0.02, 0 },
        { "button click", 0.01, 0 },
        { "contact", 0.02, 0 },
        { "per-frame handler", 0.02, 1 },
        { "sequence", 0.02, 1 },
    };

    [Theory]
    [MemberData(nameof(CreationMoments))]
    public void When_an_object_is_created_decides_its_first_frame(string moment, double frameSeconds, int framesLater)
    {
        using var world = new TestWorld();
        var canvas = world.Canvas();
        world.Button(canvas, "Go", 0, 0);
        world.Box("A", Vector3.Zero);
        world.Box("B", Vector3.Zero);
        // Gets the first starts and the contact of A and B out of the way, so that the moment
        // under test falls in a later frame.
        world.Step(PhysicsWorld.StepSeconds);
        void Make(Recorder _) => world.Spawn("New");
        switch (moment)
        {
            case "start handler": world.Spawn("Starter"); world.Log.Once("Starter:start", Make); break;
            case "button click": world.Input.Tap(10, 10); world.Log.Once("Go:click", Make); break;
            case "contact": world.Box("C", Vector3.Zero); world.Log.Once("C:begin", Make); break;
            case "per-frame handler": world.Log.Once("A:frame", Make); break;
            case "sequence": world.Log.Once("A:frame", a => a.StartSequence(Then(Wait.NextFrame, () => Make(a)))); break;
        }
        // The sequence case needs all three frames: A's handler runs in frame 2, the sequence goes
        // on and creates New in frame 3, and New first updates in frame 4.
        world.Frames(3, frameSeconds);

        long created = Assert.Single(world.Log.FramesOf("New:create"));
        Assert.Equal(created + framesLater, world.Log.FramesOf("New:frame")[0]);
        var news = world.Log.Only("New:");
        Assert.Equal(["New:create", "New:start", "New:frame"], news.Take(3));
    }

    /// <summary>
    /// An iterator's body runs only as it is advanced: the first advance hands out the wait, the
    /// next one runs the action.
    /// </summary>
    private static IEnumerator<Wait> Then(Wait wait, Action action)
    {
        yield return wait;
        action();
    }

    [Fact]
    public void A_click_on_a_behaviour_not_yet_started_runs_its_start_first()
    {
        using var world = new TestWorld();
        var canvas = world.Canvas();
        world.Spawn("Starter");
        // Created by a start handler, so its own start waits for the next batch; the click comes first.
        world.Log.Once("Starter:start", _ => world.Button(canvas, "Late", 0, 0));
        world.Input.Tap(10, 10);
        world.Step();

        // Late:start stands here once: the start forced by the click is not repeated by the batch
        // it was waiting for.
        Assert.Equal(["Late:create", "Late:start", "Late:click", "Late:frame"], world.Log.Only("Late:"));
    }

    [Fact]
    public void An_inactive_object_keeps_its_start_pending_and_is_not_updated_until_active()
    {
        using var world = new TestWorld();
        var parent = world.Runtime.CreateEmpty("Parent");
        var child = world.Spawn("Child");
        child.SetParent(parent, keepWorld: false);
        // Only the parent is switched off, not the child itself, so this checks that inactivity
        // passes down.
        parent.SetActive(false);
        world.Frames(3);
        Assert.Equal(["Child:create"], world.Log.Only("Child:"));

        parent.SetActive(true);
        world.Step();
        Assert.Equal(["Child:create", "Child:start", "Child:frame"], world.Log.Only("Child:"));
        child.SetActive(false);
        world.Frames(2);
        // Still the three entries from before: hidden after its start, the child gets no further
        // frame entries.
        Assert.Equal(3, world.Log.Only("Child:").Count);
    }
}
