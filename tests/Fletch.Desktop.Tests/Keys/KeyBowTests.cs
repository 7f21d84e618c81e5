using System.Numerics;
using Fletch.Desktop.Tests.Autoplay;
using Fletch.Desktop.Tests.Support;
using Fletch.Desktop.Window;
using Fletch.Game;

namespace Fletch.Desktop.Tests.Keys;

/// <summary>
/// The bow drawn with the keyboard and the pad's stick: it turns to the aim and pulls the pull
/// that the keys set (or the stick's direction and deflection) at any window shape, exactly as
/// the mouse drag to the same point would, since the keys only move the pointer.
/// </summary>
[Collection(InProcessGameCollection.Name)]
public class KeyBowTests
{
    /// <summary>Level 1 in play with the first dog, picked by the keyboard.</summary>
    private static ScriptRig InPlay(int width, int height)
    {
        var rig = new ScriptRig("Level1", width, height);
        rig.Play("frames 1\nkey enter\nframes 2\n");
        Assert.True(GlobalValue.canPlay, "the dog shop is still up");
        return rig;
    }

    private static float Pull(BowManager bow) => bow.distance / BowManager.FullPull;

    public static TheoryData<int, int, string, int, string, int> KeyAims => new()
    {
        // window, the arrow held for the aim and for how many frames, the one for the pull and how long
        { 1280, 720, "up", 15, "right", 29 },
        { 1440, 720, "down", 40, "left", 10 },
        { 960, 720, "up", 45, "right", 60 },     // 4:3; the pull runs out at none
        { 1680, 720, "down", 10, "left", 40 },   // 21:9; the pull runs out at full
        { 720, 1280, "up", 120, "left", 5 },     // a tall window; the aim stops inside the bow's range
        { 1600, 900, "down", 120, "right", 20 },
    };

    [Theory]
    [MemberData(nameof(KeyAims))]
    public void The_keys_aim_and_pull_the_bow_as_they_say_at_any_window_shape(int width, int height, string aimKey, int aimFrames, string pullKey, int pullFrames)
    {
        using var rig = InPlay(width, height);
        rig.Play($"keydown {aimKey}\nframes {aimFrames - 1}\nkeyup {aimKey}\nkeydown {pullKey}\nframes {pullFrames - 1}\nkeyup {pullKey}\n");
        float aim = rig.Controls.Aim, pull = rig.Controls.Pull;
        Assert.InRange(aim, BowManager.LowestAim + KeyControls.AimMargin - 1e-4f, BowManager.HighestAim - KeyControls.AimMargin + 1e-4f);
        Assert.InRange(pull, 0f, 1f);
        // At 1/60 s a frame each held frame turns one degree and moves the pull by a sixtieth.
        float expectedAim = Math.Clamp(30f + (aimKey == "up" ? aimFrames : -aimFrames), -19.5f, 79.5f);
        Assert.Equal(expectedAim, aim, 1e-3f);

        rig.Play("keydown space\nframes 2\n");
        var bow = rig.Bow;
        Assert.True(bow.isDragging);
        if (pull * BowManager.FullPull >= 0.05f) Assert.Equal(aim, bow.Object.Rotation.Z, 1e-3f);
        Assert.Equal(pull, Pull(bow), 1e-5f);

        int shots = GameFigures.Shots;
        rig.Play("keyup space\nframes 1\n");
        Assert.False(bow.isDragging);
        Assert.Equal(bow.distance > 0.1f ? shots + 1 : shots, GameFigures.Shots);
    }

