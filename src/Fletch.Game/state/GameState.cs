namespace Fletch.Game;

/// <summary>The classes that hold process-wide state, and the way back to their defaults.</summary>
public static class GameState
{
    /// <summary>Every class whose public static fields are the game's process-wide state, in snapshot order.</summary>
    public static readonly Type[] Classes =
    [
        typeof(GlobalValue),
        typeof(GameManager),
        typeof(DogSelectionManager),
        typeof(DoggyScript),
        typeof(BirdScript),
        typeof(MainMenuManager),
        typeof(MusicManager),
        typeof(Utils_),
    ];

    /// <summary>Puts every static back to its process-start default (tests only: the game never resets them).</summary>
    internal static void ResetAll()
    {
        GlobalValue.ResetState();
        GameManager.ResetState();
        DogSelectionManager.ResetState();
        DoggyScript.ResetState();
        BirdScript.ResetState();
        MainMenuManager.ResetState();
        MusicManager.ResetState();
        Utils_.ResetState();
        GameFigures.Reset();
    }
}
