using Fletch.Desktop.Tests.Support;
using SkiaSharp;
using Scene = Fletch.Desktop.Tests.Support.WindowTestProgram.Scene;

namespace Fletch.Desktop.Tests;

/// <summary>
/// The desktop pieces in a real window: <see cref="WindowTestProgram"/> draws a scene under a
/// display and these tests read the screenshot it saved.
/// </summary>
public sealed class WindowTests : IClassFixture<WindowTests.SceneRun>
{
    private readonly SceneRun _run;

    public WindowTests(SceneRun run) => _run = run;

    /// <summary>One window for the whole class: starting software GL under Xvfb costs a moment.</summary>
    public sealed class SceneRun : IDisposable
    {
        private readonly Lazy<(RunResult Result, Dictionary<string, string> Report, SKBitmap? Shot)> _run;
        private readonly string _png = Path.Combine(Path.GetTempPath(), $"fletch-scene-{Guid.NewGuid():N}.png");

        public SceneRun() => _run = new(() =>
        {
            var result = DotnetApp.WindowTestProgram.RunWithDisplay(["scene", _png], TimeSpan.FromSeconds(60));
            var shot = File.Exists(_png) ? SKBitmap.Decode(_png) : null;
            return (result, WindowTestProgram.ParseReport(result.StdOut), shot);
        });

        public RunResult Result => _run.Value.Result;
        public IReadOnlyDictionary<string, string> Report => _run.Value.Report;

        public SKBitmap Shot
        {
            get
            {
                Assert.True(Result.ExitCode == 0, Result.ToString());
                return _run.Value.Shot ?? throw new Xunit.Sdk.XunitException("no screenshot was written\n" + Result);
            }
        }

        public void Dispose()
        {
            if (_run.IsValueCreated)
                _run.Value.Shot?.Dispose();
            File.Delete(_png);
        }
    }

    [WindowFact]
    public void The_window_opens_at_the_asked_size_quietly()
    {
        Assert.True(_run.Result.ExitCode == 0, _run.Result.ToString());
        Assert.Equal($"{WindowTestProgram.Width}x{WindowTestProgram.Height}", _run.Report["screen"]);
        Assert.Equal((WindowTestProgram.Width, WindowTestProgram.Height), (_run.Shot.Width, _run.Shot.Height));
        // With no sound card (as on CI) the audio layer's ALSA complaints are swallowed.
        Assert.Equal("", _run.Result.StdErr.Trim());
        Assert.Contains("audio", _run.Report.Keys);
        // Xvfb's screen is of density 1, so logical pixels are pixels.
        if (TestDisplay.Kind == DisplayKind.Xvfb) Assert.Equal(_run.Report["screen"], _run.Report["render"]);
        // The two sprites are one run of one texture, the text another.
        Assert.Equal("2", _run.Report["calls"]);
    }

    [WindowFact]
    public void Sprite_edges_blend_towards_the_background_not_towards_black()
    {
        // Every pixel of the magnified red disc's half lies between the disc's colour
        // (232,72,85) and white. Filtering against black texels would pull red below
        // 232 on the rim, by about half at 6x.
        var shot = _run.Shot;
        int left = (int)Scene.Plain.Left, top = (int)Scene.Plain.Top;
        int worstRed = 255;
        for (int y = top; y < top + (int)Scene.Plain.Height; y++)
        {
            for (int x = left; x < left + (int)Scene.Plain.Width / 2; x++)
                worstRed = Math.Min(worstRed, shot.GetPixel(x, y).Red);
        }

        Assert.InRange(worstRed, 228, 232);
    }

    [WindowFact]
    public void Sprite_pixels_land_where_the_art_puts_them_and_mirror_with_swapped_texture_corners()
    {
        var shot = _run.Shot;
        var red = new SKColor(0xE8, 0x48, 0x55);
        var blue = new SKColor(0x3F, 0x88, 0xC5);
        // At 6x: the disc centre is art (15,15), the block centre art (46,15).
        AssertColour(shot, Scene.Plain, 15 * 6, 15 * 6, red);
        AssertColour(shot, Scene.Plain, 46 * 6, 15 * 6, blue);
        AssertColour(shot, Scene.Plain, 30 * 6, 2 * 6, SKColors.White); // between them, nothing
        // Mirrored at 3x: art x becomes 60 - x.
        AssertColour(shot, Scene.Mirrored, (60 - 15) * 3, 15 * 3, red);
        AssertColour(shot, Scene.Mirrored, (60 - 46) * 3, 15 * 3, blue);
    }

    [WindowFact]
    public void Text_is_drawn_with_the_system_bold_font_when_there_is_one()
    {
        var shot = _run.Shot;
        bool hasFont = _run.Report["font"].Length > 0;
        Assert.Equal(hasFont ? "true" : "false", _run.Report["fontLoaded"]);

        int width = int.Parse(_run.Report["textWidth"], System.Globalization.CultureInfo.InvariantCulture);
        int dark = 0, darkPastText = 0;
        for (int y = (int)Scene.TextAt.Y; y < Scene.TextAt.Y + Scene.TextSize; y++)
        {
            for (int x = (int)Scene.TextAt.X; x < WindowTestProgram.Width; x++)
            {
                if (shot.GetPixel(x, y).Red >= 100)
                    continue;
                if (x < Scene.TextAt.X + width + 2)
                    dark++;
                else
                    darkPastText++;
            }
        }

        // Bold 40 px capitals ink well over a tenth of their box; nothing is inked past
        // the measured width, so measuring and drawing agree.
        Assert.InRange(dark, width * (int)Scene.TextSize / 10, int.MaxValue);
        Assert.Equal(0, darkPastText);
    }

    [Fact]
    public void Without_a_display_fletch_says_so_in_one_line_and_exits_5()
    {
        var result = DotnetApp.Fletch.RunHeadless([], TimeSpan.FromSeconds(30));

        Assert.False(result.TimedOut, result.ToString());
        Assert.Equal(5, result.ExitCode);
        Assert.Single((result.StdOut + result.StdErr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static void AssertColour(SKBitmap shot, SKRect area, int dx, int dy, SKColor expected)
    {
        var actual = shot.GetPixel((int)area.Left + dx, (int)area.Top + dy);
        bool close = Math.Abs(actual.Red - expected.Red) <= 3 && Math.Abs(actual.Green - expected.Green) <= 3
            && Math.Abs(actual.Blue - expected.Blue) <= 3;
        Assert.True(close, $"at {area.Left + dx},{area.Top + dy}: {actual}, expected {expected}");
    }
}
