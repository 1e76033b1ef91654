using System.Diagnostics.CodeAnalysis;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// A host-side handle to a Lua value. It keeps the value alive (a registry reference) until it is released. A handle
/// counts as absent once released or once its runtime is disposed; test <see cref="IsAlive"/> (or
/// <see cref="IsPresent"/>) before every use. A handle dropped without release is released on the main thread at the
/// runtime's next entry.
/// </summary>
public abstract class ScriptHandle : IDisposable
{
    private bool _released;

    private protected ScriptHandle(LuaRuntime runtime, int reference)
    {
        Runtime = runtime;
        Reference = reference;
    }

    ~ScriptHandle()
    {
        if (!_released) Runtime.QueueUnref(Reference);
    }

    public LuaRuntime Runtime { get; }

    internal int Reference { get; }

    /// <summary>Not released, and its runtime not disposed.</summary>
    public bool IsAlive => !_released && !Runtime.IsDisposed;

    /// <summary>True when the handle exists and is alive.</summary>
    public static bool IsPresent([NotNullWhen(true)] ScriptHandle? handle) => handle is { IsAlive: true };

    /// <summary>Drops the reference; the handle counts as absent from now on. Safe to call twice.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        GC.SuppressFinalize(this);
        if (!Runtime.IsDisposed) Runtime.Unref(Reference);
    }

    public void Dispose() => Release();

    internal void PushValue(IntPtr l) => LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, Reference);

    private protected void EnsureAlive()
    {
        if (!IsAlive) throw new InvalidOperationException(Runtime.IsDisposed ? "the script runtime was disposed" : "the script handle was released");
    }
}
