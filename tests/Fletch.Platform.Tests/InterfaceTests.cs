/*
 * Drives buttons, focus, canvas layout and scrolling with simulated pointer input and checks what
 * reaches the handlers. Each test builds its own TestWorld, queues input on world.Input and then
 * calls Step to have a frame take it in. Results are read back from the world's log, from
 * Interface.Focus or from the scroll strip's position. The log keeps growing through a test, so a
 * later assertion lists the earlier clicks as well.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public class InterfaceTests
{
    /// <summary>
    /// Looks back over the world's whole run in log order, so comparing with an exact list also
    /// catches a click too many.
    /// </summary>
    private static List<string> Clicks(TestWorld world) => world.Log.Texts.Where(t => t.EndsWith(":click", StringComparison.Ordinal)).ToList();

    /// <summary>What happens between pressing and releasing; A spans (0..100, 0..50), B (200..300, 0..50).</summary>
    public static readonly Dictionary<string, (float PressX, Action<TestWorld, Button, Button> Between, float ReleaseX, string? Clicked)> Releases = new()
    {
        ["press and release on A"] = (50, (_, _, _) => { }, 50, "A"),
        ["press on A, release on B"] = (50, (_, _, _) => { }, 250, null),
        ["press on nothing, release on A"] = (150, (_, _, _) => { }, 50, null),
        ["press on A, release off it"] = (50, (_, _, _) => { }, 150, null),
        ["press on A, A hidden, release on A"] = (50, (_, a, _) => a.Object.SetActive(false), 50, null),
        ["press on A, A disabled, release on A"] = (50, (_, a, _) => a.Interactable = false, 50, null),
        ["press on A, canvas hidden and shown again, release on A"] = (50, (w, a, _) => { a.Object.Parent!.SetActive(false); w.Step(); a.Object.Parent.SetActive(true); }, 50, "A"),
        ["press on A, a frame at time scale 0, release on A"] = (50, (w, _, _) => { w.Runtime.TimeScale = 0; w.Step(); }, 50, "A"),
    };

    public static TheoryData<string> ReleaseCases => new(Releases.Keys);

    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void A_release_clicks_only_the_shown_interactable_button_that_took_the_press(string name)
    {
        var (pressX, between, releaseX, clicked) = Releases[name];
        using var world = new TestWorld();
        var canvas = world.Canvas();
        var a = world.Button(canvas, "A", 0, 0);
        var b = world.Button(canvas, "B", 200, 0);
        // The x positions choose the target: 50 lies on A, 150 in the gap between 100 and 200, 250
        // on B.
        world.Input.Press(pressX, 25);
        // The press gets a frame of its own, so the change made by the case meets a button that
        // has already taken the press.
        world.Step();
        between(world, a, b);
        world.Input.Release(releaseX, 25);
        world.Step();
        Assert.Equal(clicked is null ? [] : [clicked + ":click"], Clicks(world));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_click_and_the_handler_runs_in_the_interface_step()
    {
        using var world = new TestWorld();
        var canvas = world.Canvas();
        world.Button(canvas, "A", 0, 0);
        world.Box("X", new Vector3(50, 50, 0)); // contacts need a partner; the frame order is what counts
        world.Box("Y", new Vector3(50, 50, 0));
        world.Input.Tap(50, 25);
        // A frame of 0.02 s holds one physics step, so click, contact and per-frame handler land
        // in the same frame and their log positions can be compared.
        world.Step(0.02);
        var frame = world.Log.In(1);
        Assert.True(frame.IndexOf("A:click") < frame.IndexOf("X:begin:Y"));
        Assert.True(frame.IndexOf("X:begin:Y") < frame.IndexOf("A:frame"));
    }

    [Fact]
    public void A_click_passes_the_buttons_text_to_its_targets_handler()
    {
        using var world = new TestWorld();
        var canvas = world.Canvas();
        var target = world.Spawn("Target");
        var b = world.Button(canvas, "A", 0, 0);
        b.handler = nameof(Recorder.Say);
        b.arg = "hello";
        b.Target = target;
        world.Input.Tap(50, 25);
        world.Step();
        Assert.Contains("Target:say:hello", world.Log.Texts);
        // The button must not also call the handler on its own object.
        Assert.DoesNotContain(world.Log.Texts, t => t.StartsWith("A:say", StringComparison.Ordinal));
    }

    [Fact]
    public void The_topmost_shown_button_takes_the_press_and_a_non_interactable_one_on_top_blocks_those_below()
    {
        using var world = new TestWorld();
        var upper = world.Canvas("Upper", order: 1); // made first, drawn above the other canvas
        var lower = world.Canvas("Lower", order: 0);
        // The three buttons share one spot, so a tap at (50, 25) could hit any of them and the
        // draw order has to decide.
        world.Button(lower, "Low", 0, 0);
        var mid = world.Button(lower, "Mid", 0, 0); // a later sibling draws over Low
        var top = world.Button(upper, "Top", 0, 0);
        world.Input.Tap(50, 25);
        world.Step();
        Assert.Equal(["Top:click"], Clicks(world));

        // Once hidden, Top no longer counts, and the tap falls through to Mid, not to Low.
        top.Object.SetActive(false);
        world.Input.Tap(50, 25);
        world.Step();
        Assert.Equal(["Top:click", "Mid:click"], Clicks(world));

        // Still shown, Mid takes up the spot without clicking; a fall-through to Low would add
        // Low:click to the list.
        mid.Interactable = false;
        world.Input.Tap(50, 25);
        world.Step();
        Assert.Equal(["Top:click", "Mid:click"], Clicks(world));
        Assert.Null(world.Runtime.Interface.Focus);
    }

    [Fact]
    public void Images_and_labels_never_block_presses()
    {
        using var world = new TestWorld();
        var lower = world.Canvas("Lower", order: 0);
        var upper = world.Canvas("Upper", order: 1);
        world.Button(lower, "A", 0, 0);
        // Cover is a later sibling of A on the same canvas and Veil sits on a higher canvas, so
        // both ways of lying above the button are tried.
        foreach (var (name, parent) in new[] { ("Cover", lower), ("Veil", upper) })
        {
            var o = world.Runtime.CreateEmpty(name);
            o.SetParent(parent, keepWorld: false);
            TestWorld.Place(o, 0, 0, 500, 500);
            o.AddComponent<Image>();
            o.AddComponent<TextLabel>().Text = "over the button";
        }
        world.Input.Tap(50, 25);
        world.Step();
        Assert.Equal(["A:click"], Clicks(world));
    }

    [Fact]
    public void The_focus_changes_only_on_a_press()
    {
        using var world = new TestWorld();
        var canvas = world.Canvas();
        var a = world.Button(canvas, "A", 0, 0);
        var dead = world.Button(canvas, "Dead", 200, 0);
        dead.Interactable = false;
        var focus = () => world.Runtime.Interface.Focus;

        world.Input.Tap(50, 25);
        world.Step();
        Assert.Same(a, focus());

        a.Object.SetActive(false); // hiding the focused button keeps the focus
        world.Step();
        a.Interactable = false;
        // A release without a new press, over a button now hidden and disabled: neither the
        // changes nor the release may move the focus.
        world.Input.Release(50, 25);
        world.Step();
        Assert.Same(a, focus());
        Assert.True(world.Runtime.Interface.HasFocus);

        a.Object.SetActive(true);
        a.Interactable = true;
        world.Input.Tap(250, 25); // a press on a button that cannot take it clears the focus
        world.Step();
        Assert.Null(focus());

        // Focus A once more, so that the null after the next tap is a real change and not left
        // over.
        world.Input.Tap(50, 25);
        world.Step();
        Assert.Same(a, focus());
        world.Input.Tap(600, 600); // a press on nothing clears it too
        world.Step();
        Assert.Null(focus());
    }

    /// <summary>
    /// The corner button is 100 by 50 units. In a 1440 by 720 window, at one unit per pixel, it
    /// spans x 1340..1440 and y 670..720, so a tap at 1390 hits and one at 1230 misses; in a 1280
    /// wide window it spans 1180..1280 and 1230 hits. At 2560 by 1440 the scale doubles and the
    /// span is 2360..2560 by 1340..1440.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1230, 700, true)]
    [InlineData(1440, 720, 1390, 700, true)]
    [InlineData(1440, 720, 1230, 700, false)]
    [InlineData(2560, 1440, 2500, 1400, true)]
    [InlineData(2560, 1440, 1230, 700, false)]
    public void Canvases_scale_by_height_and_anchors_keep_edges_at_edges(int width, int height, float x, float y, bool clicks)
    {
        using var world = new TestWorld();
        world.Runtime.Window = new ScreenSize(width, height);
        var canvas = world.Canvas();
        var b = world.Button(canvas, "Corner", 0, 0, 100, 50);
        var rp = b.Object.GetComponent<RectPlacement>()!;
        // With anchor and pivot both at (1, 1), the button's own top-right corner sits on the
        // canvas's.
        rp.anchor = new Vector2(1, 1); // the top-right corner, wherever it is
        rp.pivot = new Vector2(1, 1);
        world.Input.Tap(x, y);
        world.Step();
        Assert.Equal(clicks, world.Log.Has("Corner:click"));
    }

    [Fact]
    public void The_scroll_area_follows_drags_and_the_wheel_in_real_time_and_stops_at_its_ends()
    {
        using var world = new TestWorld();
        world.Runtime.TimeScale = 0;
        var (strip, scroll) = world.ScrollStrip(world.Canvas());

        world.Input.Press(300, 50);
        // The press needs its own frame to fix where the drag starts; the move then carries the
        // strip by the difference, 250 - 300 = -50.
        world.Step();
        world.Input.Move(250, 50);
        world.Step();
        Assert.Equal(-50f, strip.LocalPosition.X);

        // Far past the end, the strip is held at -600, the lowest position it may take.
        world.Input.Move(-5000, 50);
        world.Step();
        world.Input.Release(-5000, 50);
        world.Step();
        Assert.Equal(-600f, strip.LocalPosition.X);

        // Back over the view for the wheel. The drag ended with the release, so this move must
        // leave the strip alone and only the wheel step is added.
        world.Input.Move(100, 50);
        world.Input.Wheel(1);
        world.Step();
        Assert.Equal(-600f + scroll.wheelStep, strip.LocalPosition.X);
        world.Input.Wheel(100);
        world.Step();
        Assert.Equal(0f, strip.LocalPosition.X);
    }

    [Theory]
    [InlineData(350, "Card:click")] // on the part of the card inside the view
    [InlineData(450, null)]          // on the part the view cuts off: nothing there to press
    public void A_button_cut_off_by_a_scroll_area_takes_no_press_where_it_is_not_drawn(float x, string? clicked)
    {
        using var world = new TestWorld();
        var (strip, _) = world.ScrollStrip(world.Canvas());
        world.Button(strip, "Card", 300, 0, 200, 100); // spans 300..500; the view ends at 400

        // The card covers y 0..100, so at y 50 only x decides the outcome.
        world.Input.Tap(x, 50);
        world.Step();
        Assert.Equal(clicked is null ? [] : [clicked], Clicks(world));
    }
}
