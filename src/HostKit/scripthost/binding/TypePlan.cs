using System.Collections.Concurrent;
using System.Reflection;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// What of a host type scripts may reach: its public constructors, static and instance methods, properties, fields,
/// events and nested types, minus everything of <see cref="object"/> (GetType, ToString, Equals, GetHashCode,
/// MemberwiseClone, Finalize), generic methods, members hidden with <see cref="ScriptHiddenAttribute"/>, and every
/// member whose signature mentions reflection, System.Type, pointers or by-ref-like types. Worked out once per
/// type and process.
/// </summary>
internal sealed class TypePlan
{
    private static readonly ConcurrentDictionary<(Type, ScriptSurface?), TypePlan> Plans = new();

    public required Type Type { get; init; }
    public required string Name { get; init; }
    public required MethodBase[] Constructors { get; init; }
    public required Dictionary<string, MethodInfo[]> StaticMethods { get; init; }
    public required Dictionary<string, MethodInfo[]> InstanceMethods { get; init; }
    public required Dictionary<string, MemberInfo> StaticGetters { get; init; }
    public required Dictionary<string, MemberInfo> StaticSetters { get; init; }
    public required Dictionary<string, MemberInfo> InstanceGetters { get; init; }
    public required Dictionary<string, MemberInfo> InstanceSetters { get; init; }
    public required Dictionary<string, EventInfo> InstanceEvents { get; init; }
    public required Dictionary<string, EventInfo> StaticEvents { get; init; }
    public required Type[] NestedTypes { get; init; }

    /// <summary>The plan of <paramref name="t"/>: every public member, or only those <paramref name="surface"/> lists when one is given.</summary>
    public static TypePlan Of(Type t, ScriptSurface? surface = null) => Plans.GetOrAdd((t, surface), k => Build(k.Item1, k.Item2));

