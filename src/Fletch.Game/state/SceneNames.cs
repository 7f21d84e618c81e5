/*
 * Fixes the exact scene names and their order, from which SceneFlow.From takes the next level as
 * the entry after the current one.
 */
namespace Fletch.Game;

/// <summary>The scene list, in order (content/scenes/list.json holds the same names).</summary>
public static class SceneNames
{
    public const string HomePage = "HomePage";
    public const string LevelSelection = "LevelSelection";
    public const string BowSelection = "bowSelection";
    public const string Level1 = "Level1";
    public const string Level2 = "Level2";
    public const string Level3 = "Level3";
    public const string Level4 = "Level4";

    /// <summary>
    /// Both indexes must match positions in InOrder, so reordering it means changing them too.
    /// </summary>
    public const int HomePageIndex = 0;
    public const int BowSelectionIndex = 2;

    public static readonly string[] InOrder = [HomePage, LevelSelection, BowSelection, Level1, Level2, Level3, Level4];
}
