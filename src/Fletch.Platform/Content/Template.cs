using System.Numerics;

namespace Fletch.Platform;

/// <summary>A template: an object description loaded by path from content/resources/PATH.json.</summary>
public sealed class Template
{
    public Template(string path) => Path = path;

    public string Path { get; }

    /// <summary>Set once the file has been read (a template may refer to itself while being read).</summary>
    public ObjectDescription Root { get; internal set; } = new();

    /// <summary>The file is being read: a field may refer to the template, but no object may be an instance of it.</summary>
    internal bool Loading { get; set; }

    /// <summary>The position stored in the template (where it is created at its own placement).</summary>
    public Vector3 Position => Root.Position;

    public override string ToString() => Path;
}
