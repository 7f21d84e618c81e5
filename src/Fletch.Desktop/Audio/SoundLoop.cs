/*
 * Wraps a raylib music stream that needs Feed called repeatedly to keep sounding. _wanted records
 * that play was asked for, while Live says there is a stream to act on, so a loop built without
 * one still tracks its state but calls nothing in raylib.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fletch.Desktop.Audio;

/// <summary>A seamlessly repeating sound, fed by <see cref="AudioOutput.Update"/>.</summary>
public sealed class SoundLoop : IDisposable
{
    private readonly Music _music;
    /// <summary>
    /// The memory behind the stream, owned here and released only after the stream is unloaded.
    /// </summary>
    private readonly NativeBuffer? _bytes;
    private readonly Action<SoundLoop>? _onDispose;
    private readonly bool _live;
    private bool _disposed;
    private bool _wanted;

    internal SoundLoop(WavInfo info) => Info = info;

    internal SoundLoop(WavInfo info, Music music, NativeBuffer bytes, Action<SoundLoop> onDispose)
    {
        Info = info;
        _music = music;
        _bytes = bytes;
        _onDispose = onDispose;
        _live = true;
    }

    public WavInfo Info { get; }
    public float Volume { get; private set; } = 1f;

    /// <summary>Whether the game asked for it to sound; true even when there is no device.</summary>
    public bool IsPlaying => _wanted && !_disposed;

    private bool Live => _live && !_disposed;

    /// <summary>Starts the loop from its beginning; does nothing if it is already running.</summary>
    public void Play()
    {
        if (_disposed || _wanted)
            return;
        _wanted = true;
        if (Live)
            Raylib.PlayMusicStream(_music);
    }

    public void Stop()
    {
        _wanted = false;
        if (Live)
            Raylib.StopMusicStream(_music);
    }

    public void SetVolume(float volume)
    {
        Volume = Math.Clamp(volume, 0f, 1f);
        if (Live)
            Raylib.SetMusicVolume(_music, Volume);
    }

    internal void Feed()
    {
        if (Live && _wanted)
            Raylib.UpdateMusicStream(_music);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _wanted = false;
        // Without a stream, _bytes and _onDispose are null; returning here is what lets the lines
        // below use them unchecked.
        if (!_live)
            return;
        // Order matters: the stream goes before the bytes it reads from, and the callback runs
        // last, when nothing native is left.
        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
        _bytes!.Dispose();
        _onDispose!(this);
    }
}
