namespace HostKit.ScriptHost.Binding;

/// <summary>
/// A Lua error that reached host code: the Lua message and, when one was taken, the Lua stack traceback.
/// When the error started as a host exception under a script call, that exception is the inner exception.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string? traceback, Exception? inner = null)
        : base(traceback is null or "" ? luaMessage : luaMessage + "\n" + traceback, inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback ?? "";
    }

    /// <summary>The error value as text, without the traceback.</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and its lines, or empty.</summary>
    public string LuaTraceback { get; }

    /// <summary>Whether the binding has already written this error to the log (a failed script callback).</summary>
    public bool Logged { get; internal set; }
}
