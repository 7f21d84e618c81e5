namespace Fletch.Game;

public partial class BirdScript
{
    /// <summary>The arrow loosed last has touched quarry, so its reaching a border costs no arrow.</summary>
    public static bool isArrowCollidedWithBird;

    static BirdScript() => ResetState();

    internal static void ResetState() => isArrowCollidedWithBird = false;
}
