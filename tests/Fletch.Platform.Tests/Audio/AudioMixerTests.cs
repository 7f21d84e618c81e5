/*
 * Plays sources through an AudioMixer in a stepped world and inspects the samples it hands to a
 * Capture sink. Setup wires the world, sink and source together; a test then steps frames, changes
 * the source between them and looks up samples by index. What happens after n default frames is
 * heard from sample n * Block + Delay, because the limiter holds the sound back by its lookahead.
 * Changes to a playing source are checked on both sides of that point: the last sample before it
 * is untouched, and the new state holds once GlideSamples have passed.
 */
using Fletch.Platform.Audio;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests.Audio;

/// <summary>The mixer under a real runtime: what each frame's block holds, sample by sample.</summary>
public class AudioMixerTests
{
    /// <summary>
    /// Samples per channel in one default frame: 48000 / 60 = 800.
    /// </summary>
    private const int Block = AudioMixer.SampleRate / 60;
    private const int Delay = PeakLimiter.Lookahead;

    /// <summary>
    /// Keeps one channel of what the mixer writes. Each pair is checked for equal left and right on
    /// arrival, so the left samples alone stand for the whole output.
    /// </summary>
    private sealed class Capture : IAudioSink
    {
        public List<short> Left { get; } = new();
        public List<int> Blocks { get; } = new();

        public void Write(ReadOnlySpan<short> stereo)
        {
            Blocks.Add(stereo.Length / 2);
            for (int i = 0; i < stereo.Length; i += 2)
            {
                Assert.Equal(stereo[i], stereo[i + 1]);
                Left.Add(stereo[i]);
            }
        }

        /// <summary>
        /// Loudest absolute sample from "from" up to but not including "to", on a scale where 32767
        /// is 1. The end is cut to what was captured, and an empty range gives 0. Widening to int
        /// matters because Math.Abs on a short throws for -32768.
        /// </summary>
        public float Peak(int from, int to)
        {
            int peak = 0;
            for (int i = from; i < Math.Min(to, Left.Count); i++) peak = Math.Max(peak, Math.Abs((int)Left[i]));
            return peak / 32767f;
        }
    }

    /// <summary>A clip of <paramref name="seconds"/> at the synthesiser's rate whose every sample is <paramref name="level"/>.</summary>
    private static AudioClip Flat(string name, double seconds, float level = 0.5f) =>
        new(name, seconds, false, () => Enumerable.Repeat(level, (int)Math.Round(seconds * Synth.SampleRate)).ToArray());

    /// <summary>
    /// The caller owns the returned world and has to dispose it. The source is returned silent:
    /// nothing is heard until a test calls Play.
    /// </summary>
    private static (TestWorld World, Capture Out, AudioSource Source) Setup(AudioClip clip)
    {
        var world = new TestWorld();
        var sink = new Capture();
        world.Runtime.AudioDevice = new AudioMixer(sink);
        var source = world.Runtime.CreateEmpty("Bow").AddComponent<AudioSource>();
        source.Clip = clip;
        return (world, sink, source);
    }

    [Fact]
    public void Each_frame_makes_its_own_length_of_sound_and_a_sound_starts_at_the_start_of_its_frames_block()
    {
        var (world, output, source) = Setup(Flat("tone", 0.1));
        using var _ = world;
        world.Frames(3);
        source.Play();
        world.Frames(10);

        Assert.All(output.Blocks, b => Assert.Equal(Block, b));
        // Three silent frames come first, so the sound is due at 2400 plus the limiter's delay.
        int start = 3 * Block + Delay;
        Assert.Equal(0f, output.Peak(0, start));
        Assert.Equal(0.5f, output.Left[start] / 32767f, 3);
        // 0.1 s is 4800 samples: then it is over.
        Assert.Equal(0.5f, output.Left[start + 4700] / 32767f, 3);
        // The four extra samples leave room for the resampled clip's last edge.
        Assert.Equal(0f, output.Peak(start + 4800 + 4, output.Left.Count));
    }

    [Fact]
    public void Frames_of_any_length_add_up_to_the_runs_real_time_in_samples()
    {
        var (world, output, _) = Setup(Flat("tone", 0.1));
        using var __ = world;
        world.Runtime.TimeScale = 0; // sound runs in real time
        // At 48000 samples a second 0.0001 s is 4.8 samples and 0.0166 s is 796.8. Dropping the
        // fraction in each block would leave the total two samples short, so the mixer has to
        // carry it over.
        foreach (var dt in new[] { 0.007, 1.0 / 3.0, 0.0001, 0.0166 }) world.Step(dt);

        Assert.Equal((long)Math.Round(world.Runtime.RealTime * AudioMixer.SampleRate), output.Left.Count);
    }

