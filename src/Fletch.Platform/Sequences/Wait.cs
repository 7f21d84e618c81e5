namespace Fletch.Platform;

/// <summary>What a timed sequence waits for. A struct, so yielding one never allocates.</summary>
public readonly struct Wait
{
    /// <summary>Seconds of scaled game time; 0 means the next frame.</summary>
    public readonly double Seconds;

    private Wait(double seconds) => Seconds = seconds;

    /// <summary>Ends in the next frame, even at time scale 0.</summary>
    public static Wait NextFrame => default;

    public static Wait ForSeconds(double seconds) => new(seconds > 0 ? seconds : 0);

    /// <summary>Waits as long as the clip lasts; a missing or empty clip ends in the next frame.</summary>
    public static Wait ForClip(AudioClip? clip) => clip is null ? default : new(clip.Length);
}
