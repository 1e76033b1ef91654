using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// Builds the accessors of bound members as expression trees, compiled once per member and process (so a VM that
/// is created again, or a second VM, pays nothing). Every call then runs straight-line code: typed reads off the
/// Lua stack, one direct call, typed pushes. No reflection invoke per call. An accessor starts out interpreted and
/// is compiled in the background meanwhile (see <see cref="TieredInvoker"/>), so binding a game's members costs its
/// first frame little.
/// </summary>
internal static class MemberCompiler
{
    private static readonly ConcurrentDictionary<(MemberInfo, int), LuaInvoker> Cache = new();

    private static readonly MethodInfo ReadMethod = typeof(LuaConvert).GetMethod(nameof(LuaConvert.Read))!;
    private static readonly MethodInfo PushMethod = typeof(LuaConvert).GetMethod(nameof(LuaConvert.Push))!;
    private static readonly MethodInfo SelfMethod = typeof(MemberCompiler).GetMethod(nameof(Self), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo SelfOfMethod = typeof(MemberCompiler).GetMethod(nameof(SelfOf), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ParamsMethod = typeof(MemberCompiler).GetMethod(nameof(ReadParams), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly ParameterExpression Rt = Expression.Parameter(typeof(LuaRuntime), "rt");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "l");
    private static readonly ParameterExpression B = Expression.Parameter(typeof(int), "b");
    private static readonly ParameterExpression N = Expression.Parameter(typeof(int), "n");

    private static readonly MethodInfo CheckMethod = typeof(ScriptPaths).GetMethod(nameof(ScriptPaths.Check))!;

    /// <summary>Method or constructor call.</summary>
    public static LuaInvoker Method(MethodBase m) => Cache.GetOrAdd((m, 0), static k => BuildCall((MethodBase)k.Item1, null));

    /// <summary>Method or constructor call whose path and URL parameters are checked by the rules of <paramref name="surface"/> first.</summary>
    public static LuaInvoker CheckedMethod(MethodBase m, ScriptSurface surface) =>
        Cache.GetOrAdd((m, 4), k => BuildCall((MethodBase)k.Item1, surface));

    /// <summary>Property or field write whose value is checked by <paramref name="rule"/> first.</summary>
    public static LuaInvoker CheckedSetter(MemberInfo m, ScriptPathRule rule) => Cache.GetOrAdd((m, 5), k => BuildSet(k.Item1, rule));

    /// <summary>Property or field read (kind 1) or write (kind 2).</summary>
    public static LuaInvoker Getter(MemberInfo m) => Cache.GetOrAdd((m, 1), static k => BuildGet(k.Item1));

    public static LuaInvoker Setter(MemberInfo m) => Cache.GetOrAdd((m, 2), static k => BuildSet(k.Item1, null));

    internal static object Self(LuaRuntime rt, IntPtr l, Type t)
    {
        if (rt.Objects.FromStack(l, 1) is { } o && t.IsInstanceOfType(o)) return Alive(o);
        if (ObjectStore.IsReleasedHostObject(l, 1)) throw new LuaArgException(0, $"{LuaConvert.ScriptName(t)} expected, got released object");
        throw LuaConvert.Expected(l, 1, 0, LuaConvert.ScriptName(t));
    }

    /// <summary>Self of a reference type: a type test the JIT specialises, no reflection.</summary>
    internal static T SelfOf<T>(LuaRuntime rt, IntPtr l) where T : class
    {
        if (rt.Objects.FromStack(l, 1) is T t) return Lifetime<T>.CanBeDestroyed ? (T)Alive(t) : t;
        return (T)Self(rt, l, typeof(T));
    }

    /// <summary>Whether a <typeparamref name="T"/> can be a scene object or component: the JIT folds the flag, so
    /// the members of every other type pay nothing for the destroyed check.</summary>
    private static class Lifetime<T>
    {
        public static readonly bool CanBeDestroyed = typeof(T).IsInterface || IsRelated(typeof(Lumen.Component)) || IsRelated(typeof(Lumen.SceneObject));

        private static bool IsRelated(Type tracked) => tracked.IsAssignableFrom(typeof(T)) || typeof(T).IsAssignableFrom(tracked);
    }

    /// <summary>Self for the members that tell whether an object is gone: a destroyed object answers them.</summary>
    internal static T SelfEvenDestroyed<T>(LuaRuntime rt, IntPtr l) where T : class
    {
        if (rt.Objects.FromStack(l, 1) is T t) return t;
        return (T)Self(rt, l, typeof(T));
    }

    /// <summary>A scene object or component that was destroyed raises instead of answering for a ghost.</summary>
    private static object Alive(object o)
    {
        if (!IsGone(o)) return o;
        if (o is Lumen.Component c) throw new LuaBindingException($"{LuaConvert.ScriptName(c.GetType())} '{c.Name}' was destroyed");
        throw new LuaBindingException($"SceneObject '{((Lumen.SceneObject)o).Name}' was destroyed");
    }

    /// <summary>A scene object or component that was destroyed.</summary>
    internal static bool IsGone(object o) => o is Lumen.Component { IsDestroyed: true } or Lumen.SceneObject { IsDestroyed: true };

    private static readonly MethodInfo SelfEvenDestroyedMethod = typeof(MemberCompiler).GetMethod(nameof(SelfEvenDestroyed), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The members that test for a destroyed object.</summary>
    private static bool TellsLifetime(MemberInfo m) => m.Name is "IsDestroyed" or "IsAlive" or "DestroyPending";

    private static T[] ReadParams<T>(LuaRuntime rt, IntPtr l, int start, int count, int firstArgNo)
    {
        if (count <= 0) return [];
        var a = new T[count];
        for (var i = 0; i < count; i++) a[i] = LuaConvert.Read<T>(rt, l, start + i, firstArgNo + i);
        return a;
    }

    private static Expression SelfExpr(Type t)
    {
        if (!t.IsValueType) return Expression.Call(SelfOfMethod.MakeGenericMethod(t), Rt, L);
        return Expression.Unbox(Expression.Call(SelfMethod, Rt, L, Expression.Constant(t, typeof(Type))), t);
    }

    private static Expression Read(Type t, Expression idx, int argNo) =>
        Expression.Call(ReadMethod.MakeGenericMethod(t), Rt, L, idx, Expression.Constant(argNo));

    private static Expression Push(Type t, Expression value) => Expression.Call(PushMethod.MakeGenericMethod(t), Rt, L, value);

    private static LuaInvoker Compile(Expression body) => new TieredInvoker(Expression.Lambda<LuaInvoker>(body, Rt, L, B, N)).Invoke;

    /// <summary>
    /// An accessor that runs interpreted until its compiled form is there. Compiling one to IL takes 2–3 ms and a
    /// game's first frame binds dozens, which made that frame stall for over 100 ms; interpreting takes a fraction of
    /// a millisecond to set up and runs slower, for the first calls only. The compiled form is made in the background;
    /// an accessor called <see cref="InterpretedCalls"/> times before that compiles on the spot, so a busy compiler thread never
    /// leaves a hot accessor interpreted. Both forms do the same thing; calls switch with one volatile write.
    /// </summary>
    internal sealed class TieredInvoker
    {
        internal const int InterpretedCalls = 64;

        private readonly LuaInvoker _interpreted;
        private readonly LuaInvoker _counting;
        private Expression<LuaInvoker>? _lambda;
        private LuaInvoker _current;
        private int _budget = InterpretedCalls;

        public TieredInvoker(Expression<LuaInvoker> lambda)
        {
            _lambda = lambda;
            _interpreted = lambda.Compile(preferInterpretation: true);
            _counting = Interpreted;
            _current = _counting;
            Later(CompileNow);
        }

        public bool IsCompiled => Volatile.Read(ref _current) != _counting;

        public int Invoke(LuaRuntime rt, IntPtr l, int b, int n) => _current(rt, l, b, n);

        private int Interpreted(LuaRuntime rt, IntPtr l, int b, int n)
        {
            if (--_budget == 0) CompileNow();
            return _interpreted(rt, l, b, n);
        }

        private void CompileNow()
        {
            // The compiler thread and a caller out of budget may both get here: each compiles, the first one in wins.
            if (Volatile.Read(ref _lambda) is not { } lambda) return;
            Interlocked.CompareExchange(ref _current, lambda.Compile(), _counting);
            _lambda = null;
        }
    }

    private static readonly BlockingCollection<Action> Pending = new();
    private static int _compilerStarted;

    /// <summary>
    /// Runs <paramref name="compile"/> on the binding's own background thread, one after the other. Not on the thread
    /// pool: a game's start queues a hundred of them, and there they would hold up what the pool is for (downloads,
    /// file reads, their continuations).
    /// </summary>
    internal static void Later(Action compile)
    {
        if (Interlocked.Exchange(ref _compilerStarted, 1) == 0)
            new Thread(CompileQueued) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "script accessor compiler" }.Start();
        Pending.Add(compile);
    }

    private static void CompileQueued()
    {
        foreach (var compile in Pending.GetConsumingEnumerable())
        {
            try { compile(); }
#pragma warning disable CA1031 // the thread serves the whole process; a failing compile leaves that accessor to compile at its call
            catch (Exception) { }
#pragma warning restore CA1031
        }
    }

    private static Expression Checked(Expression read, ScriptPathRule? rule) =>
        rule is null or ScriptPathRule.Scene || read.Type != typeof(string) ? read : Expression.Call(CheckMethod, read, Expression.Constant(rule.Value));

    private static LuaInvoker BuildCall(MethodBase m, ScriptSurface? surface)
    {
        var ps = m.GetParameters();
        var vars = new List<ParameterExpression>();
        var args = new Expression[ps.Length];
        var outs = new List<(ParameterExpression, Type)>();
        var body = new List<Expression>();
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var idx = Expression.Add(B, Expression.Constant(i));
            if (p.ParameterType.IsByRef)
            {
                var et = p.ParameterType.GetElementType()!;
                var v = Expression.Variable(et, p.Name);
                vars.Add(v);
                if (!p.IsOut) body.Add(Expression.Assign(v, Read(et, idx, i + 1)));
                args[i] = v;
                outs.Add((v, et));
                continue;
            }
            if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                var et = p.ParameterType.GetElementType()!;
                args[i] = Expression.Call(ParamsMethod.MakeGenericMethod(et), Rt, L, idx, Expression.Subtract(N, Expression.Constant(i)), Expression.Constant(i + 1));
                continue;
            }
            var read = Checked(Read(p.ParameterType, idx, i + 1), surface?.PathRule(m, p.Name ?? ""));
            if (p.IsOptional)
            {
                args[i] = Expression.Condition(Expression.GreaterThan(N, Expression.Constant(i)), read, DefaultOf(p));
            }
            else args[i] = read;
        }
        var count = 0;
        if (m is ConstructorInfo ci)
        {
            var created = Expression.New(ci, args);
            body.Add(Push(ci.DeclaringType!, created));
            count = 1;
        }
        else
        {
            var mi = (MethodInfo)m;
            var call = mi.IsStatic ? Expression.Call(mi, args) : Expression.Call(SelfExpr(mi.DeclaringType!), mi, args);
            if (mi.ReturnType == typeof(void)) body.Add(call);
            else
            {
                body.Add(Push(mi.ReturnType, call));
                count = 1;
            }
        }
        foreach (var (v, t) in outs)
        {
            body.Add(Push(t, v));
            count++;
        }
        body.Add(Expression.Constant(count));
        return Compile(Expression.Block(vars, body));
    }

