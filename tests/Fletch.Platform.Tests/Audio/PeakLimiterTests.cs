/*
 * Feeds whole signals through a PeakLimiter and compares output with input. Limit does the
 * feeding; one theory sends signals that are too loud and checks the ceiling, and the other test
 * sends a quiet sine and checks that it is only delayed.
 */
using Fletch.Platform.Audio;

namespace Fletch.Platform.Tests.Audio;

public class PeakLimiterTests
{
    private const int Delay = PeakLimiter.Lookahead;

    /// <summary>
    /// Process works in place and the limiter carries state between blocks, so one instance handles
    /// the whole signal, on a clone that leaves the input for comparison. An input of 1001 samples
    /// is cut into 340, 340 and 321. The output keeps the input's length, so the last Delay input
    /// samples never come out.
    /// </summary>
    private static float[] Limit(float[] input, int blocks = 3)
    {
        // Fed in uneven blocks, as frames of different lengths feed it.
        var limiter = new PeakLimiter();
        var output = (float[])input.Clone();
        int size = Math.Max(1, input.Length / blocks + 7);
        for (int at = 0; at < output.Length; at += size) limiter.Process(output.AsSpan(at, Math.Min(size, output.Length - at)));
        return output;
    }

    public static TheoryData<string, float[]> Loud => new()
    {
        { "one spike in silence", [.. new float[500], 4f, .. new float[500]] },
        { "a full-scale square", [.. Enumerable.Range(0, 4000).Select(i => i / 50 % 2 == 0 ? 1f : -1f)] },
        { "a sine that swells to three times full scale", [.. Enumerable.Range(0, 6000).Select(i => 3f * i / 6000 * MathF.Sin(i * 0.05f))] },
    };

    [Theory]
    [MemberData(nameof(Loud))]
    public void Nothing_comes_out_above_the_ceiling(string _, float[] input)
    {
        var output = Limit(input);

        Assert.All(output, s => Assert.InRange(s, -PeakLimiter.Ceiling, PeakLimiter.Ceiling));
        // Turned down, not cut off: the loudest sample still comes out at (or near) the ceiling.
        Assert.InRange(output.Max(MathF.Abs), 0.8f * PeakLimiter.Ceiling, PeakLimiter.Ceiling);
    }

    [Fact]
    public void Sound_under_the_ceiling_passes_unchanged_one_lookahead_late()
    {
        var input = Enumerable.Range(0, 3000).Select(i => 0.85f * MathF.Sin(i * 0.01f)).ToArray();

        var output = Limit(input);

        Assert.All(output.Take(Delay), s => Assert.Equal(0f, s));
        // Compared without a tolerance: below the ceiling the gain has to be exactly 1.
        for (int i = Delay; i < output.Length; i++) Assert.Equal(input[i - Delay], output[i]);
    }
}
