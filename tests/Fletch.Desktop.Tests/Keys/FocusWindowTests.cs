using Fletch.Desktop.Tests.Support;
using SkiaSharp;

namespace Fletch.Desktop.Tests.Keys;

/// <summary>The keyboard's focus ring and the hint plate as the window draws them.</summary>
public class FocusWindowTests
{
    private static bool SunYellow(SKColor c) => c.Red > 220 && c.Green is > 180 and < 235 && c.Blue < 110;

    private static bool Cream(SKColor c) => c.Red > 235 && c.Green > 228 && c.Blue > 200;

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)] // a square window: the view is a 4:3 band across its middle
    public void A_key_rings_the_play_button_the_mouse_takes_the_ring_away_and_the_hint_stays(int width, int height)
    {
        using var run = new WindowRun();
        run.Run("seconds 2.6\nkey down\nframes 2\nscreenshot {shot:keys}\nmove 5 5\nframes 2\nscreenshot {shot:mouse}\n", width, height, null, "--ads", "none");
        var layout = new SceneLayout(SceneLayout.ShippedContent, "HomePage", width, height);
        float s = layout.InterfaceScale;
        var play = layout.Button("OnPlay");
        // The ring's middle: 10 to 12 reference pixels out from the face circle, (60, 57) r 50 of 120.
        var centre = new SKPoint(play.MidX, play.Top + play.Height * 57f / 120f);
        float radius = play.Width * 50f / 120f + 11f * s;
        int OnRing(SKBitmap shot) => Enumerable.Range(0, 24).Count(k =>
        {
            double a = k * Math.PI / 12;
            return SunYellow(Shot.At(shot, new SKPoint(centre.X + radius * (float)Math.Cos(a), centre.Y + radius * (float)Math.Sin(a))));
        });
        // Below the hint's words and caps, the plate's cream across the bottom middle of the view.
        var view = layout.View;
        var plate = SKRect.Create(view.MidX - 200 * s, view.Bottom - 27 * s, 400 * s, 4 * s);

        var keys = run.Shot("keys");
        Assert.True(OnRing(keys) >= 22, $"{OnRing(keys)} of 24 points on the ring are sun-yellow");
        Assert.True(Shot.Share(keys, plate, Cream) > 0.9, "no hint plate");
        var mouse = run.Shot("mouse");
        Assert.True(OnRing(mouse) <= 2, $"{OnRing(mouse)} of 24 points still sun-yellow after the mouse moved");
        Assert.True(Shot.Share(mouse, plate, Cream) > 0.9, "the hint went with the mouse");
    }
}
