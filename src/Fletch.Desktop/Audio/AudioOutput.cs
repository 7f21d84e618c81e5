using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fletch.Desktop.Audio;

/// <summary>
/// The sound device, or silence when there is none. Every method is safe to call either
/// way, so game code never checks <see cref="IsAvailable"/> before playing something.
/// Not thread-safe: use it from the thread that runs the frame loop.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    private static int _open;
    private readonly List<SoundLoop> _loops = [];
    private readonly List<IDisposable> _owned = [];
    private bool _disposed;

    private AudioOutput(bool available) => IsAvailable = available;

    /// <summary>True when a real device was opened; false means every sound is a silent no-op.</summary>
    public bool IsAvailable { get; private set; }

    /// <summary>
    /// Opens the default playback device. A missing device is not an error: the result
    /// is simply silent. Nothing reaches stderr either way; with no device raylib's audio
    /// layer (through ALSA) would print a few dozen lines, even with raylib's logging off.
    /// Needs no window, so it can run before or after InitWindow.
    /// </summary>
    /// <exception cref="InvalidOperationException">One is already open: raylib has a single device.</exception>
    public static AudioOutput Open()
    {
        if (Interlocked.Exchange(ref _open, 1) == 1)
            throw new InvalidOperationException("The audio output is already open; dispose it before opening another.");
        NativeQuiet.SilenceAlsa();
        bool ready;
        try
        {
            using (NativeQuiet.MuteStderr())
                Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        return new AudioOutput(ready);
    }

    /// <summary>Master volume, 0..1, for everything played.</summary>
    public void SetMasterVolume(float volume)
    {
        if (IsAvailable && !_disposed)
            Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>
    /// A one-shot sound from a PCM WAV in memory. The bytes are checked even without a
    /// device, so a broken sound is noticed on every machine.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a PCM WAV raylib can play.</exception>
    public SoundClip LoadSound(byte[] wav, string name = "sound")
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var info = Check(wav, name);
        if (!IsAvailable)
            return Own(new SoundClip(info));

        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave))
            throw new InvalidDataException($"Sound '{name}': raylib could not decode it.");
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
            throw new InvalidDataException($"Sound '{name}': raylib could not make a sound from it.");
        return Own(new SoundClip(info, sound));
    }

    /// <summary>
    /// A sound that repeats without a gap (wind, water, music). Looping runs through a
    /// raylib music stream, which needs <see cref="Update"/> every frame to stay fed;
    /// restarting a one-shot sound when it ends would leave up to a frame of silence.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a PCM WAV raylib can play.</exception>
    public SoundLoop LoadLoop(byte[] wav, string name = "loop")
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var info = Check(wav, name);
        if (!IsAvailable)
            return Own(new SoundLoop(info));

        // The WAV decoder behind a music stream reads from the caller's buffer for the
        // stream's whole life, so it gets a native copy that cannot move or be collected.
        // (Raylib-cs's byte[] overload pins only for the call: a use-after-free.)
        var copy = new NativeBuffer(wav);
        Music music;
        unsafe
        {
            fixed (byte* ext = ".wav\0"u8)
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)copy.Pointer, wav.Length);
        }
        if (!Raylib.IsMusicValid(music))
        {
            copy.Dispose();
            throw new InvalidDataException($"Sound '{name}': raylib could not open it as a stream.");
        }
        music.Looping = true;
        var loop = new SoundLoop(info, music, copy, l => _loops.Remove(l));
        _loops.Add(loop);
        return Own(loop);
    }

    /// <summary>Keeps looping sounds fed; call once a frame. A no-op without a device.</summary>
    public void Update()
    {
        if (!IsAvailable || _disposed)
            return;
        foreach (var loop in _loops)
            loop.Feed();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Sounds must go before the device: raylib frees their buffers through it.
        foreach (var item in _owned)
            item.Dispose();
        _owned.Clear();
        _loops.Clear();
        if (IsAvailable)
        {
            using (NativeQuiet.MuteStderr())
                Raylib.CloseAudioDevice();
        }
        IsAvailable = false;
        Volatile.Write(ref _open, 0);
    }

    // Silent handles are owned too, so that after Dispose every handle is inert whether
    // or not there was a device.
    private T Own<T>(T handle) where T : IDisposable
    {
        _owned.Add(handle);
        return handle;
    }

    private static WavInfo Check(byte[] wav, string name)
    {
        try
        {
            return WavInfo.Parse(wav);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Sound '{name}': {e.Message}", e);
        }
    }
}

/// <summary>Bytes in unmanaged memory, for native code that keeps a pointer to them.</summary>
internal sealed unsafe class NativeBuffer : IDisposable
{
    public NativeBuffer(ReadOnlySpan<byte> bytes)
    {
        Pointer = (nint)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        bytes.CopyTo(new Span<byte>((void*)Pointer, bytes.Length));
    }

    public nint Pointer { get; private set; }

    public void Dispose()
    {
        if (Pointer == 0)
            return;
        NativeMemory.Free((void*)Pointer);
        Pointer = 0;
    }
}
