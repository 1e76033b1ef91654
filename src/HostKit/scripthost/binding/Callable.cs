using System.Reflection;
using static HostKit.ScriptHost.Binding.LuaNative;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// One script-callable entry (a method group, a constructor group, a property accessor, an event operation). The
/// runtime's single C entry point finds it through the closure's upvalue, runs <see cref="Invoke"/> inside a
/// try/catch and, when it throws, reports the failure as <see cref="Failure"/> says; the error is raised by Lua only
/// after the managed frame is gone.
/// </summary>
internal abstract class Callable(LuaRuntime runtime, string name)
{
    public LuaRuntime Runtime { get; } = runtime;

    public string Name { get; } = name;

    /// <summary>How a failure reaches the script: raised after return (the default), as nil plus message, or as the sentinel for a Lua-side check.</summary>
    public FailureMode Failure { get; set; }

    public abstract int Invoke(IntPtr l);
}

/// <summary>
/// A method or constructor group. Overload rule, in order:
/// 1. only overloads whose parameter count takes the number of Lua arguments (optional parameters may be left out,
///    a params array takes any number) are candidates;
/// 2. every argument must convert to its parameter (a Lua number is natural for double, converts to float, and to
///    integral parameters only with an integral value that fits: the 5.1 interface has one number type, and 5.4
///    follows the same rule; strings are natural for strings and numbers convert to them; a host object is natural
///    for its own type and converts to its base types and interfaces; nil converts to any reference type);
/// 3. the candidate with the most natural arguments wins; on a tie the one with fewer parameters, then the one
///    declared first.
/// With a single overload no scoring runs: its conversions report the exact argument that failed.
/// </summary>
internal sealed class MethodCallable : Callable
{
    private readonly Overload[] _overloads;
    private readonly bool _instance;

    private readonly int _skip;

    /// <param name="skipFirst">Called as a __call metamethod: the first value is the type table, not an argument.</param>
    public MethodCallable(LuaRuntime runtime, string name, IEnumerable<MethodBase> overloads, bool instance, bool skipFirst = false) : base(runtime, name)
    {
        _skip = skipFirst ? 1 : 0;
        var surface = runtime.Surface;
        _overloads = overloads.Select(m => new Overload(m, surface is not null && surface.HasChecks(m) ? surface : null)).ToArray();
        _instance = instance;
    }

    public override int Invoke(IntPtr l)
    {
        var b = (_instance ? 2 : 1) + _skip;
        var n = lua_gettop(l) - b + 1;
        if (_instance && n < 0)
        {
            throw new LuaArgException(0, $"{LuaConvert.ScriptName(_overloads[0].Method.DeclaringType!)} expected, got no value");
        }
        if (_overloads.Length == 1)
        {
            var o = _overloads[0];
            if (n > o.Max) throw new LuaBindingException($"wrong number of arguments to '{Name}' ({Expect(o)}, got {n})");
            return o.Invoker(Runtime, l, b, n);
        }
        return Select(l, b, n).Invoker(Runtime, l, b, n);
    }

    private static string Expect(Overload o) => o.Required == o.Max ? $"{o.Max} expected" : $"{o.Required} to {o.Max} expected";

    private Overload Select(IntPtr l, int b, int n)
    {
        Overload? best = null;
        var bestScore = -1;
        foreach (var o in _overloads)
        {
            if (n < o.Required || n > o.Max) continue;
            var score = 0;
            var ok = true;
            for (var i = 0; i < n && ok; i++)
            {
                var pt = i < o.Types.Length ? o.Types[i] : o.ParamsElement!;
                if (o.ParamsElement is not null && i >= o.Types.Length - 1) pt = o.ParamsElement;
                var s = LuaConvert.Score(Runtime, l, b + i, pt);
                if (s == 0) ok = false;
                else score += s;
            }
            if (!ok) continue;
            if (score > bestScore || (score == bestScore && best is not null && o.Types.Length < best.Types.Length))
            {
                best = o;
                bestScore = score;
            }
        }
        if (best is not null) return best;
        var got = string.Join(", ", Enumerable.Range(0, Math.Max(n, 0)).Select(i => LuaConvert.Describe(l, b + i)));
        throw new LuaBindingException($"bad arguments to '{Name}' (no overload takes ({got}))");
    }

