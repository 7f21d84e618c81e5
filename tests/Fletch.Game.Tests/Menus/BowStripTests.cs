using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>The bow shop's strip as a player moves it.</summary>
internal static class BowStrip
{
    public static RectPlacement View(GameHost host) => host.Get<RectPlacement>("StripView");

    public static RectPlacement Strip(GameHost host) => host.Get<RectPlacement>("Strip");

    public static float KnobX(GameHost host) => host.Get<BowSelectionManager>("BowShop").scrollImg!.Object.LocalPosition.X;

    /// <summary>Presses on the strip's view and drags sideways by <paramref name="dx"/> window pixels in steps.</summary>
    public static void DragBy(GameHost host, float dx, int steps = 10)
    {
        var c = View(host).ScreenRect.Centre;
        host.Press(c.X, c.Y);
        for (int k = 1; k <= steps; k++) host.Move(c.X + dx * k / steps, c.Y);
        host.Release(c.X + dx, c.Y);
    }
}

[Collection(GameCollection.Name)]
public class BowStripTests
{
    private const float StripStart = 450.1066f; // the strip's local x in the scene

    private static GameHost Shop(int width, int height)
    {
        var host = new GameHost(screen: new ScreenSize(width, height));
        host.Runtime.LoadSceneNow(SceneNames.BowSelection);
        host.Frames(2);
        return host;
    }

    /// <summary>The shop's own layout is for a 1440 x 720 screen: the view, so a window of 2:1 or wider 720 high has it too.</summary>
    private static bool Is1440x720(GameHost host) => host.Runtime.Screen == new ScreenSize(1440, 720);

    private static float StripXAt(float b, float span) => StripStart - b * span;

    /// <summary>The strip's local x at which the scroll fraction computes to at least (or, <paramref name="below"/>, just under) <paramref name="b"/>, to the last bit.</summary>
    private static float StripXFor(float b, float span, bool below = false)
    {
        float x = StripStart - b * span;
        while ((StripStart - x) / span < b) x = MathF.BitDecrement(x);
        while ((StripStart - x) / span >= b) x = MathF.BitIncrement(x);
        return below ? x : MathF.BitDecrement(x);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1440, 720)]
    [InlineData(720, 1440)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 720)] // wider than 2:1: its view, and so the screen, is 1440 x 720
    public void The_indicator_follows_the_strip_between_its_start_and_one_span_and_stays_put_outside(int width, int height)
    {
        using var host = Shop(width, height);
        var shop = host.Get<BowSelectionManager>("BowShop");
        var strip = BowStrip.Strip(host);
        bool special = Is1440x720(host);
        Assert.Equal(StripStart, shop.cSpos);
        if (special) Assert.Equal(new Vector2(2250f, 100f), strip.Size);
        else Assert.Equal(BowStrip.View(host).Size.X + 900.2132f, strip.Size.X, 0.001f); // as laid out: one span wider than its view
        Assert.Equal(special ? new Vector3(446.2556f, 0f, 0f) : new Vector3(StripStart, 0f, 0f), strip.LocalPosition);
        float span = special ? 892.4862f : 900.2132f;

        var steps = new (float X, float Knob)[]
        {
            (StripXAt(0.25f, span), 386f * 0.25f - 193f),
            (StripStart, 386f * 0.25f - 193f),                       // b = 0: stays
            (StripXAt(-0.3f, span), 386f * 0.25f - 193f),         // scrolled right of the start: stays
            (StripXAt(1f, span), 193f),
            (StripXAt(0.5f, span), 0f),
            (StripXFor(1.001f, span), 0f),                           // from 1.001 on: stays
            (StripXAt(1.5f, span), 0f),
            (StripXFor(1.001f, span, below: true), 386f * 1.001f - 193f),
        };
        foreach (var (x, knob) in steps)
        {
            strip.LocalPosition = new Vector3(x, 0f, 0f);
            host.Frames(1);
            Assert.Equal(knob, BowStrip.KnobX(host), 0.002f);
        }
        Assert.Equal(0f, shop.scrollImg!.Object.LocalPosition.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1440, 720)]
    [InlineData(1920, 1080)]
    public void Dragging_and_the_wheel_move_the_strip_and_the_indicator_runs_end_to_end(int width, int height)
    {
        using var host = Shop(width, height);
        var strip = BowStrip.Strip(host);
        float span = Is1440x720(host) ? 892.4862f : 900.2132f;
        float scale = height / 720f;
        float start = strip.LocalPosition.X;
        float Formula() => 386f * ((StripStart - strip.LocalPosition.X) / span) - 193f;

        BowStrip.DragBy(host, -300f * scale);
        Assert.Equal(start - 300f, strip.LocalPosition.X, 0.01f);
        Assert.Equal(Formula(), BowStrip.KnobX(host), 0.001f);

        // The strip stops at its end, one span from the start on every screen: the indicator reaches the end.
        BowStrip.DragBy(host, -3000f * scale);
        Assert.Equal(193f, BowStrip.KnobX(host), 0.05f);

        var c = BowStrip.View(host).ScreenRect.Centre;
        float end = strip.LocalPosition.X;
        host.Wheel(c.X, c.Y, 2);
        Assert.Equal(end + 160f, strip.LocalPosition.X, 0.01f);
        Assert.Equal(Formula(), BowStrip.KnobX(host), 0.001f);

        // Back to the start in one go (on 1440 x 720 the view's edge stops the resized strip a few
        // units short of it): where b is 0 there the indicator keeps its place from before.
        float before = BowStrip.KnobX(host);
        host.Wheel(c.X, c.Y, 100);
        Assert.InRange(strip.LocalPosition.X, start - 4f, start + 0.01f);
        Assert.Equal(StripStart - strip.LocalPosition.X > 0f ? Formula() : before, BowStrip.KnobX(host), 0.001f);
    }
}
