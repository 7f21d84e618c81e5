namespace Fletch.Platform;

/// <summary>
/// Declares where a behaviour class runs relative to others: lower runs first, ties in creation
/// order. It orders the creation handlers of one load, each batch of start handlers, and the
/// per-frame handlers. Classes without it run at 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
