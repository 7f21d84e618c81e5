namespace Fletch.Platform.Audio;

/// <summary>
/// Keeps the sum of every sound under <see cref="Ceiling"/>, so a shot over the music and two
/// birds never clips. It looks <see cref="Lookahead"/> samples ahead: the gain for a sample is the
/// mean, over the lookahead, of the smallest gain any sample in reach needs; every term of that
/// mean is at most what the loud sample itself needs, so the ceiling holds exactly, and the gain
/// glides down over the lookahead instead of jumping. It comes back up slowly (about 60 ms), so
/// a loud passage is turned down as a whole rather than bent wave by wave. Output is the input
/// delayed by the lookahead. Deterministic: the same input gives the same output.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>The largest magnitude that comes out: about 1 dB under full scale.</summary>
    public const float Ceiling = 0.89f;

    /// <summary>One millisecond at the mixer's rate.</summary>
    public const int Lookahead = 48;

    private const int Span = Lookahead + 1;

    // Per sample, the share of the way back to unity gain: about 60 ms to recover at 48 kHz.
    private const float Release = 1f / 2880f;

    private readonly float[] _delay = new float[Span];
    private readonly float[] _least = new float[Span];
    private double _leastSum = Span;
    private float _gain = 1f;
    private int _at;

    // The smallest need over the last Span samples, kept as a queue of candidates whose needs
    // rise from front to back (a later, smaller need makes every earlier, larger one useless):
    // a few steps a sample instead of a pass over the window.
    private readonly long[] _candidateAt = new long[Span];
    private readonly float[] _candidateNeed = new float[Span];
    private int _front, _count;
    private long _sample;

    public PeakLimiter() => Array.Fill(_least, 1f);

    /// <summary>Limits <paramref name="samples"/> in place (each output is an input from <see cref="Lookahead"/> samples before).</summary>
    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float magnitude = MathF.Abs(x);
            int at = _at;
            int next = at + 1 == Span ? 0 : at + 1;
            _delay[at] = x;
            // The ring holds the last Span inputs; the oldest but one is Lookahead samples back.
            float delayed = _delay[next];
            float least = Least(magnitude > Ceiling ? Ceiling / magnitude : 1f);
            _leastSum += least - _least[at];
            _least[at] = least;
            _at = next;

            float mean = (float)(_leastSum / Span);
            float released = _gain + (1f - _gain) * Release;
            _gain = MathF.Min(mean, released);
            samples[i] = Math.Clamp(delayed * _gain, -Ceiling, Ceiling);
        }
    }

    /// <summary>Takes this sample's need and returns the smallest need of the last <see cref="Span"/> samples.</summary>
    private float Least(float need)
    {
        long n = _sample++;
        while (_count > 0 && _candidateNeed[(_front + _count - 1) % Span] >= need) _count--;
        int back = (_front + _count) % Span;
        _candidateAt[back] = n;
        _candidateNeed[back] = need;
        _count++;
        while (_candidateAt[_front] <= n - Span)
        {
            _front = (_front + 1) % Span;
            _count--;
        }
        return _candidateNeed[_front];
    }
}
