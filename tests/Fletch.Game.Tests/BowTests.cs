using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>Drawing the bow and loosing arrows in "Level1", driven by the pointer as a player would.</summary>
[Collection(GameCollection.Name)]
public class BowTests
{
    // A spot on the play field clear of every button.
    private const float PX = 640f, PY = 420f;

    private static GameHost LiveLevel(string scene = "Level1", ScreenSize? screen = null, Action? beforeStart = null)
    {
        var host = new GameHost(scene, screen: screen);
        beforeStart?.Invoke();
        host.Frames(2);
        host.Click("SelectDog", "dog1");
        Assert.True(GlobalValue.canPlay);
        return host;
    }

    private static BowManager Bow(GameHost host) => host.Get<BowManager>("Bow");

    private static float BowAngle(GameHost host) => host.Find("Bow").Rotation.Z;

    /// <summary>The pull a drag of (dx, dy) pixels gives on a screen of w x h.</summary>
    private static float Pull(float dx, float dy, float w = 1280f, float h = 720f) =>
        new Vector2(dx / w, dy / h).Length() * 3f;

    private static void AssertRestingPull(BowManager bow)
    {
        Assert.Equal(new Vector3(-0.25f, 0f, 0f), bow.ArrowPoint!.LocalPosition);
        Assert.Equal(new Vector3(0f, 1f, 1f), bow.ArrowDirection!.LocalScale);
    }

    private static List<Arrow> WaitingArrows(BowManager bow) =>
        bow.ArrowSpawnPoint!.Children.Select(c => c.GetComponent<Arrow>()).OfType<Arrow>().ToList();

    [Theory]
    // No movement: the press frame itself measures a pull of 0.
    [InlineData(0f, 0f, false, false, 0f)]
    // Pull 0.081: above the 0.05 that turns the bow, not above the 0.1 that looses.
    [InlineData(-24f, -14f, true, false, 46.04f)]
    // Pull 0.188: a shot.
    [InlineData(-60f, -30f, true, true, 41.63f)]
    public void A_release_plays_both_sounds_resets_the_pull_and_looses_only_past_the_threshold(
        float dx, float dy, bool turns, bool looses, float angle)
    {
        using var host = LiveLevel();
        var bow = Bow(host);
        var waiting = bow.arrow!;
        host.Press(PX, PY);
        if (dx != 0f || dy != 0f) host.Move(PX + dx, PY + dy);
        host.Release(PX + dx, PY + dy);

        Assert.Equal(["bowdraw", "bowshoot"], host.Events.SoundsOf("Bow"));
        AssertRestingPull(bow);
        Assert.Equal(turns ? angle : 0f, BowAngle(host), 0.01f);
        Assert.Equal(looses, waiting.GetComponent<Arrow>()!.isFiring);
        Assert.Equal(looses, waiting.Parent is null);
        Assert.Equal(looses ? 1 : 0, GameFigures.Shots);
        host.Frames(30);
        Assert.Single(WaitingArrows(bow));
        Assert.Equal(!looses, ReferenceEquals(waiting, bow.arrow));
        Assert.Equal(20, GameManager.arrowAvailable);
    }

    [Theory]
    [InlineData(0f, 50f)]    // straight up from the press: aims at -90
    [InlineData(50f, 0f)]    // right of the press: aims at 180
    [InlineData(0f, 160f)]   // far up: the pull saturates
    [InlineData(-4f, 300f)]  // just short of straight up: about -89
    public void A_drag_beyond_the_aim_range_keeps_the_last_angle_while_the_pull_follows(float dx, float dy)
    {
        using var host = LiveLevel();
        var bow = Bow(host);
        host.Press(PX, PY);
        host.Move(PX - 60f, PY - 30f);
        Assert.Equal(41.63f, BowAngle(host), 0.01f);

        host.Move(PX + dx, PY + dy);
        float d = Pull(dx, dy);
        Assert.Equal(d, bow.distance, 1e-4f);
        Assert.Equal(41.63f, BowAngle(host), 0.01f);
        Assert.Equal(Math.Clamp(-0.25f - d, -0.65f, -0.25f), bow.ArrowPoint!.LocalPosition.X, 1e-4f);
        Assert.Equal(2f * Math.Min(d, 0.5f), bow.ArrowDirection!.LocalScale.X, 1e-4f);
    }

    [Theory]
    [InlineData(1280, 720, 60.64f)]
    [InlineData(1440, 720, 63.43f)]
    [InlineData(960, 720, 53.13f)]
    [InlineData(720, 720, 53.13f)] // a square window's screen is its 4:3 view, 720 x 540
    public void Equal_pixel_drags_left_and_down_aim_by_each_axis_own_extent(int w, int h, float angle)
    {
        using var host = LiveLevel(screen: new ScreenSize(w, h));
        float x = w * 0.6f, y = h * 0.6f;
        host.Press(x, y);
        host.Move(x - 100f, y - 100f);
        Assert.Equal(angle, BowAngle(host), 0.01f);
    }

