using System.Runtime.CompilerServices;

namespace Fletch.Platform.Audio;

/// <summary>
/// One running waveform. It fills a block at a time so each wave shape gets its own tight loop
/// instead of a branch per sample.
/// </summary>
internal struct Oscillator
{
    private readonly Waveform _wave;
    private readonly double _duty;
    private double _phase;
    private NoiseSource _noise;
    private double _noiseFrom;
    private double _noiseTo;

    public Oscillator(Waveform wave, double duty, uint seed, double phase)
    {
        _wave = wave;
        _duty = duty;
        _phase = phase;
        _noise = new NoiseSource(seed);
        _noiseFrom = _noise.Next();
        _noiseTo = _noise.Next();
    }

    /// <summary>Step is the frequency as a fraction of the sample rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Span<double> samples, double step)
    {
        var p = _phase;
        switch (_wave)
        {
            case Waveform.Sine:
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = SineTable.Cycle(p);
                    p = Advance(p, step);
                }

                break;
            case Waveform.Triangle:
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = p < 0.25 ? 4 * p : p < 0.75 ? 2 - (4 * p) : (4 * p) - 4;
                    p = Advance(p, step);
                }

                break;
            case Waveform.Saw:
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = (2 * p) - 1 - Blep(p, step);
                    p = Advance(p, step);
                }

                break;
            case Waveform.Square:
            {
                // A pulse is one saw minus another shifted by the duty; each saw carries its own
                // smoothing, and the DC offset of a narrow pulse drops out of the subtraction.
                var shift = 1 - _duty;
                for (var i = 0; i < samples.Length; i++)
                {
                    var q = p + shift;
                    q = q >= 1 ? q - 1 : q;
                    samples[i] = (2 * (p - q)) - Blep(p, step) + Blep(q, step);
                    p = Advance(p, step);
                }

                break;
            }

            default:
                FillNoise(samples, ref p, step);
                break;
        }

        _phase = p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillNoise(Span<double> samples, ref double p, double step)
    {
        if (step >= 1)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = _noise.Next();
            }

            return;
        }

        // Value noise: random points at the pitch rate, joined by straight lines. Lower pitch, darker hiss.
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = _noiseFrom + ((_noiseTo - _noiseFrom) * p);
            p += step;
            if (p >= 1)
            {
                p -= 1;
                _noiseFrom = _noiseTo;
                _noiseTo = _noise.Next();
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Advance(double p, double step)
    {
        p += step;
        return p >= 1 ? p - 1 : p;
    }

    // Smooths the jump in a saw or square over one sample, which keeps high notes from turning to grit.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Blep(double t, double step)
    {
        if (t < step)
        {
            t /= step;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - step)
        {
            t = (t - 1) / step;
            return (t * t) + t + t + 1;
        }

        return 0;
    }
}
