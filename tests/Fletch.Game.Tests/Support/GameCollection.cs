namespace Fletch.Game.Tests;

/// <summary>The game's statics live for the process: tests that touch them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "game statics";
}
