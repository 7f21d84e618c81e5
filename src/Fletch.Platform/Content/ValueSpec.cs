/*
 * Describes field values as nodes that produce their result on demand, through one recursive
 * Resolve call. Leaves give a stored constant or look up a path in the scope, while arrays and
 * records build a new container and fill it from their children in order.
 */
namespace Fletch.Platform;

/// <summary>A field value read from content, resolved against the objects built from its file.</summary>
public abstract class ValueSpec
{
    public abstract object? Resolve(IReferenceScope scope);
}

internal sealed class ConstantValue(object? value) : ValueSpec
{
    public object? Value { get; } = value;
    public override object? Resolve(IReferenceScope scope) => Value;
}

internal sealed class ReferenceValue(string path, Type target) : ValueSpec
{
    public string Path { get; } = path;
    public Type Target { get; } = target;

    public override object? Resolve(IReferenceScope scope)
    {
        var o = scope.Resolve(Path);
        if (o is null) return null;
        // A SceneObject target takes the found object itself; any other type is fetched from it as
        // a component.
        if (Target == typeof(SceneObject)) return o;
        return o.GetComponent(Target);
    }
}

internal sealed class ArrayValue(Type elementType, ValueSpec[] items, bool asList) : ValueSpec
{
    public override object? Resolve(IReferenceScope scope)
    {
        // A fresh container per build: behaviours may change their arrays.
        var array = Array.CreateInstance(elementType, items.Length);
        // SetValue throws when an item does not fit elementType, but null in a value-type array
        // becomes that type's default.
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Resolve(scope), i);
        if (!asList) return array;
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        foreach (var item in array) list.Add(item);
        return list;
    }
}

internal sealed class RecordValue(Type type, List<(MemberSetter Setter, ValueSpec Value)> fields) : ValueSpec
{
    public override object? Resolve(IReferenceScope scope)
    {
        var o = Activator.CreateInstance(type)!;
        // Setters run in list order, so if a member is listed twice the later value wins.
        foreach (var (setter, value) in fields) setter.Set(o, value.Resolve(scope));
        return o;
    }
}
