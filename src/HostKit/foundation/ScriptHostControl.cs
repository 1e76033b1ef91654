using System.Reflection;
using Lumen;

namespace HostKit;

/// <summary>
/// What the launch and loading pages do to the script host: close a running one (and destroy its scene object),
/// and start a fresh one. The host is the registered component type "LuaManager" with its static <c>IsInited</c>,
/// <c>Instance</c> and instance <c>Close()</c>.
/// </summary>
internal static class ScriptHostControl
{
    public const string HostTypeName = "LuaManager";

    /// <summary>True while a script host runs in <paramref name="engine"/>.</summary>
    public static bool IsRunning(Engine engine) => HostType(engine) is { } t && Read(t, "IsInited") is true;

    /// <summary>Closes the running script host and destroys its scene object; false when none was running.</summary>
    public static bool CloseRunning(Engine engine)
    {
        if (HostType(engine) is not { } t || Read(t, "IsInited") is not true) return false;
        if (Read(t, "Instance") is not Component host) return false;
        t.GetMethod("Close", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.Invoke(host, null);
        host.SceneObject.Destroy();
        return true;
    }

    /// <summary>Starts a script host on a new scene object (the host's own first use).</summary>
    public static void StartNew(Engine engine)
    {
        if (HostType(engine) is { } t) _ = Read(t, "Instance");
        else Log.Error("[ScriptHost] no script host type is registered; the scripts cannot start");
    }

    private static Type? HostType(Engine engine) => engine.ComponentTypes.TryResolve(HostTypeName, out var t) ? t : null;

    private static object? Read(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        if (t.GetProperty(name, flags) is { } p) return p.GetValue(null);
        if (t.GetField(name, flags) is { } f) return f.GetValue(null);
        if (t.GetMethod(name, flags, Type.EmptyTypes) is { } m) return m.Invoke(null, null);
        return null;
    }
}
