using Fletch.Desktop.Tests.Support;
using SkiaSharp;

namespace Fletch.Desktop.Tests;

/// <summary>The home page as the program opens it, in a real window, at two sizes.</summary>
public class HomePageWindowTests
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_five_buttons_the_title_and_the_banner_are_drawn_where_the_layout_puts_them(int width, int height)
    {
        using var run = new WindowRun();
        // Past the 2.5 s lock, so the buttons have their live look.
        run.Run("seconds 3\nscreenshot {shot:home}\n", width, height);
        var shot = run.Shot("home");
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var layout = new SceneLayout(SceneLayout.ShippedContent, "HomePage", width, height);

        var measured = new[] { "OnPlay", "IsSound", "IsMusic", "OnShare", "OnRate" }.Select(handler =>
        {
            var button = layout.Button(handler);
            // The middle of the button against a band just outside it (narrower than the gap to its neighbour).
            var inside = Shot.Mean(shot, Shot.Shrink(button, 0.15f));
            var ring = Shot.Mean(shot, Shot.Inflate(button, 14 * layout.InterfaceScale), Shot.Inflate(button, 3 * layout.InterfaceScale));
            return (handler, button, apart: Shot.Distance(inside, ring), ink: Shot.Share(shot, button, Shot.Ink));
        }).ToList();
        var report = string.Join("\n", measured.Select(m => $"{m.handler} at {m.button}: {m.apart:F0} apart from around it, ink {m.ink:P0}"));
        Assert.True(measured.All(m => m.apart > 50 && m.ink is > 0.04 and < 0.6), report);

        // The title: the logo's ink outlines and its gold letters, over a sky that has neither.
        var logo = layout.Element("Logo");
        Assert.InRange(Shot.Share(shot, logo, Shot.Ink), 0.05, 0.5);
        Assert.InRange(Shot.Share(shot, logo, c => c.Red > 230 && c.Green is > 140 and < 225 && c.Blue < 90), 0.1, 0.7);

        // The house banner across the top centre: its outlines there, and no ink in the sky beside it.
        float s = layout.InterfaceScale;
        var banner = SKRect.Create(width / 2f - 300 * s, 0, 600 * s, 90 * s);
        Assert.InRange(Shot.Share(shot, banner, Shot.Ink), 0.03, 0.6);
        Assert.Equal(0, Shot.Share(shot, SKRect.Create(0, 0, 150 * s, 60 * s), Shot.Ink));
    }
}
