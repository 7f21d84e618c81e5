namespace Fletch.Platform.Audio;

/// <summary>The built-in percussion a pattern can trigger with a single lower-case letter.</summary>
internal enum Drum
{
    None,
    Kick,
    Snare,
    ClosedHat,
    OpenHat,
    Wood,
    Shaker,
    Clap,
}
