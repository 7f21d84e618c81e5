namespace Fletch.Desktop.Tests.Support;

/// <summary>
/// Tests that run the game in this process rather than as a program of its own. The game's state
/// is process-wide statics, so two of them at once would play into each other's counters; they
/// run one at a time, and with nothing else running beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessGameCollection
{
    public const string Name = "the game in this process (its statics are process-wide)";
}
