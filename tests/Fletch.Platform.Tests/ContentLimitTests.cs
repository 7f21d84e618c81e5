/*
 * Feeds the content library bad and borderline files and checks the problems it reports. Each test
 * writes its files into a ScratchContent folder, opens a library on it and calls a loader or
 * CheckAll. A loader throws a ContentException whose Problems are then read, usually as exactly
 * one entry, so an extra problem fails a test as much as a missing one. CheckAll returns its
 * problems instead of throwing. Some input just inside the rules is loaded too, to show that they
 * are not too strict.
 */
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

/// <summary>
/// Content that would crash, stall or reach outside the game when loaded: files that are not
/// plain files or too large, SVG that does not parse or names something outside itself, a
/// template inside itself, a scene name leading out of the folder, counts past the limits.
/// Each is a problem of its file, found at load (and so by <c>fletch check</c>, which loads the same way).
/// </summary>
public class ContentLimitTests
{
    /// <summary>
    /// Runs before the first test of the class, so that component types such as Recorder, named by
    /// a template below, are known when content is read.
    /// </summary>
    static ContentLimitTests() => TestWorld.RegisterBehaviours();

    /// <summary>
    /// Each row breaks one rule, so one problem is expected. The rows try different ways out of the
    /// file: an href on an image or a use, a url() in an attribute or a style, a CSS import, a
    /// stylesheet instruction. Spelling must not matter: URL( in capitals with blanks inside is
    /// caught as well, and a backslash escape is refused as such, whatever it would spell. The
    /// entity row is reported for having a DTD, not for its text.
    /// </summary>
    public static TheoryData<string, string, string> UnsafeSvg => new()
    {
        // the sprite, what the problem expects, what it found
        { """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect""", "well-formed SVG", "malformed XML" },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"/><svg/>""", "well-formed SVG", "malformed XML" },
        { """<?xml version="1.0"?><!DOCTYPE svg [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;">]><svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><text>&b;</text></svg>""", "well-formed SVG", "a DTD" },
        { """<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="10" height="10"><image xlink:href="http://127.0.0.1:9/x.png" width="10" height="10"/></svg>""", "references only to elements of the file", "http://127.0.0.1:9/x.png" },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><image href="file:///dev/zero" width="10" height="10"/></svg>""", "references only to elements of the file", "file:///dev/zero" },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><use href="other.svg#a"/></svg>""", "references only to elements of the file", "other.svg#a" },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="5" height="5" fill="url(http://example.invalid/p.svg#g)"/></svg>""", "url(#id)", "url(http://example.invalid" },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="5" height="5" style="fill: URL( 'x.svg#g' )"/></svg>""", "url(#id)", "URL(" },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><style>@import "http://example.invalid/a.css";</style></svg>""", "styles that import nothing", "@import" },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><style>rect { fill: u\72l(x.png) }</style></svg>""", "styles without escapes", "u\\72l" },
        { """<?xml-stylesheet href="http://example.invalid/a.css"?><svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"/>""", "no processing instructions", "xml-stylesheet" },
        { """<svg xmlns="http://www.w3.org/2000/svg"><rect width="5" height="5"/></svg>""", "a positive size", "neither width/height nor a viewBox" },
    };

    [Theory]
    [MemberData(nameof(UnsafeSvg))]
    public void An_svg_that_does_not_parse_or_names_anything_outside_itself_is_refused_at_load(string svg, string expected, string found)
    {
        using var content = new ScratchContent().File("resources/bad.svg", svg);

        var e = Assert.Throws<ContentException>(() => content.Library().LoadSprite("bad"));

        var p = Assert.Single(e.Problems);
        Assert.Equal("content/resources/bad.svg", p.File);
        Assert.Contains(expected, p.Expected);
        Assert.Contains(found, p.Found);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void An_svg_that_refers_only_to_itself_is_read()
    {
        // The closing quotes set the margin that is stripped from the raw string, so the XML
        // declaration stands at the very start of the file, where XML requires it. The references
        // all point to ids in the file, one of them with quotes and blanks inside url().
        using var content = new ScratchContent().File("resources/good.svg", """
            <?xml version="1.0" encoding="UTF-8"?>
            <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="0 0 40 20">
              <!-- a comment -->
              <defs><linearGradient id="g"><stop offset="0" stop-color="#fff"/></linearGradient><rect id="r" width="4" height="4"/></defs>
              <style>rect { fill: url(#g) }</style>
              <use xlink:href="#r"/><rect width="5" height="5" fill="url( '#g' )" style="stroke: url(#g)"/>
            </svg>
            """);
        var sprite = content.Library().LoadSprite("good");
        // With no width or height given, the size comes from the viewBox: 40 by 20.
        Assert.Equal((40f, 20f), (sprite!.WidthPx, sprite.HeightPx));
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a folder")]
    [InlineData("too large")]
    public void A_content_file_that_is_not_a_plain_file_or_too_large_is_a_problem_of_its_file(string what)
    {
        using var content = new ScratchContent();
        // A template, a sprite and a sound, since they are different kinds of content and the
        // limit has to hold for all three.
        foreach (var file in new[] { "resources/thing.json", "resources/art.svg", "sounds/beep.json" })
        {
            var full = Path.Combine(content.Root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            switch (what)
            {
                case "a pipe": SettingsOnDiskTests.MakeFifo(full); break;
                case "a folder": Directory.CreateDirectory(full); break;
                case "too large":
                    // Setting the length gives the file its size without writing any content; one
                    // byte over is the smallest size that must be refused.
                    using (var f = File.Create(full)) f.SetLength(ContentLibrary.MaxFileBytes + 1);
                    break;
            }
        }
        var library = content.Library();

        // Opening a pipe that has no writer can block for good, so the check runs through Within
        // instead of being called directly.
        var problems = SettingsOnDiskTests.Within(library.CheckAll, "the check");

        if (what == "a folder")
        {
            // A folder named like a file is simply not that resource.
            Assert.Empty(problems);
            return;
        }
        foreach (var file in new[] { "content/resources/thing.json", "content/resources/art.svg", "content/sounds/beep.json" })
        {
            var p = Assert.Single(problems, p => p.File == file);
            Assert.Contains(what == "a pipe" ? "not a plain file" : "larger than", p.Found);
        }
    }

    [Fact]
    public void A_template_that_contains_itself_is_refused_directly_or_through_another()
    {
        using var content = new ScratchContent()
            .Template("Loop", """{"name": "Loop", "children": [{"template": "@template:Loop"}]}""")
            .Template("Ping", """{"name": "Ping", "children": [{"template": "@template:Pong"}]}""")
            .Template("Pong", """{"name": "Pong", "children": [{"template": "@template:Ping"}]}""")
            // A field may name its own template (quarry creates the next of its kind): no cycle.
            .Template("Bird", """{"name": "Bird", "components": [{"type": "Recorder", "template": "@template:Bird"}]}""");
        var library = content.Library();

        var loop = Assert.Throws<ContentException>(() => library.LoadTemplate("Loop"));
        Assert.Contains("a template that does not contain itself", Assert.Single(loop.Problems).Expected);
        // Ping leads to Pong, whose child leads back to Ping. The problem belongs to the file
        // holding the reference that closes the circle, so loading Ping blames Pong.json.
        var ping = Assert.Throws<ContentException>(() => library.LoadTemplate("Ping"));
        Assert.Equal("content/resources/Pong.json", Assert.Single(ping.Problems).File);
        Assert.NotNull(library.LoadTemplate("Bird"));
        // Starting from Pong, the circle closes in Ping.json, so a check of all templates names
        // all three files. Distinct allows for a file being named more than once. Bird must be
        // absent.
        Assert.Equal(["content/resources/Loop.json", "content/resources/Ping.json", "content/resources/Pong.json"],
            library.CheckAll().Where(p => p.Expected.Contains("does not contain itself")).Select(p => p.File).Distinct().Order());
    }

    [Theory]
    [InlineData("../../evil")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    public void A_scene_list_name_that_leaves_the_scenes_folder_is_refused(string name)
    {
        using var content = new ScratchContent().SceneList("main", name);
        var e = Assert.Throws<ContentException>(() => content.Library().SceneList);
        var p = Assert.Single(e.Problems);
        // Index 1, because "main" takes index 0 and is accepted.
        Assert.Equal(("content/scenes/list.json", "scenes[1]"), (p.File, p.Field));
        Assert.Contains("inside content/scenes", p.Expected);
    }

    /// <summary>
    /// The limit itself loads and one more does not. A negative count is refused with the same text
    /// as one that is too large, since both fall outside the one range.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    [InlineData(50000000, false)]
    [InlineData(-1, false)]
    public void A_particle_burst_throws_at_most_a_thousand(int count, bool loads)
    {
        using var content = new ScratchContent().Scene("main", $$"""{"objects": [{"name": "Burst", "components": [{"type": "ParticleBurst", "count": {{count}}}]}]}""");
        if (loads)
        {
            content.Library().LoadScene("main");
            return;
        }
        var e = Assert.Throws<ContentException>(() => content.Library().LoadScene("main"));
        var p = Assert.Single(e.Problems);
        Assert.Equal(("Burst", "ParticleBurst.count", "a number from 0 to 1000"), (p.ObjectPath, p.Field, p.Expected));
    }

    /// <summary>
    /// The first row breaks the length limit too, with 600 s over 120, yet only the voice count is
    /// reported. The last row keeps within both single limits, but 11 voices of 60 s make 660 s,
    /// over the 600 s total. That total goes by the recipe's length, not by the 1 s each voice sets
    /// for itself.
    /// </summary>
    [Theory]
    [InlineData(600, 64, "$.voices", "at most 16 voices")]
    [InlineData(121, 1, "$.length", "at most 120")]
    [InlineData(60, 11, "$.length", "at most 600 s of voices in all")]
    public void A_sound_recipe_past_the_limits_is_refused_before_anything_renders(double seconds, int voices, string field, string expected)
    {
        const string Voice = """{"wave": "sine", "pitch": 440, "length": 1}""";
        // Double braces are the holes of this raw string, so single ones stay plain JSON. The
        // invariant culture keeps a decimal comma out of the number, which JSON would not accept.
        var recipe = $$"""{"length": {{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "voices": [{{string.Join(", ", Enumerable.Repeat(Voice, voices))}}]}""";
        using var content = new ScratchContent().File("sounds/long.json", recipe);

        var e = Assert.Throws<ContentException>(() => content.Library().LoadClip("long"));

        var p = Assert.Single(e.Problems);
        Assert.Equal(("content/sounds/long.json", field), (p.File, p.Field));
        Assert.Contains(expected, p.Expected);
    }

    [Fact]
    public void A_sound_recipe_of_more_than_4096_notes_is_refused()
    {
        // One note over the limit; the blank after each note separates it from the next.
        var pattern = string.Concat(Enumerable.Repeat("C4 ", 4097));
        using var content = new ScratchContent().File("sounds/busy.json",
            $$"""{"tempo": 400, "voices": [{"wave": "square", "step": 0.0625, "pattern": "{{pattern}}"}]}""");
        var e = Assert.Throws<ContentException>(() => content.Library().LoadClip("busy"));
        Assert.Contains("at most 4096 notes", Assert.Single(e.Problems).Expected);
    }
}
