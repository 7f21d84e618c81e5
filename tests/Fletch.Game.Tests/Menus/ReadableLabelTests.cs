using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>
/// Labels read: a count at the largest count it can show stays inside the frame it sits in at a
/// size that reads (the renderer shrinks a line that is wider than its label), and a label on a
/// cream panel or card stands out from the cream.
/// </summary>
[Collection(GameCollection.Name)]
public class ReadableLabelTests
{
    /// <summary>Advance widths in em of DejaVu Sans Bold, the widest face the desktop looks for.</summary>
    private static readonly Dictionary<char, float> Advance = new()
    {
        ['0'] = 0.696f, ['1'] = 0.696f, ['2'] = 0.696f, ['3'] = 0.696f, ['4'] = 0.696f,
        ['5'] = 0.696f, ['6'] = 0.696f, ['7'] = 0.696f, ['8'] = 0.696f, ['9'] = 0.696f,
        [' '] = 0.348f, [':'] = 0.400f, ['A'] = 0.774f, ['r'] = 0.493f, ['o'] = 0.687f,
        ['w'] = 0.924f, ['C'] = 0.734f, ['i'] = 0.343f, ['n'] = 0.712f,
    };

    /// <summary>A line's width as the renderer measures it (2% letter spacing), plus the outline's reach on both sides.</summary>
    private static float Width(TextLabel label, string text, float size)
    {
        float em = 0f;
        foreach (var c in text) em += Advance[c];
        float outline = label.outline.A > 0 ? 2f * size / 18f : 0f;
        return size * (em + 0.02f * (text.Length - 1)) + outline;
    }

    private static SceneObject At(GameHost host, string path)
    {
        var names = path.Split('/');
        var o = host.Runtime.Objects.First(x => x.Parent is null && x.Name == names[0]);
        foreach (var name in names.Skip(1)) o = o.Children.First(c => c.Name == name);
        return o;
    }

    /// <summary>The cream inside of a panel sprite (39 px in from each edge of 760 x 480), stretched with it.</summary>
    private static Rect Cream(SceneObject panel)
    {
        var r = panel.GetComponent<RectPlacement>()!.WorldRect;
        float dx = r.Width * 39f / 760f, dy = r.Height * 39f / 480f;
        return new Rect(r.X + dx, r.Y + dy, r.Width - 2f * dx, r.Height - 2f * dy);
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Right <= outer.Right && inner.Y >= outer.Y && inner.Top <= outer.Top;

    /// <summary>
    /// Coins are a saturating int: ten digits at most. A play's arrows and points stay within three.
    /// 24 reference px still reads at 720p; the dog shop has the room to show its total at full size.
    /// </summary>
    [Theory]
    [InlineData("Level1", "DogShop/DogSelectionCanvas/Panel/CoinText", "2147483647", "DogShop/DogSelectionCanvas/Panel", 38f)]
    [InlineData("Level4", "DogShop/DogSelectionCanvas/Panel/CoinText", "2147483647", "DogShop/DogSelectionCanvas/Panel", 38f)]
    [InlineData("LevelSelection", "Canvas/CoinText", "2147483647", null, 24f)]
    [InlineData("bowSelection", "Canvas/CoinText", "2147483647", null, 24f)]
    [InlineData("Level2", "WinCanvas/Panel/Converter/converterArrowText", "Arrow: 999", "WinCanvas/Panel", 24f)]
    [InlineData("Level2", "WinCanvas/Panel/Converter/converterCoinText", "Coin: 99", "WinCanvas/Panel", 24f)]
    [InlineData("Level3", "HUD/ArrowCountText", "999", null, 24f)]
    [InlineData("Level3", "HUD/ScoreText", "999", null, 24f)]
    public void A_count_label_shows_its_largest_count_readably_inside_its_frame(string scene, string path, string largest, string? panel, float least)
    {
        using var host = new GameHost(scene);
        var o = At(host, path);
        var label = o.GetComponent<TextLabel>()!;
        var rect = o.GetComponent<RectPlacement>()!.WorldRect;
        var frame = panel is null ? new Rect(0f, 0f, 1280f, 720f) : Cream(At(host, panel));

        Assert.True(Inside(rect, frame), $"{path} {rect} runs out of {frame}");
        float drawn = Math.Min(label.fontSize, label.fontSize * rect.Width / Width(label, largest, label.fontSize));
        Assert.True(drawn >= least, $"{path} shows \"{largest}\" at {drawn:0.#} px");
    }

    private static readonly HashSet<string> CreamArt =
        ["art/ui/panel", "art/ui/panel_small", "art/ui/nomoney", "art/ui/horse_notice", "art/ui/bow_card", "art/ui/dog_card", "art/ui/level_tile"];

    private static readonly Colour32 CreamColour = new(0xFF, 0xF8, 0xE7, 0xFF);

    /// <summary>The picture a label is drawn over: the nearest image above it that covers its centre (a caption hangs below its button, over the panel).</summary>
    private static Image? Background(SceneObject labelObject)
    {
        var centre = labelObject.GetComponent<RectPlacement>()!.WorldRect.Centre;
        for (var p = labelObject.Parent; p is not null; p = p.Parent)
        {
            var image = p.GetComponent<Image>();
            var rect = p.GetComponent<RectPlacement>();
            if (image?.Sprite is not null && rect is not null && rect.WorldRect.Contains(centre)) return image;
        }
        return null;
    }

    private static double Luminance(Colour32 c)
    {
        static double Linear(byte v) => v / 255.0 <= 0.04045 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    private static double Contrast(Colour32 a, Colour32 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// A plain face needs the usual text contrast (4.5:1). An outlined one takes its shape from the
    /// outline, but its face must still stand apart from the cream, or it reads as hollow letters.
    /// </summary>
    [Theory]
    [InlineData("LevelSelection")]
    [InlineData("bowSelection")]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level4")]
    public void A_label_on_a_cream_panel_or_card_stands_out_from_the_cream(string scene)
    {
        using var host = new GameHost(scene);
        var checkedLabels = 0;
        foreach (var o in host.Runtime.Objects)
        {
            var label = o.GetComponent<TextLabel>();
            if (label is null || Background(o)?.Sprite?.Path is not { } art || !CreamArt.Contains(art)) continue;
            checkedLabels++;
            double least = label.outline.A > 0 ? 1.25 : 4.5;
            Assert.True(Contrast(label.colour, CreamColour) >= least, $"{o.Parent?.Name}/{o.Name} \"{label.Text}\" on {art}");
        }
        Assert.True(checkedLabels > 0);
    }
}
