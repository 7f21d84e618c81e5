namespace Fletch.Game;

public partial class MainMenuManager
{
    /// <summary>Scene name of the level the bow shop starts.</summary>
    public static string loadLevelName = "";

    static MainMenuManager() => ResetState();

    internal static void ResetState() => loadLevelName = "";
}
