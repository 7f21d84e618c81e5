using System.Collections.Concurrent;
using System.Reflection;

namespace Fletch.Platform;

/// <summary>The component classes content may name, by their class name.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Makes every public concrete component class of an assembly nameable in content.</summary>
    public static void Register(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !t.IsPublic || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            ByName[t.Name] = t;
        }
    }

    public static Type? Find(string name) => ByName.TryGetValue(name, out var t) ? t : null;
}
