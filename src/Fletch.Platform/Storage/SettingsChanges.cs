namespace Fletch.Platform;

/// <summary>
/// What one copy of the game changed and has not yet stored: each int as the difference it made
/// (so two copies counting coins at once both keep theirs), each string as the value it set last.
/// The dictionaries are kept and cleared, never replaced, so handing a frame's changes over
/// allocates nothing once the keys have been seen.
/// </summary>
internal sealed class SettingsChanges
{
    public Dictionary<string, long> Ints { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    /// <summary>The main file is to be written even if nothing changed (it was recovered from its backup).</summary>
    public bool Rewrite { get; set; }

    public bool IsEmpty => Ints.Count == 0 && Strings.Count == 0 && !Rewrite;

    public void AddInt(string key, long difference)
    {
        Ints.TryGetValue(key, out var before);
        Ints[key] = before + difference;
    }

    /// <summary>Puts back changes that were older than these (a write that failed): differences add up, a newer string stays.</summary>
    public void TakeBackOlder(SettingsChanges older)
    {
        foreach (var kv in older.Ints) AddInt(kv.Key, kv.Value);
        foreach (var kv in older.Strings) Strings.TryAdd(kv.Key, kv.Value);
        Rewrite |= older.Rewrite;
    }

    public void Clear()
    {
        Ints.Clear();
        Strings.Clear();
        Rewrite = false;
    }

    /// <summary>
    /// Applies the changes to what is stored. An int is saturated at the int's range, and a
    /// difference never takes a total that was at zero or above below zero: every stored int of
    /// the game counts up from zero (coins, advertising counts).
    /// </summary>
    public void ApplyTo(SettingsData data)
    {
        foreach (var kv in Ints)
        {
            data.Ints.TryGetValue(kv.Key, out var stored);
            data.Ints[kv.Key] = Add(stored, kv.Value);
        }
        foreach (var kv in Strings) data.Strings[kv.Key] = kv.Value;
    }

    public static int Add(int stored, long difference)
    {
        long sum = stored + difference;
        if (stored >= 0 && sum < 0) return 0;
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }
}
