/*
 * Checks how scene and template text becomes objects, and how faults in it are told. Load failures
 * arrive as a ContentException carrying Problems, each with a file, object path, field, and
 * expected and found text. CheckAll hands back such problems as a list, while a sprite lookup at
 * run time only writes a diagnostic and gives null. Root wraps a component list in a small scene,
 * so that a row can hold little more than its defect. Where built objects or diagnostics matter, a
 * TestWorld is opened on the content; otherwise the library is asked directly.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public class ContentTests
{
    static ContentTests() => TestWorld.RegisterBehaviours();

    /// <summary>
    /// The extra text goes straight after the name, so it has to start with a comma. Other is there
    /// as a target that exists but has no components: "#Other" resolves, and what fails is the area
    /// or handler looked for on it.
    /// </summary>
    private static string Root(string components, string extra = "") =>
        $$"""{"objects": [{"name": "Root"{{extra}}, "components": [{{components}}]}, {"name": "Other"}]}""";

    /// <summary>One defect per scene: where it is (object path, field) and what the problem says was expected and found.</summary>
    public static TheoryData<string, string, string, string, string> BrokenScenes => new()
    {
        {
            """{"objects": [{"name": "Root", "children": [{"name": "Kid", "components": [{"type": "TriggerArea", "radius": "big"}]}]}]}""",
            "Root/Kid", "TriggerArea.radius", "a number", "the text \"big\""
        },
        { Root("""{"type": "TriggerArea", "shape": "Hexagon"}"""), "Root", "TriggerArea.shape", "one of Box, Circle", "\"Hexagon\"" },
        { Root("""{"type": "Recorder", "label": 7}"""), "Root", "Recorder.label", "a text", "the number 7" },
        { Root("""{"type": "Nope"}"""), "Root", "components[0].type", "a known component type", "'Nope'" },
        { Root("""{"type": "TriggerArea", "raduis": 1}"""), "Root", "TriggerArea.raduis", "a public field of TriggerArea", "an unknown field" },
        { Root("""{"type": "Recorder", "buddy": "#Root/Missing"}"""), "Root", "Recorder.buddy", "an object at #Root/Missing", "none in this file" },
        { Root("""{"type": "Recorder", "area": "#Other"}"""), "Root", "Recorder.area", "a TriggerArea on #Other", "none" },
        { Root("""{"type": "Recorder", "buddy": "Other"}"""), "Root", "Recorder.buddy", "an object reference", "the text \"Other\"" },
        { Root("""{"type": "SpriteRenderer", "sprite": "@sprite:nothing/here"}"""), "Root", "SpriteRenderer.sprite", "a sprite reference", "content/resources/nothing/here.svg" },
        { Root("""{"type": "SpriteRenderer", "sprite": "coin"}"""), "Root", "SpriteRenderer.sprite", "a sprite reference", "the text \"coin\"" },
        { Root("""{"type": "SpriteRenderer", "sprite": "@sprite:../coin"}"""), "Root", "SpriteRenderer.sprite", "inside the content folder", "../coin" },
        { Root("""{"type": "SpriteRenderer", "colour": "#12"}"""), "Root", "SpriteRenderer.colour", "a colour", "the text \"#12\"" },
        { Root("""{"type": "Recorder", "template": "@template:things/None"}"""), "Root", "Recorder.template", "a template reference", "content/resources/things/None.json" },
        { Root("""{"type": "Recorder"}, {"type": "Button", "handler": "Nope"}"""), "Root", "Button.handler", "a public handler 'Nope' on #Root", "none" },
        { Root("""{"type": "Recorder"}, {"type": "Button", "handler": "Clicked", "target": "#Other"}"""), "Root", "Button.handler", "'Clicked' on #Other", "none" },
        { Root("", """, "position": [1]"""), "Root", "position", "a vector [x, y, z]", "an array of 1" },
        { Root("", """, "position": [1, "two", 3]"""), "Root", "position", "a vector [x, y, z]", "an array of 3 whose item 1 is the text \"two\"" },
        { Root("", """, "active": "yes" """), "Root", "active", "true or false", "the text \"yes\"" },
        { Root("", """, "positon": [1, 2, 3]"""), "Root", "positon", "one of", "an unknown key" },
        { """{"objects": [{"tag": "Nameless"}]}""", "(top level)", "name", "a non-empty text", "none" },
        { """{"things": []}""", "", "objects", "an array of objects", "none" },
    };

    /// <summary>
    /// Object paths run from the top object down, as in Root/Kid. An object without a name is given
    /// as (top level), and a fault of the file's outermost value leaves the path empty. A component
    /// of unknown type is told by its index, as in components[0].type, whereas a field of a known
    /// one reads Type.field.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_names_the_file_object_and_field_with_what_was_expected_and_found(
        string scene, string objectPath, string field, string expected, string found)
    {
        using var content = new ScratchContent().SceneList("main", "broken").Scene("broken", scene).Svg("coin", 40, 40);
        var e = Assert.Throws<ContentException>(() => content.Library().LoadScene("broken"));

        var p = Assert.Single(e.Problems);
        Assert.Equal("content/scenes/broken.json", p.File);
        Assert.Equal(objectPath, p.ObjectPath);
        Assert.Equal(field, p.Field);
        Assert.Contains(expected, p.Expected);
        Assert.Contains(found, p.Found);
        foreach (var part in new[] { p.File, objectPath, field }) Assert.Contains(part, e.Message);
    }

    [Theory]
    [InlineData("""{"objects": [{"name": "Root",}""")]
    [InlineData("""{"objects": [{"name": "Root"}]} trailing""")]
    [InlineData("")]
    public void Invalid_json_is_a_problem_of_its_file(string text)
    {
        using var content = new ScratchContent().SceneList("main", "broken").Scene("broken", text);
        var e = Assert.Throws<ContentException>(() => content.Library().LoadScene("broken"));
        var p = Assert.Single(e.Problems);
        Assert.Equal("content/scenes/broken.json", p.File);
        Assert.Equal("valid JSON", p.Expected);
        // Counted as an editor counts, from 1, with the parser's reason after it.
        Assert.Matches(@"^a syntax error at line 1, column \d+ \(.+\)$", p.Found);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once_and_the_load_fails_before_anything_is_built()
    {
        // The three faults are of different kinds: an unknown type, a value that does not fit its
        // field, and a reference to an object that is not there. A load that gave up at the first
        // would name just A.
        using var content = new ScratchContent().SceneList("main", "broken").Scene("broken", """
            {"objects": [
              {"name": "A", "components": [{"type": "Nope"}]},
              {"name": "B", "components": [{"type": "TriggerArea", "size": "wide"}]},
              {"name": "C", "components": [{"type": "Recorder", "buddy": "#D"}]}
            ]}
            """);
        using var world = new TestWorld(content);
        var e = Assert.Throws<ContentException>(() => world.Runtime.LoadSceneNow("broken"));
        Assert.Equal(["A", "B", "C"], e.Problems.Select(p => p.ObjectPath));
        // The world was opened without a scene, so anything in the list would be left over from
        // the failed load.
        Assert.Empty(world.Runtime.Objects);
    }

    [Fact]
    public void A_problem_in_a_template_a_scene_uses_names_the_templates_file()
    {
        using var content = new ScratchContent()
            .SceneList("main", "uses")
            .Scene("uses", Root("""{"type": "Recorder", "template": "@template:things/Bad"}"""))
            .Template("things/Bad", """{"name": "Bad", "children": [{"name": "Part", "components": [{"type": "TriggerArea", "offset": true}]}]}""");
        // Loading the scene is enough to read the template it refers to, though nothing is created
        // from it. The object path starts at the template's own root, Bad, and not at the scene
        // object that uses it.
        var e = Assert.Throws<ContentException>(() => content.Library().LoadScene("uses"));
        var p = Assert.Single(e.Problems);
        Assert.Equal(("content/resources/things/Bad.json", "Bad/Part", "TriggerArea.offset"), (p.File, p.ObjectPath, p.Field));
    }

    [Fact]
    public void The_content_check_finds_the_problems_of_every_file()
    {
        using var content = new ScratchContent()
            .SceneList("main", "one", "missing")
            .Scene("one", Root("""{"type": "Nope"}"""))
            .Template("things/Bad", """{"name": "Bad", "components": [{"type": "Recorder", "nope": 1}]}""")
            .File("resources/art/broken.svg", "<html></html>");
        // No scene here uses the Bad template or the svg, so the check has to go through the
        // resource files themselves. The svg is well-formed XML, but its root element is not svg.
        var problems = content.Library().CheckAll();
        string[] expected = ["content/resources/art/broken.svg", "content/resources/things/Bad.json", "content/scenes/list.json", "content/scenes/one.json"];
        // A listed scene without a file is charged to list.json, the file that names it. The
        // result is not made distinct, so each of the four files has to appear exactly once.
        Assert.Equal(expected, problems.Select(p => p.File).Order(StringComparer.Ordinal));
        Assert.Contains(problems, p => p.File.EndsWith("list.json", StringComparison.Ordinal) && p.Expected.Contains("'missing'", StringComparison.Ordinal));
    }

    [Fact]
    public void Fields_bind_by_name_with_every_kind_of_value_and_references_typed_by_the_field()
    {
        using var content = new ScratchContent().Svg("coin", 40, 80).Template("things/Spark", """{"name": "Spark"}""").Scene("main", """
            {"objects": [{"name": "Root", "tag": "Hub", "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [-1, 1, 0],
              "components": [
                {"type": "Recorder", "label": "hub", "buddy": "#Root/Kid", "area": "#Root/Kid", "template": "@template:things/Spark"},
                {"type": "SpriteRenderer", "sprite": "@sprite:coin", "colour": "#ff000080", "sortingOrder": 3}],
              "children": [{"name": "Kid", "active": false,
                "components": [{"type": "TriggerArea", "shape": "Circle", "radius": 2, "offset": [1, 2]}]}]}]}
            """);
        using var world = new TestWorld(content, scene: "main");
        var root = world.Runtime.FindWithTag("Hub")!;
        var kid = root.Children[0];
        var rec = root.GetComponent<Recorder>()!;
        var sr = root.GetComponent<SpriteRenderer>()!;
        var area = kid.GetComponent<TriggerArea>()!;

        Assert.Equal((new Vector3(1, 2, 3), new Vector3(0, 0, 90), new Vector3(-1, 1, 0)), (root.LocalPosition, root.LocalRotation, root.LocalScale));
        Assert.False(kid.ActiveSelf);
        Assert.Equal("hub", rec.label);
        // Both fields hold the same text, #Root/Kid; the field's type decides whether the object
        // or the TriggerArea on it is stored. Kid comes later in the file than the references to
        // it and is inactive, and neither may keep it from being found.
        Assert.Same(kid, rec.buddy);
        Assert.Same(area, rec.area);
        Assert.Equal("things/Spark", rec.template?.Path);
        // A sprite has 100 px to the unit, so 40 by 80 px give 0.4 by 0.8.
        Assert.Equal(("coin", 0.4f, 0.8f), (sr.Sprite?.Path, sr.Sprite?.Width, sr.Sprite?.Height));
        // The last two hex digits are the alpha: 80 is 128.
        Assert.Equal(new Colour32(255, 0, 0, 128), sr.colour);
        Assert.Equal(3, sr.sortingOrder);
        Assert.Equal((AreaShape.Circle, 2f, new Vector2(1, 2)), (area.shape, area.radius, area.offset));
    }

    [Fact]
    public void A_missing_sprite_looked_up_at_run_time_is_said_once_and_gives_nothing()
    {
        using var content = new ScratchContent().Svg("Dogs/dog1", 120, 90);
        using var world = new TestWorld(content);
        Assert.Equal(1.2f, world.Runtime.LoadSprite("Dogs/dog1")!.Width);
        Assert.Null(world.Runtime.LoadSprite("Dogs/dog9"));
        Assert.Null(world.Runtime.LoadSprite("Dogs/dog9"));
        Assert.Null(world.Runtime.LoadSprite("dogs/dog1")); // looked up exactly
        var lines = world.Diagnostics.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three failed lookups but two lines: dog9 is told once for its two, and dogs/dog1 once,
        // because its case differs from the real file's.
        Assert.Equal(2, lines.Length);
    }

    /// <summary>
    /// Blanks inside a name are fine, but a blank path is not. Empty parts, as left by a double or
    /// trailing slash, are refused like dot parts, and so is a backslash, which is a separator on
    /// some systems only.
    /// </summary>
    [Theory]
    [InlineData("Dogs/dog1", true)]
    [InlineData("bow and arrow/b1", true)]
    [InlineData("particle", true)]
    [InlineData("../x", false)]
    [InlineData("Dogs/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Dogs//dog1", false)]
    [InlineData("Dogs/", false)]
    [InlineData("./coin", false)]
    [InlineData("Dogs\\dog1", false)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    public void Only_resource_paths_inside_the_content_folder_are_safe(string path, bool safe)
    {
        Assert.Equal(safe, ContentLibrary.IsSafePath(path));
    }
}
