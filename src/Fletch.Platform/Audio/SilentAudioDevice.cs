namespace Fletch.Platform;

/// <summary>The silent device: used headless and when there is no sound output and no --audio-out.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Update(double realTime) { }
}
