/*
 * Converts colours between four bytes, floats from 0 to 1 and hex text.
 */
using System.Globalization;

namespace Fletch.Platform;

/// <summary>An 8-bit-per-channel colour, written in content as "#rrggbbaa" (or "#rrggbb").</summary>
public readonly record struct Colour32(byte R, byte G, byte B, byte A)
{
    public static readonly Colour32 White = new(255, 255, 255, 255);
    public static readonly Colour32 Black = new(0, 0, 0, 255);
    public static readonly Colour32 Clear = new(0, 0, 0, 0);

    public float Rf => R / 255f;
    public float Gf => G / 255f;
    public float Bf => B / 255f;
    public float Af => A / 255f;

    public static bool TryParse(string? text, out Colour32 colour)
    {
        colour = default;
        // The length includes the '#', leaving six or eight digits, which always fit a uint.
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Each cast keeps the low 8 bits: "#ff8000" parses to 0xff8000, giving R 255, G 128, B 0
        // and full alpha.
        colour = text.Length == 7
            ? new Colour32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255)
            : new Colour32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Colour32 WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>
    /// Alpha is written even when opaque, so "#ff8000" comes back as "#ff8000ff".
    /// </summary>
    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
