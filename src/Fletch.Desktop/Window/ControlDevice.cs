namespace Fletch.Desktop.Window;

/// <summary>What the player last played with, for the hints: the keyboard (and mouse) or a gamepad.</summary>
internal enum ControlDevice
{
    Keyboard,
    Pad,
}
