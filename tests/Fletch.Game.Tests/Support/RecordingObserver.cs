using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>What the runtime reported, with the frame it happened in: sounds played, the game's log, ad requests, clicks.</summary>
public sealed class RecordingObserver : IRuntimeObserver
{
    public readonly record struct Event(long Frame, string Kind, string What, string? Detail = null);

    private readonly List<Event> _events = new();

    /// <summary>The frame counter of the runtime being watched.</summary>
    public Func<long> Clock { get; set; } = () => 0;

    public IReadOnlyList<Event> All => _events;

    /// <summary>Clips played by the audio source on <paramref name="objectName"/>, in order.</summary>
    public List<string> SoundsOf(string objectName) =>
        _events.Where(e => e.Kind == "sound" && e.What == objectName).Select(e => e.Detail!).ToList();

    /// <summary>Frames in which the game wrote <paramref name="line"/> to its log.</summary>
    public List<long> LogFrames(string line) =>
        _events.Where(e => e.Kind == "log" && e.What == line).Select(e => e.Frame).ToList();

    public void Clear() => _events.Clear();

    private void Add(string kind, string what, string? detail = null) => _events.Add(new Event(Clock(), kind, what, detail));

    public void OnSceneBuilt(string name, int index) => Add("scene", name);
    public void OnButton(string handler, string? arg, string objectName) => Add("button", handler, arg);
    public void OnAd(string kind) => Add("ad", kind);
    public void OnLog(string text) => Add("log", text);
    public void OnSound(string objectName, string clipName) => Add("sound", objectName, clipName);
    public void OnSettingsRecovered(string from) => Add("settings-recovered", from);
    public void OnException(string objectName, Exception exception) => Add("exception", objectName, exception.Message);
    public void OnQuit() => Add("quit", "");
}
