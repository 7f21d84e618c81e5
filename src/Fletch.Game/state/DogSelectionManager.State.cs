namespace Fletch.Game;

public partial class DogSelectionManager
{
    /// <summary>The level about to load is a replay: its dog shop stays closed and the last dog comes back at once.</summary>
    public static bool isReplay;

    static DogSelectionManager() => ResetState();

    internal static void ResetState() => isReplay = false;
}
