using Fletch.Desktop.Tests.Autoplay;
using Fletch.Desktop.Tests.Cli;
using Fletch.Desktop.Tests.Support;
using Fletch.Game;
using Fletch.Platform;

namespace Fletch.Desktop.Tests.Keys;

/// <summary>The keyboard and the pad in the menus and on the play field's buttons, played in this process so each step can be looked at.</summary>
[Collection(InProcessGameCollection.Name)]
public class KeyMenuTests
{
    private static string? Focused(ScriptRig rig) => rig.Runtime.Interface.Navigator.Target?.Object.Name;

    [Fact]
    public void Arrows_move_among_the_levels_a_failed_purchase_focuses_the_notice_and_backspace_goes_back()
    {
        using var rig = new ScriptRig(SceneNames.LevelSelection);
        rig.Play("frames 2\n");
        var nav = rig.Runtime.Interface.Navigator;
        Assert.Equal("Level1", Focused(rig));
        Assert.False(nav.Shown); // nobody has pressed a key yet

        // The first arrow only shows where the focus is; the next ones move it.
        rig.Play("key right\n");
        Assert.True(nav.Shown);
        Assert.Equal("Level1", Focused(rig));
        rig.Play("key right\nkey right\nkey left\n");
        Assert.Equal("Level2", Focused(rig));
        rig.Play("key up\n");
        Assert.Equal("Back", Focused(rig));
        rig.Play("key down\nkey right\n");
        Assert.Equal("Level2", Focused(rig));

        // No coins: the notice opens over the levels and its close button takes the focus.
        rig.Play("key enter\nframes 1\n");
        Assert.True(rig.Runtime.Find("NoMoneyCanvas")?.ActiveInHierarchy);
        Assert.Equal("Close", Focused(rig));
        rig.Play("key space\nframes 1\n");
        Assert.False(rig.Runtime.Find("NoMoneyCanvas")?.ActiveInHierarchy ?? false);
        Assert.Equal("Level1", Focused(rig));

        rig.Play("key backspace\nseconds 1\n");
        Assert.Equal(SceneNames.HomePage, rig.Runtime.CurrentSceneName);
    }

    [Fact]
    public void The_bow_shop_opens_on_the_bow_in_use_and_the_focus_scrolls_the_strip()
    {
        using var rig = new ScriptRig(SceneNames.BowSelection);
        GlobalValue.currentBow = "bow4";
        rig.Play("frames 2\n");
        var strip = rig.Runtime.Find("Strip")!;
        float start = strip.LocalPosition.X;
        // A mouse player's strip never moves on its own, wherever the focus went.
        Assert.Equal("Bow4", Focused(rig));
        Assert.Equal(start, strip.LocalPosition.X);

        rig.Play("key tab\n"); // the first key shows the focus (Tab moves on from it): the strip brings the card into view
        Assert.Equal("Bow5", Focused(rig));
        Assert.True(strip.LocalPosition.X < start);
        var card = rig.Runtime.Find("Bow5")!.GetComponent<RectPlacement>()!.WorldRect;
        var view = rig.Runtime.Find("StripView")!.GetComponent<RectPlacement>()!.WorldRect;
        Assert.True(card.X >= view.X && card.Right <= view.Right, $"{card} outside {view}");
        Assert.True(rig.Runtime.FindOfType<BowSelectionManager>()!.b > 0f); // the scroll indicator follows

        rig.Play("key left\nkey left\nkey left\nkey left\n");
        Assert.Equal("Bow1", Focused(rig));
        Assert.Equal(start, strip.LocalPosition.X);

        // The mouse hides the focus and leaves it; the next key shows it again before moving it.
        rig.Play("move 10 10\n");
        Assert.False(rig.Runtime.Interface.Navigator.Shown);
        rig.Play("key right\n");
        Assert.Equal("Bow1", Focused(rig));
    }

    [Theory]
    [InlineData("key tab", "key enter", "key space")]
    [InlineData("key tab", "pad start down\npad start up", "pad south down\npad south up")]
    public void Tab_steps_from_the_field_to_its_buttons_and_back_and_the_pause_screen_opens_on_resume(string tab, string pause, string click)
    {
        using var rig = new ScriptRig(SceneNames.Level1);
        rig.Play("frames 1\nkey enter\nframes 2\n");
        Assert.Null(Focused(rig)); // the dog shop closed: the field, where Space draws

        rig.Play($"{tab}\n");
        Assert.Equal("PauseButton", Focused(rig));
        rig.Play($"{tab}\n");
        Assert.Null(Focused(rig));

        // On the field Start pauses as the back key does; Enter on a focused pause button does too.
        rig.Play(pause.StartsWith("pad") ? $"{pause}\nframes 1\n" : $"{tab}\n{pause}\nframes 1\n");
        Assert.Equal(0f, rig.Runtime.TimeScale);
        Assert.Equal("Resume", Focused(rig));
        rig.Play($"{click}\nframes 1\n");
        Assert.Equal(1f, rig.Runtime.TimeScale);
        Assert.True(GlobalValue.canPlay);
        Assert.Null(Focused(rig)); // back on the field, not on the pause button
        rig.Play("keydown space\nframes 2\n");
        Assert.True(rig.Bow.isDragging);
    }

    [Theory]
    [InlineData("key h")]
    [InlineData("pad north down\npad north up")]
    public void H_and_the_pads_north_button_tap_the_running_horse(string tap)
    {
        using var dir = new TempFolder();
        var content = dir.CopyOfShippedContent();
        // Fifteen quarry from the start brings the horse's notice at once.
        TestContent.Edit(Path.Combine(content, "scenes", "Level1.json"), "\"brc\": 20,", "\"brc\": 15,");
        using var rig = new ScriptRig(SceneNames.Level1, content: content);

        // Nothing to tap before the horse runs.
        rig.Play($"frames 1\n{tap}\nkey enter\nframes 2\n");
        Assert.Equal("Close", Focused(rig)); // the notice, over the field
        Assert.Equal(20, GameManager.arrowAvailable);
        rig.Play("key enter\nframes 1\n");
        Assert.True(GameManager.horseCreate);

        // Off screen still (it starts left of the view): nothing.
        rig.Play($"{tap}\n");
        Assert.Equal(20, GameManager.arrowAvailable);
        rig.Play($"seconds 1\n{tap}\nframes 1\n{tap}\nframes 1\n");
        Assert.Equal(23, GameManager.arrowAvailable); // one tap counts; its area is gone after it
        Assert.NotNull(rig.Runtime.Find("arrow 1"));
    }
}
