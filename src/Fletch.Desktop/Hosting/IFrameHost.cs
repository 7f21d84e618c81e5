using Fletch.Platform;

namespace Fletch.Desktop.Hosting;

/// <summary>
/// What runs the frames of a game: headless (a virtual screen, exactly 1/60 s a frame, nothing
/// drawn) or a window. <see cref="FrameLoop"/> drives a host the same way whoever feeds the input
/// (the window's devices, a script, the built-in player), one frame at a time:
/// <code>
///   delta = host.BeginFrame(runtime);   // poll the devices, the real frame time (the window caps it at 1/3 s)
///   runtime.Step(delta);         // frame steps 1 to 8, timed as update
///   host.Draw(runtime);          // step 9, timed as draw
///   host.EndFrame(runtime);      // present and keep to the frame rate (runtime.TargetFrameRate unless uncapped)
/// </code>
/// The host is made before the runtime: a window must be open before the first scene loads so
/// sprites rasterise at its pixel scale.
/// </summary>
public interface IFrameHost : IDisposable
{
    /// <summary>The window's logical size in pixels (the virtual screen headless), as the last <see cref="BeginFrame"/> took it.</summary>
    ScreenSize Screen { get; }

    /// <summary>The sound card the mix plays on; null headless or without one.</summary>
    Platform.Audio.IAudioSink? Speakers { get; }

    /// <summary>The host's own input devices, used when nothing else drives the game; null headless.</summary>
    IInputSource? DeviceInput { get; }

    /// <summary>The user closed the window, or the window was lost; the run ends as if the game quit.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether <see cref="SaveScreenshot"/> works (it needs something drawn).</summary>
    bool CanScreenshot { get; }

    /// <summary>
    /// For each input of the player's that the frame just ended took: nanoseconds from when it
    /// happened to the end of the frame (drawn and shown). Empty when nothing was taken.
    /// </summary>
    ReadOnlySpan<long> InputLatencies { get; }

    /// <summary>
    /// When the frame just ended was handed to the display (the present returned), in
    /// <see cref="System.Diagnostics.Stopwatch"/> ticks; 0 when nothing is shown (headless). A
    /// frame that showed nothing new leaves it at the frame before's.
    /// </summary>
    long PresentedAt { get; }

    /// <summary>How long the frame just drawn took to clear the screen (Stopwatch ticks, its wait on the GPU included); 0 headless.</summary>
    long ClearTicks { get; }

    /// <summary>Starts a frame of <paramref name="runtime"/> (whose focus and scene the keys act on) and returns its real length in seconds.</summary>
    double BeginFrame(Runtime runtime);

    /// <summary>Frame step 9: draws the runtime's world, interface and advertising.</summary>
    void Draw(Runtime runtime);

    /// <summary>Ends the frame: presents it and waits for the next one as the frame rate asks.</summary>
    void EndFrame(Runtime runtime);

    /// <summary>Saves the last drawn frame as a PNG file.</summary>
    /// <exception cref="NotSupportedException">Nothing is drawn here (<see cref="CanScreenshot"/> is false).</exception>
    void SaveScreenshot(string file);
}