    [Fact]
    public void A_release_while_a_button_holds_the_focus_is_ignored_and_the_bow_keeps_following()
    {
        using var host = LiveLevel();
        var bow = Bow(host);
        var waiting = bow.arrow!;
        host.Press(PX, PY);
        host.Move(PX - 60f, PY - 30f);
        host.BackKey();                 // paused mid-draw
        host.Click("PlayBtn");          // the release that resumes goes to the button
        Assert.True(GlobalValue.canPlay);
        Assert.True(bow.isDragging);

        host.Move(PX - 100f, PY - 40f);
        Assert.Equal(35.41f, BowAngle(host), 0.01f);
        host.Release(PX - 100f, PY - 40f); // the resume button still holds the focus
        Assert.True(bow.isDragging);
        host.Move(PX - 100f, PY - 60f);
        Assert.Equal(46.85f, BowAngle(host), 0.01f);
        Assert.False(waiting.GetComponent<Arrow>()!.isFiring);
        Assert.Equal(["bowdraw"], host.Events.SoundsOf("Bow"));

        // A press on the field takes the focus back; its release looses.
        host.Press(PX, PY);
        host.Move(PX - 60f, PY - 30f);
        host.Release(PX - 60f, PY - 30f);
        Assert.True(waiting.GetComponent<Arrow>()!.isFiring);
        Assert.Equal(["bowdraw", "bowdraw", "bowshoot"], host.Events.SoundsOf("Bow"));
    }

    [Fact]
    public void A_second_release_within_the_reload_pushes_the_flying_arrow_again_and_readies_two()
    {
        using var host = LiveLevel();
        var bow = Bow(host);
        var first = bow.arrow!;
        var rig = first.GetComponent<RigidBody>()!;
        host.Press(PX, PY);
        host.Move(PX - 60f, PY - 30f);
        host.Release(PX - 60f, PY - 30f);
        host.Press(PX, PY);
        host.Move(PX - 60f, PY - 30f);
        var before = rig.Velocity;
        host.Release(PX - 60f, PY - 30f);  // still within 0.2 s of the shot
        Assert.Same(first, bow.arrow);
        host.Frames();                     // the push lands in the next physics step

        // The push goes along the heading the arrow had (its velocity then); gravity only touches y.
        float push = Pull(-60f, -30f) * 2400f * 0.02f / 1.5f;
        float heading = MathF.Atan2(before.Y, before.X);
        Assert.Equal(push * MathF.Cos(heading), rig.Velocity.X - before.X, 1e-3f);
        Assert.Equal(push * MathF.Sin(heading), rig.Velocity.Y - before.Y, 0.45f);
        Assert.Equal(1, GameFigures.Shots);

        host.Frames(12);
        var ready = WaitingArrows(bow);
        Assert.Equal(2, ready.Count);
        Assert.Same(ready[1].Object, bow.arrow);

        // The next shot looses the later of the two; the earlier stays in the bow for good.
        host.Press(PX, PY);
        host.Move(PX - 60f, PY - 30f);
        host.Release(PX - 60f, PY - 30f);
        host.Frames(30);
        var left = WaitingArrows(bow);
        Assert.Equal(2, left.Count);
        Assert.Same(ready[0], left[0]);
        Assert.False(ready[0].isFiring);
        Assert.True(ready[1].isFiring);
    }

    public enum Flight { Miss, Hit, HitThenPressAgain }

    [Theory]
    [InlineData(Flight.Miss, 19)]
    [InlineData(Flight.Hit, 21)]              // the hit gave one back and the border took none
    [InlineData(Flight.HitThenPressAgain, 20)] // the press cleared the hit, so the border charges
    public void An_arrow_is_charged_at_a_border_only_without_a_hit_since_the_last_press(Flight flight, int arrowsAfter)
    {
        using var host = LiveLevel();
        var bow = Bow(host);
        var shot = bow.arrow!;
        // A low shot at -15 degrees, under the tree and into the bottom border.
        host.Press(PX, PY);
        host.Move(PX - 100f, PY + 15f);
        host.Release(PX - 100f, PY + 15f);
        host.Frames(10);
        Assert.True(SceneObject.Live(shot));
        if (flight != Flight.Miss)
        {
            // A bird flies into the arrow's head.
            var bird = host.Find("BlueBird");
            var v = shot.GetComponent<RigidBody>()!.Velocity;
            bird.Position = shot.TransformPoint(new Vector3(0.38f, 0f, 0f)) + new Vector3(v * 0.02f, 0f);
            host.Frames();
            Assert.True(BirdScript.isArrowCollidedWithBird);
            Assert.Equal(21, GameManager.arrowAvailable);
        }
        if (flight == Flight.HitThenPressAgain) host.Press(PX, PY);
        for (int k = 0; k < 240 && SceneObject.Live(shot); k++) host.Frames();
        Assert.False(SceneObject.Live(shot));
        Assert.True(shot.Position.Y < -6f, "removed at the bottom border");
        Assert.Equal(arrowsAfter, GameManager.arrowAvailable);
    }

