/*
 * Opens the home page in a fresh host and measures it in frames and in the state of two audio
 * sources. One belongs to the page and plays its clicks; leaving by the play button or the back
 * key waits until that clip has played. The other belongs to MusicManager.instance, a static
 * keeper that lives on through scene loads. Tests let game time pass with Seconds or Frames, act
 * through Click or BackKey, and then read volumes, play positions, the current scene or
 * QuitRequested.
 */
using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>The home page's locked start, its back key, its two switches and the music keeper.</summary>
[Collection(GameCollection.Name)]
public class HomePageTests
{
    /// <summary>
    /// Finds the source on the page itself, so it can only be used while the home page is the
    /// loaded scene.
    /// </summary>
    private static AudioSource Click(GameHost host) => host.Get<AudioSource>("HomePage");

    // A wait ends in the first frame whose game time has gone its length on (to 1e-6 s): 0.12 s is 8 frames.
    private static int ClickFrames(GameHost host) => (int)Math.Ceiling(Click(host).Clip!.Length * 60 - 1e-4);

    /// <summary>
    /// Goes through the static instance at each use, so it follows whichever keeper is in charge at
    /// that moment.
    /// </summary>
    private static AudioSource Music => MusicManager.instance!.audioSource!;

    [Fact]
    public void The_play_button_does_nothing_for_the_first_two_and_a_half_seconds_then_opens_level_selection()
    {
        using var host = new GameHost("HomePage");
        host.Seconds(1);
        host.Click("OnPlay");
        // A second after the early click the page is still open, so that click was dropped and not
        // merely held back.
        host.Seconds(1);
        Assert.Equal("HomePage", host.Runtime.CurrentSceneName);
        Assert.False(host.Runtime.Interface.FindShownButton("OnPlay", null)!.Interactable);

        host.Seconds(0.5); // 2.5 s since the scene opened
        Assert.True(host.Runtime.Interface.FindShownButton("OnPlay", null)!.Interactable);
        host.Click("OnPlay");
        host.Frames(ClickFrames(host));
        Assert.Equal("LevelSelection", host.Runtime.CurrentSceneName);
    }

    [Fact]
    public void The_back_key_quits_once_the_click_has_played_and_not_a_frame_before()
    {
        using var host = new GameHost("HomePage");
        host.Frames(2);
        int wait = ClickFrames(host);

        host.BackKey();
        Assert.True(Click(host).IsPlaying);
        // Stopping one frame short and then running a single frame pins the quit to exactly one
        // frame.
        host.Frames(wait - 1);
        Assert.False(host.Runtime.QuitRequested);
        host.Frames();
        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void The_back_key_does_nothing_while_play_is_barred()
    {
        using var host = new GameHost("HomePage");
        GlobalValue.canPlay = false;
        host.Frames(2);

        host.BackKey();
        // Long enough for a delayed quit to show itself, where a check straight after the key
        // would miss it.
        host.Seconds(2);
        Assert.False(host.Runtime.QuitRequested);
        Assert.False(Click(host).IsPlaying);
    }

    [Fact]
    public void The_music_switch_silences_the_keeper_at_once_and_resumes_it_where_it_is()
    {
        using var host = new GameHost("HomePage");
        host.Seconds(3);
        Assert.Equal(0.3f, Music.Volume);

        host.Click("IsMusic");
        Assert.False(GlobalValue.isMusic);
        Assert.Equal(0f, Music.Volume);
        // The switch works through the volume alone. The clip keeps running, and that is how it
        // can come back further on.
        Assert.True(Music.IsPlaying);
        double before = Music.PlayPosition;

        host.Seconds(1);
        host.Click("IsMusic");
        Assert.Equal(0.3f, Music.Volume);
        Assert.True(Music.IsPlaying);
        // It ran on silently: a second and the two clicks' frames further on, not back at the start.
        Assert.Equal(before + 1 + 2 * GameHost.Frame, Music.PlayPosition, 3);
    }

    [Fact]
    public void With_sound_off_the_music_switch_sets_the_page_clicks_by_its_own_state()
    {
        // Both switches set the volume of the same click source, so the one used last decides what
        // is heard, whatever isSound says.
        using var host = new GameHost("HomePage");
        host.Seconds(3);

        host.Click("IsSound");
        Assert.False(GlobalValue.isSound);
        Assert.Equal(0f, Click(host).Volume);
        host.Click("IsMusic"); // music off: clicks stay silent
        Assert.Equal(0f, Click(host).Volume);
        host.Click("IsMusic"); // music on: clicks are heard again, though sound is still off
        Assert.Equal(1f, Click(host).Volume);
        Assert.False(GlobalValue.isSound);
    }

    [Fact]
    public void Loading_the_home_page_again_leaves_the_first_keeper_playing_its_current_clip()
    {
        using var host = new GameHost("HomePage");
        host.Frames(2);
        var keeper = MusicManager.instance!;
        var levelClip = host.Runtime.LoadClip("music_level1");
        // Gives the keeper a clip set from outside, so that the checks after the reload can tell
        // whether the page put its own clip back or started the music over.
        keeper.setClip(levelClip);
        host.Seconds(1);
        double before = Music.PlayPosition;

        host.Runtime.LoadScene("HomePage");
        host.Frames(3);
        // Destroyed objects may still be in the list and are filtered out. The one keeper left has
        // to be the first, not one brought along by the reloaded page.
        var keepers = host.Runtime.Objects.Where(o => !o.IsDestroyed && o.GetComponent<MusicManager>() is not null).ToList();
        Assert.Same(keeper.Object, Assert.Single(keepers));
        Assert.Same(keeper, MusicManager.instance);
        Assert.Same(levelClip, Music.Clip);
        Assert.True(Music.IsPlaying);
        Assert.True(Music.PlayPosition > before, $"the clip restarted: {Music.PlayPosition} after {before}");
        Assert.Equal("", host.Diagnostics.ToString());
    }

    [Fact]
    public void The_music_is_silent_at_time_scale_0_and_back_at_0_3_at_time_scale_1()
    {
        using var host = new GameHost("HomePage");
        host.Frames(2);
        Assert.Equal(0.3f, Music.Volume);

        host.Runtime.TimeScale = 0f;
        // The keeper follows the time scale only when a frame runs, so each change needs one
        // before the volume is read.
        host.Frames();
        Assert.Equal(0f, Music.Volume);
        Assert.True(Music.IsPlaying);
        host.Runtime.TimeScale = 1f;
        host.Frames();
        Assert.Equal(0.3f, Music.Volume);
    }
}
