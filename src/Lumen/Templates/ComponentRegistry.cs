using System.Reflection;
using System.Text.Json.Nodes;

namespace Lumen;

/// <summary>
/// The component types object templates may name, per engine (<c>engine.ComponentTypes</c>). Only types registered
/// here are ever made from a template: a name from content never loads an arbitrary type. A type is found by its
/// full name, or by its short name when only one registered type has it. The engine's own components are registered
/// on first use.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, TemplateValueForm> _valueForms = [];
    private bool _ownRegistered;

    /// <summary>Every registered type.</summary>
    public IReadOnlyCollection<Type> Types
    {
        get
        {
            EnsureOwn();
            return _byFullName.Values.Distinct().ToList();
        }
    }

    public void Register<T>() where T : Component, new() => Register(typeof(T));

    /// <summary>Registers a concrete component type with a public parameterless constructor.</summary>
    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsEligible(type))
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type with a public parameterless constructor", nameof(type));
        Add(type);
    }

    /// <summary>Registers every public concrete component type of <paramref name="assembly"/>; returns how many.</summary>
    public int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var n = 0;
        foreach (var t in assembly.GetExportedTypes())
        {
            if (!IsEligible(t)) continue;
            Add(t);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Lets templates name <paramref name="type"/> (registered first if it is not yet) by <paramref name="name"/> as
    /// well: the name content knows it by when that is not its full name in code.
    /// </summary>
    public void AddName(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Register(type);
        if (_byFullName.TryGetValue(name, out var existing))
        {
            if (existing == type) return;
            throw new ArgumentException($"another component type is already registered as '{name}'", nameof(name));
        }
        _byFullName[name] = type;
    }

    public bool TryResolve(string name, out Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureOwn();
        if (_byFullName.TryGetValue(name, out type!)) return true;
        if (_byShortName.TryGetValue(name, out var list) && list.Count == 1)
        {
            type = list[0];
            return true;
        }
        type = null!;
        return false;
    }

    /// <summary>The registered type of that name; a clear error when it is unknown or its short name is ambiguous.</summary>
    public Type Resolve(string name)
    {
        if (TryResolve(name, out var type)) return type;
        if (_byShortName.TryGetValue(name, out var list) && list.Count > 1)
            throw new KeyNotFoundException($"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name");
        throw new KeyNotFoundException($"component type '{name}' is not registered");
    }

    /// <summary>
    /// Teaches templates a value type of their own (a layout struct, say): how its JSON is read and written.
    /// <paramref name="read"/> may throw on bad input; its message becomes part of the template error.
    /// Arrays and lists of the type work too. A form registered later for the same type replaces the earlier one.
    /// </summary>
    public void RegisterValue<T>(Func<JsonNode?, T> read, Func<T, JsonNode?> write)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(write);
        _valueForms[typeof(T)] = new TemplateValueForm(node => read(node), value => write((T)value));
    }

    internal TemplateValueForm? FindValueForm(Type type) => _valueForms.GetValueOrDefault(type);

    /// <summary>The name a description writes for <paramref name="type"/>.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    private void Add(Type type)
    {
        var full = NameOf(type);
        if (_byFullName.TryGetValue(full, out var existing))
        {
            if (existing == type) return;
            throw new ArgumentException($"another component type is already registered as '{full}'", nameof(type));
        }
        _byFullName[full] = type;
        if (!_byShortName.TryGetValue(type.Name, out var list)) _byShortName[type.Name] = list = [];
        list.Add(type);
    }

    private void EnsureOwn()
    {
        if (_ownRegistered) return;
        _ownRegistered = true;
        RegisterAssembly(typeof(Component).Assembly);
    }

    private static bool IsEligible(Type t) =>
        typeof(Component).IsAssignableFrom(t) && t is { IsAbstract: false, IsGenericTypeDefinition: false } && t.GetConstructor(Type.EmptyTypes) is not null;
}
