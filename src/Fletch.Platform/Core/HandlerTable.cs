using System.Collections.Concurrent;
using System.Reflection;

namespace Fletch.Platform;

/// <summary>
/// Finds the public methods that buttons and named messages call, by name, once per behaviour
/// class, and calls them on every behaviour of an object that has one.
/// </summary>
public sealed class HandlerTable
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();
    private readonly Runtime _runtime;

    internal HandlerTable(Runtime runtime) => _runtime = runtime;

    /// <summary>Public instance methods of <paramref name="type"/> named <paramref name="name"/> with at most one parameter.</summary>
    public static MethodInfo[] MethodsOf(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        var list = new List<MethodInfo>();
        foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name == n && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) list.Add(m);
        }
        return list.ToArray();
    });

    /// <summary>True when some behaviour type has a public handler of that name (checked by the content check).</summary>
    public static bool TypeHasHandler(Type type, string name) => MethodsOf(type, name).Length > 0;

    /// <summary>A button click: calls <paramref name="name"/> on the target's behaviours, passing <paramref name="arg"/> to a method that takes text.</summary>
    public void Invoke(SceneObject target, string name, string? arg)
    {
        if (target.IsDestroyed) return;
        bool found = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsRemoved) continue;
            var methods = MethodsOf(b.GetType(), name);
            if (methods.Length == 0) continue;
            found = true;
            var m = Pick(methods, arg is not null);
            _runtime.Scheduler.EnsureStarted(b);
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : new object?[] { ConvertArg(arg ?? "", ps[0].ParameterType) };
            _runtime.Guard.Run(b, () => m.Invoke(b, args));
        }
        if (!found) _runtime.Diagnostics.Warn($"no handler '{name}' on object '{target.Path}'");
    }

    private static MethodInfo Pick(MethodInfo[] methods, bool wantArg)
    {
        foreach (var m in methods)
            if ((m.GetParameters().Length == 1) == wantArg) return m;
        return methods[0];
    }

    private static object? ConvertArg(object? arg, Type type)
    {
        if (arg is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(arg)) return arg;
        try
        {
            return Convert.ChangeType(arg, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
    }

    /// <summary>A named message with one argument to every behaviour of the object that has such a method; none is no error.</summary>
    public void Send(SceneObject target, string name, object? argument)
    {
        if (target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsRemoved) continue;
            var methods = MethodsOf(b.GetType(), name);
            for (int k = 0; k < methods.Length; k++)
            {
                var m = methods[k];
                var ps = m.GetParameters();
                object?[]? args = ps.Length == 0 ? null : new object?[] { ConvertArg(argument, ps[0].ParameterType) };
                _runtime.Guard.Run(b, () => m.Invoke(b, args));
            }
        }
    }
}
