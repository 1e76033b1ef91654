namespace HostKit;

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

    public object? Invoke(object?[] args, Type result) => runtime.IsDisposed ? Default(result) : runtime.InvokeReference(reference, args, result);

    public void InvokeVoid(object?[] args)
    {
        if (!runtime.IsDisposed) runtime.InvokeReference(reference, args, typeof(void));
    }

    internal void MarkReleased() => _released = true;

    private static object? Default(Type t) => t.IsValueType && t != typeof(void) ? Activator.CreateInstance(t) : null;
}
