namespace Fletch.Desktop.Cli;

/// <summary>Which advertising client a run uses.</summary>
internal enum AdChoice
{
    /// <summary>The game's own house advertisements, always loaded.</summary>
    House,

    /// <summary>A client with nothing loaded: full-screen requests do nothing.</summary>
    None,
}
