/*
 * Turns registered types into an ordered list of script-visible types, each carrying its members
 * as Lua signature text. Build walks the types depth first and hands each one to Describe, which
 * asks TypePlan what is exposed, formats one SurfaceMember per entry and then fills in the path
 * checks in a second pass. Params, Result and LuaType supply the text of the signatures, and
 * ScriptPath names the types in them. Nothing is kept between calls: the result list and the set
 * of visited types live inside one Build.
 */
using System.Reflection;
using HostKit.ScriptHost.Binding;

namespace HostKit.ScriptHost.Surface;

/// <summary>One script-visible member as scripts call it, with its Lua signature and the member behind it.</summary>
public sealed record SurfaceMember(string Kind, string Name, string Signature, MemberInfo Member, bool ReadOnly = false)
{
    /// <summary>The path rules its parameters (or its value) are checked by, "path: write", empty when none.</summary>
    public string Checks { get; init; } = "";
}

/// <summary>One script-visible type: its name as scripts write it, its kind and its members in a fixed order.</summary>
public sealed record SurfaceType(Type Type, string Name, string Kind, IReadOnlyList<SurfaceMember> Members, IReadOnlyList<string> EnumNames);

/// <summary>
/// The script surface worked out from a registration, the same way the runtime binds it: the reference of what
/// downloaded scripts can reach. The checked-in listing, the API reference and the editor annotations all come from
/// this one model.
/// </summary>
public static class SurfaceModel
{
    /// <summary>The types of <paramref name="types"/> (and their visible nested types) as <paramref name="surface"/> lets scripts see them.</summary>
    public static IReadOnlyList<SurfaceType> Build(IEnumerable<Type> types, ScriptSurface? surface)
    {
        var result = new List<SurfaceType>();
        var seen = new HashSet<Type>();
        void Visit(Type t)
        {
            // A type can be both listed and nested in another listed type; only its first visit
            // counts and fixes its place in the result.
            if (!seen.Add(t)) return;
            result.Add(Describe(t, surface));
            if (t.IsEnum) return;
            // Nested types follow their declaring type directly, in ordinal name order, so the
            // output depends neither on reflection order nor on culture. The outer types keep the
            // caller's order.
            foreach (var n in TypePlan.Of(t, surface).NestedTypes.OrderBy(n => n.Name, StringComparer.Ordinal)) Visit(n);
        }
        foreach (var t in types) Visit(t);
        return result;
    }

    /// <summary>The name scripts write for <paramref name="t"/> ("Widget.Mode" for a nested type).</summary>
    public static string ScriptPath(Type t) => t.IsNested ? ScriptPath(t.DeclaringType!) + "." + t.Name : t.Name;