    /// <summary>Value types built without arguments (structs have no declared parameterless constructor).</summary>
    public static LuaInvoker DefaultStruct(Type t) => Cache.GetOrAdd((t, 3), static k =>
    {
        var t = (Type)k.Item1;
        return Compile(Expression.Block(Push(t, Expression.Default(t)), Expression.Constant(1)));
    });

    private static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        var v = p.HasDefaultValue ? p.DefaultValue : null;
        if (v is null || v == DBNull.Value || v is Missing) return Expression.Default(t);
        var under = Nullable.GetUnderlyingType(t) ?? t;
        if (under.IsEnum) v = Enum.ToObject(under, v);
        else if (v.GetType() != under) v = Convert.ChangeType(v, under, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Convert(Expression.Constant(v, under), t);
    }

    private static LuaInvoker BuildGet(MemberInfo m)
    {
        Expression value;
        Type type;
        switch (m)
        {
            case PropertyInfo p:
                type = p.PropertyType;
                var g = p.GetGetMethod()!;
                value = g.IsStatic ? Expression.Property(null, p)
                    : Expression.Property(TellsLifetime(p) && !p.DeclaringType!.IsValueType
                        ? Expression.Call(SelfEvenDestroyedMethod.MakeGenericMethod(p.DeclaringType!), Rt, L) : SelfExpr(p.DeclaringType!), p);
                break;
            case FieldInfo f:
                type = f.FieldType;
                value = f.IsLiteral ? Expression.Constant(f.GetRawConstantValue(), f.FieldType)
                    : f.IsStatic ? Expression.Field(null, f) : Expression.Field(SelfExpr(f.DeclaringType!), f);
                break;
            default:
                throw new ArgumentException(m.Name);
        }
        return Compile(Expression.Block(Push(type, value), Expression.Constant(1)));
    }

    private static LuaInvoker BuildSet(MemberInfo m, ScriptPathRule? rule)
    {
        Expression target;
        Type type;
        switch (m)
        {
            case PropertyInfo p:
                type = p.PropertyType;
                target = p.GetSetMethod()!.IsStatic ? Expression.Property(null, p) : Expression.Property(SelfExpr(p.DeclaringType!), p);
                break;
            case FieldInfo f:
                type = f.FieldType;
                target = f.IsStatic ? Expression.Field(null, f) : Expression.Field(SelfExpr(f.DeclaringType!), f);
                break;
            default:
                throw new ArgumentException(m.Name);
        }
        // The new value is the third value of __newindex(self, key, value).
        return Compile(Expression.Block(Expression.Assign(target, Checked(Read(type, Expression.Constant(3), -1), rule)), Expression.Constant(0)));
    }
}
