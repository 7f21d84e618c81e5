using System.Numerics;

namespace Fletch.Platform;

/// <summary>A checked object description read from a scene or template file, ready to build any number of times.</summary>
public sealed class ObjectSpec
{
    public string Name = "";
    public string Tag = "Untagged";
    public bool Active = true;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentSpec> Components = new();
    public readonly List<ObjectSpec> Children = new();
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

public sealed class ComponentSpec
{
    public ComponentSpec(Type type) => Type = type;
    public Type Type { get; }
    public readonly List<(MemberSetter Setter, ValueSpec Value)> Fields = new();
}

/// <summary>A template: an object description loaded by path from content/resources/PATH.json.</summary>
public sealed class Template
{
    public Template(string path) => Path = path;

    public string Path { get; }

    /// <summary>Set once the file has been read (a template may refer to itself while being read).</summary>
    public ObjectSpec Root { get; internal set; } = new();

    /// <summary>The position stored in the template (where it is created at its own placement).</summary>
    public Vector3 Position => Root.Position;

    public override string ToString() => Path;
}

/// <summary>A checked scene description: its top-level objects.</summary>
public sealed class SceneSpec
{
    public SceneSpec(string name, List<ObjectSpec> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }
    public List<ObjectSpec> Roots { get; }
}
