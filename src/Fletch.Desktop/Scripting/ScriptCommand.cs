namespace Fletch.Desktop.Scripting;

/// <summary>
/// One script line, read and checked. <see cref="X"/> and <see cref="Y"/> are window pixels with
/// the origin at the top-left, as the script author sees the window; <see cref="Count"/> is the
/// number of frames of "frames" and "seconds"; <see cref="Name"/> is the handler, object name or
/// file, <see cref="Arg"/> a button's argument; <see cref="Code"/> is the key or pad button of the
/// key and pad commands (a <see cref="Window.PlayerKey"/> or <see cref="Window.PadButton"/>),
/// <see cref="Down"/> whether a pad command presses it, and a stick command's X and Y are the stick's.
/// </summary>
internal sealed record ScriptCommand(
    ScriptCommandKind Kind,
    int Line,
    string Text,
    long Count = 0,
    float X = 0,
    float Y = 0,
    string Name = "",
    string? Arg = null,
    int Code = 0,
    bool Down = false);
