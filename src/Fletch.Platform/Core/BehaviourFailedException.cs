namespace Fletch.Platform;

/// <summary>Thrown out of a frame when a behaviour failed and the runtime runs strict.</summary>
public sealed class BehaviourFailedException(string objectName, Exception inner)
    : Exception($"behaviour on '{objectName}' failed: {inner.GetType().Name}: {inner.Message}", inner)
{
    public string ObjectName { get; } = objectName;
}