    private sealed class Overload
    {
        private LuaInvoker? _invoker;

        private readonly ScriptSurface? _checks;

        public Overload(MethodBase m, ScriptSurface? checks)
        {
            Method = m;
            _checks = checks;
            var ps = m.GetParameters();
            Types = ps.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
            var isParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
            if (isParams) ParamsElement = ps[^1].ParameterType.GetElementType();
            // out parameters take no Lua argument at all.
            var inputs = ps.Where(p => !p.IsOut).ToArray();
            Required = inputs.Count(p => !p.IsOptional && !p.IsDefined(typeof(ParamArrayAttribute)));
            Max = isParams ? int.MaxValue : inputs.Length;
        }

        public MethodBase Method { get; }
        public Type[] Types { get; }
        public Type? ParamsElement { get; }
        public int Required { get; }
        public int Max { get; }

        public LuaInvoker Invoker => _invoker ??= _checks is null ? MemberCompiler.Method(Method) : MemberCompiler.CheckedMethod(Method, _checks);
    }
}

/// <summary>Parameterless construction of a struct (<c>T()</c> / <c>T.New()</c>).</summary>
internal sealed class StructDefaultCallable(LuaRuntime runtime, Type type, Callable? withArgs, bool skipFirst) : Callable(runtime, type.Name)
{
    public override int Invoke(IntPtr l)
    {
        var n = lua_gettop(l) - (skipFirst ? 1 : 0);
        if (n == 0) return MemberCompiler.DefaultStruct(type)(Runtime, l, 1, 0);
        if (withArgs is null) throw new LuaBindingException($"wrong number of arguments to '{Name}' (0 expected, got {n})");
        return withArgs.Invoke(l);
    }
}

/// <summary>Property or field read: the C function behind the type's __index (which checks for the sentinel).</summary>
internal sealed class GetterCallable(LuaRuntime runtime, MemberInfo member) : Callable(runtime, member.Name)
{
    private LuaInvoker? _invoker;

    public override int Invoke(IntPtr l) => (_invoker ??= MemberCompiler.Getter(member))(Runtime, l, 1, 0);
}

/// <summary>Property or field write: the raw C function behind the type's __newindex (self, key, value).</summary>
internal sealed class SetterCallable(LuaRuntime runtime, MemberInfo member) : Callable(runtime, member.Name)
{
    private LuaInvoker? _invoker;

    public override int Invoke(IntPtr l) => (_invoker ??= Runtime.Surface?.PathRule(member, "value") is { } rule and not ScriptPathRule.Scene
        ? MemberCompiler.CheckedSetter(member, rule) : MemberCompiler.Setter(member))(Runtime, l, 1, 0);
}

/// <summary>Reading an event member: pushes an event object with Add and Remove.</summary>
internal sealed class EventGetterCallable(LuaRuntime runtime, EventBinding binding, bool isStatic) : Callable(runtime, binding.Event.Name)
{
    public override int Invoke(IntPtr l)
    {
        object? target = null;
        if (!isStatic) target = MemberCompiler.Self(Runtime, l, binding.Event.DeclaringType!);
        LuaConvert.PushObject(Runtime, l, new HostEvent(target, binding));
        return 1;
    }
}

/// <summary><c>ev:Add(func)</c> / <c>ev:Remove(func)</c> on a host event object.</summary>
internal sealed class EventOpCallable(LuaRuntime runtime, bool add) : Callable(runtime, add ? "Add" : "Remove")
{
    public override int Invoke(IntPtr l)
    {
        if (Runtime.Objects.FromStack(l, 1) is not HostEvent ev) throw LuaConvert.Expected(l, 1, 0, "event");
        var type = ev.Binding.Event.EventHandlerType!;
        var d = (Delegate?)LuaConvert.ReadAs(Runtime, l, 2, type, 1) ?? throw LuaConvert.Expected(l, 2, 1, "function");
        if (add) ev.Binding.Add(ev.Target, d);
        else ev.Binding.Remove(ev.Target, d);
        return 0;
    }
}

/// <summary>A host callable made from a plain managed function (module functions, runtime helpers).</summary>
internal sealed class FuncCallable(LuaRuntime runtime, string name, Func<IntPtr, int> body) : Callable(runtime, name)
{
    public override int Invoke(IntPtr l) => body(l);
}
