namespace Fletch.Platform.Audio;

/// <summary>
/// An envelope laid out for one note in samples: linear attack, a curved decay to the sustain
/// level, the sustain until the gate closes, then a curved release from wherever it had got to.
/// </summary>
internal readonly struct EnvelopeShape
{
    // Decay and release fall as exp(-Steepness * x), rescaled to land exactly on their target.
    private const double Steepness = 5.0;
    private static readonly double Floor = Math.Exp(-Steepness);

    private readonly int _attack;
    private readonly int _decay;
    private readonly int _release;
    private readonly int _gate;
    private readonly double _sustain;
    private readonly double _levelAtGate;

    public EnvelopeShape(Envelope envelope, int gateSamples)
    {
        _attack = Math.Max(1, (int)Math.Round(Math.Max(envelope.Attack, Envelope.ShortestAttack) * Synth.SampleRate));
        _decay = Math.Max(1, (int)Math.Round(envelope.Decay * Synth.SampleRate));
        _release = ToneRenderer.ReleaseSamples(envelope);
        _gate = gateSamples;
        _sustain = envelope.Sustain;
        _levelAtGate = Held(gateSamples);
    }

    /// <summary>Gate plus release: how many samples the note sounds for.</summary>
    public int Samples => _gate + _release;

    public double At(int n) => n < _gate ? Held(n) : _levelAtGate * Fall((double)(n - _gate) / _release);

    private double Held(int n)
    {
        if (n < _attack)
        {
            return (double)n / _attack;
        }

        return n < _attack + _decay ? _sustain + ((1 - _sustain) * Fall((double)(n - _attack) / _decay)) : _sustain;
    }

    private static double Fall(double x) => x >= 1 ? 0 : (Math.Exp(-Steepness * x) - Floor) / (1 - Floor);
}
