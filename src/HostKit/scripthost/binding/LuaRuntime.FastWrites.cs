using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using static HostKit.ScriptHost.Binding.LuaNative;

namespace HostKit.ScriptHost.Binding;

public sealed unsafe partial class LuaRuntime
{
    // ================================================================ value writes through the FFI (LuaJIT)
    //
    // On LuaJIT a script's `t.LocalPosition = Vector3(x, y, 0)` would otherwise stop the compiled trace twice (the
    // host's C function, the vector table it needs) and cost some 500 ns a write; a game moving a few thousand
    // sprites spends its frame there. For instance properties and fields of the value shapes (vectors, quaternions,
    // colours, rectangles) the setter is instead a Lua function that reads the components and calls WriteEntry
    // through the FFI with the object's slot and the numbers. The compiler keeps that call inside the trace, the
    // table is never made, and the host side is a slot lookup and the typed write. The host code behind such a write
    // must not touch the Lua state (compiled code has not synced it): a write whose host code would run a script (a
    // transform's Changed listener) is refused there and done again the ordinary way.

    private const int WriteDone = 0, WriteSlow = 1, WriteFailed = 2;

    // A write's host side, compiled once per member and process (a runtime made again pays nothing).
    private static readonly ConcurrentDictionary<MemberInfo, Func<object, double, double, double, double, bool>> CompiledWrites = new();

    private readonly List<FastWrite> _writes = [];
    private readonly Dictionary<MemberInfo, int> _writeIndex = [];
    private Exception? _writeFailure;

    /// <summary>Whether <paramref name="m"/> gets a fast setter: an instance property or field of a value shape on a class.</summary>
    private bool WritesFast(MemberInfo m) =>
        IsJit && m.DeclaringType is { IsValueType: false } && ValueCrossing.ShapeOf(MemberType(m)) >= 0 &&
        Surface?.PathRule(m, "value") is null;

    private static Type MemberType(MemberInfo m) => m switch
    {
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        _ => typeof(void),
    };

