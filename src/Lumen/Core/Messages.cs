using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Lumen;

/// <summary>
/// By-name messages: a call of every component method with the given name (public or not) that takes no
/// parameter or one parameter the argument converts to (its type, or another numeric type when no digit is lost). Receivers are the created, live components of an
/// object active in the hierarchy, enabled or not; a component whose object was never active has not been
/// created and gets nothing. Methods of the engine's base classes (<see cref="Component"/>, <see cref="Behaviour"/>)
/// and property accessors are never receivers, since message names may come from outside. A missing receiver is not an error. An exception in a receiver is logged and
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
        // Only the component's own methods: message names come from outside (native code, scripts), and the engine's
        // base classes hold lifecycle and destruction methods no message may reach. Property accessors are not messages.
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != n || m.IsSpecialName || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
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
        // Numbers cross between numeric types when nothing is lost (scripts send every number as a double).
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (IsNumeric(value.GetType()) && IsNumeric(target))
        {
            try
            {
                var c = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                if (Convert.ToDecimal(c, CultureInfo.InvariantCulture) == Convert.ToDecimal(value, CultureInfo.InvariantCulture))
                {
                    converted = c;
                    return true;
                }
            }
            catch (Exception ex) when (ex is OverflowException or InvalidCastException)
            {
                // not representable: no conversion
            }
        }
        converted = null;
        return false;
    }

    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) ||
        t == typeof(ulong) || t == typeof(ushort) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);
}
