/*
 * Checks the scene tree: how placement passes from parent to child, what SetParent keeps, how
 * templates become objects, and how lookups, tag counts and messages find them. The placement
 * tests build objects with Parent, Free and Under and compare against positions worked out by
 * hand. The template tests share one arrow through TemplateWorld. The tag count is instead run
 * through a long random series of changes and compared after each with a plain walk over the
 * scene.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public class HierarchyTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, found {actual}");

    /// <summary>
    /// Ignores z, because a parent with z scale 0 flattens depth and it cannot be recovered on
    /// leaving; only the drawn plane has to match.
    /// </summary>
    private static void NearXY(Vector3 expected, Vector3 actual) => Near(expected with { Z = 0 }, actual with { Z = 0 });

    [Fact]
    public void A_zero_z_scale_flattens_only_z_and_never_collapses_children()
    {
        using var world = new TestWorld();
        var parent = world.Runtime.CreateEmpty("Quarry");
        parent.LocalPosition = new Vector3(1, 1, 0);
        parent.LocalScale = new Vector3(2, 3, 0);
        var child = world.Runtime.CreateEmpty("Child");
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(1, 1, 5);
        var grandchild = world.Runtime.CreateEmpty("Grandchild");
        grandchild.SetParent(child, keepWorld: false);
        grandchild.LocalPosition = new Vector3(1, 0, 0);

        // Per axis, parent position plus scale times local: x is 1 + 2 * 1 = 3, y is 1 + 3 * 1 =
        // 4, and z is 0 + 0 * 5 = 0.
        Near(new Vector3(3, 4, 0), child.Position);
        Near(new Vector3(5, 4, 0), grandchild.Position);
        // Writing a world position divides by the parent's scale: (5 - 1) / 2 = 2 and (7 - 1) / 3
        // = 2. The z scale of 0 has no inverse, so local z must come out as 0, not as infinity or
        // NaN.
        child.Position = new Vector3(5, 7, 0);
        Near(new Vector3(2, 2, 0), child.LocalPosition);
        Near(new Vector3(7, 7, 0), grandchild.Position);
    }

    [Fact]
    public void A_negative_x_scale_mirrors_the_object_and_its_children()
    {
        using var world = new TestWorld();
        var parent = world.Runtime.CreateEmpty("Bird");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(-1, 1, 1);
        var child = world.Runtime.CreateEmpty("Beak");
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(2, 1, 0);
        child.LocalRotation = new Vector3(0, 0, 30);

        // The local 2 runs backwards from the parent: 10 - 2 = 8.
        Near(new Vector3(8, 1, 0), child.Position);
        // The beak's own x axis points left and up: mirrored, so turned the other way.
        Near(new Vector3(-MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6), 0), child.TransformPoint(Vector3.UnitX) - child.Position);
    }

    /// <summary>Makes the object to move and its old and new parents (null: the top level).</summary>
    public static readonly Dictionary<string, Func<Runtime, (SceneObject Child, SceneObject? NewParent)>> Moves = new()
    {
        ["attach to a turned, scaled parent"] = rt => (Free(rt), Parent(rt, new(1, 2, 0), 90, new(2, 2, 1))),
        ["detach from a turned, scaled parent"] = rt => (Under(rt, Parent(rt, new(1, 2, 0), 90, new(2, 2, 1))), null),
        ["move between turned parents"] = rt => (Under(rt, Parent(rt, new(1, 2, 0), 90, new(2, 2, 1))), Parent(rt, new(-3, 0, 0), -45, new(0.5f, 0.5f, 1))),
        ["attach to a mirrored parent"] = rt => (Free(rt), Parent(rt, new(4, 0, 0), 0, new(-1, 1, 1))),
        ["detach from a mirrored parent"] = rt => (Under(rt, Parent(rt, new(4, 0, 0), 0, new(-1, 1, 1))), null),
        ["detach from a turned mirrored parent"] = rt => (Under(rt, Parent(rt, new(4, 0, 0), 60, new(-2, 2, 1))), null),
        ["detach from a parent with z scale 0"] = rt => (Under(rt, Parent(rt, new(4, 0, 0), 20, new(2, 2, 0))), null),
        ["attach to a mirrored parent with z scale 0"] = rt => (Free(rt), Parent(rt, new(4, 0, 0), 0, new(-2, 2, 0))),
    };

    /// <summary>
    /// Cases carry only the name, and the test looks the recipe up in Moves, because the objects
    /// must be built in that test's own runtime.
    /// </summary>
    public static TheoryData<string> MoveNames => new(Moves.Keys);

    /// <summary>
    /// Makes a top-level object turned by the given degrees about z. The parents in Moves have x
    /// and y scales of equal size, which matters: unequal ones would shear a turned child, and
    /// position, turn and scale cannot express a shear.
    /// </summary>
    private static SceneObject Parent(Runtime rt, Vector3 position, float turn, Vector3 scale)
    {
        var p = rt.CreateEmpty("Parent");
        p.LocalPosition = position;
        p.LocalRotation = new Vector3(0, 0, turn);
        p.LocalScale = scale;
        return p;
    }

    /// <summary>
    /// The turn and the unequal scale are deliberate: with a plain object, a mistake in the order
    /// of turning and scaling would not show.
    /// </summary>
    private static SceneObject Free(Runtime rt)
    {
        var o = rt.CreateEmpty("Arrow");
        o.LocalPosition = new Vector3(3, -1, 0);
        o.LocalRotation = new Vector3(0, 0, 30);
        o.LocalScale = new Vector3(1, 0.5f, 1);
        return o;
    }

    private static SceneObject Under(Runtime rt, SceneObject parent)
    {
        var o = rt.CreateEmpty("Arrow");
        // Attached first, so that the values below are the placement under the parent, whatever
        // the parent's own turn and scale.
        o.SetParent(parent, keepWorld: false);
        o.LocalPosition = new Vector3(1, 0, 0);
        o.LocalRotation = new Vector3(0, 0, 30);
        o.LocalScale = new Vector3(1, 0.5f, 1);
        return o;
    }

    [Theory]
    [MemberData(nameof(MoveNames))]
    public void Setting_a_parent_keeping_the_world_placement_leaves_the_object_where_it_was_drawn(string name)
    {
        using var world = new TestWorld();
        var (child, newParent) = Moves[name](world.Runtime);
        // The origin and the two axis ends fix position, turn, scale and mirroring in the plane,
        // so three matching points mean the whole object is drawn unchanged.
        Vector3[] probes = [Vector3.Zero, new(1f, 0f, 0f), new(0f, 1f, 0f)];
        // ToArray is needed: a lazy query would run only after the move and compare the new
        // placement with itself.
        var before = probes.Select(child.TransformPoint).ToArray();

        child.SetParent(newParent, keepWorld: true);

        Assert.Same(newParent, child.Parent);
        for (int i = 0; i < probes.Length; i++) NearXY(before[i], child.TransformPoint(probes[i]));
    }

    [Fact]
    public void Detaching_keeps_world_position_rotation_and_scale_as_the_new_local_placement()
    {
        using var world = new TestWorld();
        // The child's local (1, 0) is doubled to (2, 0), turned a quarter to (0, 2) and shifted to
        // (1, 4). Its turn is 90 + 30 and its scale (2 * 1, 2 * 0.5, 1), and these become the
        // local values once it has no parent.
        var child = Under(world.Runtime, Parent(world.Runtime, new(1, 2, 0), 90, new(2, 2, 1)));
        Assert.Equal(120f, child.Rotation.Z, 3);

        child.SetParent(null, keepWorld: true);
        Near(new Vector3(1, 4, 0), child.LocalPosition);
        Assert.Equal(120f, child.LocalRotation.Z, 3);
        Near(new Vector3(2, 1, 1), child.LocalScale);
    }

    [Fact]
    public void Attaching_without_keeping_takes_the_local_placement_under_the_new_parent()
    {
        using var world = new TestWorld();
        var child = Free(world.Runtime);
        var parent = Parent(world.Runtime, new(1, 2, 0), 90, new(2, 2, 1));
        // The local numbers are carried over untouched, so the object jumps in the world, where
        // keepWorld: true would rewrite them to hold it still.
        child.SetParent(parent, keepWorld: false);

        Near(new Vector3(3, -1, 0), child.LocalPosition);
        Near(new Vector3(0, 0, 30), child.LocalRotation);
        Near(new Vector3(1, 0.5f, 1), child.LocalScale);
        Near(new Vector3(1 + 2, 2 + 6, 0), child.Position); // (3, -1) doubled and turned a quarter
        Assert.Equal(120f, child.Rotation.Z, 3);
    }

    [Fact]
    public void Children_are_listed_in_order_active_or_not()
    {
        using var world = new TestWorld();
        var parent = world.Runtime.CreateEmpty("Border");
        var names = new[] { "p0", "p1", "p2", "p3" };
        foreach (var n in names)
        {
            var c = world.Runtime.CreateEmpty(n);
            // One child keeps its world placement and another is inactive, to show that neither
            // changes the order, which is that of attaching.
            c.SetParent(parent, keepWorld: n == "p2");
            c.SetActive(n != "p1");
        }
        Assert.Equal(names, parent.Children.Select(c => c.Name));
    }

    /// <summary>
    /// The buddy path names the arrow's own child, so a created arrow has to bind to its own Tip.
    /// The placement differs from the defaults in position, turn and scale, so that a dropped value
    /// shows.
    /// </summary>
    private const string ArrowTemplate = """
        {"name": "Arrow", "tag": "Arrow", "position": [1, 2, 0], "rotation": [0, 0, 45], "scale": [2, 2, 1],
         "components": [{"type": "Recorder", "buddy": "#Arrow/Tip"}],
         "children": [{"name": "Tip", "position": [1, 0, 0]}]}
        """;

    /// <summary>
    /// The world owns the scratch content here, so a caller disposes only the world. The template
    /// is checked before it is handed out, so a broken one fails here and not later in the test.
    /// </summary>
    private static TestWorld TemplateWorld(out Template template)
    {
        var content = new ScratchContent().Template("things/Arrow", ArrowTemplate);
        var world = new TestWorld(content, ownsContent: true);
        template = world.Runtime.LoadTemplate("things/Arrow")!;
        Assert.NotNull(template);
        return world;
    }

    [Fact]
    public void A_template_is_created_at_its_own_placement_at_a_position_without_rotation_or_as_a_child()
    {
        using var world = TemplateWorld(out var template);
        var rt = world.Runtime;
        var own = rt.Create(template)!;
        Near(new Vector3(1, 2, 0), own.Position);
        Near(new Vector3(0, 0, 45), own.Rotation);
        Near(new Vector3(2, 2, 1), own.LocalScale);

        // A given position replaces the template's and also drops its 45 degree turn.
        var placed = rt.Create(template, new Vector3(5, 5, 0))!;
        Near(new Vector3(5, 5, 0), placed.Position);
        Near(Vector3.Zero, placed.Rotation);

        var parent = Parent(rt, new(10, 0, 0), 90, Vector3.One);
        var child = rt.CreateChild(template, parent)!;
        Assert.Same(parent, child.Parent);
        Near(new Vector3(1, 2, 0), child.LocalPosition);
        Near(new Vector3(0, 0, 45), child.LocalRotation);
        // The local (1, 2) turned a quarter is (-2, 1), which from the parent's (10, 0) gives (8,
        // 1); the turns add up to 90 + 45.
        Near(new Vector3(8, 1, 0), child.Position);
        Assert.Equal(135f, child.Rotation.Z, 3);
    }

    [Fact]
    public void Created_objects_carry_the_templates_name_run_their_creation_handler_at_once_and_bind_their_own_parts()
    {
        using var world = TemplateWorld(out var template);
        var rt = world.Runtime;
        var made = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            made.Add(rt.Create(template)!);
            // Counted straight after Create with no frame run between, so the handler must run
            // inside the call.
            Assert.Equal(i + 1, world.Log.FramesOf("Arrow:create").Count);
        }
        Assert.All(made, o => Assert.Equal("Arrow", o.Name));
        Assert.All(made, o => Assert.Equal("Arrow", o.Tag));
        // Compares with the child of the same object: binding to the first arrow's Tip would fail
        // for the second and third.
        Assert.All(made, o => Assert.Same(o.Children[0], o.GetComponent<Recorder>()!.buddy));
        Assert.Null(rt.Find("Arrow(Clone"));
        Assert.Null(rt.Find("Arrow(Clone)"));
    }

    [Fact]
    public void A_missing_template_is_said_once_and_creates_nothing()
    {
        using var world = new TestWorld();
        Assert.Null(world.Runtime.LoadTemplate("things/Nothing"));
        Assert.Null(world.Runtime.LoadTemplate("things/Nothing"));
        // A failed load can be passed straight on: creating from null gives null and adds no line
        // to the one report checked below.
        Assert.Null(world.Runtime.Create(null));
        Assert.Null(world.Runtime.Create(null, Vector3.One));
        Assert.Single(world.Diagnostics.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("things/Nothing", world.Diagnostics.ToString());
    }

    [Fact]
    public void Lookups_match_exactly_in_creation_order_skip_inactive_and_include_pending_destruction()
    {
        using var world = new TestWorld();
        var rt = world.Runtime;
        // Spawned objects carry a Recorder, which the lookup by type further down relies on.
        SceneObject Make(string name, string tag)
        {
            var o = world.Spawn(name);
            o.Tag = tag;
            return o;
        }
        var hidden = Make("Duck", "duck");
        hidden.SetActive(false);
        var shutParent = rt.CreateEmpty("Pond");
        shutParent.SetActive(false);
        // Active itself but under a hidden parent, so lookups must skip it although it was created
        // before the first match.
        Make("Duck", "duck").SetParent(shutParent, keepWorld: false);
        var first = Make("Duck", "duck");
        Make("duck", "Duck");
        Make("Duck ", "duck ");
        Make("Duc", "duc");
        var doomed = Make("Duck", "duck");
        var last = Make("Duck", "duck");
        first.SetParent(last, keepWorld: true); // the hierarchy does not change creation order
        // Takes effect at the frame's end, so until the Step below the object is still found and
        // counted.
        rt.Destroy(doomed);

        Assert.Same(first, rt.Find("Duck"));
        Assert.Same(first, rt.FindWithTag("duck"));
        Assert.Equal([first, doomed, last], rt.FindAllWithTag("duck", new List<SceneObject>()));
        Assert.Equal(3, rt.CountWithTag("duck"));
        Assert.Equal("duck", rt.Find("duck")?.Name);
        Assert.Equal("duck", rt.FindWithTag("Duck")?.Name);
        Assert.Null(rt.Find("DUCK"));
        Assert.Null(rt.FindWithTag("Duc "));
        Assert.Same(first.GetComponent<Recorder>(), rt.FindOfType<Recorder>());

        world.Step();
        Assert.Equal([first, last], rt.FindAllWithTag("duck", new List<SceneObject>()));
        // Once shown, it comes before the others, as it was created first.
        hidden.SetActive(true);
        Assert.Same(hidden, rt.Find("Duck"));
    }

    /// <summary>
    /// The count of a tag is kept, not walked: after any of the ways an object comes, goes,
    /// changes tag or is shown and hidden (itself or through a parent, moved under another, built
    /// from a template with hidden and tagged children, or a scene load that keeps one tree), it
    /// equals what a walk over the scene finds.
    /// </summary>
    [Fact]
    public void The_count_of_a_tag_follows_every_change_that_shows_hides_retags_moves_or_removes_an_object()
    {
        // Five objects, of which a fresh flock in view adds two birds and one duck. "Under" is
        // active itself but stands below a hidden parent, so it must not count until that parent
        // is shown.
        const string Flock = """
            {"name": "Flock", "tag": "bird", "children": [
              {"name": "Kid", "tag": "bird", "children": [{"name": "Grandkid", "tag": "duck"}]},
              {"name": "Hidden", "tag": "bird", "active": false, "children": [{"name": "Under", "tag": "bird"}]}]}
            """;
        var content = new ScratchContent().Template("things/Flock", Flock)
            .SceneList("main", "next").Scene("next", """{"objects": [{"name": "Nest", "tag": "bird"}]}""");
        using var world = new TestWorld(content, ownsContent: true);
        var rt = world.Runtime;
        var flock = rt.LoadTemplate("things/Flock");
        string[] tags = ["bird", "duck", "Untagged"];
        // The fixed seed repeats the same series in each run, so a failure can be replayed.
        var random = new Random(3);
        var kept = rt.CreateEmpty("Kept");
        kept.Tag = "duck";
        rt.KeepAcrossLoads(kept);

        // Compares the kept state with one worked out from the parents' own flags, first for
        // visibility and then for the counts. Destroyed objects are left out, but those only
        // waiting for the frame's end still count. The message names the last change made.
        void Check(string after)
        {
            Assert.All(rt.Objects, o => Assert.Equal(ShownThroughParents(o), o.ActiveInHierarchy));
            foreach (var tag in tags)
            {
                int walked = rt.Objects.Count(o => !o.IsDestroyed && o.Tag == tag && ShownThroughParents(o));
                Assert.True(walked == rt.CountWithTag(tag), $"after {after}: {rt.CountWithTag(tag)} '{tag}', a walk finds {walked}");
            }
        }

        for (int op = 0; op < 400; op++)
        {
            // A fresh list for each round, since the change before may have removed objects; the
            // picks are null when nothing is left.
            var live = rt.Objects.Where(o => !o.IsDestroyed).ToList();
            var some = live.Count > 0 ? live[random.Next(live.Count)] : null;
            var other = live.Count > 0 ? live[random.Next(live.Count)] : null;
            string what;
            switch (random.Next(10))
            {
                case 0: what = "a template"; rt.Create(flock); break;
                case 1: what = "a template under another"; if (other is not null) rt.CreateChild(flock, other); break;
                case 2: what = "an empty object"; rt.CreateEmpty("E").Tag = tags[random.Next(3)]; break;
                case 3: what = "a flag"; some?.SetActive(random.Next(2) == 0); break;
                case 4: what = "a new tag"; if (some is not null) some.Tag = tags[random.Next(3)]; break;
                case 5:
                    what = "a new parent";
                    // The ancestor check prevents a loop in the tree, including an object placed
                    // under itself. One draw in three detaches to the top level instead.
                    if (some is not null && other is not null && !IsAncestor(other, some)) other.SetParent(random.Next(3) == 0 ? null : some, keepWorld: random.Next(2) == 0);
                    break;
                case 6: what = "a destruction now"; rt.DestroyNow(some); break;
                case 7: what = "a destruction at the frame's end"; rt.Destroy(some); break;
                case 8: what = "a frame"; world.Step(); break;
                // A frame runs before the check so that the load has taken place when the counts
                // are compared.
                default: what = "a scene load"; rt.LoadScene(random.Next(2) == 0 ? "main" : "next"); world.Step(); break;
            }
            Check(what);
        }
    }

    /// <summary>
    /// The slow but plain answer used as the reference: one inactive flag anywhere from the object
    /// up to its root hides it.
    /// </summary>
    private static bool ShownThroughParents(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (!p.ActiveSelf) return false;
        return true;
    }

    /// <summary>
    /// Starts at the object itself, so IsAncestor(x, x) is true.
    /// </summary>
    private static bool IsAncestor(SceneObject a, SceneObject of)
    {
        for (var p = of; p is not null; p = p.Parent)
            if (p == a) return true;
        return false;
    }

    [Fact]
    public void A_message_reaches_every_behaviour_of_the_object_with_such_a_method_and_no_receiver_is_no_error()
    {
        using var world = new TestWorld();
        var o = world.Spawn("Dog");
        o.AddComponent<LateRecorder>().label = "second";
        // A component without such methods, which the messages must pass over.
        o.AddComponent<SpriteRenderer>();
        o.SendMessage("Say", "sit");
        o.SendMessage("Count", 3);
        o.SendMessage("Nothing", 1);
        world.Runtime.CreateEmpty("Empty").SendMessage("Say", "anyone?");
        world.Step();

        // Message by message, and within each in the order the behaviours were added.
        Assert.Equal(["Dog:say:sit", "second:say:sit", "Dog:count:3", "second:count:3"],
            world.Log.Texts.Where(t => t.Contains(":say:", StringComparison.Ordinal) || t.Contains(":count:", StringComparison.Ordinal)));
        Assert.Equal("", world.Diagnostics.ToString());
    }
}
