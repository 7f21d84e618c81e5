namespace Fletch.Platform.Audio;

/// <summary>Times in seconds, sustain as a level from 0 to 1.</summary>
internal sealed record Envelope(double Attack, double Decay, double Sustain, double Release)
{
    // Anything faster than this is heard as a click rather than as a sharp attack.
    public const double ShortestAttack = 0.001;
    public const double ShortestRelease = 0.003;

    public static readonly Envelope Default = new(0.005, 0.1, 1.0, 0.05);
}
