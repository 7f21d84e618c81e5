using System.Runtime.CompilerServices;

namespace Fletch.Platform.Audio;

/// <summary>
/// A trapezoidal state-variable filter: stays stable while its cutoff sweeps, which the
/// whooshes and splashes rely on.
/// </summary>
internal struct StateVariableFilter
{
    private readonly FilterKind kind;
    private double k;
    private double a1;
    private double a2;
    private double a3;
    private double ic1;
    private double ic2;

    public StateVariableFilter(FilterKind kind, double cutoff, double q)
    {
        this.kind = kind;
        k = 1.0 / q;
        SetCutoff(cutoff);
    }

    public void SetCutoff(double cutoff)
    {
        var limited = Math.Clamp(cutoff, 10.0, Synth.SampleRate * 0.45);
        var g = Math.Tan(Math.PI * limited / Synth.SampleRate);
        a1 = 1.0 / (1.0 + (g * (g + k)));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(Span<double> samples)
    {
        // One loop per kind keeps the choice of output out of the per-sample path.
        switch (kind)
        {
            case FilterKind.Lowpass:
                for (var i = 0; i < samples.Length; i++)
                {
                    Tick(samples[i], out _, out samples[i]);
                }

                break;
            case FilterKind.Highpass:
                for (var i = 0; i < samples.Length; i++)
                {
                    var input = samples[i];
                    Tick(input, out var band, out var low);
                    samples[i] = input - (k * band) - low;
                }

                break;
            default:
                for (var i = 0; i < samples.Length; i++)
                {
                    Tick(samples[i], out var band, out _);
                    samples[i] = k * band;
                }

                break;
        }
    }

    /// <summary>Filters buffer[from..to) in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(float[] buffer, int from, int to)
    {
        var samples = buffer.AsSpan(from, to - from);
        switch (kind)
        {
            case FilterKind.Lowpass:
                for (var i = 0; i < samples.Length; i++)
                {
                    Tick(samples[i], out _, out var low);
                    samples[i] = (float)low;
                }

                break;
            case FilterKind.Highpass:
                for (var i = 0; i < samples.Length; i++)
                {
                    double input = samples[i];
                    Tick(input, out var band, out var low);
                    samples[i] = (float)(input - (k * band) - low);
                }

                break;
            default:
                for (var i = 0; i < samples.Length; i++)
                {
                    Tick(samples[i], out var band, out _);
                    samples[i] = (float)(k * band);
                }

                break;
        }
    }

    /// <summary>Runs buffer[from..to) through the filter for its state only, leaving the samples alone.</summary>
    public void Warm(float[] buffer, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            Tick(buffer[i], out _, out _);
        }
    }

    public double Process(double input)
    {
        Tick(input, out var v1, out var v2);
        return kind switch
        {
            FilterKind.Lowpass => v2,
            FilterKind.Highpass => input - (k * v1) - v2,
            // Scaled by k so the peak stays at a gain of one however narrow the band.
            _ => k * v1,
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Tick(double input, out double band, out double low)
    {
        var v3 = input - ic2;
        band = (a1 * ic1) + (a2 * v3);
        low = ic2 + (a2 * ic1) + (a3 * v3);
        ic1 = (2 * band) - ic1;
        ic2 = (2 * low) - ic2;
    }
}
