namespace Fletch.Game;

public partial class DoggyScript
{
    /// <summary>Declared by the game's state, read and written by nothing.</summary>
    public static bool replay;

    static DoggyScript() => ResetState();

    internal static void ResetState() => replay = false;
}
