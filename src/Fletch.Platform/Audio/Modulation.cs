namespace Fletch.Platform.Audio;

/// <summary>
/// A slow sine wobble. For vibrato the depth is in cents, for tremolo it is the fraction of the
/// volume taken away at the bottom of each wobble. Ramp is how long the wobble takes to grow in.
/// </summary>
internal sealed record Modulation(double Rate, double Depth, double Ramp);
