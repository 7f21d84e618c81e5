using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fletch.Desktop.Audio;

/// <summary>A one-shot sound. Without a device it only remembers its volume.</summary>
public sealed class SoundClip : IDisposable
{
    private readonly Sound _sound;
    private readonly bool _live;
    private bool _disposed;

    internal SoundClip(WavInfo info) => Info = info;

    internal SoundClip(WavInfo info, Sound sound)
    {
        Info = info;
        _sound = sound;
        _live = true;
    }

    public WavInfo Info { get; }
    public float Volume { get; private set; } = 1f;
    public bool IsPlaying => Live && Raylib.IsSoundPlaying(_sound);

    private bool Live => _live && !_disposed;

    /// <summary>Starts from the beginning, cutting off the play before if it is still sounding.</summary>
    public void Play()
    {
        if (Live)
            Raylib.PlaySound(_sound);
    }

    public void Stop()
    {
        if (Live)
            Raylib.StopSound(_sound);
    }

    public void SetVolume(float volume)
    {
        Volume = Math.Clamp(volume, 0f, 1f);
        if (Live)
            Raylib.SetSoundVolume(_sound, Volume);
    }

    public void Dispose()
    {
        if (!Live)
        {
            _disposed = true;
            return;
        }
        _disposed = true;
        Raylib.StopSound(_sound);
        Raylib.UnloadSound(_sound);
    }
}
