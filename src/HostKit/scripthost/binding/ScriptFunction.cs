namespace HostKit.ScriptHost.Binding;

/// <summary>
/// A handle to a Lua function. Calls are protected: a Lua error arrives as a <see cref="LuaScriptException"/>
/// with the Lua message and traceback, and the Lua stack is as it was before the call.
/// </summary>
public sealed class ScriptFunction : ScriptHandle
{
    private IntPtr _pending;
    private int _pendingTop = -1;

    internal ScriptFunction(LuaRuntime runtime, int reference) : base(runtime, reference)
    {
    }

    /// <summary>Calls the function without arguments, ignoring results.</summary>
    public void Call()
    {
        EnsureAlive();
        Runtime.InvokeReference(Reference);
    }

    /// <summary>Calls with one typed argument (a table handle, a scene object, an event record, a number, a string, …).</summary>
    public void Call<T1>(T1 a1)
    {
        EnsureAlive();
        Runtime.InvokeReference(Reference, a1);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        EnsureAlive();
        Runtime.InvokeReference(Reference, a1, a2);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        EnsureAlive();
        Runtime.InvokeReference(Reference, [a1, a2, a3], typeof(void));
    }

    /// <summary>Calls with an argument list and returns every result (integers as long, floats as double, tables and functions as handles).</summary>
    public object?[] Invoke(params object?[] args)
    {
        EnsureAlive();
        return Runtime.InvokeReferenceAll(Reference, args);
    }

    /// <summary>Calls and converts the first result to <typeparamref name="T"/> (checked, as for host arguments).</summary>
    public T? Invoke<T>(params object?[] args)
    {
        EnsureAlive();
        return (T?)Runtime.InvokeReference(Reference, args, typeof(T));
    }

    /// <summary>Calls and returns the first result as a table handle (null when it is no table).</summary>
    public ScriptTable? CallForTable(params object?[] args)
    {
        EnsureAlive();
        var r = Runtime.InvokeReferenceAll(Reference, args);
        for (var i = 1; i < r.Length; i++) (r[i] as ScriptHandle)?.Release();
        if (r.Length > 0 && r[0] is ScriptTable t) return t;
        (r.Length > 0 ? r[0] as ScriptHandle : null)?.Release();
        return null;
    }

    /// <summary>Begins a protected call whose arguments are pushed one by one with <see cref="Push"/>.</summary>
    public void BeginPCall()
    {
        EnsureAlive();
        if (_pendingTop >= 0) throw new InvalidOperationException("a call of this function is already being prepared");
        _pending = Runtime.BeginCall(Reference, out _pendingTop);
    }

    public void Push(object? value)
    {
        if (_pendingTop < 0) throw new InvalidOperationException("BeginPCall first");
        Runtime.PushArgument(_pending, value);
    }

    /// <summary>Makes the call prepared since <see cref="BeginPCall"/>; returns its results.</summary>
    public object?[] PCall()
    {
        if (_pendingTop < 0) throw new InvalidOperationException("BeginPCall first");
        return Runtime.FinishCall(_pending, _pendingTop);
    }

    /// <summary>Ends the call: the Lua stack is restored (also after a failed <see cref="PCall"/>).</summary>
    public void EndPCall()
    {
        if (_pendingTop < 0) return;
        var top = _pendingTop;
        _pendingTop = -1;
        Runtime.EndCall(_pending, top);
    }

    public override string ToString() => IsAlive ? Runtime.Identity(Reference) : "function (released)";
}