    /// <summary>
    /// Each row holds a name for the test report, the volume to set and the level expected. The
    /// level is the clip's 0.5 times the volume held between 0 and 1: 0.25 gives 0.125, while 3
    /// counts as 1 and gives 0.5.
    /// </summary>
    public static TheoryData<string, float, float> Volumes => new()
    {
        { "full", 1f, 0.5f },
        { "a quarter", 0.25f, 0.125f },
        { "silent", 0f, 0f },
        { "above one is full", 3f, 0.5f },
        { "below zero is silent", -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_volume_change_applies_from_the_next_block_after_a_short_glide(string _, float volume, float level)
    {
        var (world, output, source) = Setup(Flat("hum", 2));
        using var __ = world;
        source.Play();
        world.Frames(2);
        source.Volume = volume;
        world.Frames(2);

        int next = 2 * Block + Delay;
        Assert.Equal(0.5f, output.Left[next - 1] / 32767f, 3);
        Assert.Equal(level, output.Left[next + AudioMixer.GlideSamples] / 32767f, 3);
        Assert.Equal(level, output.Peak(next + AudioMixer.GlideSamples, output.Left.Count), 3);
    }

    /// <summary>
    /// Each way of ending gets a world of its own. Setting another clip must not start it: the new
    /// clip is as loud as the old one, so the silence checked at the end would fail if it played.
    /// </summary>
    [Fact]
    public void Stop_setting_the_clip_and_the_objects_end_silence_the_source_within_a_glide()
    {
        foreach (Action<AudioSource, TestWorld> end in new Action<AudioSource, TestWorld>[]
        {
            (s, _) => s.Stop(),
            (s, _) => s.Clip = Flat("other", 1),
            (s, w) => w.Runtime.Destroy(s.Object),
        })
        {
            var (world, output, source) = Setup(Flat("hum", 2));
            using var _ = world;
            source.Play();
            world.Step();
            end(source, world);
            world.Frames(2);

            int cut = Block + Delay;
            Assert.Equal(0.5f, output.Left[cut - 1] / 32767f, 3);
            Assert.Equal(0f, output.Peak(cut + AudioMixer.GlideSamples, output.Left.Count));
        }
    }

    [Fact]
    public void Play_on_a_playing_source_starts_the_clip_over_while_the_old_play_glides_out()
    {
        // A ramp, so where in the clip a sample comes from shows in its value.
        var ramp = new AudioClip("ramp", 1, false, () => Enumerable.Range(0, Synth.SampleRate).Select(i => i / (float)Synth.SampleRate * 0.8f).ToArray());
        var (world, output, source) = Setup(ramp);
        using var _ = world;
        source.Play();
        world.Frames(30);
        source.Play();
        world.Frames(2);

        // The ramp climbs 0.8 a second, so 30 frames, or half a second, bring it to about 0.4 just
        // before the restart.
        int restart = 30 * Block + Delay;
        Assert.InRange(output.Left[restart - 1] / 32767f, 0.39f, 0.41f);
        // Past the glide only the new play is left, from the clip's start.
        int after = restart + AudioMixer.GlideSamples;
        // By now the new play is GlideSamples into the clip, and the ramp's value there is that
        // time in seconds times 0.8.
        Assert.Equal(AudioMixer.GlideSamples * 0.8f / AudioMixer.SampleRate, output.Left[after] / 32767f, 3);
    }

    [Fact]
    public void A_looping_source_goes_round_without_a_gap_and_stops_looping_when_told()
    {
        // Six clip samples of a square wave: exact at the wrap only if the loop point is exact.
        var square = new AudioClip("square", 6.0 / Synth.SampleRate, true, () => [0.5f, 0.5f, 0.5f, -0.5f, -0.5f, -0.5f]);
        var (world, output, source) = Setup(square);
        using var _ = world;
        source.Loop = true;
        source.Play();
        world.Frames(120);

        // A 3675 Hz square: one rise through zero a period, none lost or doubled at the wraps.
        var heard = output.Left.Skip(Delay).ToArray();
        // Counting rises catches wrap errors that a level check would miss. Six samples at 22050 a
        // second give 3675 periods a second, about 7350 in the two seconds played, and the ends
        // may cut one period short.
        int rises = 0;
        for (int i = 1; i < heard.Length; i++) if (heard[i - 1] < 0 && heard[i] >= 0) rises++;
        double periods = heard.Length * 3675.0 / AudioMixer.SampleRate;
        Assert.InRange(rises, periods - 1, periods + 1);
        Assert.InRange(output.Peak(AudioMixer.SampleRate, output.Left.Count), 0.5f, 0.6f);

        // The round in progress has at most six clip samples left, about 13 at the mixer's rate,
        // so the second of these two frames must be silent.
        source.Loop = false;
        world.Frames(2);
        Assert.Equal(0f, output.Peak(output.Left.Count - Block, output.Left.Count));
    }

    [Fact]
    public void Many_loud_sources_together_never_reach_full_scale()
    {
        var world = new TestWorld();
        using var _ = world;
        var output = new Capture();
        world.Runtime.AudioDevice = new AudioMixer(output);
        for (int k = 0; k < 8; k++)
        {
            var s = world.Runtime.CreateEmpty("Duck" + k).AddComponent<AudioSource>();
            s.Clip = Flat("loud", 0.5, level: k % 2 == 0 ? 1f : 0.9f);
            s.Play();
            // Starts lie three frames apart and each clip lasts 30, so all eight overlap from
            // frame 21 to frame 30. Their plain sum would be 4 * 1 + 4 * 0.9 = 7.6.
            world.Frames(3);
        }
        world.Frames(40);

        // The lower bound rules out a limiter that simply mutes the mix; the small margin on the
        // ceiling allows for rounding to 16 bits.
        Assert.InRange(output.Peak(0, output.Left.Count), 0.85f, PeakLimiter.Ceiling + 1e-4f);
    }
}
