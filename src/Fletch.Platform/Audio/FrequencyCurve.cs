namespace Fletch.Platform.Audio;

/// <summary>
/// A frequency over time (seconds from the start of a note). Between points the frequency moves
/// exponentially, which the ear hears as an even slide; before the first and after the last
/// point it holds.
/// </summary>
internal sealed class FrequencyCurve
{
    private readonly double[] _times;
    private readonly double[] _hertz;

    public FrequencyCurve(double[] times, double[] hertz)
    {
        _times = times;
        _hertz = hertz;
    }

    public static FrequencyCurve Constant(double hz) => new([0.0], [hz]);

    public bool IsConstant => _hertz.Length == 1;

    public double First => _hertz[0];

    public double At(double t)
    {
        if (t <= _times[0])
        {
            return _hertz[0];
        }

        for (var i = 1; i < _times.Length; i++)
        {
            if (t < _times[i])
            {
                var span = _times[i] - _times[i - 1];
                var x = span <= 0 ? 1.0 : (t - _times[i - 1]) / span;
                return _hertz[i - 1] * Math.Pow(_hertz[i] / _hertz[i - 1], x);
            }
        }

        return _hertz[^1];
    }
}
