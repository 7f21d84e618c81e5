namespace Fletch.Platform;

/// <summary>
/// Plays a clip. Play on a playing source restarts it from its start; setting the clip stops
/// the source; stop is immediate; volume changes apply at once. A non-looping source reads as not
/// playing once its clip's length has passed in real time. A source stops when its object ends.
/// </summary>
/// <remarks>
/// Each value has one name: content binds <c>clip</c>, <c>volume</c> and <c>loop</c> to the
/// properties, and the mixer reads the volume and the loop from them every block it makes, so
/// no way of setting them can leave the sound behind.
/// </remarks>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private bool _playing;
    private double _startedReal;

    public bool playOnCreate;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_playing) Stop();
            _clip = value;
        }
    }

    /// <summary>0 (silent) to 1; the mixer takes it as it stands in every block.</summary>
    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool IsPlaying
    {
        get
        {
            if (!_playing || _clip is null) return false;
            if (Loop) return true;
            return Runtime.RealTime - _startedReal < _clip.Length;
        }
    }

    /// <summary>Seconds since the clip started, in real time (wraps for a looping source).</summary>
    public double PlayPosition
    {
        get
        {
            if (!_playing || _clip is null || _clip.Length <= 0) return 0;
            double t = Runtime.RealTime - _startedReal;
            return Loop ? t % _clip.Length : Math.Min(t, _clip.Length);
        }
    }

    public void Play()
    {
        if (Object is null || Object.IsDestroyed) return;
        if (_playing) Runtime.AudioDevice.Stop(this);
        if (_clip is null)
        {
            _playing = false;
            return;
        }
        _playing = true;
        _startedReal = Runtime.RealTime;
        Runtime.AudioDevice.Play(this);
        Runtime.Observer?.OnSound(Object.Name, _clip.Name);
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
        Runtime.AudioSources.Remove(this);
    }
}
