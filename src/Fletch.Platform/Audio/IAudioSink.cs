namespace Fletch.Platform.Audio;

/// <summary>Where the mixer's output goes: the sound card, a WAV file. Blocks come in order, one per frame.</summary>
public interface IAudioSink
{
    /// <summary>Interleaved 16-bit stereo at <see cref="AudioMixer.SampleRate"/>; the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<short> stereo);
}
