using System.Collections.Concurrent;
using System.Reflection;

namespace Lumen;

/// <summary>
/// By-name messages: a call of every component method with the given name (public or not) that takes no
/// parameter or one parameter the argument converts to. Receivers are the created, live components of an
/// object active in the hierarchy, enabled or not; a component whose object was never active has not been
/// created and gets nothing. A missing receiver is not an error. An exception in a receiver is logged and
/// ends only that call. Method lookups are cached per type and name.
/// </summary>
public static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Sends to every live component of <paramref name="target"/>; true when at least one method ran.</summary>
    public static bool Send(SceneObject target, string method, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!target.ActiveInHierarchy) return false;
        var any = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed || !component.IsCreated) continue;
            foreach (var m in Lookup(component.GetType(), method))
            {
                var ps = m.GetParameters();
                object?[]? args;
                if (ps.Length == 0) args = null;
                else if (TryConvert(argument, ps[0].ParameterType, out var converted)) args = [converted];
                else continue;
                any = true;
                try { m.Invoke(component, args); }
                catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"{component.GetType().Name}.{method} on '{target.Name}'"); }
                break;
            }
        }
        return any;
    }

    /// <summary>Sends to the object and every descendant (active ones only).</summary>
    public static void Broadcast(SceneObject target, string method, object? argument = null)
    {
        if (!target.ActiveInHierarchy) return;
        Send(target, method, argument);
        foreach (var child in target.Transform.Children.ToArray()) Broadcast(child.SceneObject, method, argument);
    }

    private static MethodInfo[] Lookup(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        var found = new List<MethodInfo>();
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != n || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                if (found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        // One-parameter forms first, so a message with an argument prefers them.
        return [.. found.OrderByDescending(m => m.GetParameters().Length)];
    });

    private static bool TryConvert(object? value, Type type, out object? converted)
    {
        if (value is null)
        {
            converted = null;
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        }
        if (type.IsInstanceOfType(value))
        {
            converted = value;
            return true;
        }
        converted = null;
        return false;
    }
}
