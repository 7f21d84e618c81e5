namespace Fletch.Platform.Audio;

/// <summary>
/// One sounding thing: a held tone (Drum.None) or a drum hit. Start and Gate are seconds; the
/// release rings on after the gate closes.
/// </summary>
internal readonly record struct NoteEvent(double Start, double Gate, FrequencyCurve? Pitch, Drum Drum, double Gain);
