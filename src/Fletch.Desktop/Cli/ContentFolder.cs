using Fletch.Platform;

namespace Fletch.Desktop.Cli;

/// <summary>
/// Where the program's content lives: the folder FLETCH_CONTENT names (tests and content authors
/// point it at another copy), else the content/ folder the build copies next to the program.
/// </summary>
internal static class ContentFolder
{
    public const string Variable = "FLETCH_CONTENT";

    /// <summary>The content folder, or null with the reason in one line.</summary>
    public static string? Find(out string problem)
    {
        problem = "";
        var overridden = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(overridden))
        {
            if (Directory.Exists(overridden)) return Path.GetFullPath(overridden);
            problem = $"{Variable} names '{overridden}', which is not a folder";
            return null;
        }
        var found = ContentLibrary.Locate(AppContext.BaseDirectory);
        if (found is null) problem = $"no content folder next to the program ({AppContext.BaseDirectory}) or above it; set {Variable}";
        return found;
    }
}
