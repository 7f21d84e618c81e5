namespace Fletch.Platform;

/// <summary>
/// Plays a clip. Play on a playing source restarts it from its start; setting the clip stops
/// the source; stop is immediate; volume changes apply at once. A non-looping source reads as not
/// playing once its clip's length has passed in real time. A source stops when its object ends.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnCreate;

    private bool _playing;
    private double _startedReal;

    /// <summary>The desktop device's handle for this source; the platform never reads it.</summary>
    public object? DeviceData { get; set; }

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (_playing) Stop();
            clip = value;
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            if (_playing) Runtime.AudioDevice.SetVolume(this, value);
        }
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public bool IsPlaying
    {
        get
        {
            if (!_playing || clip is null) return false;
            if (loop) return true;
            return Runtime.RealTime - _startedReal < clip.Length;
        }
    }

    /// <summary>Seconds since the clip started, in real time (wraps for a looping source).</summary>
    public double PlayPosition
    {
        get
        {
            if (!_playing || clip is null || clip.Length <= 0) return 0;
            double t = Runtime.RealTime - _startedReal;
            return loop ? t % clip.Length : Math.Min(t, clip.Length);
        }
    }

    public void Play()
    {
        if (Object is null || Object.IsDestroyed) return;
        if (_playing) Runtime.AudioDevice.Stop(this);
        if (clip is null)
        {
            _playing = false;
            return;
        }
        _playing = true;
        _startedReal = Runtime.RealTime;
        Runtime.AudioDevice.Play(this);
        Runtime.Observer?.OnSound(Object.Name, clip.Name);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Runtime.AudioDevice.Stop(this);
    }

    internal override void Attached()
    {
        Runtime.AudioSources.Add(this);
        if (playOnCreate) Play();
    }

    internal override void Detached()
    {
        Stop();
        Runtime.AudioDevice.Forget(this);
        Runtime.AudioSources.Remove(this);
    }
}
