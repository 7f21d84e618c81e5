namespace Fletch.Game;

/// <summary>
/// Where each scene can lead: every scene its buttons, its back key and its sequences may load,
/// the likeliest first, leaving out the scene itself (a level's retry). The game's rules do not
/// read it; it lets a host get a scene ready while the one before it is up.
/// </summary>
public static class SceneFlow
{
    public static IReadOnlyList<string> From(string scene)
    {
        switch (scene)
        {
            case SceneNames.HomePage:
                return [SceneNames.LevelSelection];
            case SceneNames.LevelSelection:
                return [SceneNames.BowSelection, SceneNames.HomePage];
            case SceneNames.BowSelection:
                // The level chosen on the level selection, or back there.
                return IsLevel(MainMenuManager.loadLevelName) ? [MainMenuManager.loadLevelName, SceneNames.LevelSelection] : [SceneNames.LevelSelection];
        }
        if (!IsLevel(scene)) return [];
        // After a win the next level (the last has none), else home, or back to the bow shop from the dog shop.
        int next = Array.IndexOf(SceneNames.InOrder, scene) + 1;
        return next < SceneNames.InOrder.Length
            ? [SceneNames.InOrder[next], SceneNames.HomePage, SceneNames.BowSelection]
            : [SceneNames.HomePage, SceneNames.BowSelection];
    }

    private static bool IsLevel(string scene) =>
        scene is SceneNames.Level1 or SceneNames.Level2 or SceneNames.Level3 or SceneNames.Level4;
}
