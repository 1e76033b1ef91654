/*
 * Carries calls and table access from the host into a Lua state, with Lua values held as integer
 * registry references that handle objects wrap. Most operations run inside Protected, while the
 * typed calls use EnterCall and LeaveCall and the step-by-step protocol uses BeginCall, FinishCall
 * and EndCall. Each route raises _hostDepth on entry and leaves through LeaveHost, so only the
 * outermost entry and exit do the once-per-visit work, including a postponed close. Calls made
 * this way put the message handler at top + 1 and the function at top + 2, and results are
 * converted to host values before the stack drops back to top.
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
    // ================================================================ handles

    internal ScriptTable NewTable(IntPtr l, int idx)
    {
        // luaL_ref pops the value it stores, so a copy is pushed first and the caller's slot at
        // idx stays as it was.
        lua_pushvalue(l, idx);
        return new ScriptTable(this, luaL_ref(l, RegistryIndex));
    }

    internal ScriptFunction NewFunction(IntPtr l, int idx)
    {
        lua_pushvalue(l, idx);
        return new ScriptFunction(this, luaL_ref(l, RegistryIndex));
    }

    /// <summary>
    /// Wraps a reference that already exists; nothing is read from the Lua stack here.
    /// </summary>
    private ScriptFunction NewFunctionFromTop(int reference) => new(this, reference);

    private ScriptTable NewTableFromTop(int reference) => new(this, reference);

    internal void Unref(int reference)
    {
        if (IsDisposed) return;
        luaL_unref(MainState, RegistryIndex, reference);
    }

    /// <summary>From finalisers (any thread): the release waits for the runtime's next entry on the main thread.</summary>
    internal void QueueUnref(int reference)
    {
        // A finaliser may run while the owner thread is inside Lua, so the reference is only
        // queued. Protected and EnterCall later release it through DrainUnrefs.
        if (!IsDisposed) _pendingUnrefs.Enqueue(reference);
    }

    private void DrainUnrefs()
    {
        while (_pendingUnrefs.TryDequeue(out var r)) luaL_unref(MainState, RegistryIndex, r);
    }

    /// <summary>
    /// Resolves a path with the internal lookup helper. A value of the wanted type gives a new
    /// registry reference that the caller must release. Otherwise the result is null, and foundType
    /// tells the cases apart: null for nil, or the type name when, say, a number sits where a
    /// function was wanted.
    /// </summary>
    private int? Lookup(string path, int wanted, out string? foundType)
    {
        ThrowIfDisposed();
        foundType = null;
        var l = CallState;
        // A lambda cannot capture an out parameter, so the type name travels through this local.
        string? ft = null;
        var r = Protected<int?>(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            PushInternal(l, "lookup");
            PushString(l, path);
            CheckCall(l, PCall(l, 1, 1, top + 1));
            var ty = lua_type(l, -1);
            if (ty == wanted) return luaL_ref(l, RegistryIndex);
            if (ty != TNil) ft = TypeName(ty);
            return null;
        });
        foundType = ft;
        return r;
    }

    // ================================================================ calls from the host into Lua

    /// <summary>Calls the function behind <paramref name="reference"/> with host arguments; converts one result to <paramref name="result"/>.</summary>
    internal object? InvokeReference(int reference, object?[] args, Type result)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, top =>
        {
            // The handler and the function take two of the four extra slots; the other two are
            // spare for the conversions.
            if (lua_checkstack(l, args.Length + 4) == 0) throw new InvalidOperationException("Lua stack overflow");
            lua_rawgeti(l, RegistryIndex, _msghRef);
            lua_rawgeti(l, RegistryIndex, reference);
            foreach (var a in args) LuaConvert.PushObject(this, l, a);
            var wantResult = result != typeof(void);
            // With top = 5 the handler sits at 6, the function at 7 and the arguments from 8.
            // PCall replaces the function and arguments with the results, so the first lands at 7.
            // Lua pads a missing result with nil, so index -1 is valid whenever one was asked for.
            CheckCall(l, PCall(l, args.Length, wantResult ? 1 : 0, top + 1));
            if (!wantResult) return null;
            // The conversion must happen inside the body, because Protected discards the stack
            // slot on the way out. A result of the wrong type is reported as a script error rather
            // than as an argument error.
            try { return LuaConvert.ReadAs(this, l, -1, result, 1); }
            catch (LuaArgException ex) { throw new LuaScriptException($"bad result of a script callback ({ex.Detail})", null); }
        });
    }

    /// <summary>Calls the function behind <paramref name="reference"/> and returns every result in natural form.</summary>
    internal object?[] InvokeReferenceAll(int reference, object?[] args)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, top =>
        {
            if (lua_checkstack(l, args.Length + 4) == 0) throw new InvalidOperationException("Lua stack overflow");
            lua_rawgeti(l, RegistryIndex, _msghRef);
            lua_rawgeti(l, RegistryIndex, reference);
            foreach (var a in args) LuaConvert.PushObject(this, l, a);
            CheckCall(l, PCall(l, args.Length, MultRet, top + 1));
            return Results(l, top + 2);
        });
    }

    /// <summary>Typed-argument call with no result (no argument array, no allocation on the hot path).</summary>
    internal void InvokeReference<T1>(int reference, T1 a1)
    {
        // The checks in EnterCall throw before the depth is raised, so a refused call leaves
        // nothing for LeaveCall to undo.
        var l = EnterCall(reference, 1, out var top);
        try
        {
            LuaConvert.Push(this, l, a1);
            // ErrorFromStack reads the error text while it is still on the stack; the finally
            // block drops it only afterwards.
            if (PCall(l, 1, 0, top + 1) != 0) throw ErrorFromStack(l);
        }
        finally { LeaveCall(l, top); }
    }

    internal void InvokeReference<T1, T2>(int reference, T1 a1, T2 a2)
    {
        var l = EnterCall(reference, 2, out var top);
        try
        {
            LuaConvert.Push(this, l, a1);
            LuaConvert.Push(this, l, a2);
            if (PCall(l, 2, 0, top + 1) != 0) throw ErrorFromStack(l);
        }
        finally { LeaveCall(l, top); }
    }

    /// <summary>Pushes the message handler and the function; the caller pushes arguments and calls, then <see cref="LeaveCall"/>.</summary>
    private IntPtr EnterCall(int reference, int nargs, out int top)
    {
        ThrowIfDisposed();
        if (!_pendingUnrefs.IsEmpty) DrainUnrefs();
        var l = CallState;
        top = lua_gettop(l);
        // Up to 8 arguments plus handler and function need at most 10 slots, so the check is
        // skipped for short calls when _current is zero. It stands before the depth count so that
        // a failure leaves the count balanced.
        if ((_current != IntPtr.Zero || nargs > 8) && lua_checkstack(l, nargs + 8) == 0) throw new InvalidOperationException("Lua stack overflow");
        if (_hostDepth++ == 0) OuterEntry();
        lua_rawgeti(l, RegistryIndex, _msghRef);
        lua_rawgeti(l, RegistryIndex, reference);
        return l;
    }

    private void LeaveCall(IntPtr l, int top)
    {
        // When disposal is complete the state must not be touched. While a close is still pending
        // the state is open, so the stack is still restored.
        if (!(IsDisposed && !_closePending)) lua_settop(l, top);
        LeaveHost();
    }

    /// <summary>The fastest path: the function with no arguments and no results.</summary>
    internal void InvokeReference(int reference)
    {
        var l = EnterCall(reference, 0, out var top);
        try
        {
            if (PCall(l, 0, 0, top + 1) != 0) throw ErrorFromStack(l);
        }
        finally { LeaveCall(l, top); }
    }

    /// <summary>Pushes a host value on the calling state's stack (for the begin/push/call/end protocol of function handles).</summary>
    internal void PushArgument(IntPtr l, object? value) => LuaConvert.PushObject(this, l, value);

    /// <summary>
    /// Opens a call whose arguments the caller pushes one at a time. The depth is raised here, so
    /// EndCall must follow with the same l and top, even when a push or FinishCall throws.
    /// </summary>
    internal IntPtr BeginCall(int reference, out int top)
    {
        ThrowIfDisposed();
        var l = CallState;
        top = lua_gettop(l);
        if (_hostDepth++ == 0) OuterEntry();
        lua_checkstack(l, 8);
        lua_rawgeti(l, RegistryIndex, _msghRef);
        lua_rawgeti(l, RegistryIndex, reference);
        return l;
    }

    internal object?[] FinishCall(IntPtr l, int top)
    {
        // The argument count comes from the stack itself: with top = 3 and two pushed arguments
        // the stack height is 7, and 7 - 3 - 2 = 2. Anything else left on the stack would be
        // passed as an argument too.
        var nargs = lua_gettop(l) - top - 2;
        var status = PCall(l, nargs, MultRet, top + 1);
        if (status != 0) throw ErrorFromStack(l);
        return Results(l, top + 2);
    }

    internal void EndCall(IntPtr l, int top)
    {
        // The depth must come down even when the state is gone, or later entries would never count
        // as outermost.
        if (IsDisposed && !_closePending) { LeaveHost(); return; }
        lua_settop(l, top);
        LeaveHost();
    }

    /// <summary>
    /// Converts the slots from first to the current top, in order. With first = 5 and a stack
    /// height of 6 it returns two values; a call that returned nothing leaves the height below
    /// first and gives an empty array.
    /// </summary>
    private object?[] Results(IntPtr l, int first)
    {
        var last = lua_gettop(l);
        if (last < first) return [];
        var r = new object?[last - first + 1];
        for (var i = first; i <= last; i++) r[i - first] = LuaConvert.ToNatural(this, l, i);
        return r;
    }

    internal object? GetField(int tableRef, object key)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            // The read goes through a Lua helper under PCall, so an error raised during it comes
            // back as a status and becomes a LuaScriptException.
            PushInternal(l, "get");
            lua_rawgeti(l, RegistryIndex, tableRef);
            LuaConvert.PushObject(this, l, key);
            CheckCall(l, PCall(l, 2, 1, top + 1));
            return LuaConvert.ToNatural(this, l, -1);
        });
    }

    internal void SetField(int tableRef, object key, object? value)
    {
        ThrowIfDisposed();
        var l = CallState;
        Protected<object?>(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            PushInternal(l, "set");
            lua_rawgeti(l, RegistryIndex, tableRef);
            LuaConvert.PushObject(this, l, key);
            LuaConvert.PushObject(this, l, value);
            CheckCall(l, PCall(l, 3, 0, top + 1));
            return null;
        });
    }

    internal ScriptFunction? GetFunctionField(int tableRef, string key)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            PushInternal(l, "get");
            lua_rawgeti(l, RegistryIndex, tableRef);
            PushString(l, key);
            CheckCall(l, PCall(l, 2, 1, top + 1));
            // A value that is not a function gives null, just as nil does. NewFunction takes its
            // own reference, so the handle outlives the stack slot.
            return lua_type(l, -1) == TFunction ? NewFunction(l, -1) : null;
        });
    }

    /// <summary>Runs <paramref name="body"/> with the stack top restored afterwards and the close-while-running rule kept.</summary>
    internal T Protected<T>(IntPtr l, Func<int, T> body)
    {
        // Refusal and draining come before the depth count, so an exception here needs no matching
        // LeaveHost. Disposal and thread are not checked here; that is left to the callers.
        RefuseIfHostWriting();
        DrainUnrefs();
        var top = lua_gettop(l);
        if (_hostDepth++ == 0) OuterEntry();
        try { return body(top); }
        finally
        {
            if (!(IsDisposed && !_closePending)) lua_settop(l, top);
            LeaveHost();
        }
    }

    private void LeaveHost()
    {
        // Only the outermost exit goes on. The callers have finished with the stack by then, which
        // is why CloseNow may run here, and it waits further while _current is set.
        if (--_hostDepth != 0) return;
        if (_trip is not null) Disarm();
        if (_closePending && _current == IntPtr.Zero) CloseNow();
    }

    // ================================================================ table reads, chunks, errors

    /// <summary>Reads the table at the given reference raw: each key and value handed to <paramref name="each"/> with the stack holding key at -2, value at -1.</summary>
    internal void WalkTable(int tableRef, Action<IntPtr> each)
    {
        ThrowIfDisposed();
        var l = CallState;
        Protected<object?>(l, _ =>
        {
            lua_checkstack(l, 6);
            lua_rawgeti(l, RegistryIndex, tableRef);
            var t = lua_gettop(l);
            // A nil key tells lua_next to start from the first entry.
            lua_pushnil(l);
            while (lua_next(l, t) != 0)
            {
                each(l);
                // Drops the value and whatever the callback left, but keeps the key at t + 1, from
                // which lua_next continues. The callback must not change that key in place, for
                // instance by converting a number key to a string, nor add new keys to the table.
                lua_settop(l, t + 1);
            }
            return null;
        });
    }

    internal object?[] ReadArray(int tableRef)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, _ =>
        {
            lua_checkstack(l, 4);
            lua_rawgeti(l, RegistryIndex, tableRef);
            // The raw length ignores any __len metamethod, and in a table with holes it may be any
            // border. Lua index 1 goes to array index 0.
            var n = (long)lua_rawlen(l, -1);
            var r = new object?[n];
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(l, -1, i);
                r[i - 1] = LuaConvert.ToNatural(this, l, -1);
                Pop(l, 1);
            }
            return r;
        });
    }

    internal ScriptTable? GetMetatable(int tableRef)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, _ =>
        {
            lua_rawgeti(l, RegistryIndex, tableRef);
            // lua_getmetatable pushes nothing when there is no metatable, so -1 is read only after
            // a non-zero return.
            return lua_getmetatable(l, -1) != 0 ? NewTable(l, -1) : null;
        });
    }

    internal string Identity(int reference)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, _ =>
        {
            var ty = lua_rawgeti(l, RegistryIndex, reference);
            return $"{TypeName(ty)}: 0x{lua_topointer(l, -1):x}";
        });
    }

    private object?[] RunChunk(byte[] code, string chunkName)
    {
        var l = CallState;
        return Protected(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            var status = LoadText(l, code, chunkName);
            if (status != 0)
            {
                // A chunk that fails to load never ran, so the message handler added no traceback
                // and the text is used whole.
                var msg = ErrorText(l, -1);
                throw new LuaScriptException(msg, null);
            }
            CheckCall(l, PCall(l, 0, MultRet, top + 1));
            return Results(l, top + 2);
        });
    }

    private void RunInternalScript(string code, string chunk)
    {
        // Runs on the main state, whichever state is current, and hands the helpers table to the
        // chunk as its single argument.
        var l = MainState;
        Protected<object?>(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            CheckLoad(l, LoadText(l, Encoding.UTF8.GetBytes(code), chunk));
            lua_rawgeti(l, RegistryIndex, _helpersRef);
            CheckCall(l, PCall(l, 1, 0, top + 1));
            return null;
        });
    }

    private void EnsureStarted()
    {
        if (!IsStarted) Start();
    }

    private void ThrowIfDisposed()
    {
        // Disposal is tested first, so a disposed runtime reports that from any thread.
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaRuntime), "the script runtime was disposed");
        // A Lua state used from two threads at once corrupts itself and takes the process down: refuse instead.
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the script runtime is used from the thread that created it only");
    }

    private void CheckCall(IntPtr l, int status)
    {
        if (status != 0) throw ErrorFromStack(l);
    }

    private static void CheckLoad(IntPtr l, int status)
    {
        if (status != 0) throw new LuaScriptException(ErrorText(l, -1), null);
    }

    /// <summary>
    /// Splits the text at the traceback. For "a:1: boom" followed by a newline and "stack
    /// traceback:", cut is 9: the message is the first nine characters, and the trace starts after
    /// the newline.
    /// </summary>
    private LuaScriptException ErrorFromStack(IntPtr l)
    {
        var full = ErrorText(l, -1);
        var cut = full.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        var message = cut >= 0 ? full[..cut] : full;
        var trace = cut >= 0 ? full[(cut + 1)..] : null;
        Exception? inner = null;
        // The last host exception becomes the inner one only if its message appears in the Lua
        // text, which keeps an unrelated earlier failure from being attached. It is cleared once
        // used, so it is reported once.
        if (_lastHostError is { } host && full.Contains(host.Message, StringComparison.Ordinal))
        {
            inner = host;
            _lastHostError = null;
        }
        return new LuaScriptException(message, trace, inner);
    }

    /// <summary>
    /// Lua can raise any value as an error. Tables and other objects are described by type only,
    /// and no metamethod is called to render them.
    /// </summary>
    private static string ErrorText(IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        return t switch
        {
            TString or TNumber => ToStringValue(l, idx),
            TNil => "nil",
            TBoolean => lua_toboolean(l, idx) != 0 ? "true" : "false",
            _ => $"(error object is a {TypeName(t)} value)",
        };
    }

    private static void GetGlobalRaw(IntPtr l, string name)
    {
        PushGlobals(l);
        PushString(l, name);
        lua_rawget(l, -2);
        // Swaps the globals table above the value, so the pop removes the table and leaves just
        // the value.
        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }

    /// <summary>
    /// Leaves only the named helper on the stack, using the same swap and pop as GetGlobalRaw. The
    /// read is raw, so an unknown name yields nil and the failure shows up at the call.
    /// </summary>
    private void PushInternal(IntPtr l, string name)
    {
        lua_rawgeti(l, RegistryIndex, _internalsRef);
        PushString(l, name);
        lua_rawget(l, -2);
        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }

    /// <summary>Calls an internal Lua helper with the arguments <paramref name="pushArgs"/> pushes; leaves its one result on the stack.</summary>
    private void CallInternal(IntPtr l, string name, Action pushArgs, int nargs)
    {
        PushInternal(l, name);
        pushArgs();
        // Handler index 0 means no message handler, so this call adds no traceback. pushArgs must
        // push exactly nargs values, or PCall would take the wrong slot for the function. The
        // stack is not restored here, so the result, or the error value after a failure, is the
        // caller's to remove.
        CheckCall(l, PCall(l, nargs, 1, 0));
    }
}