    public static TheoryData<int, int, float, float> Sticks => new()
    {
        { 1280, 720, -0.8f, -0.46f },
        { 1440, 720, -0.3f, -0.9f },
        { 960, 720, -1f, 0f },
        { 1680, 720, -0.5f, 0.1f },       // aims a little below level
        { 720, 1280, -1f, -1f },          // past the stick's circle: a full pull
        { 1280, 720, -0.25f, -0.1f },     // just past the dead zone: a small pull
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_points_the_bow_away_from_itself_and_its_deflection_is_the_pull(int width, int height, float x, float y)
    {
        using var rig = InPlay(width, height);
        rig.Play($"stick {x} {y}\nframes 2\n");
        var bow = rig.Bow;
        Assert.True(bow.isDragging);
        var s = new Vector2(x, y);
        float length = MathF.Min(1f, s.Length());
        float pull = Math.Clamp((length - KeyControls.StickDeadZone) / (1f - KeyControls.StickDeadZone), 0f, 1f);
        Assert.Equal(pull, Pull(bow), 1e-5f);
        if (bow.distance >= 0.05f) Assert.Equal(MathF.Atan2(-y, -x) * 180f / MathF.PI, bow.Object.Rotation.Z, 1e-3f);

        int shots = GameFigures.Shots;
        rig.Play("pad righttrigger down\npad righttrigger up\nframes 1\n");
        Assert.Equal(bow.distance > 0.1f ? shots + 1 : shots, GameFigures.Shots);
    }

    [Fact]
    public void A_stick_pushed_outside_the_bows_angles_keeps_the_aim_and_still_pulls()
    {
        using var rig = InPlay(1280, 720);
        rig.Play("stick -0.8 -0.46\nframes 2\n");
        float before = rig.Bow.Object.Rotation.Z;
        // Straight up from the press point aims straight down, which the bow does not take.
        rig.Play("stick 0 1\nframes 2\n");
        Assert.Equal(before, rig.Bow.Object.Rotation.Z);
        Assert.Equal(1f, Pull(rig.Bow), 1e-5f);
    }

    [Fact]
    public void A_stick_let_go_without_loosing_puts_the_bow_back_and_shoots_nothing()
    {
        using var rig = InPlay(1280, 720);
        rig.Play("stick -0.8 -0.46\nframes 5\n");
        var bow = rig.Bow;
        Assert.True(bow.ArrowDirection!.LocalScale.X > 0.5f);

        rig.Play("stick 0 0\n");
        Assert.True(bow.isDragging); // back at the press point first, so the release finds no pull
        rig.Play("frames 1\n");
        Assert.False(bow.isDragging);
        Assert.Equal(0, GameFigures.Shots);
        Assert.Equal(bow.maxLimited, bow.ArrowPoint!.LocalPosition.X);
        Assert.Equal(0f, bow.ArrowDirection.LocalScale.X);

        // The stick at rest draws nothing; pushed again it draws again.
        rig.Play("frames 3\n");
        Assert.False(bow.isDragging);
        rig.Play("stick -0.5 -0.5\nframes 2\n");
        Assert.True(bow.isDragging);
    }

    [Fact]
    public void After_a_loose_the_stick_must_come_back_to_rest_before_it_draws_again()
    {
        using var rig = InPlay(1280, 720);
        rig.Play("stick -0.8 -0.46\nframes 3\npad south down\npad south up\nframes 5\n");
        Assert.Equal(1, GameFigures.Shots);
        Assert.False(rig.Bow.isDragging);
        rig.Play("stick 0 0\nstick -0.8 -0.46\nframes 2\n");
        Assert.True(rig.Bow.isDragging);
    }

    [Fact]
    public void The_mouse_and_the_keys_leave_fire1_to_whichever_holds_it()
    {
        using var rig = InPlay(1280, 720);
        // The mouse draws; Space neither presses again nor lets go.
        rig.Play("press 640 360\nmove 500 420\nkeydown space\nkeyup space\n");
        var bow = rig.Bow;
        Assert.True(bow.isDragging);
        Assert.Equal(new Vector2(0.5f, 0.5f), bow.pos1);
        rig.Play("release 500 420\nframes 1\n");
        Assert.Equal(1, GameFigures.Shots);

        // Space draws; the mouse's press and release are left to it.
        rig.Play("frames 20\nkeydown space\nframes 2\ntap 100 100\n");
        Assert.True(bow.isDragging);
        rig.Play("keyup space\nframes 1\n");
        Assert.False(bow.isDragging);
        Assert.Equal(2, GameFigures.Shots);
    }
}
