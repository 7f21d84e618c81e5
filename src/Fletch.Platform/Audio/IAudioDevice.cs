namespace Fletch.Platform;

/// <summary>What the desktop's sound output does for audio sources. Headless, nothing plays.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>The source left the scene: whatever the device holds for it can go.</summary>
    void Forget(AudioSource source);
    /// <summary>Called once per frame so streams can be fed.</summary>
    void Update();
}
