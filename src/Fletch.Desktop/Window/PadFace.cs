namespace Fletch.Desktop.Window;

/// <summary>
/// What the pad in use prints on its four face buttons, for the hints: letters (south A, east B,
/// or the other way round on some makers' pads) or the four shapes.
/// </summary>
internal readonly record struct PadFace(PadLabel South, PadLabel East, PadLabel West, PadLabel North)
{
    /// <summary>The usual letters, for when no pad says otherwise (a script drives the pad, say).</summary>
    public static readonly PadFace Letters = new(PadLabel.A, PadLabel.B, PadLabel.X, PadLabel.Y);
}
