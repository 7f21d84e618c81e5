/*
 * Keeps content field values as a tree that becomes live data only when Resolve is called with a
 * scope. Arrays and records pass that same scope down to their children, so a reference nested at
 * any depth is looked up among the same objects as the root.
 */
namespace Fletch.Platform;

/// <summary>A field value read from content, resolved against the objects built from its file.</summary>
public abstract class ValueDescription
{
    public abstract object? Resolve(IReferenceScope scope);
}

internal sealed class ConstantValue(object? value) : ValueDescription
{
    /// <summary>
    /// Each Resolve hands out this same instance, so a mutable object stored here is shared by all
    /// its users.
    /// </summary>
    public object? Value { get; } = value;
    public override object? Resolve(IReferenceScope scope) => Value;
}

internal sealed class ReferenceValue(string path, Type target) : ValueDescription
{
    public string Path { get; } = path;
    public Type Target { get; } = target;

    public override object? Resolve(IReferenceScope scope)
    {
        var o = scope.Resolve(Path);
        // An unknown path yields null instead of throwing, and the caller stores that null.
        if (o is null) return null;
        if (Target == typeof(SceneObject)) return o;
        return o.GetComponent(Target);
    }
}

internal sealed class ArrayValue(Type elementType, ValueDescription[] items, bool asList) : ValueDescription
{
    public override object? Resolve(IReferenceScope scope)
    {
        // A fresh container per build: behaviours may change their arrays.
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Resolve(scope), i);
        if (!asList) return array;
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        foreach (var item in array) list.Add(item);
        return list;
    }
}

internal sealed class RecordValue(Type type, List<(MemberSetter Setter, ValueDescription Value)> fields) : ValueDescription
{
    public override object? Resolve(IReferenceScope scope)
    {
        // A struct type is boxed here, so the setters must change this box, which is then
        // returned.
        var o = Activator.CreateInstance(type)!;
        foreach (var (setter, value) in fields) setter.Set(o, value.Resolve(scope));
        return o;
    }
}
