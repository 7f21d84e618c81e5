using System.Runtime.CompilerServices;

namespace Fletch.Platform.Audio;

/// <summary>Renders one held tone of a voice: oscillator, pitch curve, envelope, filter, wobbles.</summary>
internal static class ToneRenderer
{
    // Pitch, wobbles and filter sweeps are worked out once per block; at 22 kHz a block of 16 is
    // under a millisecond, far finer than any of them can move audibly.
    private const int Block = 16;

    public static int ReleaseSamples(Envelope envelope) =>
        (int)Math.Round(Math.Max(envelope.Release, Envelope.ShortestRelease) * Synth.SampleRate);

    public static int GateSamples(NoteEvent note) => Math.Max(1, (int)Math.Round(note.Gate * Synth.SampleRate));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(Voice voice, NoteEvent note, double gain, float[] buffer, int start, uint seed)
    {
        const double Dt = 1.0 / Synth.SampleRate;
        var shape = new EnvelopeShape(voice.Envelope, GateSamples(note));
        var pitch = note.Pitch;
        var baseHz = pitch?.First ?? Synth.SampleRate;
        var slides = pitch is { IsConstant: false };
        var detune = voice.DetuneCents == 0 ? 0.0 : Math.Pow(2, voice.DetuneCents / 1200);
        var white = voice.Wave == Waveform.Noise && pitch is null;

        var vibrato = voice.Vibrato;
        var vibratoDepth = vibrato is null ? 0 : vibrato.Depth / 1200 * Math.Log(2);
        var tremolo = voice.Tremolo;
        // A fixed filter is run once over the whole voice by Synth; only a sweep, which follows
        // each note from its own start, has to be run note by note.
        var voiceFilter = voice.Filter is { Cutoff.IsConstant: false } sweeping ? sweeping : null;
        var filter = voiceFilter is null ? default : new StateVariableFilter(voiceFilter.Kind, voiceFilter.Cutoff.First, voiceFilter.Q);

        var oscillator = new Oscillator(voice.Wave, voice.Duty, seed, phase: 0);
        var second = new Oscillator(voice.Wave, voice.Duty, seed, phase: 0.5);
        Span<double> block = stackalloc double[Block];
        Span<double> extra = stackalloc double[Block];
        var total = shape.Samples;
        var output = buffer.AsSpan(start, total);
        var amplitude = Amplitude(shape, tremolo, 0) * gain;

        for (var from = 0; from < total; from += Block)
        {
            var size = Math.Min(Block, total - from);
            var samples = block[..size];
            var t = from * Dt;
            var hz = slides ? pitch!.At(t) : baseHz;
            if (vibrato is not null)
            {
                var ramp = vibrato.Ramp > 0 ? Math.Min(1, t / vibrato.Ramp) : 1;
                hz *= Math.Exp(vibratoDepth * ramp * SineTable.Cycle(Fraction(vibrato.Rate * t)));
            }

            var step = white ? 1.0 : hz * Dt;
            oscillator.Fill(samples, step);
            if (detune != 0)
            {
                var other = extra[..size];
                second.Fill(other, step * detune);
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = 0.5 * (samples[i] + other[i]);
                }
            }

            if (voiceFilter is not null)
            {
                filter.SetCutoff(voiceFilter.Cutoff.At(t));
                filter.Process(samples);
            }

            // Envelope and tremolo are worked out at the block edges and ramped in between: exact
            // enough at under a millisecond a block, and no per-sample branching.
            var next = Amplitude(shape, tremolo, from + size) * gain;
            var slope = (next - amplitude) / size;
            var target = output.Slice(from, size);
            for (var i = 0; i < target.Length; i++)
            {
                target[i] += (float)(samples[i] * amplitude);
                amplitude += slope;
            }

            amplitude = next;
        }
    }

    private static double Amplitude(EnvelopeShape shape, Modulation? tremolo, int n) =>
        shape.At(n) * (tremolo is null ? 1 : Tremolo(tremolo, n / (double)Synth.SampleRate));

    // Starts at full volume and dips, so a tremolo never mutes a note's attack.
    private static double Tremolo(Modulation tremolo, double t)
    {
        var ramp = tremolo.Ramp > 0 ? Math.Min(1, t / tremolo.Ramp) : 1;
        return 1 - (tremolo.Depth * ramp * 0.5 * (1 - SineTable.Cycle(Fraction((tremolo.Rate * t) + 0.25))));
    }

    private static double Fraction(double x) => x - Math.Floor(x);
}
