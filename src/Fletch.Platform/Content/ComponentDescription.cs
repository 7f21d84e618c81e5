/*
 * Pairs a component type with its checked field values, in file order.
 */
using System.Numerics;

namespace Fletch.Platform;

public sealed class ComponentDescription
{
    public ComponentDescription(Type type) => Type = type;
    public Type Type { get; }
    public readonly List<(MemberSetter Setter, ValueDescription Value)> Fields = new();
}
