/*
 * Checks when an audio source counts as playing and which calls it makes on its device. Setup
 * builds a world whose device only logs, so nothing reports back that a clip is over: the source
 * has to work that out from the clip's length and the frames that pass. The tests drive the
 * source, step the world and compare the logged calls in order, where a stop or a restart leaves
 * its mark.
 */
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

/// <summary>The audio source's rules, with clips made here so no sound recipe is needed.</summary>
public class AudioSourceTests
{
    private sealed class DeviceLog : IAudioDevice
    {
        public List<string> Calls { get; } = new();
        public void Play(AudioSource source) => Calls.Add("play " + source.Clip?.Name);
        public void Stop(AudioSource source) => Calls.Add("stop");
        public void Update(double realTime) { }
    }

    private static readonly AudioClip Shot = new("shot", 0.5, false, null);
    private static readonly AudioClip Quack = new("quack", 0.3, false, null);

    private static (TestWorld World, DeviceLog Device, AudioSource Source) Setup()
    {
        var world = new TestWorld();
        var device = new DeviceLog();
        world.Runtime.AudioDevice = device;
        var source = world.Runtime.CreateEmpty("Bow").AddComponent<AudioSource>();
        source.Clip = Shot;
        return (world, device, source);
    }

    [Fact]
    public void Play_on_a_playing_source_restarts_it_and_volume_stop_and_clip_changes_act_at_once()
    {
        var (world, device, source) = Setup();
        using var _ = world;
        source.Play();
        world.Frames(10);
        // Restarting reaches the device as a stop followed by a play, which is why the log has a
        // "stop" between the first two "play shot" entries. The volume change below adds neither.
        source.Play();
        Assert.Equal(0, source.PlayPosition);
        source.Volume = 0.25f;
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Play();
        source.Clip = Quack;
        Assert.False(source.IsPlaying);

        Assert.Equal(["play shot", "stop", "play shot", "stop", "play shot", "stop"], device.Calls);
    }

    [Fact]
    public void A_non_looping_source_stops_reading_as_playing_once_its_clip_has_passed_in_real_time()
    {
        var (world, _, source) = Setup();
        using var __ = world;
        world.Runtime.TimeScale = 0; // audio runs in real time
        source.Play();
        // Frames advance 1/60 s each: 27 make 0.45 s, still inside the 0.5 s clip, and 6 more make
        // 0.55 s, just past it.
        world.Frames(27);
        Assert.True(source.IsPlaying);
        world.Frames(6);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        world.Frames(100);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_source_stops_when_its_object_ends_and_a_kept_one_plays_on_across_a_load()
    {
        using var content = new ScratchContent().SceneList("main", "next").Scene("next", """{"objects": []}""");
        using var world = new TestWorld(content, scene: "main");
        var device = new DeviceLog();
        world.Runtime.AudioDevice = device;
        var gone = world.Runtime.CreateEmpty("Duck").AddComponent<AudioSource>();
        var kept = world.Runtime.CreateEmpty("Music").AddComponent<AudioSource>();
        world.Runtime.KeepAcrossLoads(kept.Object);
        foreach (var s in new[] { gone, kept })
        {
            s.Clip = Quack;
            s.Loop = true;
            s.Play();
        }
        world.Runtime.LoadScene("next");
        world.Step();

        Assert.False(gone.IsPlaying);
        Assert.True(kept.IsPlaying);
        // One stop for two sources: the object left behind by the load is stopped, while the kept
        // one gets no call at all, neither a stop nor a second play.
        Assert.Equal(["play quack", "play quack", "stop"], device.Calls);
    }
}
