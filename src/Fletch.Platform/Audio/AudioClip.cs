namespace Fletch.Platform;

/// <summary>
/// A sound. Its length is known without any audio device (the game waits on clip lengths); its
/// samples are made on first use by whoever plays it.
/// </summary>
public sealed class AudioClip(string name, double length, bool loopHint, Func<float[]>? render)
{
    private float[]? _samples;

    public string Name { get; } = name;

    /// <summary>Seconds.</summary>
    public double Length { get; } = length;

    /// <summary>The clip was written to loop (music).</summary>
    public bool LoopHint { get; } = loopHint;

    /// <summary>Mono samples at <see cref="Audio.Synth.SampleRate"/>; rendered once.</summary>
    public float[] Samples => _samples ??= render?.Invoke() ?? Array.Empty<float>();

    /// <summary>The audio device's cached data for this clip; the platform never reads it.</summary>
    public object? DeviceData { get; set; }

    public override string ToString() => Name;
}
