namespace Fletch.Desktop.Window;

/// <summary>The verdict on whether a window can be opened, with a one-line reason for the user.</summary>
public readonly record struct DisplayCheck(bool IsReachable, string Reason);
