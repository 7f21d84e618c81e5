using System.Diagnostics.CodeAnalysis;

namespace Fletch.Game;

/// <summary>Process-wide switches and the chosen bow; defaults once per process.</summary>
public class GlobalValue
{
    public static bool isSound;
    public static bool isMusic;
    /// <summary>Holds its own name as text; nothing reads it.</summary>
    public static string levelReached;
    /// <summary>The stored key of the coin total: every access to the coin total goes through it.</summary>
    public static string totalScore;
    /// <summary>Declared by the game's state, read and written by nothing.</summary>
    public static int totalStarGot;
    /// <summary>Declared by the game's state, read and written by nothing.</summary>
    public static int totalScoreGot;
    /// <summary>Play is live: the bow listens, arrows count, birds and the dog move.</summary>
    public static bool canPlay;
    /// <summary>"bow1" to "bow5".</summary>
    public static string currentBow;

    static GlobalValue() => ResetState();

    [MemberNotNull(nameof(levelReached), nameof(totalScore), nameof(currentBow))]
    internal static void ResetState()
    {
        isSound = true;
        isMusic = true;
        levelReached = "levelReached";
        totalScore = StoredKeys.TotalScore;
        totalStarGot = 0;
        totalScoreGot = 0;
        canPlay = true;
        currentBow = "bow1";
    }
}
