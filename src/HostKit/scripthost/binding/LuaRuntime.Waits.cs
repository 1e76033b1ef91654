/*
 * Lets Lua coroutines wait on host frame tasks, and lets the host call script functions through
 * registry references. A wait call starts WaitRoutine on the component given to RegisterWaiting
 * and returns a token; when the wait ends, the routine hands the coroutine to the "resume" helper.
 * _waits maps tokens to unfinished tasks, so a script can stop one and Dispose can stop them all.
 */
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
    // ================================================================ waits

    private int WaitForLua(IntPtr l)
    {
        var host = _waitHost ?? throw new LuaBindingException("waiting needs a host component (none is registered)");
        if (lua_type(l, 1) != TThread) throw LuaConvert.Expected(l, 1, 1, "coroutine");
        var kind = LuaConvert.ReadInt32(l, 2, 2);
        // Arguments are read before the reference is made, so a bad one throws with nothing to
        // release. A frame count of 0 or -5 becomes 1.
        object? wait = kind switch
        {
            1 => Math.Max(1, LuaConvert.ReadInt32(l, 3, 1)),
            2 => LuaConvert.ReadSingle(l, 3, 1),
            3 => null,
            4 => Objects.FromStack(l, 3) as IWaitable ?? throw LuaConvert.Expected(l, 3, 1, "waitable"),
            _ => throw new LuaBindingException($"unknown wait kind {kind}"),
        };
        lua_pushvalue(l, 1);
        // The registry entry keeps the coroutine from being collected until WaitRoutine's finally
        // block releases it.
        var coRef = luaL_ref(l, RegistryIndex);
        var token = _nextWait++;
        var task = host.StartTask(WaitRoutine(token, coRef, kind, wait));
        // A finished task has already done its own removal, so storing it would leave a stale
        // entry.
        if (!task.IsDone) _waits[token] = task;
        lua_pushinteger(l, token);
        return 1;
    }

    private int StopWaitForLua(IntPtr l)
    {
        var token = LuaConvert.ReadInt32(l, 1, 1);
        if (_waits.Remove(token, out var task)) task.Stop();
        return 0;
    }

    private IEnumerator WaitRoutine(int token, int coRef, int kind, object? wait)
    {
        try
        {
            switch (kind)
            {
                case 1:
                    for (var i = 0; i < (int)wait!; i++) yield return null;
                    break;
                case 2:
                    yield return new WaitForSeconds((float)wait!);
                    break;
                case 3:
                    yield return WaitForEndOfFrame.Instance;
                    break;
                default:
                    yield return wait;
                    break;
            }
            // Removed before the resume, so a script that stops this token while resumed cannot
            // stop the task it runs in.
            _waits.Remove(token);
            if (IsDisposed) yield break;
            var l = MainState;
            Protected<object?>(l, top =>
            {
                lua_rawgeti(l, RegistryIndex, _msghRef);
                lua_rawgeti(l, RegistryIndex, _helpersRef);
                PushString(l, "resume");
                lua_rawget(l, -2);
                // Swaps function and helper table so the pop drops the table, leaving the handler
                // at top + 1 and the function at top + 2.
                lua_rotate(l, -2, 1);
                Pop(l, 1);
                lua_rawgeti(l, RegistryIndex, coRef);
                CheckCall(l, PCall(l, 1, 0, top + 1));
                return null;
            });
        }
        finally
        {
            _waits.Remove(token);
            if (!IsDisposed) luaL_unref(MainState, RegistryIndex, coRef);
        }
    }

    // ================================================================ beat events

    /// <summary>A handle to a script event made by the base scripts ("UpdateBeat", …), or null when absent.</summary>
    internal ScriptTable? GetEventTable(string name) => GetTable(name);

    /// <summary>
    /// Makes a new registry reference on each call, which the caller must release.
    /// </summary>
    internal int HelperRef(string name)
    {
        var l = MainState;
        return Protected(l, _ =>
        {
            lua_rawgeti(l, RegistryIndex, _helpersRef);
            PushString(l, name);
            lua_rawget(l, -2);
            return luaL_ref(l, RegistryIndex);
        });
    }

    /// <summary>Calls a helper function reference with one table argument (the beat raise).</summary>
    internal void InvokeWithTable(int fnRef, int tableRef)
    {
        ThrowIfDisposed();
        var l = CallState;
        var top = lua_gettop(l);
        // Above zero, Dispose only marks the close as pending, so the state stays open under this
        // call.
        _hostDepth++;
        try
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            lua_rawgeti(l, RegistryIndex, fnRef);
            lua_rawgeti(l, RegistryIndex, tableRef);
            if (PCall(l, 1, 0, top + 1) != 0) throw ErrorFromStack(l);
        }
        finally
        {
            // Skipped only once the state is closed; while a close is pending the stack can still
            // be restored.
            if (!(IsDisposed && !_closePending)) lua_settop(l, top);
            LeaveHost();
        }
    }
}
