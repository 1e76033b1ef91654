using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.ScriptHost;

/// <summary>
/// What the app hands the script host: the classes scripts can reach, each under the full name scripts know it by
/// ("HostKit.LuaManager", "SpriteDrag"), how a fresh runtime registers them, and whom to tell whether the main script
/// started. The app's top installs it (<see cref="Default"/> for every engine, <see cref="Install"/> for one); the
/// script host only reads it, so it never depends on the subsystems it exposes.
/// </summary>
public sealed class ScriptHostWiring
{
    /// <summary>The classes scripts can reach with their script full names (nested ones included), engine classes first.</summary>
    public IReadOnlyList<(Type Type, string FullName)> Classes { get; init; } = [];

    /// <summary>Registers the classes, their members and the script-only helpers with a fresh runtime.</summary>
    public Action<LuaRuntime> Register { get; init; } = static _ => { };

    /// <summary>The main script and its "Main" of the package ran without an error.</summary>
    public Action<Engine>? MainStarted { get; init; }

    /// <summary>The main script or its "Main" failed with the exception given (it is rethrown afterwards).</summary>
    public Action<Engine, Exception>? MainFailed { get; init; }

    /// <summary>The wiring of engines that were given none of their own; none until the app's top sets it.</summary>
    public static ScriptHostWiring Default { get; set; } = new();

    public static ScriptHostWiring For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.FindService<ScriptHostWiring>() ?? Default;
    }

    public static void Install(Engine engine, ScriptHostWiring wiring)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(wiring);
        engine.SetService(wiring);
    }

    /// <summary>The class of the script full name <paramref name="fullName"/>, or none.</summary>
    public Type? Find(string fullName)
    {
        foreach (var (type, name) in Classes) if (name == fullName) return type;
        return null;
    }
}
