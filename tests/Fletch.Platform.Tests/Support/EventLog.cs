using System.Runtime.CompilerServices;

namespace Fletch.Platform.Tests.Support;

/// <summary>
/// What the test behaviours did, in order, each entry stamped with the frame it happened in,
/// plus hooks a test sets to make a behaviour act at one of its events ("label:event").
/// One log per runtime, so tests running side by side never share one.
/// </summary>
public sealed class EventLog
{
    private static readonly ConditionalWeakTable<Runtime, EventLog> Logs = new();
    private readonly Dictionary<string, Action<Recorder>> _hooks = new(StringComparer.Ordinal);

    public readonly record struct Entry(long Frame, string Text);

    public List<Entry> Entries { get; } = new();

    public static EventLog For(Runtime runtime) => Logs.GetValue(runtime, static _ => new EventLog());

    /// <summary>Runs <paramref name="action"/> each time the behaviour labelled so reaches the event ("A:start", "B:begin").</summary>
    public void On(string key, Action<Recorder> action) => _hooks[key] = action;

    /// <summary>Runs <paramref name="action"/> only the first time.</summary>
    public void Once(string key, Action<Recorder> action)
    {
        bool done = false;
        _hooks[key] = r =>
        {
            if (done) return;
            done = true;
            action(r);
        };
    }

    internal void Record(Recorder who, long frame, string label, string what, string? detail)
    {
        Entries.Add(new Entry(frame, detail is null ? $"{label}:{what}" : $"{label}:{what}:{detail}"));
        if (_hooks.TryGetValue($"{label}:{what}", out var hook)) hook(who);
    }

    public void Add(long frame, string text) => Entries.Add(new Entry(frame, text));

    public List<string> Texts => Entries.Select(e => e.Text).ToList();

    /// <summary>The entries that start with <paramref name="prefix"/>, in order.</summary>
    public List<string> Only(string prefix) => Entries.Where(e => e.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Text).ToList();

    /// <summary>The entries of one frame.</summary>
    public List<string> In(long frame) => Entries.Where(e => e.Frame == frame).Select(e => e.Text).ToList();

    /// <summary>The frames in which this exact entry was logged.</summary>
    public List<long> FramesOf(string text) => Entries.Where(e => e.Text == text).Select(e => e.Frame).ToList();

    public bool Has(string text) => Entries.Any(e => e.Text == text);

    public void Clear() => Entries.Clear();
}
