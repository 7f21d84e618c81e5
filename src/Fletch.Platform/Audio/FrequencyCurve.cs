namespace Fletch.Platform.Audio;

/// <summary>
/// A frequency over time (seconds from the start of a note). Between points the frequency moves
/// exponentially, which the ear hears as an even slide; before the first and after the last
/// point it holds.
/// </summary>
internal sealed class FrequencyCurve
{
    private readonly double[] times;
    private readonly double[] hertz;

    public FrequencyCurve(double[] times, double[] hertz)
    {
        this.times = times;
        this.hertz = hertz;
    }

    public static FrequencyCurve Constant(double hz) => new([0.0], [hz]);

    public bool IsConstant => hertz.Length == 1;

    public double First => hertz[0];

    public double At(double t)
    {
        if (t <= times[0])
        {
            return hertz[0];
        }

        for (var i = 1; i < times.Length; i++)
        {
            if (t < times[i])
            {
                var span = times[i] - times[i - 1];
                var x = span <= 0 ? 1.0 : (t - times[i - 1]) / span;
                return hertz[i - 1] * Math.Pow(hertz[i] / hertz[i - 1], x);
            }
        }

        return hertz[^1];
    }
}
