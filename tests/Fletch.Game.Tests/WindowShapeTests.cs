/*
 * Loads every scene in a range of window sizes and checks by rectangles that nothing needed is cut
 * off. World things (design area, bow, basket, dog, quarry points) are compared with the camera's
 * WorldRect, and buttons and HUD children with the view's CanvasRect. All rectangle checks go
 * through Inside, whose message names the piece, scene and window, since one test case covers all
 * the windows.
 */
using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>
/// Every scene on every window shape: the world shown always holds the design area and everything
/// of play (the bow, the basket, the dog, the quarry's points), and the interface lies whole inside
/// the view's canvas.
/// </summary>
[Collection(GameCollection.Name)]
public class WindowShapeTests
{
    /// <summary>
    /// Shapes lie on both sides of the 16:9 design, from 720 by 1280 (ratio 0.56) to 3840 by 1080
    /// (3.56), so both spare height and spare width occur.
    /// </summary>
    private static readonly ScreenSize[] Windows =
    [
        new(1280, 720), new(1440, 720), new(1024, 768), new(1000, 1000), new(1280, 1024), new(1920, 1080),
        new(1600, 800), new(2560, 1080), new(3440, 1440), new(3840, 1080), new(720, 1280), new(320, 200),
    ];

    [Theory]
    [InlineData("HomePage")]
    [InlineData("LevelSelection")]
    [InlineData("bowSelection")]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    [InlineData("Level4")]
    public void Every_window_shape_shows_the_design_area_everything_of_play_and_the_whole_interface(string scene)
    {
        foreach (var window in Windows)
        {
            using var host = new GameHost(scene, screen: window);
            host.Frames(2);
            if (scene is SceneNames.Level1 or SceneNames.Level2 or SceneNames.Level3 or SceneNames.Level4)
            {
                // In a level the dog shop is up first; choosing a dog starts play, so what is
                // measured is the field as played.
                host.Click("SelectDog", "dog1");
                host.Frames(2);
            }
            var camera = host.Runtime.MainCamera!;
            var shown = camera.WorldRect;
            var at = camera.Object.Position;
            string where = $"{scene} in a {window} window";
            // Centred on the camera and given by its lower left corner. The width is 16/9 of the
            // height, so half of it is 8/9: a height of 9 would span 8 to each side and 4.5 up and
            // down.
            Inside(shown, new Rect(at.X - View.DesignHeight * 8f / 9f, at.Y - View.DesignHeight / 2f, View.DesignHeight * 16f / 9f, View.DesignHeight), $"the design area, {where}");

            var pieces = new[] { host.Runtime.Find("Bow"), host.Runtime.Find("Basket"), host.Runtime.FindOfType<DoggyScript>()?.Object };
            foreach (var o in pieces)
                if (o is not null) Inside(shown, SpriteBounds(o), $"{o.Name}, {where}");
            // Missing pieces are skipped above because menus and some levels may lack them. Level
            // 1 must have all three, so a failed lookup cannot pass unnoticed there.
            if (scene == SceneNames.Level1) Assert.All(pieces, Assert.NotNull);
            // Where quarry flies to and rests: level 1's border points and tree, level 3's tree, the lakes' water.
            var border = scene == SceneNames.Level1 ? host.Runtime.FindWithTag(Tags.Border) : null;
            foreach (var points in new[] { border, host.Runtime.FindWithTag(Tags.Tree), host.Runtime.Find("Water") })
            {
                // Each child's position is tested as a bare point, without any size.
                if (points is null) continue;
                foreach (var p in points.Children)
                    Assert.True(shown.Contains(new System.Numerics.Vector2(p.Position.X, p.Position.Y)), $"{p.Name} at {p.Position} outside {shown}, {where}");
            }

            var canvas = host.Runtime.View.CanvasRect;
            foreach (var b in host.Runtime.Interface.Buttons)
            {
                // Buttons within a scroll area are skipped, as scrolled content may rightly lie
                // beyond the canvas.
                if (!b.IsShown || InScrollArea(b.Object)) continue;
                Inside(canvas, b.Object.GetComponent<RectPlacement>()!.WorldRect, $"the button {b.Object.Name}, {where}");
            }
            if (host.Runtime.Find("HUD") is { } hud)
            {
                foreach (var child in hud.Children)
                    Inside(canvas, child.GetComponent<RectPlacement>()!.WorldRect, $"the HUD's {child.Name}, {where}");
            }
        }
    }

    private static Rect SpriteBounds(SceneObject o)
    {
        // Uses the object's own sprite, or else one from its children, but in both cases the
        // object's own position and scale. Abs keeps the size positive for a mirrored object: a
        // sprite 2 wide at scale -1.5 gives 3.
        var sprite = o.GetComponent<SpriteRenderer>()?.Sprite ?? o.GetComponentInChildren<SpriteRenderer>()!.Sprite!;
        var scale = o.LocalScale;
        float w = sprite.Width * MathF.Abs(scale.X), h = sprite.Height * MathF.Abs(scale.Y);
        return new Rect(o.Position.X - w / 2, o.Position.Y - h / 2, w, h);
    }

    private static bool InScrollArea(SceneObject o)
    {
        // The walk begins at the parent, so a scroll area on the object itself does not count.
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<ScrollArea>() is not null) return true;
        return false;
    }

    private static void Inside(Rect outer, Rect inner, string what)
    {
        // Edges often coincide exactly by design, so a thousandth of a unit is allowed for float
        // rounding.
        const float Slack = 1e-3f;
        Assert.True(inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.Right <= outer.Right + Slack && inner.Top <= outer.Top + Slack,
            $"{what}: {inner} is not inside {outer}");
    }
}