    /// <summary>
    /// Sections come in a fixed order, and names are sorted ordinally within all but the
    /// constructors, which keep the plan's order.
    /// </summary>
    private static SurfaceType Describe(Type t, ScriptSurface? surface)
    {
        var name = ScriptPath(t);
        if (t.IsEnum) return new SurfaceType(t, name, "enum", [], Enum.GetNames(t));
        var plan = TypePlan.Of(t, surface);
        var members = new List<SurfaceMember>();
        foreach (var c in plan.Constructors)
        {
            members.Add(new SurfaceMember("constructor", "New", $"{name}.New({Params(c)}): {name}", c));
        }
        foreach (var (n, group) in plan.StaticMethods.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Each overload becomes its own member under the shared name; only names are sorted,
            // overloads stay in the group's order.
            foreach (var m in group) members.Add(new SurfaceMember("static method", n, $"{name}.{n}({Params(m)}){Result(m.ReturnType)}", m));
        }
        foreach (var (n, m) in plan.StaticGetters.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Read-only means the plan has no setter under the same name, so the answer follows
            // what the plan exposes, not the declaration alone.
            var ro = !plan.StaticSetters.ContainsKey(n);
            members.Add(new SurfaceMember("static field", n, $"{name}.{n}: {LuaType(ValueType(m))}{(ro ? " (read-only)" : "")}", m, ro));
        }
        foreach (var (n, e) in plan.StaticEvents.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // An event's parameters are those of its delegate's Invoke method; a return type is
            // not shown.
            members.Add(new SurfaceMember("static event", n, $"{name}.{n}: event({Params(e.EventHandlerType!.GetMethod("Invoke")!)})", e));
        }
        foreach (var (n, group) in plan.InstanceMethods.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // The colon marks a call that passes the instance as the implicit first argument,
            // unlike the dot of static methods.
            foreach (var m in group) members.Add(new SurfaceMember("method", n, $"{name}:{n}({Params(m)}){Result(m.ReturnType)}", m));
        }
        foreach (var (n, m) in plan.InstanceGetters.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var ro = !plan.InstanceSetters.ContainsKey(n);
            members.Add(new SurfaceMember("field", n, $"{name}.{n}: {LuaType(ValueType(m))}{(ro ? " (read-only)" : "")}", m, ro));
        }
        foreach (var (n, e) in plan.InstanceEvents.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            members.Add(new SurfaceMember("event", n, $"{name}.{n}: event({Params(e.EventHandlerType!.GetMethod("Invoke")!)})", e));
        }
        // Without a surface there are no rules to ask, and Checks stays empty.
        if (surface is not null)
        {
            for (var i = 0; i < members.Count; i++)
            {
                var m = members[i];
                // Methods and constructors are asked per parameter, other members once under the
                // name "value" and only if not read-only. No rule and the Scene rule both leave no
                // entry; two remaining rules give text such as "from: read, to: write".
                var checks = m.Member is MethodBase mb
                    ? mb.GetParameters().Select(p => (p.Name, Rule: surface.PathRule(mb, p.Name ?? ""))).Where(p => p.Rule is { } r && r != ScriptPathRule.Scene)
                        .Select(p => $"{p.Name}: {p.Rule.ToString()!.ToLowerInvariant()}")
                    : !m.ReadOnly && surface.PathRule(m.Member, "value") is { } r && r != ScriptPathRule.Scene ? [$"value: {r.ToString().ToLowerInvariant()}"] : [];
                members[i] = m with { Checks = string.Join(", ", checks) };
            }
        }
        // A C# static class is abstract and sealed in metadata; a merely abstract class counts as
        // "class". Enums, also value types, have returned earlier.
        var kind = t.IsValueType ? "value" : t.IsAbstract && t.IsSealed ? "static class" : "class";
        return new SurfaceType(t, name, kind, members, []);
    }

    /// <summary>
    /// The object fallback makes LuaType answer "any" for other kinds of member.
    /// </summary>
    internal static Type ValueType(MemberInfo m) => m switch
    {
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        _ => typeof(object),
    };

    /// <summary>
    /// Out parameters are left out. For (string format, int width = 0, params object[] args) the
    /// text is "format: string, width?: integer, ...args: any": a params array shows its element
    /// type, since scripts pass the items one by one.
    /// </summary>
    internal static string Params(MethodBase m) => string.Join(", ", m.GetParameters().Where(p => !p.IsOut).Select(p =>
        (p.IsDefined(typeof(ParamArrayAttribute)) ? "..." : "") + p.Name + (p.IsOptional ? "?" : "") + ": " +
        LuaType(p.IsDefined(typeof(ParamArrayAttribute)) ? p.ParameterType.GetElementType()! : p.ParameterType)));

    private static string Result(Type t) => t == typeof(void) ? "" : ": " + LuaType(t);

    /// <summary>The type as the Lua language server writes it.</summary>
    public static string LuaType(Type t)
    {
        // The by-ref wrapper goes first, because a ref int would match none of the comparisons
        // below.
        if (t.IsByRef) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is { } u) return LuaType(u) + "?";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) ||
            t == typeof(ushort) || t == typeof(ulong)) return "integer";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(bool)) return "boolean";
        // byte[] must be matched before the general array case, which would turn it into
        // "integer[]".
        if (t == typeof(string) || t == typeof(byte[]) || t == typeof(char)) return "string";
        if (t == typeof(void)) return "nil";
        if (t == typeof(object)) return "any";
        // Testing delegates before generics makes Action<int> a "function" instead of "any".
        if (t == typeof(ScriptFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (t == typeof(ScriptTable)) return "table";
        if (t.IsArray) return LuaType(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var a = t.GetGenericArguments();
            // Only these exact definitions count, not types implementing them: List<int> gives
            // "integer[]", HashSet<int> falls through to "any".
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>) ||
                def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>)) return LuaType(a[0]) + "[]";
            // A dictionary with any other key type, such as Dictionary<int, string>, ends as
            // "any".
            if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && a[0] == typeof(string))
                return "table<string, " + LuaType(a[1]) + ">";
            return "any";
        }
        return ScriptPath(t);
    }
}
