namespace Fletch.Desktop.Cli;

/// <summary>Where stored settings live when --data-dir does not say.</summary>
internal static class DataDirectory
{
    /// <summary>$XDG_DATA_HOME/fletch, else ~/.local/share/fletch (a relative XDG_DATA_HOME is ignored, as the convention says).</summary>
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "fletch");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "fletch");
    }
}
