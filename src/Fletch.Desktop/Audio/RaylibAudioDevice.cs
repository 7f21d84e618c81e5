/*
 * Hangs each source's playback state on the source's own DeviceData, created by the first Play
 * that can sound and dropped by Forget. Play encodes a clip's samples to WAV bytes, then has
 * AudioOutput load a SoundLoop or SoundClip from them. Stop and SetVolume act only on what a
 * source has already loaded. Update must keep being called, because it feeds the loops.
 */
using Fletch.Platform;
using Fletch.Platform.Audio;

namespace Fletch.Desktop.Audio;

/// <summary>
/// Plays audio sources through the sound output. Each source keeps its own sound per clip, so
/// several sources can play one clip at once; looping sources get a stream that loops without a
/// gap. Without a device everything here is silent and harmless.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly AudioOutput _output;
    private readonly Dictionary<AudioClip, byte[]> _wavs = new();

    private sealed class SourceSounds
    {
        public readonly Dictionary<AudioClip, SoundClip> Sounds = new();
        /// <summary>
        /// One loop at most per source; LoopClip tells which clip it was loaded from, so the two
        /// change together.
        /// </summary>
        public SoundLoop? Loop;
        public AudioClip? LoopClip;
    }

    public RaylibAudioDevice(AudioOutput output) => _output = output;

    public bool IsAvailable => _output.IsAvailable;

    private byte[] Wav(AudioClip clip)
    {
        if (!_wavs.TryGetValue(clip, out var bytes))
        {
            bytes = Synth.ToWav16(clip.Samples);
            _wavs[clip] = bytes;
        }
        return bytes;
    }

    private static SourceSounds State(AudioSource source)
    {
        if (source.DeviceData is not SourceSounds s)
        {
            s = new SourceSounds();
            source.DeviceData = s;
        }
        return s;
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        // Checked before State, so a source with nothing to play gets no DeviceData.
        if (!_output.IsAvailable || clip is null || clip.Length <= 0) return;
        var state = State(source);
        if (source.Loop)
        {
            if (state.LoopClip != clip)
            {
                state.Loop?.Dispose();
                state.Loop = _output.LoadLoop(Wav(clip), clip.Name);
                state.LoopClip = clip;
            }
            state.Loop!.SetVolume(source.Volume);
            // Play on a loop returns at once while it is wanted; stopping first clears that flag,
            // so a repeated Play restarts from the beginning.
            state.Loop.Stop();
            state.Loop.Play();
            return;
        }
        if (!state.Sounds.TryGetValue(clip, out var sound))
        {
            sound = _output.LoadSound(Wav(clip), clip.Name);
            state.Sounds[clip] = sound;
        }
        sound.SetVolume(source.Volume);
        sound.Play();
    }

    public void Stop(AudioSource source)
    {
        if (source.DeviceData is not SourceSounds state) return;
        state.Loop?.Stop();
        foreach (var s in state.Sounds.Values) s.Stop();
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (source.DeviceData is not SourceSounds state) return;
        state.Loop?.SetVolume(volume);
        foreach (var s in state.Sounds.Values) s.SetVolume(volume);
    }

    public void Forget(AudioSource source)
    {
        if (source.DeviceData is not SourceSounds state) return;
        state.Loop?.Dispose();
        foreach (var s in state.Sounds.Values) s.Dispose();
        // With the slot empty, a later Play builds new state instead of reaching for disposed
        // sounds.
        source.DeviceData = null;
    }

    public void Update() => _output.Update();

    public void Dispose() => _output.Dispose();
}
