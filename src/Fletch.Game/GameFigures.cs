namespace Fletch.Game;

/// <summary>
/// Running figures of the game's progress for the program's run statistics: the game bumps them
/// where the events happen, the program only reads them. A shot is a release that turned a waiting
/// arrow into a flying one; a hit is a flying arrow that touched at least one quarry; a win or a
/// loss is the first showing of its screen in a scene load; coins paid are coins added to the
/// stored total.
/// </summary>
public static class GameFigures
{
    public static int Wins;
    public static int Losses;
    public static int Shots;
    public static int Hits;
    public static int CoinsPaid;

    /// <summary>Back to zero (tests only: a run counts from process start).</summary>
    internal static void Reset()
    {
        Wins = 0;
        Losses = 0;
        Shots = 0;
        Hits = 0;
        CoinsPaid = 0;
    }
}
