/*
 * Turns a Lua function on the stack into a typed host delegate. FromLua first looks for a live
 * delegate under the function's address and the delegate type; on a miss it pins the function in
 * the registry, wraps the reference in a LuaDelegateTarget and passes that to a factory which
 * Build compiles once per type and all runtimes share.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// Makes host delegates from Lua functions. One Lua function gives one delegate per delegate type for as long as the
/// delegate lives, so removing "the same function" from an event or a multicast field removes what adding it added.
/// </summary>
internal sealed class LuaDelegates(LuaRuntime runtime)
{
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> Factories = new();
    private static readonly MethodInfo InvokeMethod = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Invoke))!;
    private static readonly MethodInfo InvokeVoidMethod = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.InvokeVoid))!;

    /// <summary>
    /// Weak values let unused delegates be collected. While a delegate lives, its target's registry
    /// reference keeps the function alive, so the address in the key cannot pass to another
    /// function.
    /// </summary>
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _cache = new();

    /// <summary>The delegate of type <paramref name="type"/> for the Lua function at <paramref name="idx"/>.</summary>
    public Delegate FromLua(IntPtr l, int idx, Type type, int argNo)
    {
        var identity = LuaNative.lua_topointer(l, idx);
        if (_cache.TryGetValue((identity, type), out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var factory = Factories.GetOrAdd(type, Build);
        // luaL_ref pops what it stores, so a copy is pushed and the caller's stack stays as it
        // was. Build has already rejected unsupported types, before any reference is taken.
        LuaNative.lua_pushvalue(l, idx);
        var reference = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        var target = new LuaDelegateTarget(runtime, reference, identity);
        var d = factory(target);
        _cache[(identity, type)] = new WeakReference<Delegate>(d);
        // Dead entries are swept only when the count reaches a multiple of 1024 above 1024, so
        // first at 2048.
        if (_cache.Count > 1024 && _cache.Count % 1024 == 0) Sweep();
        return d;
    }

    public void Clear()
    {
        // Delegates already handed out keep working, but the same function then gets a new one.
        _cache.Clear();
    }

    private void Sweep()
    {
        foreach (var k in _cache.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToArray()) _cache.Remove(k);
    }

    private static Func<LuaDelegateTarget, Delegate> Build(Type type)
    {
        var invoke = type.GetMethod("Invoke") ?? throw new NotSupportedException($"{type.Name} is not a delegate type");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef)) throw new NotSupportedException($"a Lua function cannot stand for {type.Name}: it has ref or out parameters");
        var target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var boxed = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
        // Unboxing a null to a value type would throw, which is why Invoke returns a boxed default
        // after disposal.
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(target, InvokeVoidMethod, boxed)
            : Expression.Convert(Expression.Call(target, InvokeMethod, boxed, Expression.Constant(invoke.ReturnType)), invoke.ReturnType);
        var inner = Expression.Lambda(type, body, args);
        // The inner lambda closes over target, so each factory call yields a new delegate without
        // recompiling.
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(Expression.Convert(inner, typeof(Delegate)), target).Compile();
    }
}
