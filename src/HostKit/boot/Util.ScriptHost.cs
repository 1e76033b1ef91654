using HostKit.ScriptHost;
using HostKit.ScriptHost.Binding;

namespace HostKit.Boot;

/// <summary>Calls into the scripts and the script-table form of analytics events.</summary>
public static partial class Util
{
    /// <summary>
    /// Calls the global script function <paramref name="module"/>.<paramref name="func"/> with the arguments and
    /// returns its results; none when the script host is not running (or closed) or there is no such function.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        if (LuaManager.Current is not { Lua: not null } host) return null;
        return host.CallFunction(module + "." + func, args);
    }

    /// <summary>Sends an analytics event with the pairs of a script table (keys and values as text); nil sends the empty-label form.</summary>
    /// <remarks>Host code passing null keeps reaching the pairs form; for scripts both forms do the same with nil.</remarks>
    [System.Runtime.CompilerServices.OverloadResolutionPriority(-1)]
    public static void SendEventMap(string eventName, ScriptTable? table)
    {
        if (!ScriptHandle.IsPresent(table))
        {
            SendEventMap(eventName, (IEnumerable<KeyValuePair<string, string>>?)null);
            return;
        }
        SendEventMap(eventName, table.ToDictionary());
    }
}
