/*
 * Decides which members of a type templates can read and write, and gives one way to access them
 * whether they are fields or properties. Of collects a type's members by reflection on first use
 * and serves them from a cache shared by the whole process; Find looks a name up in that list.
 * Describing uses Of and Get, while instantiating uses Find and Set, so both follow the same
 * selection rules.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Lumen;

/// <summary>
/// A settable member of a component type as templates see it: public instance fields (not read-only), public
/// properties with a public getter and setter, and non-public fields marked <see cref="TemplateFieldAttribute"/>;
/// minus those marked <see cref="TemplateIgnoreAttribute"/> and delegates. Of the engine's base classes only
/// the behaviour's enabled flag counts. Members are listed base class first, in declaration order.
/// </summary>
internal sealed class TemplateMember
{
    /// <summary>
    /// Callers receive the cached array itself, so they must not change it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TemplateMember[]> Cache = new();

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private TemplateMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    private TemplateMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        try
        {
            if (_field is not null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Reflection wraps what a property setter throws; passing on the inner exception lets
            // callers put the setter's own message in their error.
            throw ex.InnerException;
        }
    }

    public static TemplateMember[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>Exact name first, then a single case-insensitive match.</summary>
    public static TemplateMember? Find(Type type, string name)
    {
        var members = Of(type);
        foreach (var m in members)
        {
            if (m.Name == name) return m;
        }
        // With members Speed and speed, "speed" was matched exactly above, while "SPEED" fits both
        // and gives null instead of a guess.
        TemplateMember? found = null;
        foreach (var m in members)
        {
            if (!string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (found is not null) return null;
            found = m;
        }
        return found;
    }

    private static TemplateMember[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<TemplateMember>();
        // DeclaredOnly makes each class in the chain supply its own members, which also reaches
        // marked private fields of base classes; a query on the derived type alone would not
        // return those.
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            if (t == typeof(Component)) continue;
            if (t == typeof(Behaviour))
            {
                list.Add(new TemplateMember(typeof(Behaviour).GetProperty(nameof(Behaviour.Enabled))!));
                continue;
            }
            var members = new List<(int Token, TemplateMember Member)>();
            foreach (var f in t.GetFields(declared))
            {
                if (f.IsInitOnly || f.IsLiteral || IsDelegate(f.FieldType) || f.IsDefined(typeof(TemplateIgnoreAttribute))) continue;
                // Backing fields of auto-properties are dropped here; such a property takes part
                // through its accessors instead.
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(TemplateFieldAttribute))) continue;
                members.Add((f.MetadataToken, new TemplateMember(f)));
            }
            foreach (var p in t.GetProperties(declared))
            {
                if (p.GetIndexParameters().Length > 0 || IsDelegate(p.PropertyType) || p.IsDefined(typeof(TemplateIgnoreAttribute))) continue;
                // The mark also admits properties: with it, non-public accessors count, so a
                // public getter with a private setter can take part.
                var marked = p.IsDefined(typeof(TemplateFieldAttribute));
                var get = p.GetGetMethod(nonPublic: marked);
                var set = p.GetSetMethod(nonPublic: marked);
                if (get is null || set is null || get.IsStatic) continue;
                // Nothing is lost by this, because calling the base property on an instance runs
                // the override.
                if (get.GetBaseDefinition().DeclaringType != t) continue; // an override: listed where it was declared
                members.Add((p.MetadataToken, new TemplateMember(p)));
            }
            // A metadata token has its table kind in the top byte (0x04 for fields, 0x17 for
            // properties), so a class's fields come before its properties.
            members.Sort(static (a, b) => a.Token.CompareTo(b.Token));
            foreach (var (_, m) in members) list.Add(m);
        }
        return [.. list];
    }

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);
}
