using Fletch.Platform;

namespace Fletch.Game;

/// <summary>Hooks the game into the platform.</summary>
public static class FletchGame
{
    /// <summary>Makes the game's behaviours nameable in content; call once before loading content.</summary>
    public static void Register() => ComponentTypes.Register(typeof(FletchGame).Assembly);
}
