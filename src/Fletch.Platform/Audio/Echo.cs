namespace Fletch.Platform.Audio;

/// <summary>Repeats of a whole voice, each one Feedback times quieter than the last.</summary>
internal sealed record Echo(double Beats, double Feedback, int Repeats);
