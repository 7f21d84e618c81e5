/*
 * Converts pixels to world points and back through the main camera at several window sizes, and
 * checks that an inactive camera is passed over when the main one is chosen.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public class CameraTests
{
    /// <summary>
    /// The view shows at least 17.78 by 10 units. At 1440x720 the height decides: 72 px per unit,
    /// so the left edge is 720/72 = 10 units out. At 960x720 the width decides: 54 px per unit, so
    /// 360 px above the centre is 6.67 units. At 640x720 the view is only 480 px high, at 36 px per
    /// unit, and pixels count from the view's corner, not the window's.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 0f, 640f, 360f, 0f, 0f)]
    [InlineData(1280, 720, 0f, 0f, 640f, 720f, 0f, 5f)]
    [InlineData(1280, 720, 0f, 0f, 0f, 0f, -8.888889f, -5f)]
    [InlineData(1440, 720, 0f, 0f, 0f, 360f, -10f, 0f)]
    [InlineData(960, 720, 0f, 0f, 960f, 720f, 8.888889f, 6.666667f)]
    [InlineData(640, 720, 0f, 0f, 640f, 480f, 8.888889f, 6.666667f)]
    [InlineData(2560, 1440, 3f, 1f, 1280f, 0f, 3f, -4f)]
    public void The_main_camera_shows_its_design_area_centred_on_it_with_y_up_in_pixels_of_the_view(
        int width, int height, float camX, float camY, float px, float py, float wx, float wy)
    {
        using var world = new TestWorld();
        var o = world.Runtime.CreateEmpty("Main Camera");
        o.Position = new Vector3(camX, camY, -10);
        o.AddComponent<Camera>();
        world.Runtime.Window = new ScreenSize(width, height);
        var camera = world.Runtime.MainCamera!;

        var w = camera.ScreenToWorld(new Vector2(px, py));
        Assert.Equal(wx, w.X, 4);
        Assert.Equal(wy, w.Y, 4);
        var back = camera.WorldToScreen(w);
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
    }

    [Fact]
    public void The_main_camera_is_the_first_active_one()
    {
        using var world = new TestWorld();
        var off = world.Runtime.CreateEmpty("Off").AddComponent<Camera>();
        off.Object.SetActive(false);
        var on = world.Runtime.CreateEmpty("On").AddComponent<Camera>();
        world.Runtime.CreateEmpty("Later").AddComponent<Camera>();
        Assert.Same(on, world.Runtime.MainCamera);
    }
}
