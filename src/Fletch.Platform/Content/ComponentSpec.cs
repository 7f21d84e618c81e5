/*
 * Pairs a component type with its setters and their ValueSpec values.
 */
using System.Numerics;

namespace Fletch.Platform;

public sealed class ComponentSpec
{
    public ComponentSpec(Type type) => Type = type;
    public Type Type { get; }
    public readonly List<(MemberSetter Setter, ValueSpec Value)> Fields = new();
}
