namespace Fletch.Platform;

/// <summary>What stands at a path, as far as reading it is concerned.</summary>
public enum FileKind
{
    /// <summary>Nothing, or a link to nothing.</summary>
    Missing,

    /// <summary>A plain file (links are followed).</summary>
    Regular,

    /// <summary>A folder.</summary>
    Folder,

    /// <summary>A pipe, a device or a socket: reading one can block forever or never end.</summary>
    Special,
}