    /// <summary>
    /// Replaces the ordinary setter of <paramref name="m"/> on top of the stack by the fast one, which falls back to
    /// it for anything unusual.
    /// </summary>
    private void WrapFastSetter(IntPtr l, MemberInfo m)
    {
        var slow = lua_gettop(l);
        var shape = ValueCrossing.ShapeOf(MemberType(m));
        if (!_writeIndex.TryGetValue(m, out var member))
        {
            member = _writes.Count;
            _writes.Add(new FastWrite(m));
            _writeIndex[m] = member;
        }
        var keys = LuaConvert.ValueKeys(ValueCrossing.Types[shape]);
        PushInternal(l, "fastsetter");
        lua_pushlightuserdata(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, double, double, double, double, int>)&WriteEntry);
        // The runtime as its own handle, as every host entry point finds it.
        lua_pushlightuserdata(l, GCHandle.ToIntPtr(_self));
        lua_pushnumber(l, member);
        lua_rawgeti(l, RegistryIndex, Values.Metatables[shape]);
        lua_pushvalue(l, slow);
        PushCallable(l, new FuncCallable(this, m.Name, _ => RaiseWriteFailure()), FailureMode.Sentinel);
        foreach (var k in keys) PushString(l, k);
        CheckCall(l, PCall(l, 6 + keys.Length, 1, 0));
        lua_rotate(l, slow, 1);
        Pop(l, 1);
    }

    private int RaiseWriteFailure()
    {
        var ex = _writeFailure ?? new InvalidOperationException("a value write failed");
        _writeFailure = null;
        ExceptionDispatchInfo.Throw(ex);
        return 0;
    }

    /// <summary>
    /// One member's fast write. Its host side is compiled in the background when the member is first written (a class
    /// has several such members and a game writes few of them; compiling takes milliseconds); until it is there the
    /// writes take the ordinary path, and a member written <see cref="OrdinaryWritesBeforeCompiling"/> times first
    /// compiles on the spot.
    /// </summary>
    private sealed class FastWrite(MemberInfo member)
    {
        private int _queued;
        private int _waits;

        public Func<object, double, double, double, double, bool>? Apply;

        /// <summary>Set once the member's host code was found to call scripts: its writes take the ordinary path.</summary>
        public bool Ordinary;

        /// <summary>Whether it can be used now; if not, its compiling is under way.</summary>
        public bool Ready()
        {
            if (Apply is not null) return true;
            if (Interlocked.Exchange(ref _queued, 1) == 0) MemberCompiler.Later(CompileNow);
            else if (++_waits == OrdinaryWritesBeforeCompiling) CompileNow();
            return Apply is not null;
        }

        private void CompileNow()
        {
            var apply = CompiledWrites.GetOrAdd(member, CompileWrite);
            Interlocked.CompareExchange(ref Apply, apply, null);
        }
    }

    private const int OrdinaryWritesBeforeCompiling = 64;

    /// <summary>
    /// The host side of a fast write: <c>(object, a, b, c, d) =&gt; o is T t &amp;&amp; (t.Member = new Shape(a, b, …)) is var _</c>,
    /// false when the object is of another type.
    /// </summary>
    private static Func<object, double, double, double, double, bool> CompileWrite(MemberInfo m)
    {
        var o = Expression.Parameter(typeof(object), "o");
        var p = new[] { Expression.Parameter(typeof(double), "a"), Expression.Parameter(typeof(double), "b"), Expression.Parameter(typeof(double), "c"), Expression.Parameter(typeof(double), "d") };
        var type = MemberType(m);
        var arity = LuaConvert.ValueKeys(type).Length;
        var ctor = type.GetConstructor(Enumerable.Repeat(typeof(float), arity).ToArray())
                   ?? throw new InvalidOperationException($"{type.Name} has no constructor of {arity} floats");
        var value = Expression.New(ctor, p.Take(arity).Select(x => (Expression)Expression.Convert(x, typeof(float))));
        var self = Expression.Convert(o, m.DeclaringType!);
        var target = m is PropertyInfo pi ? Expression.Property(self, pi) : Expression.Field(self, (FieldInfo)m);
        var body = Expression.Condition(
            Expression.TypeIs(o, m.DeclaringType!),
            Expression.Block(Expression.Assign(target, value), Expression.Constant(true)),
            Expression.Constant(false));
        return Expression.Lambda<Func<object, double, double, double, double, bool>>(body, [o, .. p]).Compile();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WriteEntry(IntPtr runtime, int slot, int member, double a, double b, double c, double d)
    {
        LuaRuntime? rt = null;
        try
        {
            if ((rt = GCHandle.FromIntPtr(runtime).Target as LuaRuntime) is null || rt.IsDisposed) return WriteSlow;
            if ((uint)member >= (uint)rt._writes.Count) return WriteSlow;
            var write = rt._writes[member];
            if (write.Ordinary || !write.Ready()) return WriteSlow;
            var o = rt.Objects.Get(slot);
            // Gone objects and anything else unusual take the ordinary path, which says what is wrong.
            if (o is null || MemberCompiler.IsGone(o)) return WriteSlow;
            bool done;
            HostWriteRefused = false;
            HostWriteRunning = true;
            try { done = write.Apply!(o, a, b, c, d); }
            finally { HostWriteRunning = false; }
            if (!HostWriteRefused) return done ? WriteDone : WriteSlow;
            // The write made host code call a script (a Changed listener): the ordinary path does it again with the
            // state in order, and this member takes that path from now on.
            write.Ordinary = true;
            return WriteSlow;
        }
        catch (Exception ex)
        {
            if (rt is null) return WriteSlow;
            if (HostWriteRefused)
            {
                rt._writes[member].Ordinary = true;
                return WriteSlow;
            }
            rt._writeFailure = ex;
            return WriteFailed;
        }
        finally { HostWriteRefused = false; }
    }
}
