namespace Fletch.Platform.Audio;

/// <summary>Notes (as MIDI numbers) and drums struck together on one step, held for Length steps.</summary>
internal sealed record PatternHit(int Step, int Length, int[] Midi, Drum[] Drums, double Gain);
