namespace Fletch.Platform.Audio;

internal sealed class Voice
{
    public required string Path { get; init; }
    public required Waveform Wave { get; init; }
    public required double Volume { get; init; }
    public required Envelope Envelope { get; init; }
    public required double Duty { get; init; }
    public required double DetuneCents { get; init; }
    public Modulation? Vibrato { get; init; }
    public Modulation? Tremolo { get; init; }
    public VoiceFilter? Filter { get; init; }
    public Echo? Echo { get; init; }
    public required uint Seed { get; init; }
    public required IReadOnlyList<NoteEvent> Events { get; init; }

    /// <summary>Seconds at which the last gate closes (the end of the pattern for music voices).</summary>
    public required double End { get; init; }
}
