namespace Fletch.Desktop.Tests.Proof;

/// <summary>
/// Runs of the real program inside this process (the random player, the bad-content starts) share
/// the game's statics, so they run one at a time and apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProofCollection
{
    public const string Name = "in-process program runs";
}
