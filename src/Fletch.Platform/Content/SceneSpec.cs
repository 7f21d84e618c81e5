using System.Numerics;

namespace Fletch.Platform;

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
