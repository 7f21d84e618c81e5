namespace Fletch.Game;

public partial class MusicManager
{
    /// <summary>The one music keeper that survives scene loads.</summary>
    public static MusicManager? instance;

    static MusicManager() => ResetState();

    internal static void ResetState() => instance = null;
}
