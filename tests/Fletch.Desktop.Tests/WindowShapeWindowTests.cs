/*
 * Checks that scenes fill their view and that the bow stays visible when the window is not 16:9. A
 * Run copies the content, repaints its cameras, plays one script through the menus and four
 * levels, and keeps a screenshot and a JSON dump for each scene name. The fixture hands out runs
 * by window size, and both theories only read from them, comparing the pixels of a shot with the
 * view rectangle the dump reports for the same scene.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Fletch.Desktop.Rendering;
using Fletch.Desktop.Tests.Support;
using SkiaSharp;

namespace Fletch.Desktop.Tests;

/// <summary>
/// The real window on shapes other than 16:9, with every camera's clear colour set to a colour no
/// art uses (in a copy of the content): one run per window, walking through every scene, each
/// shown and dumped. Wherever the art fails to reach the view's edge, that colour shows.
/// </summary>
public sealed class WindowShapeWindowTests : IClassFixture<WindowShapeWindowTests.Runs>
{
    /// <summary>
    /// Has to stay the same colour as the background string written into the cameras in Run, or the
    /// search for it finds nothing and passes.
    /// </summary>
    private static readonly SKColor Clear = new(0xFF, 0x00, 0xFF);
    /// <summary>
    /// These names tie three things together: the shot names in the script, the scene names in the
    /// dumps and the keys of Shots and Dumps.
    /// </summary>
    private static readonly string[] Scenes = ["HomePage", "LevelSelection", "bowSelection", "Level1", "Level2", "Level3", "Level4"];

    private readonly Runs _runs;

    public WindowShapeWindowTests(Runs runs) => _runs = runs;

    public sealed class Runs : RunsBySize<Run>
    {
        protected override Run Make(int width, int height) => new(width, height);
    }

    public sealed class Run : IDisposable
    {
        private readonly WindowRun _window = new();

        public Run(int width, int height)
        {
            var content = _window.Folder.CopyOfShippedContent();
            foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "scenes"), "*.json"))
            {
                var scene = JsonNode.Parse(File.ReadAllText(file))!;
                // A scene file with no objects array has no camera to repaint and is left as it
                // was copied.
                if (scene["objects"] is not JsonArray objects) continue;
                foreach (var camera in objects.SelectMany(o => o!["components"]?.AsArray() ?? []).Where(c => (string?)c!["type"] == "Camera"))
                    camera!["background"] = "#FF00FFff";
                File.WriteAllText(file, scene.ToJsonString());
            }
            // The script goes to Level2, Level3 and Level4 without winning the level before, so
            // they are marked open beforehand.
            _window.Folder.Write("data/settings.json", """{"version": 1, "ints": {"totalScore": 5000}, "strings": {"Level2": "open", "Level3": "open", "Level4": "open"}}""");
            // The home page's buttons wake after 2.5 s; each menu moves on after its click sound.
            const string ToTheBowShop = "seconds 2.6\nbutton OnPlay\nseconds 0.7\n";
            const string ToPlay = "button SelectBowAndArrow bow1\nseconds 0.8\nbutton SelectDog dog1\nframes 5\n";
            var script = "seconds 2.6\nscreenshot {shot:HomePage}\ndump\nbutton OnPlay\nseconds 0.7\nscreenshot {shot:LevelSelection}\ndump\n"
                + "button Level1\nseconds 0.7\nscreenshot {shot:bowSelection}\ndump\n" + ToPlay + "screenshot {shot:Level1}\ndump\n";
            // Each round starts in the level before it and goes home through the pause menu.
            // ToTheBowShop stops at the level selection, so the level's button comes between it
            // and ToPlay. Doubled braces come out single, giving {shot:Level2}.
            foreach (var level in new[] { "Level2", "Level3", "Level4" })
                script += $"button OnPause\nbutton Home\n{ToTheBowShop}button {level}\nseconds 0.7\n{ToPlay}screenshot {{shot:{level}}}\ndump\n";
            _window.Run(script, width, height, content, "--ads", "none", "--uncapped", "--strict");
            foreach (var name in Scenes) Shots[name] = _window.Shot(name);
            // Each non-empty output line must be one JSON dump, as anything else makes Parse
            // throw. Clone detaches the element from its document, so it can be kept.
            foreach (var line in _window.Result.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var dump = JsonDocument.Parse(line).RootElement.Clone();
                Dumps[dump.GetProperty("scene").GetString()!] = dump;
            }
        }

        public Dictionary<string, SKBitmap> Shots { get; } = new();
        public Dictionary<string, JsonElement> Dumps { get; } = new();

        public void Dispose() => _window.Dispose();
    }

    private static float[] Numbers(JsonElement view, string key) => view.GetProperty(key).EnumerateArray().Select(e => e.GetSingle()).ToArray();

    /// <summary>
    /// The sizes lie on both sides of 16:9 (about 1.78): 1 and 1.33 are narrower, 2.37 is wider.
    /// </summary>
    [WindowTheory]
    [InlineData(1000, 1000)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void No_scene_shows_the_clear_colour_and_the_window_outside_the_view_is_the_quiet_frame(int width, int height)
    {
        var run = _runs.At(width, height);
        // Sorted on both sides because only the set of scenes matters; a missing or extra one
        // fails here, before the lookups below.
        Assert.Equal(Scenes.OrderBy(s => s), run.Dumps.Keys.OrderBy(s => s));
        foreach (var scene in Scenes)
        {
            var shot = run.Shots[scene];
            Assert.Equal((width, height), (shot.Width, shot.Height));
            var rect = Numbers(run.Dumps[scene].GetProperty("view"), "rect");
            var view = SKRect.Create(rect[0], rect[1], rect[2], rect[3]);
            int clear = 0, unframed = 0;
            for (int y = 0; y < shot.Height; y++)
            {
                for (int x = 0; x < shot.Width; x++)
                {
                    var c = shot.GetPixel(x, y);
                    // The wide tolerance of 90 also catches the clear colour when it is blended
                    // with art along an edge; the frame colour below is flat and gets only 2.
                    if (Shot.Near(c, Clear, 90)) clear++;
                    // A pixel is judged by its centre: with a view ending at x = 880.4, pixel 880
                    // has its centre at 880.5 and must be frame.
                    if (!view.Contains(x + 0.5f, y + 0.5f) && !Shot.Near(c, new SKColor(SceneRenderer.FrameColour.R, SceneRenderer.FrameColour.G, SceneRenderer.FrameColour.B), 2)) unframed++;
                }
            }
            Assert.True(clear == 0, $"{scene} at {width}x{height}: {clear} pixels of the clear colour");
            Assert.True(unframed == 0, $"{scene} at {width}x{height}: {unframed} pixels outside the view {view} are not the frame");
        }
    }

    [WindowTheory]
    [InlineData(1000, 1000)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_bow_stands_inside_the_view_in_every_level(int width, int height)
    {
        var run = _runs.At(width, height);
        foreach (var level in new[] { "Level1", "Level2", "Level3", "Level4" })
        {
            var dump = run.Dumps[level];
            var view = dump.GetProperty("view");
            float[] rect = Numbers(view, "rect"), world = Numbers(view, "world");
            var pos = dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Bow").GetProperty("pos");
            float bx = pos[0].GetSingle(), by = pos[1].GetSingle();
            // The bow's place in the window's pixels, through the world the view shows.
            float px = rect[0] + (bx - world[0]) / (world[2] - world[0]) * rect[2];
            // World y grows upwards and window y downwards, so y is measured from the world's top,
            // world[3]. With a world from -5 to 5 and a view 1000 pixels high starting at 0, a bow
            // at y = -2 lands at 7 / 10 * 1000 = 700.
            float py = rect[1] + (world[3] - by) / (world[3] - world[1]) * rect[3];
            Assert.True(px > rect[0] + 20 && px < rect[0] + rect[2] - 20 && py > rect[1] + 20 && py < rect[1] + rect[3] - 20,
                $"{level} at {width}x{height}: the bow at ({px}, {py}) is not well inside the view {string.Join(",", rect)}");
            // And it is drawn there: some of the bow's ink near that point.
            var around = SKRect.Create(px - 40, py - 80, 80, 160);
            // The box is 80 by 160, or 12,800 pixels, so a share of 0.01 is 128 of them.
            Assert.True(Shot.Share(run.Shots[level], around, Shot.Ink) > 0.01, $"{level} at {width}x{height}: no bow drawn around ({px}, {py})");
        }
    }
}