    [Fact]
    public void A_waiting_arrow_keeps_the_bows_rotation_until_it_is_loosed()
    {
        using var host = LiveLevel();
        var bow = Bow(host);
        host.Press(PX, PY);
        host.Move(PX - 60f, PY - 30f);
        host.Move(PX - 60f, PY + 200f); // out of range: the bow holds 41.63
        host.Frames(20);
        var waiting = bow.arrow!;
        Assert.Equal(41.63f, waiting.Rotation.Z, 0.01f);
        Assert.Equal(Vector3.Zero, waiting.LocalRotation);

        // The next arrow, readied after a shot, takes the bow's rotation too.
        host.Press(PX, PY);
        host.Move(PX - 20f, PY - 60f);
        host.Release(PX - 20f, PY - 60f);
        host.Frames(13);
        Assert.NotSame(waiting, bow.arrow);
        Assert.Equal(BowAngle(host), bow.arrow!.Rotation.Z, 0.01f);
        Assert.Equal(Vector3.Zero, bow.arrow!.LocalRotation);
    }

    public static TheoryData<string, Vector3, Vector3> Knots => new()
    {
        { "bow1", new(-0.133f, 0.823f, 0f), new(-0.133f, -0.823f, 0f) },
        { "bow2", new(-0.144f, 0.812f, 0f), new(-0.144f, -0.812f, 0f) },
        { "bow3", new(-0.144f, 0.739f, 0f), new(-0.152f, -0.761f, 0f) },
        { "bow4", new(-0.181f, 0.764f, 0f), new(-0.1902f, -0.7751f, 0f) },
        { "bow5", new(-0.175f, 0.751f, 0f), new(-0.175f, -0.751f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Knots))]
    public void Each_bow_places_its_knots_and_sprites_and_the_string_follows_them_and_the_draw(string bowName, Vector3 knot1, Vector3 knot2)
    {
        using var host = LiveLevel(beforeStart: () => GlobalValue.currentBow = bowName); // as the bow shop leaves it
        var bow = Bow(host);
        var k1 = host.Find("Knot 1");
        var k2 = host.Find("Knot 2");
        Assert.Equal(knot1, k1.LocalPosition);
        Assert.Equal(knot2, k2.LocalPosition);
        string n = bowName[^1..];
        Assert.Equal("bow and arrow/b" + n, host.Get<SpriteRenderer>("Bow").Sprite!.Path);
        Assert.Equal("bow and arrow/a" + n, bow.arrow!.GetComponent<SpriteRenderer>()!.Sprite!.Path);

        host.Press(PX, PY);
        host.Move(PX - 60f, PY - 30f);
        var line1 = host.Get<LineRenderer>("Line1");
        var line2 = host.Get<LineRenderer>("Line2");
        var drawn = bow.ArrowPoint!.Position;
        Assert.Equal(-0.25f - Pull(-60f, -30f), bow.ArrowPoint.LocalPosition.X, 1e-4f);
        AssertClose(k1.Position, line1.point0);
        AssertClose(drawn, line1.point1);
        AssertClose(drawn, line2.point0);
        AssertClose(k2.Position, line2.point1);
        foreach (var (line, order) in new[] { (line1, 3), (line2, 5) })
        {
            Assert.Null(line.Object.Parent);
            Assert.Equal(order, line.sortingOrder);
            Assert.Equal("", line.sortingLayerName);
            Assert.Equal(0.02f, line.startWidth);
            Assert.Equal(0.02f, line.endWidth);
            Assert.NotNull(line.material);
        }

        host.Release(PX - 60f, PY - 30f);
        host.Frames();
        AssertClose(bow.ArrowPoint.Position, line1.point1);
    }

    [Fact]
    public void An_unknown_bow_leaves_the_knots_and_sprites_as_the_scene_has_them()
    {
        using var host = LiveLevel();
        var scenePlace = host.Find("Knot 2").LocalPosition;
        GlobalValue.currentBow = "bow3";
        host.Press(PX, PY);
        host.Move(PX - 60f, PY - 30f);
        host.Release(PX - 60f, PY - 30f);
        host.Frames(13);
        Assert.Equal(new Vector3(-0.152f, -0.761f, 0f), host.Find("Knot 2").LocalPosition);

        GlobalValue.currentBow = "Bow4"; // not one of the five: case counts
        host.Press(PX, PY);
        host.Move(PX - 60f, PY - 30f);
        host.Release(PX - 60f, PY - 30f);
        host.Frames(13);
        Assert.NotEqual(scenePlace, host.Find("Knot 2").LocalPosition);
        Assert.Equal(new Vector3(-0.152f, -0.761f, 0f), host.Find("Knot 2").LocalPosition);
        Assert.Equal("bow and arrow/b3", host.Get<SpriteRenderer>("Bow").Sprite!.Path);
        Assert.Equal("bow and arrow/a1", Bow(host).arrow!.GetComponent<SpriteRenderer>()!.Sprite!.Path);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
