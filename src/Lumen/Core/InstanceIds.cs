using System.Runtime.CompilerServices;

namespace Lumen;

/// <summary>
/// Small numbers that name objects (components, textures, materials …) for the life of an engine: the first
/// one asked for gets 1, the next 2, and an object keeps its number as long as it lives. Useful where a name
/// must tell objects of the same kind apart (hidden helper objects, generated textures).
/// </summary>
public sealed class InstanceIds
{
    private readonly ConditionalWeakTable<object, StrongBox<int>> _ids = new();
    private int _next;

    /// <summary>The engine's numbering, made on first use.</summary>
    public static InstanceIds For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(_ => new InstanceIds());
    }

    /// <summary>The number of a component in its own engine.</summary>
    public static int Of(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return For(component.Engine).IdOf(component);
    }

    /// <summary>The number of <paramref name="o"/>, given on first request.</summary>
    public int IdOf(object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return _ids.GetValue(o, _ => new StrongBox<int>(++_next)).Value;
    }
}
