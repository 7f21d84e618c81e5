using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Fletch.Game;

/// <summary>The level's shared counters, read anew every frame by whoever needs them.</summary>
public partial class GameManager
{
    /// <summary>Landing spots of downed level 1 birds the dog has yet to fetch, oldest first.</summary>
    public static List<Vector3> touchPos;
    /// <summary>The controller of the current level; nothing reads it.</summary>
    public static GameManager? instance;
    public static int arrowAvailable;
    public static int score;
    public static int birdsCount;
    /// <summary>The next-quarry request.</summary>
    public static bool birdDamaged;
    /// <summary>The horse bonus is running; the bow ignores the player meanwhile.</summary>
    public static bool horseCreate;
    /// <summary>Template path of the dog in use.</summary>
    public static string currentDog;

    static GameManager() => ResetState();

    [MemberNotNull(nameof(touchPos), nameof(currentDog))]
    internal static void ResetState()
    {
        touchPos = new List<Vector3>();
        instance = null;
        arrowAvailable = 0;
        score = 0;
        birdsCount = 20;
        birdDamaged = false;
        horseCreate = false;
        currentDog = "Dogs/dog1";
    }
}
