using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

/// <summary>The view rule: what of the window the game shows, what the world camera shows there, and how the interface scales.</summary>
public class ViewTests
{
    public static TheoryData<int, int, int[], float[], float> Shapes => new()
    {
        // window, the view in it (x, y from the top-left, width, height), the world a camera at
        // the origin shows (x min, y min, x max, y max), the canvas scale
        { 1280, 720, [0, 0, 1280, 720], [-8.888889f, -5f, 8.888889f, 5f], 1f },
        { 1440, 720, [0, 0, 1440, 720], [-10f, -5f, 10f, 5f], 1f },
        { 1920, 1080, [0, 0, 1920, 1080], [-8.888889f, -5f, 8.888889f, 5f], 1.5f },
        { 1600, 800, [0, 0, 1600, 800], [-10f, -5f, 10f, 5f], 1.111111f },     // 2:1, the widest whole window
        { 1024, 768, [0, 0, 1024, 768], [-8.888889f, -6.666667f, 8.888889f, 6.666667f], 0.8f }, // 4:3, the narrowest
        { 1280, 800, [0, 0, 1280, 800], [-8.888889f, -5.555556f, 8.888889f, 5.555556f], 1f },
        { 2560, 1080, [200, 0, 2160, 1080], [-10f, -5f, 10f, 5f], 1.5f },
        { 3440, 1440, [280, 0, 2880, 1440], [-10f, -5f, 10f, 5f], 2f },
        { 3840, 1080, [840, 0, 2160, 1080], [-10f, -5f, 10f, 5f], 1.5f },
        { 1000, 1000, [0, 125, 1000, 750], [-8.888889f, -6.666667f, 8.888889f, 6.666667f], 0.78125f },
        { 1280, 1024, [0, 32, 1280, 960], [-8.888889f, -6.666667f, 8.888889f, 6.666667f], 1f },
        { 720, 1280, [0, 370, 720, 540], [-8.888889f, -6.666667f, 8.888889f, 6.666667f], 0.5625f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_window_shows_the_view_of_its_shape_or_the_nearest_supported_one_centred(int width, int height, int[] rect, float[] world, float scale)
    {
        using var w = new TestWorld();
        w.Runtime.Window = new ScreenSize(width, height);
        var camera = w.Runtime.CreateEmpty("Main Camera").AddComponent<Camera>();
        var view = w.Runtime.View;

        Assert.Equal(rect, new[] { view.X, view.Y, view.Width, view.Height });
        Assert.Equal(new ScreenSize(rect[2], rect[3]), w.Runtime.Screen);
        var shown = camera.WorldRect;
        Assert.Equal(world, new[] { shown.X, shown.Y, shown.Right, shown.Top }, new FloatNear(1e-4f));
        Assert.Equal(scale, view.CanvasScale, 1e-5f);
        // The design area always lies inside the world shown, and the reference layout inside the canvas.
        Assert.True(shown.X <= -8.8888f && shown.Right >= 8.8888f && shown.Y <= -4.9999f && shown.Top >= 4.9999f);
        var canvas = view.CanvasRect;
        Assert.True(canvas.Width >= 1279.99f && canvas.Height >= 719.99f, $"canvas {canvas}");
        Assert.Equal(view.Width, canvas.Width * view.CanvasScale, 0.01f);
        Assert.Equal(view.Height, canvas.Height * view.CanvasScale, 0.01f);
    }

    [Fact]
    public void A_camera_away_from_the_origin_and_with_its_own_height_shows_its_design_area_about_itself()
    {
        using var w = new TestWorld();
        w.Runtime.Window = new ScreenSize(1000, 1000);
        var o = w.Runtime.CreateEmpty("Main Camera");
        o.Position = new Vector3(1.6f, -1f, -10f);
        var camera = o.AddComponent<Camera>();
        camera.viewHeight = 5f;
        var shown = camera.WorldRect;
        Assert.Equal([1.6f - 4.444444f, -1f - 3.333333f, 1.6f + 4.444444f, -1f + 3.333333f], new[] { shown.X, shown.Y, shown.Right, shown.Top }, new FloatNear(1e-4f));
        // The view's corners are the world's.
        var corner = camera.ScreenToWorld(new Vector2(w.Runtime.Screen.Width, w.Runtime.Screen.Height));
        Assert.Equal(shown.Right, corner.X, 4);
        Assert.Equal(shown.Top, corner.Y, 4);
    }

    public static TheoryData<int, int, float, float, float, float> Points => new()
    {
        // window, a window point (top-left origin), what the game sees (the view's bottom-left origin)
        { 1280, 720, 100f, 20f, 100f, 700f },
        { 1280, 720, -50f, 800f, -50f, -80f },     // no frame: off the window passes as it is
        { 2560, 1080, 300f, 80f, 100f, 1000f },
        { 2560, 1080, 50f, 80f, 0f, 1000f },        // in the left frame: held to the view's left edge
        { 2560, 1080, 2500f, -30f, 2160f, 1110f },  // the right frame; no frame above, so y passes
        { 1000, 1000, 500f, 60f, 500f, 750f },      // the top frame: the view's top edge
        { 1000, 1000, 500f, 900f, 500f, 0f },
        { 1000, 1000, 1200f, 500f, 1200f, 375f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Window_points_reach_the_game_from_the_views_bottom_left_and_a_press_in_the_frame_lands_on_its_edge(int width, int height, float x, float y, float gx, float gy)
    {
        var view = View.Of(new ScreenSize(width, height));
        var seen = view.FromWindow(new Vector2(x, y));
        Assert.Equal(new Vector2(gx, gy), seen);
        if (gx > 0 && gx < view.Width && gy > 0 && gy < view.Height) Assert.Equal(new Vector2(x, y), view.ToWindow(seen));
    }

    public static TheoryData<ImageFit, float[], float[]> Fits => new()
    {
        // a 200 x 100 sprite in a 100 x 100 rectangle at (10, 20): where it goes, and which part of it shows
        { ImageFit.Stretch, [10, 20, 100, 100], [0, 0, 1, 1] },
        { ImageFit.Contain, [10, 45, 100, 50], [0, 0, 1, 1] },
        { ImageFit.Cover, [10, 20, 100, 100], [0.25f, 0, 0.5f, 1] },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void An_image_stretches_fits_or_covers_its_rectangle_at_its_own_aspect(ImageFit fit, float[] dest, float[] part)
    {
        Image.Place(fit, 200f, 100f, new Rect(10f, 20f, 100f, 100f), out var d, out var p);
        Assert.Equal(dest, new[] { d.X, d.Y, d.Width, d.Height }, new FloatNear(1e-4f));
        Assert.Equal(part, new[] { p.X, p.Y, p.Width, p.Height }, new FloatNear(1e-4f));
    }

    [Fact]
    public void A_covering_backdrop_keeps_its_shape_on_every_window()
    {
        // The home page's 2:1 backdrop on a 4:3 canvas shows its middle two thirds, on a 2:1 one all of it.
        Image.Place(ImageFit.Cover, 1440f, 720f, new Rect(0f, 0f, 1280f, 960f), out _, out var narrow);
        Assert.Equal(0.6667f, narrow.Width, 3);
        Assert.Equal(1f, narrow.Height);
        Image.Place(ImageFit.Cover, 1440f, 720f, new Rect(0f, 0f, 1440f, 720f), out _, out var whole);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), whole);
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float f) => 0;
    }
}