    public static bool IsForbidden(Type t)
    {
        while (t.IsByRef || t.IsArray || t.IsPointer)
        {
            if (t.IsPointer) return true;
            t = t.GetElementType()!;
        }
        if (t.IsByRefLike || t == typeof(IntPtr) || t == typeof(UIntPtr) || t == typeof(TypedReference)) return true;
        if (typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) ||
            typeof(Module).IsAssignableFrom(t) || typeof(ParameterInfo).IsAssignableFrom(t) || t == typeof(AppDomain) ||
            t == typeof(Delegate) || t == typeof(MulticastDelegate) || t == typeof(System.Runtime.InteropServices.GCHandle)) return true;
        var ns = t.Namespace ?? "";
        if (ns.StartsWith("System.Reflection", StringComparison.Ordinal) || ns.StartsWith("System.Runtime.InteropServices", StringComparison.Ordinal) ||
            ns.StartsWith("System.Linq.Expressions", StringComparison.Ordinal) || ns.StartsWith("System.Runtime.Loader", StringComparison.Ordinal)) return true;
        if (t.IsGenericType) return t.GetGenericArguments().Any(IsForbidden);
        return false;
    }

    /// <summary>
    /// The constructors scripts may call, without working out the rest of the plan: a class registered for scripts
    /// knows at once whether <c>T(...)</c> constructs, and binds its other members when a script first uses it.
    /// </summary>
    public static MethodBase[] ConstructorsOf(Type t, ScriptSurface? surface) => CtorCache.GetOrAdd((t, surface), static k => FindConstructors(k.Item1, k.Item2));

    private static readonly ConcurrentDictionary<(Type, ScriptSurface?), MethodBase[]> CtorCache = new();

    private static readonly ConcurrentDictionary<(Type, ScriptSurface?), Type[]> NestedCache = new();

    private static MethodBase[] FindConstructors(Type t, ScriptSurface? surface)
    {
        if (t.IsAbstract) return [];
        var isDelegate = typeof(Delegate).IsAssignableFrom(t);
        var opaque = surface is not null && !surface.Declares(t) && !isDelegate;
        return t.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .Where(c => !Hidden(c) && SignatureAllowed(c) && (surface is null || (isDelegate ? c.Name == "Invoke" : !opaque && surface.Allows(t, c, false))))
            .OrderBy(c => c.MetadataToken).Cast<MethodBase>().ToArray();
    }

    /// <summary>The nested types scripts see under <paramref name="t"/>, without working out the rest of the plan.</summary>
    public static Type[] NestedOf(Type t, ScriptSurface? surface) => NestedCache.GetOrAdd((t, surface), static k => k.Item1.GetNestedTypes(BindingFlags.Public)
        .Where(n => !n.IsGenericTypeDefinition && !Hidden(n) && !IsForbidden(n) && (k.Item2 is null || k.Item2.Declares(n))).ToArray());

    private static bool Hidden(MemberInfo m) => m.IsDefined(typeof(ScriptHiddenAttribute), true);

    private static bool SignatureAllowed(MethodBase m)
    {
        if (m is MethodInfo mi && (mi.IsGenericMethodDefinition || (mi.ReturnType != typeof(void) && IsForbidden(mi.ReturnType)))) return false;
        foreach (var p in m.GetParameters())
        {
            if (IsForbidden(p.ParameterType)) return false;
        }
        return true;
    }

    private static bool FromObject(MethodInfo m)
    {
        if (m.DeclaringType == typeof(object)) return true;
        var baseDef = m.GetBaseDefinition();
        if (baseDef.DeclaringType == typeof(object)) return true;
        return m.Name is "GetType" or "MemberwiseClone" or "Finalize" or "<Clone>$" or "Deconstruct";
    }

    private static TypePlan Build(Type t, ScriptSurface? surface)
    {
        const BindingFlags pub = BindingFlags.Public | BindingFlags.FlattenHierarchy;
        // Under a declared surface only listed members count; an undeclared type shows none.
        // A delegate shows only Invoke, whatever is declared: its Target and Method would hand out host objects.
        var isDelegate = typeof(Delegate).IsAssignableFrom(t);
        var opaque = surface is not null && !surface.Declares(t) && !isDelegate;
        bool Listed(MemberInfo m, bool write = false) =>
            surface is null || (isDelegate ? m.Name == "Invoke" : !opaque && surface.Allows(t, m, write));
        var ctors = ConstructorsOf(t, surface);

        Dictionary<string, MethodInfo[]> Methods(BindingFlags kind) => t.GetMethods(pub | kind)
            .Where(m => !m.IsSpecialName && !FromObject(m) && !Hidden(m) && SignatureAllowed(m) && Listed(m))
            .GroupBy(m => m.Name)
            .ToDictionary(g => g.Key, g => g
                // A derived override or hiding member replaces the base one of the same signature.
                .GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
                .Select(s => s.OrderByDescending(m => Depth(m.DeclaringType!)).First())
                .OrderBy(m => m.GetParameters().Length).ThenBy(m => m.MetadataToken).ToArray(), StringComparer.Ordinal);

        var sget = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        var sset = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        var iget = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        var iset = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var p in t.GetProperties(pub | BindingFlags.Static | BindingFlags.Instance).OrderBy(p => -Depth(p.DeclaringType!)))
        {
            if (p.GetIndexParameters().Length > 0 || Hidden(p) || IsForbidden(p.PropertyType) || p.DeclaringType == typeof(object)) continue;
            var g = Listed(p) ? p.GetGetMethod() : null;
            var s = Listed(p, write: true) ? p.GetSetMethod() : null;
            if (g is null && s is null) continue;
            var isStatic = (g ?? s)!.IsStatic;
            if (g is not null) (isStatic ? sget : iget).TryAdd(p.Name, p);
            if (s is not null) (isStatic ? sset : iset).TryAdd(p.Name, p);
        }
        foreach (var f in t.GetFields(pub | BindingFlags.Static | BindingFlags.Instance).OrderBy(f => -Depth(f.DeclaringType!)))
        {
            if (Hidden(f) || IsForbidden(f.FieldType) || f.IsSpecialName || !Listed(f)) continue;
            var isStatic = f.IsStatic || f.IsLiteral;
            (isStatic ? sget : iget).TryAdd(f.Name, f);
            if (!f.IsInitOnly && !f.IsLiteral && Listed(f, write: true)) (isStatic ? sset : iset).TryAdd(f.Name, f);
        }
        var ievents = new Dictionary<string, EventInfo>(StringComparer.Ordinal);
        var sevents = new Dictionary<string, EventInfo>(StringComparer.Ordinal);
        foreach (var e in t.GetEvents(pub | BindingFlags.Static | BindingFlags.Instance))
        {
            if (Hidden(e) || e.EventHandlerType is null || IsForbidden(e.EventHandlerType) || !Listed(e)) continue;
            (e.GetAddMethod()!.IsStatic ? sevents : ievents).TryAdd(e.Name, e);
        }
        var nested = NestedOf(t, surface);
        return new TypePlan
        {
            Type = t,
            Name = t.Name,
            Constructors = ctors,
            StaticMethods = Methods(BindingFlags.Static),
            InstanceMethods = Methods(BindingFlags.Instance),
            StaticGetters = sget,
            StaticSetters = sset,
            InstanceGetters = iget,
            InstanceSetters = iset,
            InstanceEvents = ievents,
            StaticEvents = sevents,
            NestedTypes = nested,
        };
    }

    private static int Depth(Type t)
    {
        var d = 0;
        for (var b = t; b is not null; b = b.BaseType) d++;
        return d;
    }
}
