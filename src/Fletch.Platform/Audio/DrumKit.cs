using System.Runtime.CompilerServices;

namespace Fletch.Platform.Audio;

/// <summary>
/// The percussion behind the pattern letters. Every hit is a short burst of noise and/or a falling
/// sine, shaped so its tail has died away before the hit's fixed length runs out. Decays are
/// running products rather than Math.Exp calls: a song strikes hundreds of these.
/// </summary>
internal static class DrumKit
{
    private const double Fade = 0.005;
    private const double Dt = 1.0 / Synth.SampleRate;

    public static double Seconds(Drum drum) => drum switch
    {
        Drum.Kick => 0.35,
        Drum.Snare => 0.25,
        Drum.ClosedHat => 0.08,
        Drum.OpenHat => 0.4,
        Drum.Wood => 0.15,
        Drum.Shaker => 0.15,
        Drum.Clap => 0.3,
        _ => 0,
    };

    public static int Samples(Drum drum) => (int)Math.Round(Seconds(drum) * Synth.SampleRate);

    /// <summary>
    /// One drum's tone (base and drop in hz, sweep time, gain, decay time), noise (gain, decay
    /// time, swell-in time) and the filter over the noise. Hats and the shaker have no tone.
    /// </summary>
    private static (double, double, double, double, double, double, double, double, FilterKind, double, double) Voice(Drum drum) => drum switch
    {
        Drum.Kick => (48, 110, 0.03, 0.95, 0.085, 0.2, 0.002, 0, FilterKind.Lowpass, 6000, 0.7),
        Drum.Snare => (180, 40, 0.01, 0.45, 0.035, 0.5, 0.04, 0, FilterKind.Highpass, 1800, 0.8),
        Drum.ClosedHat => (0, 0, 1, 0, 1, 0.45, 0.012, 0, FilterKind.Highpass, 7000, 0.9),
        Drum.OpenHat => (0, 0, 1, 0, 1, 0.35, 0.07, 0, FilterKind.Highpass, 7000, 0.9),
        // A hollow knock: a short sine that sags a little, over a click of band-passed noise.
        Drum.Wood => (560, 160, 0.01, 0.7, 0.022, 0.9, 0.006, 0, FilterKind.Bandpass, 1600, 2.5),
        Drum.Shaker => (0, 0, 1, 0, 1, 0.4, 0.022, 0.018, FilterKind.Highpass, 5000, 0.7),
        // A clap: three hands a hair apart, then the room.
        _ => (0, 0, 1, 0, 1, 0.8, 0.004, 0, FilterKind.Bandpass, 1300, 1.4),
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(Drum drum, double gain, float[] buffer, int start, uint seed)
    {
        var count = Samples(drum);
        var noise = new NoiseSource(seed);
        var fadeIn = 1.0 / (0.001 * Synth.SampleRate);
        var fadeOut = 1.0 / (Fade * Synth.SampleRate);
        var phase = 0.0;

        // Each hit is a tone and a noise part: tone hz = toneBase + toneDrop * sweep, where sweep,
        // toneLevel and noiseLevel all fall exponentially with their own time constants.
        var (toneBase, toneDrop, sweepTau, toneGain, toneTau, noiseGain, noiseTau, swell, kind, hz, q) = Voice(drum);
        var filter = new StateVariableFilter(kind, hz, q);

        var sweepStep = Math.Exp(-Dt / sweepTau);
        var toneStep = Math.Exp(-Dt / toneTau);
        var noiseStep = Math.Exp(-Dt / noiseTau);
        var roomStep = Math.Exp(-Dt / 0.05);
        double sweep = 1, toneLevel = toneGain, noiseLevel = noiseGain, second = 0, room = 0;
        var swellSamples = (int)(swell * Synth.SampleRate);
        var clapSecond = (int)(0.011 * Synth.SampleRate);
        var clapRoom = (int)(0.022 * Synth.SampleRate);
        var isClap = drum == Drum.Clap;

        for (var n = 0; n < count; n++)
        {
            var value = 0.0;
            if (toneGain > 0)
            {
                phase += (toneBase + (toneDrop * sweep)) * Dt;
                if (phase >= 1)
                {
                    phase -= 1;
                }

                value += SineTable.Cycle(phase) * toneLevel;
                sweep *= sweepStep;
                toneLevel *= toneStep;
            }

            var hiss = filter.Process(noise.Next());
            if (isClap)
            {
                if (n == clapSecond)
                {
                    second = noiseGain;
                }

                if (n == clapRoom)
                {
                    room = noiseGain;
                }

                value += hiss * (noiseLevel + second + room);
                second *= noiseStep;
                room *= roomStep;
                noiseLevel *= noiseStep;
            }
            else if (n < swellSamples)
            {
                value += hiss * noiseLevel * n / swellSamples;
            }
            else
            {
                value += hiss * noiseLevel;
                noiseLevel *= noiseStep;
            }

            // Ramp the first and last few milliseconds so no hit starts or stops on a step.
            var edge = Math.Min(1.0, Math.Min((n + 1) * fadeIn, (count - n) * fadeOut));
            buffer[start + n] += (float)(value * edge * gain);
        }
    }
}
