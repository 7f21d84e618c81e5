namespace Fletch.Game;

/// <summary>Counts of what happened in this run, for the program's run figures.</summary>
public static class GameFigures
{
    /// <summary>Win screens shown for the first time in a scene load.</summary>
    public static int Wins;
    /// <summary>Game-over screens shown for the first time in a scene load.</summary>
    public static int Losses;
    /// <summary>Releases that turned a waiting arrow into a flying one.</summary>
    public static int Shots;
    /// <summary>Flying arrows that touched at least one piece of quarry.</summary>
    public static int Hits;
    /// <summary>Coins added to the stored total.</summary>
    public static int CoinsPaid;

    internal static void Reset()
    {
        Wins = 0;
        Losses = 0;
        Shots = 0;
        Hits = 0;
        CoinsPaid = 0;
    }
}
