namespace Fletch.Desktop.Window;

/// <summary>An input source that takes keys and pads through <see cref="KeyControls"/> (the window's devices, a script), so the screen can show what they do.</summary>
internal interface IControlsSource
{
    KeyControls Controls { get; }
}
