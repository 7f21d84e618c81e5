/*
 * Checks the renderer's output by pixel colour, at two window sizes. Run copies the shipped
 * content, adds the fixture scene, runs the program once with a script, and keeps two screenshots
 * and a JSON dump of the objects. Runs holds one Run per size, so the tests share those results
 * and only read them. Each test turns scene or interface coordinates into pixels through
 * SceneLayout, then samples single points or counts matching pixels along a row, a column or an
 * area. Sizes are compared in multiples of PixelsPerUnit, so the same limits hold at both
 * resolutions.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Fletch.Desktop.Tests.Support;
using SkiaSharp;

namespace Fletch.Desktop.Tests;

/// <summary>
/// One of each thing the renderer draws (Fixtures/DrawingFixture, a scene the game never lists),
/// shown by the program in a real window and read back from its screenshots, at two sizes. Every
/// place is worked out from the scene through the platform's camera and layout.
/// </summary>
public sealed class DrawingFixtureTests : IClassFixture<DrawingFixtureTests.Runs>
{
    private static readonly SKColor Red = new(0xE8, 0x48, 0x55);
    private static readonly SKColor Blue = new(0x3F, 0x88, 0xC5);
    private static readonly SKColor Purple = new(0x7B, 0x5E, 0xA7);
    private static readonly SKColor Orange = new(0xFF, 0x8C, 0x42);
    private static readonly SKColor Yellow = new(0xFF, 0xD2, 0x3F);
    private static readonly SKColor Green = new(0x6C, 0xC2, 0x4A);
    private static readonly SKColor ButtonGreen = new(0x3E, 0x9B, 0x3A);
    private static readonly SKColor Teal = new(0x2F, 0xA3, 0xB5);

    private readonly Runs _runs;

    /// <summary>
    /// xUnit builds a new test object for each case but passes in the same Runs, so the program is
    /// not started again for every test.
    /// </summary>
    public DrawingFixtureTests(Runs runs) => _runs = runs;

    /// <summary>One program run per window size, shared by the tests of the class.</summary>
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
            var fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "DrawingFixture");
            // The fixture is laid over the copied content with its folder structure kept.
            // File.Copy does not overwrite, so a fixture file that shares a path with shipped
            // content stops the run with an exception.
            foreach (var file in Directory.EnumerateFiles(fixture, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(fixture, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var listFile = Path.Combine(content, "scenes", "list.json");
            var list = JsonNode.Parse(File.ReadAllText(listFile))!;
            list["scenes"]!.AsArray().Add("DrawingFixture");
            File.WriteAllText(listFile, list.ToJsonString());

            // Built after the fixture is in place, because it reads the scene from this content,
            // and before the script, which needs its coordinates.
            Layout = new SceneLayout(content, "DrawingFixture", width, height);
            // Drag the strip left by more than it can go, from the middle of its view to the window's edge.
            var view = Layout.Element("StripView");
            float y = view.MidY;
            // Six moves go from 5/6 of the middle's x down to 0, plus one pixel to stay inside the
            // window. If MidX were 640, x would run 534, 428, 321, 214, 108, 1.
            var drag = string.Join("\n", Enumerable.Range(1, 6).Select(k => $"move {view.MidX * (6 - k) / 6 + 1:F0} {y:F0}"));
            // The dump comes directly before the first screenshot, so dumped positions match what
            // it shows. The shot names are interpolated as string literals so that their braces
            // reach the script intact.
            _window.Run($"""
                seconds 3
                dump
                screenshot {"{shot:still}"}
                press {view.MidX:F0} {y:F0}
                {drag}
                release 1 {y:F0}
                frames 2
                screenshot {"{shot:scrolled}"}
                """, width, height, content, "--scene", "DrawingFixture", "--ads", "none", "--strict");
            Still = _window.Shot("still");
            Scrolled = _window.Shot("scrolled");
            // The dump is the first non-empty line of standard output. Clone makes the element
            // independent of its JsonDocument.
            Dump = JsonDocument.Parse(_window.Result.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]).RootElement.Clone();
        }

        public SceneLayout Layout { get; }
        public SKBitmap Still { get; }
        public SKBitmap Scrolled { get; }
        public JsonElement Dump { get; }

        /// <summary>Where an object stood when the first screenshot was taken.</summary>
        public (float X, float Y) PositionOf(string name)
        {
            // Throws if no object has the name, so a renamed fixture object fails loudly.
            var pos = Dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == name).GetProperty("pos");
            return (pos[0].GetSingle(), pos[1].GetSingle());
        }

        public void Dispose() => _window.Dispose();
    }

    /// <summary>
    /// The empty background is white, so tests count "not white" as "something is drawn here". The
    /// margin of 10 absorbs small colour differences.
    /// </summary>
    private static bool White(SKColor c) => c.Red > 245 && c.Green > 245 && c.Blue > 245;

    private static void AssertColour(SKBitmap shot, SKPoint at, SKColor expected, string what)
    {
        var actual = Shot.At(shot, at);
        Assert.True(Shot.Near(actual, expected), $"{what} at {at}: {actual}, expected {expected}");
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Sprites_mirror_by_a_negative_scale_narrow_when_turned_and_sort_by_order_before_creation(int width, int height)
    {
        var run = _runs.At(width, height);
        var (shot, at, u) = (run.Still, run.Layout, run.Layout.PixelsPerUnit);

        // The plain sprite is 2 units wide around x -6.5, so these points lie half a unit either
        // side of its middle. The mirrored one is centred on -3.5 and must show the colours
        // swapped.
        AssertColour(shot, at.World(-7.0f, 3.2f), Red, "plain, left half");
        AssertColour(shot, at.World(-6.0f, 3.2f), Blue, "plain, right half");
        AssertColour(shot, at.World(-4.0f, 3.2f), Blue, "mirrored, left half");
        AssertColour(shot, at.World(-3.0f, 3.2f), Red, "mirrored, right half");

        // 2 x 1 units: turned 60 degrees about y it is half as wide, about x half as high.
        var plain = at.World(-6.5f, 3.2f);
        // The scan reaches 1.3 units each way: past the sprite's own edges at 1 unit, but short of
        // its neighbour. At 100 pixels per unit, 194 to 206 would pass.
        Assert.InRange(Shot.CountRow(shot, plain.Y, plain.X - 1.3f * u, plain.X + 1.3f * u, c => !White(c)), 1.94 * u, 2.06 * u);
        var turnedY = at.World(-0.7f, 3.2f);
        // The cosine of 60 degrees is 0.5, so 2 units of width become 1.
        Assert.InRange(Shot.CountRow(shot, turnedY.Y, turnedY.X - 1.3f * u, turnedY.X + 1.3f * u, c => !White(c)), 0.94 * u, 1.06 * u);
        AssertColour(shot, at.World(-0.95f, 3.2f), Red, "turned about y, left half");
        var turnedX = at.World(1.8f, 3.2f);
        // The same cosine turns 1 unit of height into 0.5, while the row below checks that the
        // width stays at 2 units.
        Assert.InRange(Shot.CountColumn(shot, turnedX.X - 0.5f * u, turnedX.Y - 0.8f * u, turnedX.Y + 0.8f * u, c => !White(c)), 0.46 * u, 0.56 * u);
        Assert.InRange(Shot.CountRow(shot, turnedX.Y, turnedX.X - 1.3f * u, turnedX.X + 1.3f * u, c => !White(c)), 1.94 * u, 2.06 * u);

        // OnTop (order 5) was created before Beneath (order 1) and still covers it where they overlap.
        AssertColour(shot, at.World(7.0f, 3.2f), Purple, "the overlap");
        // Shows that Beneath is drawn at all; otherwise the overlap would be purple even without
        // any sorting.
        AssertColour(shot, at.World(7.6f, 2.7f), Orange, "the lower square alone");
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_frame_animation_that_does_not_loop_holds_its_last_frame(int width, int height)
    {
        var run = _runs.At(width, height);
        // The screenshot is taken 3 seconds in, and the sprite must still show its final frame's
        // colour.
        AssertColour(run.Still, run.Layout.World(4.5f, 3.2f), Green, "the flip-book");
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_line_has_its_materials_colour_and_tapers_from_its_start_width_to_its_end_width(int width, int height)
    {
        var run = _runs.At(width, height);
        var (shot, at, u) = (run.Still, run.Layout, run.Layout.PixelsPerUnit);
        bool IsPurple(SKColor c) => Shot.Near(c, Purple, 20);

        AssertColour(shot, at.World(-6f, 1.3f), Purple, "the line");
        // 0.5 wide at x -8 to 0.1 at x -4.
        var nearStart = at.World(-7.5f, 1.3f);
        var nearEnd = at.World(-4.5f, 1.3f);
        // The width falls by 0.4 over 4 units. Half a unit from the start it is 0.5 - 0.4 / 8 =
        // 0.45, and half a unit from the end 0.15. Three pixels either way allow for softened
        // edges.
        Assert.InRange(Shot.CountColumn(shot, nearStart.X, nearStart.Y - u, nearStart.Y + u, IsPurple), 0.45 * u - 3, 0.45 * u + 3);
        Assert.InRange(Shot.CountColumn(shot, nearEnd.X, nearEnd.Y - u, nearEnd.Y + u, IsPurple), 0.15 * u - 3, 0.15 * u + 3);
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_trail_follows_a_moving_body_tapers_towards_its_tail_and_forgets_it(int width, int height)
    {
        var run = _runs.At(width, height);
        var (shot, at, u) = (run.Still, run.Layout, run.Layout.PixelsPerUnit);
        // The body moves, so its place comes from the dump and not from the scene file.
        var (headX, headY) = run.PositionOf("Comet");
        Assert.True(headX > -6, $"the body did not move: x {headX}");
        // Accepts orange and its paler blends: white fails on blue, and dark colours fail on red.
        bool IsTinted(SKColor c) => c.Blue < 235 && c.Red > 200;

        // 0.6 s of a body going 2 units a second: about 1.2 units of trail, 0.4 wide at the body.
        var nearHead = at.World(headX - 0.15f, headY);
        var nearTail = at.World(headX - 1.0f, headY);
        AssertColour(shot, at.World(headX - 0.03f, headY), Orange, "the trail at its body");
        int headWidth = Shot.CountColumn(shot, nearHead.X, nearHead.Y - u / 2, nearHead.Y + u / 2, IsTinted);
        int tailWidth = Shot.CountColumn(shot, nearTail.X, nearTail.Y - u / 2, nearTail.Y + u / 2, IsTinted);
        // With a linear taper over 1.2 units, the width 0.15 behind the body is about 0.4 * (1 -
        // 0.15 / 1.2) = 0.35. At 1.0 behind it is about 0.07, well under half of that.
        Assert.InRange(headWidth, 0.3 * u, 0.42 * u);
        Assert.InRange(tailWidth, 0, headWidth / 2);
        var forgotten = at.World(headX - 2.2f, headY);
        // 2.2 units back is beyond the trail's length of about 1.2, so a single coloured pixel
        // here means old points were kept.
        Assert.Equal(0, Shot.CountColumn(shot, forgotten.X, forgotten.Y - u / 2, forgotten.Y + u / 2, c => !White(c)));
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_particle_burst_is_drawn_in_its_start_colour_around_where_it_was_played(int width, int height)
    {
        var run = _runs.At(width, height);
        var (shot, at, u) = (run.Still, run.Layout, run.Layout.PixelsPerUnit);
        var centre = at.World(0f, 1.3f);

        var around = SKRect.Create(centre.X - 1.2f * u, centre.Y - 1.2f * u, 2.4f * u, 2.4f * u);
        // The lower limit proves particles are there; the upper one rejects a solid block. The
        // square from 1.5 to 2.5 units to the right must stay empty, which bounds the spread.
        Assert.InRange(Shot.Share(shot, around, c => Shot.Near(c, Teal, 16)), 0.03, 0.5);
        Assert.Equal(0, Shot.Share(shot, SKRect.Create(centre.X + 1.5f * u, centre.Y - 0.5f * u, u, u), c => !White(c)));
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Interface_images_buttons_and_labels_are_drawn_in_their_rectangles(int width, int height)
    {
        var run = _runs.At(width, height);
        var (shot, at) = (run.Still, run.Layout);

        var picture = at.Element("Picture");
        AssertColour(shot, new SKPoint(picture.Left + picture.Width * 0.25f, picture.MidY), Red, "the image, left half");
        AssertColour(shot, new SKPoint(picture.Left + picture.Width * 0.75f, picture.MidY), Blue, "the image, right half");

        // The same art, faded and lighter when the button cannot be pressed.
        var live = at.Element("Live");
        var locked = at.Element("Locked");
        AssertColour(shot, new SKPoint(live.MidX, live.MidY), ButtonGreen, "the live button");
        var faded = Shot.At(shot, new SKPoint(locked.MidX, locked.MidY));
        // Distance alone would also accept a darker button, so red and green must both rise.
        // Blended half with white, for instance, the button's 62 and 155 become about 158 and 205.
        Assert.True(Shot.Distance((faded.Red, faded.Green, faded.Blue), (ButtonGreen.Red, ButtonGreen.Green, ButtonGreen.Blue)) > 60
            && faded.Red > ButtonGreen.Red && faded.Green > ButtonGreen.Green, $"the locked button is {faded}");

        // Gold letters with an ink outline, centred in their rectangle.
        var caption = at.Element("Caption");
        // The lower limits catch missing text or a missing outline, the upper ones a filled
        // rectangle.
        Assert.InRange(Shot.Share(shot, caption, c => Shot.Near(c, Yellow, 20)), 0.06, 0.5);
        Assert.InRange(Shot.Share(shot, caption, Shot.Ink), 0.03, 0.5);
        float left = InkedColumns(shot, caption, c => Shot.Near(c, Yellow, 20)).First();
        float right = InkedColumns(shot, caption, c => Shot.Near(c, Yellow, 20)).Last();
        // The midpoint of the outermost yellow columns must lie within 3% of the width from the
        // rectangle's middle. In a rectangle from 100 to 500, columns 180 and 424 give 302 against
        // 300, with 12 allowed.
        Assert.InRange((left + right) / 2 - caption.MidX, -0.03f * caption.Width, 0.03f * caption.Width);

        // Dark text against the left edge of its rectangle.
        var note = at.Element("LeftNote");
        var inked = InkedColumns(shot, note, Shot.Ink).ToList();
        // Comes before the indexing below, so that missing text fails as an assertion and not as
        // an index error.
        Assert.NotEmpty(inked);
        Assert.InRange(inked[0] - note.Left, 0, 0.05f * note.Width);
        // The last inked column bounds the text's length: too near means letters are missing, too
        // far means the text is stretched or not left-aligned.
        Assert.InRange(inked[^1] - note.Left, 0.15f * note.Width, 0.6f * note.Width);
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_scroll_area_shows_its_strip_only_inside_its_view_and_a_drag_stops_at_the_strips_end(int width, int height)
    {
        var run = _runs.At(width, height);
        var view = run.Layout.Element("StripView");
        float s = run.Layout.InterfaceScale, y = view.MidY;
        // Takes an offset in interface units from the view's left edge and scales it to pixels, so
        // the tile positions below hold at both sizes.
        SKPoint X(float dx) => new(view.Left + dx * s, y);

        // Six 200-wide tiles on a 1200-wide strip in a 600-wide view: the first three show.
        AssertColour(run.Still, X(100), Red, "tile 0");
        AssertColour(run.Still, X(300), Orange, "tile 1");
        AssertColour(run.Still, X(500), Yellow, "tile 2");
        AssertColour(run.Still, X(620), SKColors.White, "tile 3, past the view");

        // Dragged past its end, the strip stops with its last tile against the view's right edge.
        AssertColour(run.Scrolled, X(100), Green, "tile 3");
        AssertColour(run.Scrolled, X(590), Purple, "tile 5");
        AssertColour(run.Scrolled, X(-20), SKColors.White, "tile 2, past the view");
    }

    /// <summary>
    /// Yields, from left to right, the columns with at least one matching pixel; callers rely on
    /// that order to find the text's edges. It is lazy, so each enumeration scans the bitmap again.
    /// </summary>
    private static IEnumerable<float> InkedColumns(SKBitmap shot, SKRect area, Func<SKColor, bool> test)
    {
        for (int x = (int)area.Left; x < (int)area.Right; x++)
        {
            if (Shot.CountColumn(shot, x, area.Top, area.Bottom, test) > 0)
                yield return x;
        }
    }
}
