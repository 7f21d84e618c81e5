/*
 * Splits a signal into low, band and high parts with two integrator states that carry over from
 * one sample to the next. The Process overloads and Warm all step through Tick, so samples must
 * arrive in time order. SetCutoff replaces the coefficients but leaves the states alone, which
 * lets a caller sweep the cutoff between blocks without a restart. As this is a mutable struct, a
 * copy runs on with its own states.
 */
using System.Runtime.CompilerServices;

namespace Fletch.Platform.Audio;

/// <summary>
/// A trapezoidal state-variable filter: stays stable while its cutoff sweeps, which the
/// whooshes and splashes rely on.
/// </summary>
internal struct StateVariableFilter
{
    private readonly FilterKind _kind;
    /// <summary>
    /// Damping, the inverse of q: a q of 2 gives 0.5, and a higher q a sharper resonance.
    /// </summary>
    private double _k;
    private double _a1;
    private double _a2;
    private double _a3;
    private double _ic1;
    private double _ic2;

    public StateVariableFilter(FilterKind kind, double cutoff, double q)
    {
        _kind = kind;
        // Must be set before SetCutoff, which reads it for every coefficient.
        _k = 1.0 / q;
        SetCutoff(cutoff);
    }

    public void SetCutoff(double cutoff)
    {
        // The ceiling is 9922.5 Hz, short of half the sample rate (11025 Hz), where the tangent
        // below would shoot up towards infinity.
        var limited = Math.Clamp(cutoff, 10.0, Synth.SampleRate * 0.45);
        var g = Math.Tan(Math.PI * limited / Synth.SampleRate);
        // With a cutoff of 5512.5 Hz g is 1, so a q of 1 makes all three coefficients 1/3.
        _a1 = 1.0 / (1.0 + (g * (g + _k)));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(Span<double> samples)
    {
        // One loop per kind keeps the choice of output out of the per-sample path.
        switch (_kind)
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
                    // The input equals high + k * band + low, so taking two parts away leaves the
                    // third.
                    samples[i] = input - (_k * band) - low;
                }

                break;
            default:
                for (var i = 0; i < samples.Length; i++)
                {
                    Tick(samples[i], out var band, out _);
                    samples[i] = _k * band;
                }

                break;
        }
    }

    /// <summary>Filters buffer[from..to) in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(float[] buffer, int from, int to)
    {
        var samples = buffer.AsSpan(from, to - from);
        switch (_kind)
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
                    samples[i] = (float)(input - (_k * band) - low);
                }

                break;
            default:
                for (var i = 0; i < samples.Length; i++)
                {
                    Tick(samples[i], out var band, out _);
                    samples[i] = (float)(_k * band);
                }

                break;
        }
    }

    /// <summary>Runs buffer[from..to) through the filter for its state only, leaving the samples alone.</summary>
    public void Warm(float[] buffer, int from, int to)
    {
        // Only the states advance, so a following Process starts already settled instead of from
        // rest.
        for (var i = from; i < to; i++)
        {
            Tick(buffer[i], out _, out _);
        }
    }

    public double Process(double input)
    {
        Tick(input, out var v1, out var v2);
        return _kind switch
        {
            FilterKind.Lowpass => v2,
            FilterKind.Highpass => input - (_k * v1) - v2,
            // Scaled by k so the peak stays at a gain of one however narrow the band.
            _ => _k * v1,
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Tick(double input, out double band, out double low)
    {
        var v3 = input - _ic2;
        band = (_a1 * _ic1) + (_a2 * v3);
        low = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        // Both outputs must be computed first, since they read the old states. From rest, with all
        // coefficients 1/3, an input of 1 gives band and low 1/3 and leaves both states at 2/3.
        _ic1 = (2 * band) - _ic1;
        _ic2 = (2 * low) - _ic2;
    }
}
