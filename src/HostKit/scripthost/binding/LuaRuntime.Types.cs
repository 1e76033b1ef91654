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
    // ================================================================ registration of host types

    /// <summary>
    /// Makes each type reachable under its own name (nested types under their outer type) with its public
    /// constructors, methods, properties, fields, events and nested enumerations and types.
    /// </summary>
    public void RegisterTypes(params Type[] types)
    {
        ThrowIfDisposed();
        var l = MainState;
        var top = lua_gettop(l);
        try
        {
            foreach (var t in types)
            {
                if (_registered.Contains(t)) continue;
                if (TypePlan.IsForbidden(t)) throw new ArgumentException($"{t.FullName} cannot be handed to scripts");
                if (t.IsGenericTypeDefinition) throw new ArgumentException($"{t.Name} is an open generic type");
                PushGlobals(l);
                RegisterInto(l, t);
                Pop(l, 1);
            }
        }
        finally { lua_settop(l, top); }
    }

    /// <summary>Registers <paramref name="t"/> into the table on top of the stack, under its name.</summary>
    private void RegisterInto(IntPtr l, Type t)
    {
        _registered.Add(t);
        _metatableOf.Clear();
        var holder = lua_gettop(l);
        if (t.IsEnum)
        {
            PushEnumTable(l, t);
        }
        else if (t.IsValueType && HasStaticNew(t))
        {
            var plan = TypePlan.Of(t, Surface);
            _metatables[t] = MakeInstanceMetatable(l, plan);
            PushStaticTable(l, plan);
            if (ValueCrossing.ShapeOf(t) is >= 0 and var shape && plan.Constructors.Length > 0) InstallValueConstructors(l, t, shape);
        }
        else
        {
            // A type binds its members when a script first uses it: the start of the script host (and of every game,
            // which starts a fresh one) pays only for the types its scripts touch. What scripts see is the same.
            _lazyClasses[t] = Surface;
            PushLazyStaticTable(l, t);
        }
        PushString(l, t.Name);
        lua_pushvalue(l, -2);
        lua_rawset(l, holder);
        lua_settop(l, holder);
    }

    private void PushEnumTable(IntPtr l, Type t)
    {
        var names = Enum.GetNames(t);
        lua_createtable(l, 0, names.Length);
        foreach (var n in names)
        {
            PushString(l, n);
            lua_pushinteger(l, Convert.ToInt64(Enum.Parse(t, n), System.Globalization.CultureInfo.InvariantCulture));
            lua_rawset(l, -3);
        }
        CallInternal(l, "enummeta", () =>
        {
            PushString(l, t.Name);
            PushString(l, string.Join(", ", names));
        }, 2);
        lua_setmetatable(l, -2);
    }

    private void PushStaticTable(IntPtr l, TypePlan plan)
    {
        var t = plan.Type;
        lua_createtable(l, 0, plan.StaticMethods.Count + 4);
        var table = lua_gettop(l);
        foreach (var (name, group) in plan.StaticMethods)
        {
            PushString(l, name);
            PushCallable(l, new MethodCallable(this, name, group, instance: false));
            lua_rawset(l, table);
        }
        foreach (var nested in plan.NestedTypes)
        {
            if (_registered.Contains(nested)) continue;
            RegisterInto(l, nested);
        }
        Callable? MakeCtor(bool skipFirst) => ConstructorOf(t, plan.Constructors, skipFirst);
        var getters = NewMemberTable(l, plan.StaticGetters, m => new GetterCallable(this, m), plan.StaticEvents, isStatic: true);
        var setters = NewMemberTable(l, plan.StaticSetters, m => new SetterCallable(this, m), null, isStatic: true);
        var meta = PushClassMetatable(l, t, methods: null, getters, setters);
        if (MakeCtor(skipFirst: true) is { } viaCall)
        {
            // T(...) is a __call with T first; T.New(...) takes the arguments as they are.
            PushString(l, "__call");
            PushCallable(l, viaCall);
            lua_rawset(l, meta);
            PushString(l, "New");
            if (lua_rawget(l, table) == TNil)
            {
                Pop(l, 1);
                PushString(l, "New");
                PushCallable(l, MakeCtor(skipFirst: false)!);
                lua_rawset(l, table);
            }
            else Pop(l, 1);
            lua_settop(l, meta);
        }
        lua_setmetatable(l, table);
        lua_settop(l, table);
    }

    /// <summary>Registered classes whose members are bound on first use, with the surface they were registered under.</summary>
    private readonly Dictionary<Type, ScriptSurface?> _lazyClasses = [];

    private int _lazyFillRef;

    /// <summary>
    /// Puts fill triggers on the (still empty) tables a class table's lookup and assignment go through: the first
    /// lookup or assignment of a member that is not in the class table yet binds the class (its static members go
    /// into the class table, its accessors into the lookup tables) and then answers as the bound class would. An
    /// assignment to a name that binding made a static method or nested type replaces it, as a raw field would.
    /// </summary>
    private const string LazyFillScript = """
local rawget, rawset, setmetatable = rawget, rawset, setmetatable
local function replace(o, k, v) rawset(o, k, v) end
return function(T, methods, getters, setters, fill)
  local function bind()
    fill(T, getters, setters)
    setmetatable(methods, nil)
    setmetatable(setters, nil)
  end
  setmetatable(methods, { __index = function(_, k) bind(); return rawget(T, k) end })
  setmetatable(setters, { __index = function(_, k)
    bind()
    local s = rawget(setters, k)
    if s ~= nil then return s end
    if rawget(T, k) ~= nil then return replace end
    return nil
  end })
end
""";

    /// <summary>
    /// The class table of <paramref name="t"/> before its members are bound: its nested types, its metatable with
    /// the lookup, assignment and construction it will have once bound, and the fill triggers.
    /// </summary>
    private void PushLazyStaticTable(IntPtr l, Type t)
    {
        var ctors = TypePlan.ConstructorsOf(t, Surface);
        lua_createtable(l, 0, 4);
        var table = lua_gettop(l);
        foreach (var nested in TypePlan.NestedOf(t, Surface))
        {
            if (_registered.Contains(nested)) continue;
            RegisterInto(l, nested);
        }
        var methods = NewEmpty(l);
        var getters = NewEmpty(l);
        var setters = NewEmpty(l);
        var meta = PushClassMetatable(l, t, methods, getters, setters);
        Callable? MakeCtor(bool skipFirst) => ConstructorOf(t, ctors, skipFirst);
        if (MakeCtor(skipFirst: true) is { } viaCall)
        {
            PushString(l, "__call");
            PushCallable(l, viaCall);
            lua_rawset(l, meta);
            // A value type has no static New of its own (those register at once), so its New is known now: the
            // constructors in Lua below wrap it.
            if (t.IsValueType)
            {
                PushString(l, "New");
                PushCallable(l, MakeCtor(skipFirst: false)!);
                lua_rawset(l, table);
            }
        }
        lua_setmetatable(l, table);
        if (_lazyFillRef == 0)
        {
            CheckLoad(l, LoadText(l, Encoding.UTF8.GetBytes(LazyFillScript), "=[binding]"));
            CheckCall(l, PCall(l, 0, 1, 0));
            _lazyFillRef = luaL_ref(l, RegistryIndex);
        }
        lua_rawgeti(l, RegistryIndex, _lazyFillRef);
        lua_pushvalue(l, table);
        lua_pushvalue(l, methods);
        lua_pushvalue(l, getters);
        lua_pushvalue(l, setters);
        PushCallable(l, new FuncCallable(this, t.Name, l2 => FillClass(l2, t)));
        CheckCall(l, PCall(l, 5, 0, 0));
        lua_settop(l, table);
        if (t.IsValueType && ctors.Length > 0 && ValueCrossing.ShapeOf(t) is >= 0 and var shape) InstallValueConstructors(l, t, shape);
    }

    /// <summary>
    /// The metatable of a class table, left on the stack (its index returned): lookup through the static methods
    /// (none when null) and getters, assignment through the setters, and the class's name.
    /// </summary>
    private int PushClassMetatable(IntPtr l, Type t, int? methods, int getters, int setters)
    {
        lua_createtable(l, 0, 4);
        var meta = lua_gettop(l);
        PushString(l, "__index");
        CallInternal(l, "index", () =>
        {
            if (methods is { } m) lua_pushvalue(l, m);
            else lua_createtable(l, 0, 0);
            lua_pushvalue(l, getters);
            PushString(l, t.Name);
        }, 3);
        lua_rawset(l, meta);
        PushString(l, "__newindex");
        CallInternal(l, "newindex", () =>
        {
            lua_pushvalue(l, setters);
            lua_pushvalue(l, getters);
            PushString(l, t.Name);
        }, 3);
        lua_rawset(l, meta);
        PushString(l, "__name");
        PushString(l, t.Name);
        lua_rawset(l, meta);
        return meta;
    }

    /// <summary>The construction of <paramref name="t"/> from its constructors (a struct can also be made with none), or null.</summary>
    private Callable? ConstructorOf(Type t, MethodBase[] ctors, bool skipFirst)
    {
        Callable? c = ctors.Length > 0 ? new MethodCallable(this, t.Name, ctors, instance: false, skipFirst) : null;
        if (t.IsValueType && !t.IsEnum) c = new StructDefaultCallable(this, t, c, skipFirst);
        return c;
    }

    /// <summary>Binds the static members of a class registered lazily: called with its class table, getters and setters.</summary>
    private int FillClass(IntPtr l, Type t)
    {
        if (!_lazyClasses.TryGetValue(t, out var surface) || _filledClasses.Contains(t)) return 0;
        var saved = Surface;
        Surface = surface;
        try
        {
            var plan = TypePlan.Of(t, surface);
            foreach (var (name, group) in plan.StaticMethods)
            {
                PushString(l, name);
                if (lua_rawget(l, 1) == TNil)
                {
                    Pop(l, 1);
                    PushString(l, name);
                    PushCallable(l, new MethodCallable(this, name, group, instance: false));
                    lua_rawset(l, 1);
                }
                else Pop(l, 1);
            }
            if (plan.Constructors.Length > 0)
            {
                PushString(l, "New");
                if (lua_rawget(l, 1) == TNil)
                {
                    Pop(l, 1);
                    PushString(l, "New");
                    PushCallable(l, new MethodCallable(this, t.Name, plan.Constructors, instance: false));
                    lua_rawset(l, 1);
                }
                else Pop(l, 1);
            }
            FillMemberTable(l, 2, plan.StaticGetters, m => new GetterCallable(this, m), plan.StaticEvents, isStatic: true);
            FillMemberTable(l, 3, plan.StaticSetters, m => new SetterCallable(this, m), null, isStatic: true);
            _filledClasses.Add(t);
        }
        finally { Surface = saved; }
        return 0;
    }

    private readonly HashSet<Type> _filledClasses = [];

    /// <summary>Whether a value type declares a static method New, which would take the name from its constructor.</summary>
    private static bool HasStaticNew(Type t) => t.GetMember("New", MemberTypes.Method, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy).Length > 0;

    /// <summary>The instance metatable of a lazily registered class, made when the first object of it (or of a subclass) goes to a script.</summary>
    private int BindInstances(IntPtr l, Type t)
    {
        var saved = Surface;
        Surface = _lazyClasses[t];
        try
        {
            var top = lua_gettop(l);
            var r = MakeInstanceMetatable(l, TypePlan.Of(t, Surface));
            lua_settop(l, top);
            _metatables[t] = r;
            return r;
        }
        finally { Surface = saved; }
    }

    private int MakeInstanceMetatable(IntPtr l, TypePlan plan)
    {
        var top = lua_gettop(l);
        var t = plan.Type;
        var isDelegate = typeof(Delegate).IsAssignableFrom(t);
        lua_createtable(l, 0, plan.InstanceMethods.Count);
        var methods = lua_gettop(l);
        foreach (var (name, group) in plan.InstanceMethods)
        {
            if (isDelegate && name != "Invoke") continue;
            PushString(l, name);
            PushCallable(l, new MethodCallable(this, name, group, instance: true));
            lua_rawset(l, methods);
        }
        if (t == typeof(HostEvent))
        {
            PushString(l, "Add");
            PushCallable(l, new EventOpCallable(this, add: true));
            lua_rawset(l, methods);
            PushString(l, "Remove");
            PushCallable(l, new EventOpCallable(this, add: false));
            lua_rawset(l, methods);
        }
        var getters = isDelegate || t == typeof(HostEvent) ? NewEmpty(l) : NewMemberTable(l, plan.InstanceGetters, m => new GetterCallable(this, m), plan.InstanceEvents, isStatic: false);
        var setters = isDelegate || t == typeof(HostEvent) ? NewEmpty(l) : NewMemberTable(l, plan.InstanceSetters, m => new SetterCallable(this, m), null, isStatic: false);
        var r = MakeObjectMetatable(l, LuaConvert.ScriptName(t), methods, getters, setters);
        if (isDelegate)
        {
            lua_rawgeti(l, RegistryIndex, r);
            PushString(l, "__call");
            PushString(l, "Invoke");
            lua_rawget(l, methods);
            lua_rawset(l, -3);
        }
        lua_settop(l, top);
        return r;
    }

    private static int NewEmpty(IntPtr l)
    {
        lua_createtable(l, 0, 0);
        return lua_gettop(l);
    }

    private int NewMemberTable(IntPtr l, Dictionary<string, MemberInfo> members, Func<MemberInfo, Callable> make, Dictionary<string, EventInfo>? events, bool isStatic)
    {
        lua_createtable(l, 0, members.Count);
        var table = lua_gettop(l);
        FillMemberTable(l, table, members, make, events, isStatic);
        return table;
    }

    private void FillMemberTable(IntPtr l, int table, Dictionary<string, MemberInfo> members, Func<MemberInfo, Callable> make, Dictionary<string, EventInfo>? events, bool isStatic)
    {
        foreach (var (name, m) in members)
        {
            PushString(l, name);
            var c = make(m);
            PushCallable(l, c, FailureMode.Sentinel);
            if (!isStatic && c is SetterCallable && WritesFast(m)) WrapFastSetter(l, m);
            lua_rawset(l, table);
        }
        if (events is not null)
        {
            foreach (var (name, e) in events)
            {
                PushString(l, name);
                PushCallable(l, new EventGetterCallable(this, EventBinding.Of(e), isStatic), FailureMode.Sentinel);
                lua_rawset(l, table);
            }
        }
    }

    /// <summary>A userdata metatable: member lookup through the given tables (opaque when null), finaliser, text, equality.</summary>
    private int MakeObjectMetatable(IntPtr l, string name, int? methods, int? getters, int? setters)
    {
        var top = lua_gettop(l);
        lua_createtable(l, 0, 8);
        var meta = lua_gettop(l);
        if (methods is null)
        {
            methods = NewEmpty(l);
            getters = NewEmpty(l);
            setters = NewEmpty(l);
        }
        PushString(l, "__index");
        CallInternal(l, "index", () =>
        {
            lua_pushvalue(l, methods.Value);
            lua_pushvalue(l, getters!.Value);
            PushString(l, name);
        }, 3);
        lua_rawset(l, meta);
        PushString(l, "__newindex");
        CallInternal(l, "newindex", () =>
        {
            lua_pushvalue(l, setters!.Value);
            lua_pushvalue(l, getters!.Value);
            PushString(l, name);
        }, 3);
        lua_rawset(l, meta);
        PushString(l, "__gc");
        PushRuntimeFunction(l, &FinaliseEntry);
        lua_rawset(l, meta);
        PushString(l, "__tostring");
        PushRuntimeFunction(l, &ToStringEntry);
        lua_rawset(l, meta);
        PushString(l, "__eq");
        PushRuntimeFunction(l, &EqualsEntry);
        lua_rawset(l, meta);
        PushString(l, "__name");
        PushString(l, name);
        lua_rawset(l, meta);
        // getmetatable(obj) gives the type name, not the table: scripts cannot swap or call the finaliser.
        PushString(l, "__metatable");
        PushString(l, name);
        lua_rawset(l, meta);
        PushString(l, "__add");
        PushCallable(l, new FuncCallable(this, "+", l2 => CombineDelegates(l2, true)));
        lua_rawset(l, meta);
        PushString(l, "__sub");
        PushCallable(l, new FuncCallable(this, "-", l2 => CombineDelegates(l2, false)));
        lua_rawset(l, meta);
        lua_pushvalue(l, meta);
        var r = luaL_ref(l, RegistryIndex);
        lua_settop(l, top);
        return r;
    }

    private int CombineDelegates(IntPtr l, bool add)
    {
        var a = Objects.FromStack(l, 1) as Delegate;
        var b = Objects.FromStack(l, 2) as Delegate;
        var type = a?.GetType() ?? b?.GetType();
        if (type is null) throw new LuaBindingException("attempt to perform arithmetic on a host object");
        a ??= (Delegate?)LuaConvert.ReadAs(this, l, 1, type, 1);
        b ??= (Delegate?)LuaConvert.ReadAs(this, l, 2, type, 2);
        var r = add ? Delegate.Combine(a, b) : Delegate.Remove(a, b);
        LuaConvert.PushObject(this, l, r);
        return 1;
    }

    /// <summary>The metatable reference for objects of <paramref name="t"/>: its own, the nearest registered base type's, or the opaque one.</summary>
    private int MetatableFor(IntPtr l, Type t)
    {
        if (_metatables.TryGetValue(t, out var r)) return r;
        if (_lazyClasses.ContainsKey(t) && !(t.IsAbstract && t.IsSealed)) return BindInstances(l, t);
        if (_metatableOf.TryGetValue(t, out var cached)) return cached ?? _opaqueMetaRef;
        int? found = null;
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            // Host delegates handed to scripts are callable and can be combined with Lua functions.
            var top = lua_gettop(l);
            _metatables[t] = MakeInstanceMetatable(l, TypePlan.Of(t, Surface));
            lua_settop(l, top);
            return _metatables[t];
        }
        for (var b = t.BaseType; b is not null && found is null; b = b.BaseType)
        {
            if (_metatables.TryGetValue(b, out var br)) found = br;
            else if (_lazyClasses.ContainsKey(b) && !(b.IsAbstract && b.IsSealed)) found = BindInstances(l, b);
        }
        _metatableOf[t] = found;
        return found ?? _opaqueMetaRef;
    }

    // ================================================================ pushing host objects

    internal void PushHostObject(IntPtr l, object o)
    {
        var t = o.GetType();
        if (TypePlan.IsForbidden(t)) throw new NotSupportedException($"a {t.Name} cannot be handed to scripts");
        lua_rawgeti(l, RegistryIndex, _objectCacheRef);
        if (Objects.TryGetSlot(o, out var slot))
        {
            if (lua_rawgeti(l, -1, slot) == TUserData)
            {
                lua_rotate(l, -2, 1);
                Pop(l, 1);
                return;
            }
            Pop(l, 1);
        }
        slot = Objects.Add(o);
        var b = (ObjectStore.Block*)lua_newuserdatauv(l, (nuint)sizeof(ObjectStore.Block), 0);
        b->Magic = ObjectStore.Magic;
        b->Slot = slot;
        b->Spare = 0;
        lua_rawgeti(l, RegistryIndex, MetatableFor(l, t));
        lua_setmetatable(l, -2);
        lua_pushvalue(l, -1);
        lua_rawseti(l, -3, slot);
        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }

    /// <summary>The constructors in Lua of a value type whose table is on top of the stack (see <see cref="ValueCrossing"/>).</summary>
    private void InstallValueConstructors(IntPtr l, Type t, int shape)
    {
        var table = lua_gettop(l);
        CheckLoad(l, LoadText(l, Encoding.UTF8.GetBytes(ValueCrossing.ConstructorScript(shape)), "=[" + t.Name + "]"));
        lua_pushvalue(l, table);
        lua_getmetatable(l, table);
        PushValueMetatable(l, t);
        CheckCall(l, PCall(l, 3, 0, 0));
        lua_settop(l, table);
    }

    internal void PushValueMetatable(IntPtr l, Type t) => lua_rawgeti(l, RegistryIndex, _valueMetatables[t]);
}
