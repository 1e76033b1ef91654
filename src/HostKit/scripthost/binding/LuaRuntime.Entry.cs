using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using HostKit.Foundation;
using Lumen;
using static HostKit.ScriptHost.Binding.LuaNative;

namespace HostKit.ScriptHost.Binding;

public sealed unsafe partial class LuaRuntime
{
    // ================================================================ C entry points

    /// <summary>
    /// Pushes the function scripts call for <paramref name="c"/>. In <see cref="FailureMode.Raise"/> that is the C
    /// closure inside the Lua wrapper that raises the failure the closure returns (marker first, message second).
    /// </summary>
    private void PushCallable(IntPtr l, Callable c, FailureMode mode = FailureMode.Raise)
    {
        c.Failure = mode;
        var h = GCHandle.Alloc(c);
        _callables.Add(h);
        if (mode == FailureMode.Raise) lua_rawgeti(l, RegistryIndex, _wrapRef);
        lua_pushlightuserdata(l, GCHandle.ToIntPtr(h));
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CallEntry, 1);
        if (mode == FailureMode.Raise) CheckCall(l, PCall(l, 1, 1, 0));
    }

    private void PushRuntimeFunction(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushlightuserdata(l, Sentinel);
        lua_pushcclosure(l, (IntPtr)fn, 1);
    }

    private void SetHostFunction(IntPtr l, string key, string name, Func<IntPtr, int> body)
    {
        PushString(l, key);
        PushCallable(l, new FuncCallable(this, name, body));
        lua_rawset(l, -3);
    }

    /// <summary>A module function (cjson): raises on failure, or returns nil and the message when <paramref name="safe"/>.</summary>
    internal void PushModuleFunction(IntPtr l, string name, Func<IntPtr, int> body, bool safe) =>
        PushCallable(l, new FuncCallable(this, name, body), safe ? FailureMode.NilAndMessage : FailureMode.Raise);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallEntry(IntPtr l)
    {
        var c = Unsafe.As<Callable>(GCHandle.FromIntPtr(lua_touserdata(l, UpvalueIndex(1))).Target)!;
        return c.Runtime.Run(c, l);
    }

    private int Run(Callable c, IntPtr l)
    {
        var prevState = _current;
        var prevRuntime = _threadCurrent;
        _current = l;
        _threadCurrent = this;
        try
        {
            return c.Invoke(l);
        }
        catch (Exception ex)
        {
            return Fail(l, ex, c);
        }
        finally
        {
            _current = prevState;
            _threadCurrent = prevRuntime;
        }
    }

    /// <summary>
    /// Reports a failed host call without raising from managed code: the call returns the failure marker and the
    /// message (or nil and the message for the "safe" module functions), and the Lua side raises it, after the managed
    /// frame has returned. Neither Lua 5.4's longjmp nor LuaJIT's unwinder may cross a managed frame: the first skips
    /// every finally and the runtime's transition code, the second cannot unwind it at all and ends the process.
    /// </summary>
    private int Fail(IntPtr l, Exception ex, Callable c)
    {
        try
        {
            if (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
            var msg = ex switch
            {
                LuaArgException a => a.Format(c.Name),
                LuaBindingException b => b.Message,
                LuaScriptException s => s.Message,
                _ => $"{ex.GetType().FullName}: {ex.Message}",
            };
            if (ex is not LuaArgException and not LuaBindingException) _lastHostError = ex;
            lua_checkstack(l, 4);
            if (c.Failure == FailureMode.NilAndMessage) lua_pushnil(l);
            else lua_pushlightuserdata(l, Sentinel);
            PushString(l, msg);
            return 2;
        }
        catch
        {
            lua_pushlightuserdata(l, Sentinel);
            return 1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MessageHandler(IntPtr l)
    {
        try
        {
            var msg = ErrorText(l, 1);
            var bytes = Encoding.UTF8.GetBytes(msg + "\0");
            fixed (byte* p = bytes) luaL_traceback(l, l, p, 1);
        }
        catch
        {
            lua_pushvalue(l, 1);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FinaliseEntry(IntPtr l)
    {
        try
        {
            if (GCHandle.FromIntPtr(lua_touserdata(l, UpvalueIndex(1))).Target is not LuaRuntime rt) return 0;
            if (lua_type(l, 1) != TUserData) return 0;
            var b = (ObjectStore.Block*)lua_touserdata(l, 1);
            if (b == null || b->Magic != ObjectStore.Magic || b->Slot < 0) return 0;
            rt.Objects.Free(b->Slot);
            b->Slot = -1;
        }
        catch
        {
            // a finaliser must never fail
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringEntry(IntPtr l)
    {
        try
        {
            var rt = GCHandle.FromIntPtr(lua_touserdata(l, UpvalueIndex(1))).Target as LuaRuntime;
            var o = rt?.Objects.FromStack(l, 1);
            string text;
            if (o is null) text = ObjectStore.IsReleasedHostObject(l, 1) ? "released object" : "host object";
            else
            {
                try { text = o.ToString() ?? LuaConvert.ScriptName(o.GetType()); }
                catch { text = LuaConvert.ScriptName(o.GetType()); }
            }
            PushString(l, text);
        }
        catch
        {
            lua_pushnil(l);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EqualsEntry(IntPtr l)
    {
        var eq = false;
        try
        {
            if (GCHandle.FromIntPtr(lua_touserdata(l, UpvalueIndex(1))).Target is LuaRuntime rt)
            {
                var a = rt.Objects.FromStack(l, 1);
                var b = rt.Objects.FromStack(l, 2);
                eq = a is not null && b is not null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b)));
            }
        }
        catch
        {
            eq = false;
        }
        lua_pushboolean(l, eq ? 1 : 0);
        return 1;
    }
}
