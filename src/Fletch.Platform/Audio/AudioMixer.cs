namespace Fletch.Platform.Audio;

/// <summary>
/// The game's sound: every playing audio source's clip, at the source's volume, looped when the
/// source loops, summed and limited (<see cref="PeakLimiter"/>) into 16-bit stereo at 48 kHz, and
/// handed to its sinks (the sound card, a WAV file) once a frame.
/// </summary>
/// <remarks>
/// Time is the run's own: at the end of each frame the mix is made up to the runtime's real time
/// (the sum of the frames' unscaled lengths, exactly 1/60 s a frame headless), never the wall
/// clock, so the same seed and input make the same samples. A sound started during a frame starts
/// at the beginning of that frame's block; the limiter delays everything by its lookahead (1 ms).
/// Volume changes and stops take effect in the next block with a 2.5 ms glide instead of a jump,
/// which would click; a restart glides the old play out under the new one. Clips are mono at the
/// synthesiser's rate and are resampled with four-point Hermite interpolation; both channels get
/// the same signal. Nothing here allocates once the mixer has met its largest frame.
/// </remarks>
public sealed class AudioMixer : IAudioDevice
{
    public const int SampleRate = 48000;

    /// <summary>Samples over which a volume change, a stop or a restart glides.</summary>
    public const int GlideSamples = 120;

    private sealed class Voice
    {
        public AudioSource? Source;
        public AudioClip Clip = null!;
        /// <summary>Where in the clip it is, in clip samples times <see cref="SampleRate"/>: whole numbers, so a loop never drifts.</summary>
        public long Position;
        public float Gain;
        /// <summary>Let go of by its source: gliding to silence, then gone.</summary>
        public bool Ending;
    }

    private const long ClipRate = Synth.SampleRate;

    private readonly IAudioSink[] _sinks;
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _spare = new();
    private readonly PeakLimiter _limiter = new();
    private float[] _mix = new float[1024];
    private short[] _stereo = new short[2048];
    private long _made;

    public AudioMixer(params IAudioSink[] sinks) => _sinks = sinks;

    /// <summary>Samples (per channel) made so far.</summary>
    public long SamplesMade => _made;

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null) return;
        // A restart lets the play still sounding glide out under the new one.
        Let(source);
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Source = source;
        v.Clip = clip;
        v.Position = 0;
        v.Gain = TargetGain(source);
        v.Ending = false;
        _voices.Add(v);
    }

    public void Stop(AudioSource source) => Let(source);

    private void Let(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (ReferenceEquals(v.Source, source) && !v.Ending)
            {
                v.Ending = true;
                v.Source = null;
            }
        }
    }

    public void Update(double realTime)
    {
        long target = (long)Math.Round(realTime * SampleRate);
        int n = (int)Math.Clamp(target - _made, 0, int.MaxValue / 2);
        if (n == 0) return;
        if (_mix.Length < n)
        {
            _mix = new float[Math.Max(n, _mix.Length * 2)];
            _stereo = new short[2 * _mix.Length];
        }
        var mix = _mix.AsSpan(0, n);
        mix.Clear();
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!Render(v, mix))
            {
                _voices.RemoveAt(i);
                v.Source = null;
                v.Clip = null!;
                _spare.Push(v);
            }
        }
        _limiter.Process(mix);
        var stereo = _stereo.AsSpan(0, 2 * n);
        for (int i = 0; i < n; i++)
        {
            short s = (short)MathF.Round(mix[i] * short.MaxValue);
            stereo[2 * i] = s;
            stereo[2 * i + 1] = s;
        }
        _made += n;
        for (int k = 0; k < _sinks.Length; k++) _sinks[k].Write(stereo);
    }

    private static float TargetGain(AudioSource? source) => source is null ? 0f : Math.Clamp(source.Volume, 0f, 1f);

    /// <summary>Adds the voice's next <paramref name="mix"/>.Length samples; false once it has nothing more to give.</summary>
    private static bool Render(Voice v, Span<float> mix)
    {
        var samples = v.Clip.Samples;
        int length = samples.Length;
        if (length == 0) return false;
        bool loop = v.Source is { Loop: true };
        float target = v.Ending ? 0f : TargetGain(v.Source);
        float gain = v.Gain;
        float step = (target - gain) / GlideSamples;
        long position = v.Position;
        long end = (long)length * SampleRate;
        for (int i = 0; i < mix.Length; i++, position += ClipRate)
        {
            if (position >= end)
            {
                if (!loop) return false;
                position %= end;
            }
            if (gain != target)
            {
                gain += step;
                if ((step > 0 && gain > target) || (step < 0 && gain < target)) gain = target;
            }
            if (gain == 0f)
            {
                if (v.Ending) return false;
                continue;
            }
            int j = (int)(position / SampleRate);
            float t = (position - (long)j * SampleRate) / (float)SampleRate;
            mix[i] += gain * Hermite(At(samples, j - 1, loop), samples[j], At(samples, j + 1, loop), At(samples, j + 2, loop), t);
        }
        v.Position = position;
        v.Gain = gain;
        return true;
    }

    /// <summary>Sample <paramref name="j"/> of the clip: wrapped round for a loop, silence past either end otherwise.</summary>
    private static float At(float[] samples, int j, bool loop)
    {
        if ((uint)j < (uint)samples.Length) return samples[j];
        if (!loop) return 0f;
        j %= samples.Length;
        return samples[j < 0 ? j + samples.Length : j];
    }

    private static float Hermite(float y0, float y1, float y2, float y3, float t)
    {
        float c1 = 0.5f * (y2 - y0);
        float c2 = y0 - 2.5f * y1 + 2f * y2 - 0.5f * y3;
        float c3 = 0.5f * (y3 - y0) + 1.5f * (y1 - y2);
        return ((c3 * t + c2) * t + c1) * t + y1;
    }
}
