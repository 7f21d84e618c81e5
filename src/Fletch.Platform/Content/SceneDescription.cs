using System.Numerics;

namespace Fletch.Platform;

/// <summary>A checked scene description: its top-level objects.</summary>
public sealed class SceneDescription
{
    public SceneDescription(string name, List<ObjectDescription> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }
    public List<ObjectDescription> Roots { get; }
}
