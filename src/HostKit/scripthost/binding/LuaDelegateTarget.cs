namespace HostKit.ScriptHost.Binding;

/// <summary>
/// The target object of a host delegate made from a Lua function: it holds the function through a registry
/// reference. Invoking it calls the function protected; a Lua error reaches the invoking host code as a
/// <see cref="LuaScriptException"/> with the Lua traceback. Once the runtime is disposed the delegate does nothing and
/// returns the default value of its result type.
/// </summary>
internal sealed class LuaDelegateTarget(LuaRuntime runtime, int reference, IntPtr identity)
{
    private bool _released;

    ~LuaDelegateTarget()
    {
        if (!_released) runtime.QueueUnref(reference);
    }

    public LuaRuntime Runtime => runtime;

    public int Reference => reference;

    public IntPtr Identity => identity;

    public object? Invoke(object?[] args, Type result)
    {
        if (runtime.IsDisposed) return Default(result);
        try { return runtime.InvokeReference(reference, args, result); }
        catch (LuaScriptException ex)
        {
            Logged(ex);
            throw;
        }
    }

    public void InvokeVoid(object?[] args)
    {
        if (runtime.IsDisposed) return;
        try { runtime.InvokeReference(reference, args, typeof(void)); }
        catch (LuaScriptException ex)
        {
            Logged(ex);
            throw;
        }
    }

    /// <summary>
    /// A script callback that the host calls failed: the error goes to the log here, whatever the calling host code
    /// then does with it (some callers report failures on and carry on), and travels on unchanged.
    /// </summary>
    private static void Logged(LuaScriptException ex)
    {
        if (ex.Logged) return;
        ex.Logged = true;
        Lumen.Log.Error("[LuaManager] a script callback failed: " + ex.Message);
    }

    internal void MarkReleased() => _released = true;

    private static object? Default(Type t) => t.IsValueType && t != typeof(void) ? Activator.CreateInstance(t) : null;
}
