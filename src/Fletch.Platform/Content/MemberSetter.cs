using System.Collections.Concurrent;
using System.Reflection;

namespace Fletch.Platform;

/// <summary>
/// A public field or settable property that content binds by name. A JSON key matches the name
/// exactly, or with its first letter upper-cased ("sprite" binds Sprite). Bound once per type.
/// </summary>
public sealed class MemberSetter
{
    private static readonly ConcurrentDictionary<(Type, string), MemberSetter?> Cache = new();
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private MemberSetter(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        Range = field.GetCustomAttribute<ContentRangeAttribute>();
    }

    private MemberSetter(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        Range = property.GetCustomAttribute<ContentRangeAttribute>();
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>The values content may give this member, when the platform limits them.</summary>
    public ContentRangeAttribute? Range { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public static MemberSetter? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        return Lookup(t, n) ?? (n.Length > 0 && char.IsLower(n[0]) ? Lookup(t, char.ToUpperInvariant(n[0]) + n[1..]) : null);
    });

    private static MemberSetter? Lookup(Type t, string n)
    {
        var f = t.GetField(n, BindingFlags.Public | BindingFlags.Instance);
        if (f is not null && !f.IsInitOnly) return new MemberSetter(f);
        var p = t.GetProperty(n, BindingFlags.Public | BindingFlags.Instance);
        if (p is not null && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) return new MemberSetter(p);
        return null;
    }
}
