using System.Runtime.CompilerServices;

namespace Fletch.Platform.Audio;

/// <summary>A lookup sine: a whole song makes millions of these calls and Math.Sin is the slow part.</summary>
internal static class SineTable
{
    private const int Size = 4096;
    private static readonly double[] Table = Build();

    /// <summary>sin(2 pi phase) for phase in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Cycle(double phase)
    {
        var position = phase * Size;
        var i = (int)position;
        var fraction = position - i;
        i &= Size - 1;
        return Table[i] + ((Table[i + 1] - Table[i]) * fraction);
    }

    private static double[] Build()
    {
        var table = new double[Size + 1];
        for (var i = 0; i <= Size; i++)
        {
            table[i] = Math.Sin(2 * Math.PI * i / Size);
        }

        return table;
    }
}
