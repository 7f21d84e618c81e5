using System.Text.Json;
using Fletch.Desktop.Rendering;
using Fletch.Desktop.Tests.Support;
using Fletch.Desktop.Window;
using static Fletch.Desktop.Tests.Support.PlayerRun;

namespace Fletch.Desktop.Tests;

/// <summary>
/// What a desktop player expects of the window, under a real window manager: the game's icon, the
/// window opening as it was left, the fullscreen keys, and play pausing when the player leaves it.
/// </summary>
public class DesktopWindowTests
{
    private const int Width = 1280, Height = 720;

    private static readonly SceneLayout Level1 = new(SceneLayout.ShippedContent, "Level1", Width, Height);

    private static WindowState? Kept(PlayerRun run) => WindowStateFile.Read(run.DataDir, m => Assert.Fail(m));

    private static void AssertEnded(PlayerRun run)
    {
        Assert.True(run.ExitCode == 0, run.Report);
        Assert.DoesNotContain("X Error", run.StdErr);
    }

    [WindowManagerFact]
    public void The_window_carries_the_games_icon_at_every_size_a_panel_picks_from()
    {
        using var run = new PlayerRun { WindowManager = true };
        run.RunAsStarted("awaiticon\nwmclose", "--ads", "none");
        AssertEnded(run);

        // _NET_WM_ICON: width, height and ARGB pixels, for each size in turn.
        var numbers = run.IconProperty[(run.IconProperty.IndexOf('=') + 1)..]
            .Split([',', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries).Select(s => uint.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var svg = Path.Combine(SceneLayout.ShippedContent, "resources", "art", "ui", "app_icon.svg");
        var sizes = new List<int>();
        for (int at = 0; at < numbers.Length; at += 2 + (int)(numbers[at] * numbers[at + 1]))
        {
            int w = (int)numbers[at], h = (int)numbers[at + 1];
            Assert.Equal(w, h);
            sizes.Add(w);
            // The game's own art as its rasteriser draws it, pixel for pixel.
            var expected = SvgRasterizer.RasterizeFile(svg, w / 256f);
            foreach (var (x, y) in new[] { (w / 2, h / 2), (w / 4, h / 4), (3 * w / 4, 3 * h / 4), (w / 2, h - 2) })
            {
                var (r, g, b, a) = expected.GetPixel(x, y);
                uint want = (uint)a << 24 | (uint)r << 16 | (uint)g << 8 | b, got = numbers[at + 2 + y * w + x];
                Assert.True(want == got, $"{w} px icon at ({x}, {y}): the window has {got:x8}, the art {want:x8}");
            }
        }
        Assert.Equal([16, 24, 32, 48, 64, 128], sizes);
    }

    [WindowManagerFact]
    public void The_size_the_player_left_comes_back_at_the_next_start_and_a_size_too_big_for_the_screen_is_brought_inside_it()
    {
        using var run = new PlayerRun { WindowManager = true };
        run.RunAsStarted("awaitsize 1280 720\nresize 1000 640\nawaitsize 1000 640\nwmclose", "--ads", "none");
        AssertEnded(run);
        Assert.Equal(["1280 720", "1000 640"], run.Sizes);
        Assert.Equal(new WindowState(1000, 640, false, false), Kept(run));

        run.RunAsStarted("awaitsize 1000 640\nwmclose", "--ads", "none");
        AssertEnded(run);
        Assert.Equal(["1000 640"], run.Sizes);

        // Kept from a larger screen than this 1920 x 1080 one.
        WindowStateFile.Write(run.DataDir, new WindowState(3000, 2000, false, false), m => Assert.Fail(m));
        run.RunAsStarted("settledsize\nwmclose", "--ads", "none");
        AssertEnded(run);
        var size = run.Sizes.Single().Split(' ').Select(int.Parse).ToArray();
        Assert.True(size[0] is > 1000 and <= 1920 && size[1] is > 640 and <= 1080, run.Sizes.Single());

        // A run that sets its size, as tests and benchmarks do, leaves what the player left alone.
        var before = File.ReadAllText(WindowStateFile.PathIn(run.DataDir));
        run.Run("awaitsize 800 600\nclose", 800, 600, "--ads", "none");
        AssertEnded(run);
        Assert.Equal(before, File.ReadAllText(WindowStateFile.PathIn(run.DataDir)));
    }

    [WindowManagerFact]
    public void F11_and_Alt_Enter_toggle_fullscreen_and_fullscreen_comes_back_at_the_next_start_over_the_size_left()
    {
        using var run = new PlayerRun { WindowManager = true };
        run.RunAsStarted("""
            awaitsize 1280 720
            key F11
            awaitsize 1920 1080
            key F11
            awaitsize 1280 720
            key alt+Return
            awaitsize 1920 1080
            key alt+Return
            awaitsize 1280 720
            key alt+KP_Enter
            awaitsize 1920 1080
            wmclose
            """, "--ads", "none");
        AssertEnded(run);
        Assert.Equal(["1280 720", "1920 1080", "1280 720", "1920 1080", "1280 720", "1920 1080"], run.Sizes);
        Assert.Equal(new WindowState(1280, 720, false, true), Kept(run));

        run.RunAsStarted("awaitsize 1920 1080\nkey F11\nawaitsize 1280 720\nwmclose", "--ads", "none");
        AssertEnded(run);
        Assert.Equal(["1920 1080", "1280 720"], run.Sizes);
        Assert.Equal(new WindowState(1280, 720, false, false), Kept(run));
    }

    [WindowManagerFact]
    public void A_window_left_maximised_opens_maximised_and_keeps_its_own_size_for_later()
    {
        using var run = new PlayerRun { WindowManager = true };
        WindowStateFile.Write(run.DataDir, new WindowState(900, 600, true, false), m => Assert.Fail(m));
        run.RunAsStarted("awaitmaximised\nsettledsize\nwmclose", "--ads", "none");
        AssertEnded(run);
        // Maximised over the screen, the title bar aside, not at the size kept for when it is not.
        var size = run.Sizes.Single().Split(' ').Select(int.Parse).ToArray();
        Assert.True(size[0] == 1920 && size[1] > 1000, run.Sizes.Single());
        Assert.Equal(new WindowState(900, 600, true, false), Kept(run));
    }

    [WindowManagerFact]
    public void Leaving_the_window_or_minimising_it_during_play_opens_the_pause_screen()
    {
        using var run = new PlayerRun { WindowManager = true };
        string resume = At(Level1.HiddenElement("Resume"));
        run.Run($"""
            clickuntil {At(Level1.Button("SelectDog"))} "handler":"SelectDog" 1
            focusaway
            await "banner-show" 1
            activate
            clickuntil {resume} "handler":"PlayBtn" 1
            minimize
            await "banner-show" 2
            activate
            clickuntil {resume} "handler":"PlayBtn" 2
            wmclose
            """, Width, Height, "--scene", "Level1", "--ads", "none", "--seed", "1");
        AssertEnded(run);

        // Each time the level paused as its pause button pauses it: the banner, the click, the count.
        // (A click that brings the focus back is the window's, not the game's: clickuntil clicks again.)
        Assert.True(2 == run.Events("ad", "kind").Count(a => a.Value == "banner-show"), run.Report);
        Assert.Equal(2, run.Events("button", "handler").Count(b => b.Value == "PlayBtn"));
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "settings.json"))).RootElement;
        Assert.Equal(2, settings.GetProperty("ints").GetProperty("p_ads").GetInt32());
    }
}
