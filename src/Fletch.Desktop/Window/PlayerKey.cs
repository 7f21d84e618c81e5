namespace Fletch.Desktop.Window;

/// <summary>The keys the game answers besides the mouse (their script names are these in lower case).</summary>
internal enum PlayerKey
{
    Escape,
    Enter,
    Space,
    Tab,
    Backspace,
    Up,
    Down,
    Left,
    Right,
    H,
}
