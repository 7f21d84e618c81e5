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

    private readonly int attack;
    private readonly int decay;
    private readonly int release;
    private readonly int gate;
    private readonly double sustain;
    private readonly double levelAtGate;

    public EnvelopeShape(Envelope envelope, int gateSamples)
    {
        attack = Math.Max(1, (int)Math.Round(Math.Max(envelope.Attack, Envelope.ShortestAttack) * Synth.SampleRate));
        decay = Math.Max(1, (int)Math.Round(envelope.Decay * Synth.SampleRate));
        release = ToneRenderer.ReleaseSamples(envelope);
        gate = gateSamples;
        sustain = envelope.Sustain;
        levelAtGate = Held(gateSamples);
    }

    /// <summary>Gate plus release: how many samples the note sounds for.</summary>
    public int Samples => gate + release;

    public double At(int n) => n < gate ? Held(n) : levelAtGate * Fall((double)(n - gate) / release);

    private double Held(int n)
    {
        if (n < attack)
        {
            return (double)n / attack;
        }

        return n < attack + decay ? sustain + ((1 - sustain) * Fall((double)(n - attack) / decay)) : sustain;
    }

    private static double Fall(double x) => x >= 1 ? 0 : (Math.Exp(-Steepness * x) - Floor) / (1 - Floor);
}
