using Fletch.Platform.Audio;
using SDL;
using static SDL.SDL3;

namespace Fletch.Desktop.Audio;

/// <summary>
/// The sound card, fed with the mixer's blocks through one SDL audio stream (16-bit stereo at
/// 48 kHz; SDL converts to whatever the device wants). The mixer makes a frame's worth of sound
/// per frame and the card plays it in real time, so the stream is kept a little ahead: it starts
/// <see cref="LeadSeconds"/> ahead, is topped up with silence if the card ever runs dry (a long
/// frame) and skips a block when it is too far ahead (frames faster than real time), so the
/// sound never lags the picture by more than <see cref="MaxLeadSeconds"/>.
/// </summary>
internal sealed unsafe class SdlAudioOutput : IAudioSink, IDisposable
{
    public const double LeadSeconds = 0.04;
    public const double MaxLeadSeconds = 0.12;
    private const int BytesPerSecond = AudioMixer.SampleRate * 4;

    private SDL_AudioStream* _stream;
    private readonly byte[] _silence = new byte[(int)(LeadSeconds * BytesPerSecond) & ~3];

    private SdlAudioOutput(SDL_AudioStream* stream) => _stream = stream;

    /// <summary>The default playback device, or null (and not a word said) when there is none.</summary>
    public static SdlAudioOutput? Open()
    {
        AlsaQuiet.Silence();
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO)) return null;
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_S16LE, channels = 2, freq = AudioMixer.SampleRate };
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, null, 0);
        if (stream is null)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        SDL_ResumeAudioStreamDevice(stream);
        return new SdlAudioOutput(stream);
    }

    /// <summary>Quiet (the window is minimised) or heard. The mix goes on either way, so nothing skips when it comes back.</summary>
    public void SetMuted(bool muted)
    {
        if (_stream is not null && muted != _muted && SDL_SetAudioStreamGain(_stream, muted ? 0f : 1f)) _muted = muted;
    }

    private bool _muted;

    public void Write(ReadOnlySpan<short> stereo)
    {
        if (_stream is null) return;
        int queued = SDL_GetAudioStreamQueued(_stream);
        if (queued < 0) return;
        if (queued > MaxLeadSeconds * BytesPerSecond) return;
        fixed (byte* silence = _silence)
            if (queued == 0) SDL_PutAudioStreamData(_stream, (nint)silence, _silence.Length);
        fixed (short* data = stereo)
            SDL_PutAudioStreamData(_stream, (nint)data, stereo.Length * sizeof(short));
    }

    public void Dispose()
    {
        if (_stream is null) return;
        SDL_DestroyAudioStream(_stream);
        _stream = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
