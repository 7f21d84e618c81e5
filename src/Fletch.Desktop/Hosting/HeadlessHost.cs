using Fletch.Platform;

namespace Fletch.Desktop.Hosting;

/// <summary>No window, no sound, no devices: a virtual screen and exactly 1/60 s a frame, as fast as it goes.</summary>
public sealed class HeadlessHost(ScreenSize screen) : IFrameHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public ScreenSize Screen { get; } = screen;
    public Platform.Audio.IAudioSink? Speakers => null;
    public IInputSource? DeviceInput => null;
    public bool CloseRequested => false;
    public bool CanScreenshot => false;
    public ReadOnlySpan<long> InputLatencies => [];
    public long PresentedAt => 0;
    public long ClearTicks => 0;

    public double BeginFrame(Runtime runtime) => FrameSeconds;
    public void Draw(Runtime runtime) { }
    public void EndFrame(Runtime runtime) { }

    public void SaveScreenshot(string file) => throw new NotSupportedException("screenshots need the window; headless runs draw nothing");

    public void Dispose() { }
}
