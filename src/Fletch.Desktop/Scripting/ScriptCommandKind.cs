namespace Fletch.Desktop.Scripting;

/// <summary>The commands a script line can hold.</summary>
internal enum ScriptCommandKind
{
    Frames,
    Press,
    Move,
    Release,
    Tap,
    Button,
    TapObject,
    Key,
    KeyDown,
    KeyUp,
    Pad,
    Stick,
    Dump,
    Screenshot,
}
