namespace Fletch.Platform.Audio;

/// <summary>
/// A tiny xorshift generator owned by one note, so a recipe renders to the same samples every time
/// and on every machine, whatever else in the process draws random numbers.
/// </summary>
internal struct NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed)
    {
        // Scramble the seed so neighbouring seeds (voice 1, voice 2...) do not start out alike; never zero.
        var s = seed ^ 0x9E3779B9u;
        s = (s ^ (s >> 16)) * 0x85EBCA6Bu;
        s = (s ^ (s >> 13)) * 0xC2B2AE35u;
        s ^= s >> 16;
        _state = s == 0 ? 0x6D2B79F5u : s;
    }

    public static uint Mix(uint a, uint b) => unchecked((a * 0x01000193u) ^ (b + 0x7F4A7C15u + (a << 6) + (a >> 2)));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x * (1.0 / 2147483648.0)) - 1.0;
    }
}
