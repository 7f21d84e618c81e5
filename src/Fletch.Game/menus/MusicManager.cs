using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// The music keeper: one object kept across scene loads that loops a clip, follows the music
/// switch every frame and lets each level hand it its own clip. A keeper placed in a scene that
/// loads again finds the first one already there and removes itself at once.
/// </summary>
[RunOrder(-200)]
public partial class MusicManager : Behaviour
{
    /// <summary>The menu music, played by the first keeper when it starts.</summary>
    public AudioClip? gameMusic;
    public AudioSource? audioSource;

    protected override void OnCreate()
    {
        if (instance != null) Runtime.DestroyNow(Object);
    }

    protected override void OnStart()
    {
        instance = this;
        Runtime.KeepAcrossLoads(Object);
        audioSource = Object.AddComponent<AudioSource>();
        audioSource.Loop = true;
        audioSource.playOnCreate = true;
        audioSource.Volume = 0.4f;
        audioSource.Clip = gameMusic;
        audioSource.Play();
    }

    protected override void OnFrame()
    {
        if (audioSource is null) return;
        audioSource.Volume = GlobalValue.isMusic && Runtime.TimeScale == 1f ? 0.3f : 0f;
    }

    /// <summary>Makes <paramref name="clip"/> the music and plays it from its start, looping.</summary>
    public void setClip(AudioClip? clip)
    {
        if (audioSource is null) return;
        audioSource.Clip = clip;
        audioSource.Loop = true;
        audioSource.Play();
    }
}
