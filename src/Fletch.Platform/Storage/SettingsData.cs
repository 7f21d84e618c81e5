namespace Fletch.Platform;

/// <summary>The contents of one settings file: its ints and strings, in key order (the order they are written in).</summary>
internal sealed class SettingsData
{
    public SortedDictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    public SettingsData Clone()
    {
        var copy = new SettingsData();
        foreach (var kv in Ints) copy.Ints[kv.Key] = kv.Value;
        foreach (var kv in Strings) copy.Strings[kv.Key] = kv.Value;
        return copy;
    }
}
