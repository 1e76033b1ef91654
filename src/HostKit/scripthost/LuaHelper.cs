using Lumen;

namespace HostKit;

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
        foreach (var t in HostTypes.Host) if (t.FullName == classname) return t;
        foreach (var t in HostTypes.Engine) if (t.FullName == classname) return t;
        return null;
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
