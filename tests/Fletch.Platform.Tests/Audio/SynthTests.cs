/*
 * Renders short recipes and checks the samples themselves: their number, loudness, edges, loop
 * tails, repeatability and 16-bit WAV form. Most tests pass inline JSON through Render, which
 * parses it and hands the patch to Synth; the determinism test borrows a shipped recipe from
 * ShippedSoundsTests. Expected values are worked out from Synth.SampleRate, 22050 samples a
 * second.
 */
using System.Buffers.Binary;
using Fletch.Platform.Audio;

namespace Fletch.Platform.Tests.Audio;

public class SynthTests
{
    private static float[] Render(string json) => Synth.Render(SoundPatch.Parse(json, "t.json"));

    /// <summary>
    /// 0.0301 s is 663.7 samples and rounds up to 664; 0.123456 s is 2722.2 and rounds down.
    /// </summary>
    [Theory]
    [InlineData(0.0301, 664)]
    [InlineData(1.0, 22050)]
    [InlineData(0.123456, 2722)]
    public void Sample_count_is_the_rounded_length(double seconds, int samples)
    {
        // The invariant culture keeps the decimal point; a culture that writes a comma would make
        // the JSON invalid.
        var json = $$"""{ "length": {{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "voices": [{ "wave": "saw", "length": 0.01, "pitch": 200 }] }""";
        Assert.Equal(samples, Render(json).Length);
    }

    [Fact]
    public void Quiet_sounds_pass_untouched_and_loud_ones_are_bent_below_one()
    {
        var quiet = Render("""{ "length": 0.5, "voices": [{ "wave": "sine", "length": 0.4, "pitch": 440, "volume": 0.5 }] }""");
        var loud = Render("""
            { "length": 0.5, "volume": 4, "voices": [
              { "wave": "square", "length": 0.4, "pitch": 110, "volume": 4 },
              { "wave": "noise", "length": 0.4, "volume": 4 },
              { "wave": "saw", "length": 0.4, "pitch": 97, "volume": 4 } ] }
            """);

        // A sine at volume 0.5 has to peak at 0.5 unshaped; the small room below allows for
        // samples that miss the crest.
        Assert.InRange(quiet.Max(), 0.495f, 0.5f);
        Assert.All(loud, s => Assert.InRange(s, -1f, 1f));
        // Each voice is raised 4 * 4 = 16 times, so the range check alone would also accept a mix
        // that was turned far down.
        Assert.True(loud.Max() > 0.95f, "the loud recipe should be pushed towards the ceiling");
    }

    [Fact]
    public void Notes_start_and_stop_without_clicks()
    {
        // Bare envelopes ask for instant edges: the shortest fades must still keep every step
        // between samples close to what the sine itself moves.
        var samples = Render("""
            { "tempo": 60, "voices": [{ "wave": "sine", "step": 0.05,
              "envelope": { "attack": 0, "decay": 0, "sustain": 1, "release": 0 },
              "pattern": "A4 . C5 E5 - A4+E5 . . . ." }] }
            """);
        // 659.3 Hz is E5, the highest note in the pattern and so the one that moves fastest
        // between samples. Its steepest step is about 0.188; doubled for the chord of two notes
        // and with 0.091 added for a fade, the limit is 0.467.
        var sineStep = 2 * Math.PI * 659.3 / Synth.SampleRate;
        var fadeStep = 2.0 / 22;
        for (var i = 1; i < samples.Length; i++)
        {
            Assert.True(Math.Abs(samples[i] - samples[i - 1]) <= sineStep * 2 + fadeStep, $"jump at sample {i}");
        }
    }

    [Fact]
    public void A_loop_carries_ringing_tails_into_its_start_and_a_one_shot_ends_in_silence()
    {
        // The note is held until 0.5 s, where the patch ends, and its release lasts 0.2 s more.
        // Nothing else sounds before 0.4 s, so whatever is heard in the first 0.05 s of the loop
        // must be the tail carried round.
        const string Voice = """{ "wave": "sine", "start": 0.4, "length": 0.1, "pitch": 300, "envelope": { "release": 0.2 } }""";
        var looped = Render($$"""{ "length": 0.5, "loop": true, "voices": [{{Voice}}] }""");
        var once = Render($$"""{ "length": 0.5, "voices": [{{Voice}}] }""");

        var head = (int)(0.05 * Synth.SampleRate);
        Assert.True(looped.Take(head).Max() > 0.1f, "the release should continue at the start of the loop");
        Assert.All(once.Take(head), s => Assert.Equal(0f, s));
        // The release is still unfinished when the one-shot ends, yet the last sample has to be
        // exactly zero.
        Assert.Equal(0f, once[^1]);
    }

    [Fact]
    public void Rendering_is_deterministic_even_side_by_side()
    {
        var patch = ShippedSoundsTests.Load("music_level1");
        var first = Synth.Render(patch);
        var again = new float[4][];
        // Each pass loads its own patch and writes to its own slot, so the runs can only meet in
        // state held inside the parser or the synthesiser.
        Parallel.For(0, again.Length, i => again[i] = Synth.Render(ShippedSoundsTests.Load("music_level1")));

        Assert.All(again, samples => Assert.True(first.AsSpan().SequenceEqual(samples)));
    }

    [Fact]
    public void Noise_seed_changes_the_noise_and_nothing_else()
    {
        static float[] Noise(int seed) => Render($$"""{ "length": 0.2, "voices": [{ "wave": "noise", "length": 0.1, "seed": {{seed}} }] }""");

        // The same seed must repeat exactly; without that, the difference between seeds below
        // would show nothing.
        Assert.True(Noise(1).AsSpan().SequenceEqual(Noise(1)));
        Assert.False(Noise(1).AsSpan().SequenceEqual(Noise(2)));
    }

    [Fact]
    public void Wav_is_a_16_bit_mono_riff_at_the_sample_rate()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, 2f, -2f];
        var wav = Synth.ToWav16(samples).AsSpan();

        Assert.Equal(44 + (2 * samples.Length), wav.Length);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4].ToArray());
        // The RIFF size leaves out its own eight leading bytes: six samples make a 56-byte file
        // and a size of 48.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), wav[8..16].ToArray());
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav[16..]));
        // Format 1 is plain PCM, and the field after it is the channel count.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav[22..]));
        Assert.Equal(Synth.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav[24..]));
        // Bytes per second: one channel of two bytes a sample.
        Assert.Equal(Synth.SampleRate * 2, BinaryPrimitives.ReadInt32LittleEndian(wav[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav[34..]));
        Assert.Equal("data"u8.ToArray(), wav[36..40].ToArray());
        Assert.Equal(2 * samples.Length, BinaryPrimitives.ReadInt32LittleEndian(wav[40..]));

        var pcm = new short[samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(wav[(44 + (2 * i))..]);
        }

        // Values are scaled by 32767 and rounded, so 0.5 becomes 16383.5 and then 16384. Input
        // beyond 1 is clamped, and the lowest value is -32767, which keeps the range symmetric.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767 }, pcm);
    }
}
