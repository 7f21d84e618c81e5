namespace Fletch.Game;

/// <summary>
/// Decimal texts for the labels that are set every frame, made once per value so the frame loop
/// does not allocate a new string each frame.
/// </summary>
public static class NumberText
{
    private static readonly Dictionary<(string Prefix, int Value), string> Cache = new();

    public static string Of(int value) => Of("", value);

    public static string Of(string prefix, int value)
    {
        if (Cache.TryGetValue((prefix, value), out var s)) return s;
        s = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Cache.Count < 4096) Cache[(prefix, value)] = s;
        return s;
    }
}
