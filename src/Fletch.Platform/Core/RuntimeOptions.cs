using System.Numerics;
using System.Reflection;

namespace Fletch.Platform;

/// <summary>Everything a runtime needs from its host.</summary>
public sealed class RuntimeOptions
{
    public required ContentLibrary Content { get; init; }
    public StoredSettings Settings { get; init; } = new();
    public IAdClient Ads { get; init; } = new NoAdClient();
    public IAudioDevice Audio { get; init; } = SilentAudioDevice.Instance;
    public IInputSource? Input { get; init; }
    /// <summary>The window's logical size in pixels (the virtual screen when headless).</summary>
    public ScreenSize Window { get; init; } = new(1280, 720);
    public ulong Seed { get; init; } = 1;
    public bool Strict { get; init; }
    public IRuntimeObserver? Observer { get; init; }
    public TextWriter? DiagnosticsOutput { get; init; }
}
