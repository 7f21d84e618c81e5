namespace Fletch.Platform;

/// <summary>The silent device: used headless and when no sound output can be opened.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void Forget(AudioSource source) { }
    public void Update() { }
}
