using System.Text;
using System.Text.Json;
using Fletch.Desktop.Tests.Support;
using static Fletch.Desktop.Tests.Support.PlayerRun;

namespace Fletch.Desktop.Tests;

/// <summary>
/// The program played in its real window as a person plays it: xdotool's clicks have no hold
/// (the press and the release come a fraction of a millisecond apart, inside one frame), key taps
/// are as quick, and the window is taken away at the end the ways a session can lose it.
/// </summary>
public class PlayerWindowTests
{
    private const int Width = 1280, Height = 720;

    private static readonly SceneLayout Level1 = new(SceneLayout.ShippedContent, "Level1", Width, Height);

    /// <summary>The pause screen's resume button, which the scene starts with hidden.</summary>
    private static string Resume => At(Level1.HiddenElement("Resume"));

    /// <summary>Into Level 1's play with the first dog.</summary>
    private static string StartLevel1 => $"""
        click {At(Level1.Button("SelectDog"))}
        await "handler":"SelectDog" 1
        """;

    /// <summary>The run ended as a close of the window does: exit 0, the figures printed, the trace's last event "quit".</summary>
    private static void AssertEndedCleanly(PlayerRun run)
    {
        Assert.True(run.ExitCode == 0, run.Report);
        var stats = JsonDocument.Parse(run.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last()).RootElement;
        Assert.True(stats.GetProperty("frames").GetInt64() > 0, run.Report);
        Assert.Equal("quit", run.Trace[^1].GetProperty("event").GetString());
        Assert.DoesNotContain("X Error", run.StdErr);
    }

    [PlayerFact]
    public void Twenty_quick_clicks_on_the_pause_button_give_twenty_pauses_and_twenty_resumes()
    {
        using var run = new PlayerRun();
        var steps = new StringBuilder(StartLevel1).AppendLine();
        // Back to back, with no waits: whatever lands inside one frame waits its turn.
        for (int i = 0; i < 20; i++) steps.AppendLine($"click {At(Level1.Button("OnPause"))}").AppendLine($"click {Resume}");
        steps.AppendLine("await \"handler\":\"PlayBtn\" 20").AppendLine("close");

        run.Run(steps.ToString(), Width, Height, "--scene", "Level1", "--ads", "none", "--seed", "1");

        var clicks = run.Events("button", "handler").Select(b => b.Value).Where(h => h is "OnPause" or "PlayBtn").ToList();
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i % 2 == 0 ? "OnPause" : "PlayBtn"), clicks);
        AssertEndedCleanly(run);
    }

    [PlayerFact]
    public void A_press_and_release_inside_one_frame_on_the_field_draws_the_bow_and_lets_go()
    {
        using var run = new PlayerRun();
        run.Run($"""
            {StartLevel1}
            click {At(SkiaSharp.SKRect.Create(Width * 0.45f, Height * 0.5f, 2, 2))}
            await "clip":"bowshoot" 1
            close
            """, Width, Height, "--scene", "Level1", "--ads", "none", "--seed", "1");

        var sounds = run.Events("sound", "clip");
        var draw = Assert.Single(sounds, s => s.Value == "bowdraw");
        var shoot = Assert.Single(sounds, s => s.Value == "bowshoot");
        // Both edges in the frame they happened in, the press first.
        Assert.Equal(draw.Frame, shoot.Frame);
        Assert.True(sounds.IndexOf(draw) < sounds.IndexOf(shoot), string.Join(", ", sounds));
        AssertEndedCleanly(run);
    }

    [PlayerFact]
    public void The_keyboard_alone_goes_through_the_menus_and_holding_space_draws_and_shoots()
    {
        using var run = new PlayerRun();
        run.Run("""
            keyuntil Return "handler":"OnPlay" 1
            await "name":"LevelSelection" 1
            key Return
            await "name":"bowSelection" 1
            key Return
            await "name":"Level1" 1
            key Return
            await "handler":"SelectDog" 1
            keydown space
            await "clip":"bowdraw" 1
            sleep 1
            keyup space
            await "clip":"bowshoot" 1
            close
            """, Width, Height, "--ads", "none", "--seed", "1");

        var clicks = run.Events("button", "handler").Select(b => b.Value).ToList();
        Assert.Equal(["OnPlay", "Level1", "SelectBowAndArrow", "SelectDog"], clicks);
        AssertEndedCleanly(run);
        var stats = JsonDocument.Parse(run.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last()).RootElement;
        Assert.Equal(1, stats.GetProperty("shots").GetInt32());
    }

    [PlayerFact]
    public void A_quick_escape_pauses_every_time()
    {
        using var run = new PlayerRun();
        var steps = new StringBuilder(StartLevel1).AppendLine();
        // Each resume click only lands on a button if the Escape before it opened the pause screen.
        for (int i = 0; i < 10; i++) steps.AppendLine("key Escape").AppendLine($"click {Resume}");
        steps.AppendLine("await \"handler\":\"PlayBtn\" 10").AppendLine("close");

        run.Run(steps.ToString(), Width, Height, "--scene", "Level1", "--ads", "none", "--seed", "1");

        Assert.Equal(10, run.Events("button", "handler").Count(b => b.Value == "PlayBtn"));
        AssertEndedCleanly(run);
    }

    [PlayerFact]
    public void Losing_the_display_ends_the_run_as_a_close_does_with_the_settings_written()
    {
        using var run = new PlayerRun();
        run.Run($"""
            {StartLevel1}
            click {At(Level1.Button("OnPause"))}
            await "handler":"OnPause" 1
            kill
            """, Width, Height, "--scene", "Level1", "--ads", "none", "--seed", "1");

        AssertEndedCleanly(run);
        // The pause counted towards the next advertisement, and the count is on the disk.
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Folder["data"], "settings.json"))).RootElement;
        Assert.Equal(1, settings.GetProperty("ints").GetProperty("p_ads").GetInt32());
    }
}
