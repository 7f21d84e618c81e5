namespace Fletch.Game;

/// <summary>Holds one process-wide number; it has no behaviour of its own.</summary>
public class Utils_
{
    /// <summary>Declared by the game's state, read and written by nothing.</summary>
    public static int levelutil;

    static Utils_() => ResetState();

    internal static void ResetState() => levelutil = 0;
}
