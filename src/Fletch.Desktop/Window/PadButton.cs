namespace Fletch.Desktop.Window;

/// <summary>
/// A gamepad's buttons by where they sit (south is A on one maker's pads and Cross on another's),
/// the triggers read as buttons (their script names are these in lower case).
/// </summary>
internal enum PadButton
{
    South,
    East,
    West,
    North,
    Back,
    Start,
    DpUp,
    DpDown,
    DpLeft,
    DpRight,
    LeftTrigger,
    RightTrigger,
}
