using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// A bird or duck of any level, as the rest of the game and the built-in player see it: its object
/// (its place, and its tag, which a hit level 3 bird changes) and whether an arrow has hit it.
/// Each kind of quarry is one behaviour class that implements this; nothing outside it needs to
/// know the kind.
/// </summary>
public interface IQuarry
{
    SceneObject Object { get; }

    /// <summary>The tag of its object.</summary>
    string Tag => Object.Tag;

    /// <summary>Hit by a flying arrow: falling, landed or on its way out, and no longer a target.</summary>
    bool IsHit { get; }
}
