namespace Fletch.Desktop.Window;

/// <summary>The mark printed on a pad's face button.</summary>
internal enum PadLabel
{
    A,
    B,
    X,
    Y,
    Cross,
    Circle,
    Square,
    Triangle,
}
