using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Fletch.Platform.Audio;

/// <summary>Renders <see cref="SoundPatch"/> recipes to mono samples and wraps them as WAV for the audio device.</summary>
public static class Synth
{
    public const int SampleRate = 22050;

    // Below this level the mix passes untouched; above it peaks are bent smoothly towards 1.
    private const double SoftKnee = 0.8;

    // Seconds of voice-samples beyond which the voices are rendered side by side; below it the
    // threads would cost more than they save.
    private const double ParallelAbove = 4;

    // Long enough for even a sharp resonant filter to forget where it started.
    private const double FilterWarmUp = 0.5;

    // Last-moment fade on one-shot sounds, in case a tail is still ringing at the declared end.
    private const double EndFadeSeconds = 0.004;

    /// <summary>Exactly round(Length * SampleRate) samples in [-1, 1]; the same recipe always gives the same samples.</summary>
    public static float[] Render(SoundPatch patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        var count = (int)Math.Round(patch.Length * SampleRate);

        // Notes may ring past the end; the mix keeps room for their tails until they are folded or dropped.
        var length = count;
        foreach (var voice in patch.Voices)
        {
            var releaseSamples = ToneRenderer.ReleaseSamples(voice.Envelope);
            foreach (var note in voice.Events)
            {
                length = Math.Max(length, Onset(note) + Duration(note, releaseSamples));
            }
        }

        // Each voice gets a buffer of its own and the buffers are summed in voice order, so the
        // result is the same whether the voices were rendered one after another or side by side.
        // The buffers come from the shared pool: a game renders dozens of clips at load and fresh
        // multi-megabyte arrays cost more in page faults than the synthesis itself.
        var voices = patch.Voices;
        var buffers = new float[voices.Count][];
        var mix = ArrayPool<float>.Shared.Rent(count);
        try
        {
            for (var v = 0; v < buffers.Length; v++)
            {
                buffers[v] = ArrayPool<float>.Shared.Rent(length);
            }

            void RenderOne(int v)
            {
                Array.Clear(buffers[v], 0, length);
                RenderVoice(voices[v], v, buffers[v]);

                // A loop plays straight back into its own start, so whatever rings past the end
                // belongs there; that is what keeps the seam silent. A one-shot simply stops.
                if (patch.Loop)
                {
                    FoldTail(buffers[v], count, length);
                }

                if (voices[v].Filter is { Cutoff.IsConstant: true } fixedFilter)
                {
                    var filter = new StateVariableFilter(fixedFilter.Kind, fixedFilter.Cutoff.First, fixedFilter.Q);
                    if (patch.Loop)
                    {
                        // Start the filter as it would be coming round from the end, or the seam would
                        // carry a little jolt while it settles.
                        filter.Warm(buffers[v], Math.Max(0, count - (int)(FilterWarmUp * SampleRate)), count);
                    }

                    filter.Process(buffers[v], 0, count);
                }
            }

            if ((long)length * voices.Count > ParallelAbove * SampleRate)
            {
                Parallel.For(0, voices.Count, RenderOne);
            }
            else
            {
                for (var v = 0; v < voices.Count; v++)
                {
                    RenderOne(v);
                }
            }

            Array.Clear(mix, 0, count);
            for (var v = 0; v < voices.Count; v++)
            {
                AddVoice(buffers[v], mix, count, voices[v].Echo, patch.Tempo, patch.Loop);
            }

            var samples = Finish(mix, count, patch.Volume);
            EndFade(samples, patch.Loop);
            return samples;
        }
        finally
        {
            ArrayPool<float>.Shared.Return(mix);
            foreach (var buffer in buffers)
            {
                if (buffer is not null)
                {
                    ArrayPool<float>.Shared.Return(buffer);
                }
            }
        }
    }

    // Render runs once per clip, too few times for the JIT to get round to optimising it; the
    // loops over every sample are pulled out here and below so they are compiled fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Finish(float[] mix, int count, double volume)
    {
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var x = mix[i] * volume;
            samples[i] = (float)(Math.Abs(x) <= SoftKnee ? x : Math.Clamp(SoftClip(x), -1.0, 1.0));
        }

        return samples;
    }

    private static void EndFade(float[] samples, bool loop)
    {
        if (loop)
        {
            return;
        }

        var count = samples.Length;
        var fade = Math.Min(count, (int)(EndFadeSeconds * SampleRate));
        for (var i = 0; i < fade; i++)
        {
            samples[count - 1 - i] *= (float)i / fade;
        }
    }

    /// <summary>A complete 16-bit mono PCM RIFF file at <see cref="SampleRate"/>.</summary>
    public static byte[] ToWav16(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        const int HeaderSize = 44;
        var dataSize = samples.Length * 2;
        var wav = new byte[HeaderSize + dataSize];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            short value = float.IsNaN(s) ? (short)0 : (short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + (i * 2))..], value);
        }

        return wav;
    }

    private static void RenderVoice(Voice voice, int voiceIndex, float[] into)
    {
        var eventIndex = 0u;
        foreach (var note in voice.Events)
        {
            var seed = NoiseSource.Mix(NoiseSource.Mix(voice.Seed, (uint)voiceIndex), eventIndex++);
            var gain = note.Gain * voice.Volume;
            if (note.Drum == Drum.None)
            {
                ToneRenderer.Render(voice, note, gain, into, Onset(note), seed);
            }
            else
            {
                DrumKit.Render(note.Drum, gain, into, Onset(note), seed);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FoldTail(float[] buffer, int count, int length)
    {
        if (count == 0)
        {
            return;
        }

        for (var i = count; i < length; i++)
        {
            buffer[i % count] += buffer[i];
            buffer[i] = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddVoice(float[] dry, float[] mix, int count, Echo? echo, double tempo, bool loop)
    {
        for (var i = 0; i < count; i++)
        {
            mix[i] += dry[i];
        }

        if (echo is null)
        {
            return;
        }

        var delay = (int)Math.Round(echo.Beats * 60.0 / tempo * SampleRate);
        var gain = 1.0f;
        for (var repeat = 1; repeat <= echo.Repeats; repeat++)
        {
            gain *= (float)echo.Feedback;
            var offset = (int)(((long)delay * repeat) % Math.Max(1, count));
            if (loop || (long)delay * repeat < count)
            {
                // dry[i - offset] lands on mix[i]; in a loop the copies that fall before the start come from the end.
                for (var i = offset; i < count; i++)
                {
                    mix[i] += dry[i - offset] * gain;
                }

                if (loop)
                {
                    for (var i = 0; i < offset; i++)
                    {
                        mix[i] += dry[i - offset + count] * gain;
                    }
                }
            }
        }
    }

    private static int Onset(NoteEvent note) => (int)Math.Round(note.Start * SampleRate);

    private static int Duration(NoteEvent note, int releaseSamples) => note.Drum == Drum.None
        ? ToneRenderer.GateSamples(note) + releaseSamples
        : DrumKit.Samples(note.Drum);

    private static double SoftClip(double x)
    {
        var magnitude = Math.Abs(x);
        if (magnitude <= SoftKnee)
        {
            return x;
        }

        var bent = SoftKnee + ((1 - SoftKnee) * Math.Tanh((magnitude - SoftKnee) / (1 - SoftKnee)));
        return Math.CopySign(bent, x);
    }
}
