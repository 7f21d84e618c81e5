namespace Fletch.Platform;

/// <summary>
/// Where audio sources sound: the platform's own mixer (<see cref="Audio.AudioMixer"/>), or
/// nothing. A source tells its device when it starts and stops; everything else (its clip, volume
/// and loop) the device reads from the source itself, so a change can never miss the device.
/// </summary>
public interface IAudioDevice
{
    /// <summary>The source starts its clip from the beginning (cutting off a play still sounding).</summary>
    void Play(AudioSource source);

    /// <summary>The source stops now.</summary>
    void Stop(AudioSource source);

    /// <summary>End of a frame (step 8): the sound up to <paramref name="realTime"/>, the run's unscaled seconds so far, is made.</summary>
    void Update(double realTime);
}
