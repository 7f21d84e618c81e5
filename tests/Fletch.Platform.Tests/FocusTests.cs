using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

/// <summary>The keyboard's and the pad's focus: which buttons it moves among, where it goes, and that it leaves the pointer's rules alone.</summary>
public class FocusTests
{
    /// <summary>
    /// A menu of 100 x 50 buttons (x, y of the bottom-left, reference units):
    /// <code>
    ///   Back (0, 600)
    ///   A (200, 300)   B (500, 300)   C (800, 300)
    ///        D (300, 100)          E (800, 100)
    /// </code>
    /// </summary>
    private static (TestWorld World, Dictionary<string, Button> Buttons) Menu()
    {
        var world = new TestWorld();
        var canvas = world.Canvas();
        var buttons = new Dictionary<string, Button>();
        foreach (var (name, x, y) in new[] { ("Back", 0f, 600f), ("A", 200f, 300f), ("B", 500f, 300f), ("C", 800f, 300f), ("D", 300f, 100f), ("E", 800f, 100f) })
            buttons[name] = world.Button(canvas, name, x, y);
        world.Step();
        return (world, buttons);
    }

    private static string? FocusName(TestWorld world) => world.Runtime.Interface.Navigator.Focus?.Object.Name;

    public static TheoryData<string, FocusMove, string> Moves => new()
    {
        { "A", FocusMove.Right, "B" },
        { "B", FocusMove.Right, "C" },
        { "C", FocusMove.Right, "C" },   // nothing further: it stays
        { "B", FocusMove.Down, "D" },    // the nearer below, though E is as far down
        { "C", FocusMove.Down, "E" },    // straight below
        { "D", FocusMove.Up, "A" },
        { "E", FocusMove.Left, "D" },
        { "A", FocusMove.Up, "Back" },
        { "Back", FocusMove.Down, "A" },
        { "D", FocusMove.Right, "E" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void An_arrow_moves_the_focus_to_the_nearest_button_that_way(string from, FocusMove move, string to)
    {
        var (world, buttons) = Menu();
        using var _ = world;
        var nav = world.Runtime.Interface.Navigator;
        nav.Show();
        while (nav.Focus != buttons[from]) nav.Step(1, wrap: true);
        nav.Move(move);
        Assert.Equal(to, FocusName(world));
    }

    [Fact]
    public void The_first_key_shows_the_focus_before_anything_moves_and_tab_goes_round_in_drawing_order()
    {
        var (world, _) = Menu();
        using var _ = world;
        var nav = world.Runtime.Interface.Navigator;
        Assert.False(nav.Shown);
        nav.Move(FocusMove.Right);
        Assert.True(nav.Shown);
        Assert.Equal("Back", FocusName(world)); // no main button here: the first
        nav.Move(FocusMove.Right);
        Assert.Equal("A", FocusName(world));

        var order = new List<string?>();
        for (int i = 0; i < 6; i++)
        {
            nav.Step(1, wrap: true);
            order.Add(FocusName(world));
        }
        Assert.Equal(["B", "C", "D", "E", "Back", "A"], order);
        nav.Step(-1, wrap: true);
        Assert.Equal("Back", FocusName(world));

        // Without going round (a scene with a play field), the end says so and stays.
        while (FocusName(world) != "E") nav.Step(1, wrap: true);
        Assert.False(nav.Step(1, wrap: false));
        Assert.Equal("E", FocusName(world));

        // The mouse hides it; the focus stays for the next key.
        nav.Hide();
        Assert.False(nav.Shown);
        Assert.Equal("E", FocusName(world));
    }

    [Fact]
    public void Only_shown_interactable_buttons_of_the_topmost_screen_that_has_any_are_in_use()
    {
        using var world = new TestWorld();
        var screen = world.Canvas("Screen", order: 0);
        var a = world.Button(screen, "A", 0, 0);
        var locked = world.Button(screen, "Locked", 200, 0);
        locked.Interactable = false;
        world.Button(screen, "Hidden", 400, 0).Object.SetActive(false);
        var dialog = world.Canvas("Dialog", order: 5);
        world.Button(dialog, "Close", 600, 0);
        world.Canvas("Notice", order: 9); // on top, but nothing to press on it
        world.Step();
        var nav = world.Runtime.Interface.Navigator;
        Assert.Equal(["Close"], nav.InUse.Select(b => b.Object.Name));

        dialog.SetActive(false);
        world.Step();
        Assert.Equal(["A"], nav.InUse.Select(b => b.Object.Name));
        Assert.Same(a, nav.InUse[0]);
    }

    [Fact]
    public void A_main_button_takes_the_focus_when_it_comes_into_use_and_only_then()
    {
        using var world = new TestWorld();
        var screen = world.Canvas("Screen");
        var first = world.Button(screen, "First", 0, 0);
        var play = world.Button(screen, "Play", 200, 0);
        play.main = true;
        play.Interactable = false; // locked at first, as the home page's buttons are
        var pause = world.Canvas("Pause", order: 5);
        var resume = world.Button(pause, "Resume", 400, 0);
        resume.main = true;
        pause.SetActive(false);
        world.Step();
        var nav = world.Runtime.Interface.Navigator;
        Assert.Null(nav.Focus);

        play.Interactable = true;
        world.Step();
        Assert.Same(play, nav.Focus);

        // The player moves on; the main button staying in use does not take the focus back.
        nav.Show();
        nav.Move(FocusMove.Left);
        world.Frames(3);
        Assert.Same(first, nav.Focus);

        // A screen opening over it takes the focus; when it closes, the main button under it comes
        // back into use and takes it again.
        pause.SetActive(true);
        world.Step();
        Assert.Same(resume, nav.Target);
        pause.SetActive(false);
        world.Step();
        Assert.Same(play, nav.Focus);

        // With nothing left in use the focus stays where it was, and no key could click it.
        screen.SetActive(false);
        world.Step();
        Assert.Same(play, nav.Focus);
        Assert.Null(nav.Target);

        // Neither the focus nor a grab is the pointer's focus, which the game reads.
        Assert.False(world.Runtime.Interface.HasFocus);
    }

    [Fact]
    public void Only_a_shown_focus_scrolls_its_strip_to_keep_its_button_in_view()
    {
        using var world = new TestWorld();
        var (strip, _) = world.ScrollStrip(world.Canvas());
        world.Button(strip, "Near", 100, 0);
        var far = world.Button(strip, "Far", 700, 0); // off the view's right end
        far.main = true;
        world.Step();
        var nav = world.Runtime.Interface.Navigator;

        // Taken while hidden (a mouse player): the strip stays put.
        Assert.Same(far, nav.Focus);
        Assert.Equal(0f, strip.LocalPosition.X);

        // Shown: the card comes to the middle of the view, as far as the strip goes.
        nav.Show();
        Assert.Equal(-550f, strip.LocalPosition.X);
        var r = far.Object.GetComponent<RectPlacement>()!.WorldRect;
        Assert.Equal(new Vector2(200, 25), r.Centre);
        nav.Move(FocusMove.Left);
        Assert.Equal(0f, strip.LocalPosition.X); // Near, at 100..200, wants the strip at +50: it stops at its start
    }

    [Fact]
    public void A_scene_load_clears_the_focus()
    {
        var (world, _) = Menu();
        using var _ = world;
        world.Content.Scene("Empty", """{ "objects": [] }""").SceneList("Empty");
        var nav = world.Runtime.Interface.Navigator;
        nav.Show();
        Assert.NotNull(nav.Focus);
        world.Runtime.LoadScene("Empty");
        world.Step();
        Assert.Null(nav.Focus);
        Assert.Empty(nav.InUse);
        Assert.True(nav.Shown); // the player's input is still the keyboard
    }
}
