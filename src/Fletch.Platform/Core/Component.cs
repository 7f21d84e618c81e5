namespace Fletch.Platform;

/// <summary>A piece attached to a scene object: a behaviour of the game or one of the platform's own parts.</summary>
public abstract class Component
{
    /// <summary>The object this component is attached to (set before any handler runs).</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>Creation order of components over the runtime's life; ties in run order break by it.</summary>
    public long CreationIndex { get; internal set; }

    /// <summary>Removed from its object (the end of the frame after a single-component destruction, or with its object).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>A disabled component takes no part: a disabled trail records nothing, a disabled animation leaves its sprite alone.</summary>
    public bool Enabled { get; set; } = true;

    public Runtime Runtime => Object.Runtime;

    /// <summary>Active in the scene: attached, enabled and its object active in its hierarchy.</summary>
    public bool IsActive => !IsRemoved && Enabled && !Object.IsDestroyed && Object.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Called by the runtime when the component joins a live scene (built, created or added).</summary>
    internal virtual void Attached() { }

    /// <summary>Called once when the component leaves the scene.</summary>
    internal virtual void Detached() { }
}
