using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.ScriptHost;

/// <summary>Small script-callable helpers of the script host.</summary>
public static class LuaHelper
{
    /// <summary>
    /// The script-visible host class with that full name ("HostKit.LuaManager"), or none. Only classes registered for
    /// scripts are found: a name can never reach an arbitrary class of the process.
    /// </summary>
    public static Type? GetType(string classname)
    {
        ArgumentNullException.ThrowIfNull(classname);
        return ScriptHostWiring.For(Engine.Current).Find(classname);
    }

    /// <summary>
    /// Adds a component of the script-visible class named <paramref name="classname"/> (its name, "SpriteDrag", or its
    /// full name) to <paramref name="go"/>. Scripts cannot name arbitrary types, so this is how they build objects:
    /// only component classes of the registered list with a public parameterless constructor are accepted.
    /// </summary>
    public static Component AddComponent(SceneObject go, string classname)
    {
        ArgumentNullException.ThrowIfNull(go);
        var t = ComponentType(classname);
        if (t.GetConstructor(Type.EmptyTypes) is null) throw new ArgumentException($"'{classname}' cannot be added by scripts (no parameterless constructor)", nameof(classname));
        return go.AddComponent(t);
    }

    /// <summary>The first component of the script-visible class named <paramref name="classname"/> on <paramref name="go"/>, or none.</summary>
    public static Component? GetComponent(SceneObject go, string classname)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent(ComponentType(classname));
    }

    /// <summary>The tweens of the running engine, for scripts that animate transforms and values.</summary>
    public static TweenRunner Tweens => Engine.Current.Tweens;

    private static Type ComponentType(string classname)
    {
        ArgumentNullException.ThrowIfNull(classname);
        Type? found = null;
        foreach (var (t, full) in ScriptHostWiring.For(Engine.Current).Classes)
        {
            if (full == classname || t.Name == classname)
            {
                found = t;
                break;
            }
        }
        if (found is null || !typeof(Component).IsAssignableFrom(found) || found.IsAbstract)
            throw new ArgumentException($"'{classname}' is not a component class scripts can use", nameof(classname));
        return found;
    }

    /// <summary>Calls <paramref name="func"/> (when present) with the byte buffer, then logs its length.</summary>
    public static void OnCallLuaFunc(byte[] data, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (ScriptHandle.IsPresent(func)) func.Call(data);
        Log.Warning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>Logs the text and its length, then calls <paramref name="func"/> (when present) with it.</summary>
    public static void OnJsonCallFunc(string data, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        if (ScriptHandle.IsPresent(func)) func.Call(data);
    }
}
