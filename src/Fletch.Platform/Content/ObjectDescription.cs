using System.Numerics;

namespace Fletch.Platform;

/// <summary>A checked object description read from a scene or template file, ready to build any number of times.</summary>
public sealed class ObjectDescription
{
    public string Name = "";
    public string Tag = "Untagged";
    public bool Active = true;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentDescription> Components = new();
    public readonly List<ObjectDescription> Children = new();
    /// <summary>Slash path inside its file, for messages.</summary>
    public string PathInFile = "";

    /// <summary>
    /// Set when the object is an instance of a template ("template": "PATH" in the file): it is
    /// built from the template, and only the placement, name, tag and active flag given here
    /// replace the template's.
    /// </summary>
    public Template? Instance;
    public bool HasName, HasTag, HasActive, HasPosition, HasRotation, HasScale;
}
