using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Lumen;
using static HostKit.ScriptHost.Binding.LuaNative;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// How vectors, quaternions, colours and rectangles cross between scripts and the host without costing anything per
/// call beyond the values themselves. In Lua such a value is a plain table of one fixed shape (<c>{x=, y=, z=}</c>,
/// <c>{r=, g=, b=, a=}</c>, <c>{x=, y=, width=, height=}</c>) with its type's small metatable; scripts read and write
/// the fields directly. The host reads and writes those fields with raw table access through key strings made once
/// per runtime and kept in the registry, so no text is encoded, nothing is boxed and no dictionary is consulted per
/// value. Constructors with all their components given as numbers (<c>Vector3(x, y, z)</c>, <c>Vector3.New(x, y, z)</c>)
/// build the table in Lua without crossing at all; any other argument list goes to the host's constructor overloads
/// as before. A table built in Lua keeps the script's numbers until it crosses to the host, where each component is
/// rounded to a float; equality rounds the same way, so a value compares equal to what the host hands back.
/// </summary>
internal static unsafe class ValueCrossing
{
    /// <summary>The value types that cross this way, by shape index.</summary>
    public static readonly Type[] Types = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Rect)];

    private const int V2 = 0, V3 = 1, V4 = 2, Quat = 3, Col = 4, Rct = 5;

    // Every field name of every shape, by key index; each shape lists its fields by key index.
    private static readonly string[] KeyNames = ["x", "y", "z", "w", "r", "g", "b", "a", "width", "height"];
    private const int X = 0, Y = 1, Z = 2, W = 3, R = 4, G = 5, B = 6, A = 7, Width = 8, Height = 9;

    private static readonly int[][] ShapeKeys =
    [
        [X, Y], [X, Y, Z], [X, Y, Z, W], [X, Y, Z, W], [R, G, B, A], [X, Y, Width, Height],
    ];

    /// <summary>The shape index of <paramref name="t"/>, or -1.</summary>
    public static int ShapeOf(Type t) => Array.IndexOf(Types, t);

    /// <summary>The registry references one runtime keeps: the key strings and the metatable of each shape.</summary>
    internal sealed class Refs
    {
        public readonly int[] Keys = new int[KeyNames.Length];
        public readonly int[] Metatables = new int[Types.Length];
    }

    /// <summary>Makes the key strings of a runtime (its value metatables are added as they are made).</summary>
    public static Refs MakeRefs(IntPtr l)
    {
        var refs = new Refs();
        for (var i = 0; i < KeyNames.Length; i++)
        {
            PushString(l, KeyNames[i]);
            refs.Keys[i] = luaL_ref(l, RegistryIndex);
        }
        return refs;
    }

    // ---------------------------------------------------------------- Lua → host

    public static Vector2 ReadVector2(LuaRuntime rt, IntPtr l, int idx, int argNo)
    {
        idx = Start(l, idx, argNo, V2);
        var k = rt.Values.Keys;
        return new Vector2(Field(l, idx, k, V2, 0, argNo), Field(l, idx, k, V2, 1, argNo));
    }

    public static Vector3 ReadVector3(LuaRuntime rt, IntPtr l, int idx, int argNo)
    {
        idx = Start(l, idx, argNo, V3);
        var k = rt.Values.Keys;
        return new Vector3(Field(l, idx, k, V3, 0, argNo), Field(l, idx, k, V3, 1, argNo), Field(l, idx, k, V3, 2, argNo));
    }

    public static Vector4 ReadVector4(LuaRuntime rt, IntPtr l, int idx, int argNo)
    {
        idx = Start(l, idx, argNo, V4);
        var k = rt.Values.Keys;
        return new Vector4(Field(l, idx, k, V4, 0, argNo), Field(l, idx, k, V4, 1, argNo), Field(l, idx, k, V4, 2, argNo), Field(l, idx, k, V4, 3, argNo));
    }

    public static Quaternion ReadQuaternion(LuaRuntime rt, IntPtr l, int idx, int argNo)
    {
        idx = Start(l, idx, argNo, Quat);
        var k = rt.Values.Keys;
        return new Quaternion(Field(l, idx, k, Quat, 0, argNo), Field(l, idx, k, Quat, 1, argNo), Field(l, idx, k, Quat, 2, argNo), Field(l, idx, k, Quat, 3, argNo));
    }

    public static Color ReadColor(LuaRuntime rt, IntPtr l, int idx, int argNo)
    {
        idx = Start(l, idx, argNo, Col);
        var k = rt.Values.Keys;
        return new Color(Field(l, idx, k, Col, 0, argNo), Field(l, idx, k, Col, 1, argNo), Field(l, idx, k, Col, 2, argNo), Field(l, idx, k, Col, 3, argNo));
    }

    public static Rect ReadRect(LuaRuntime rt, IntPtr l, int idx, int argNo)
    {
        idx = Start(l, idx, argNo, Rct);
        var k = rt.Values.Keys;
        return new Rect(Field(l, idx, k, Rct, 0, argNo), Field(l, idx, k, Rct, 1, argNo), Field(l, idx, k, Rct, 2, argNo), Field(l, idx, k, Rct, 3, argNo));
    }

    /// <summary>Any of the shapes, boxed: for the untyped paths (nullable parameters, <c>object</c> conversions).</summary>
    public static object ReadBoxed(LuaRuntime rt, IntPtr l, int idx, int shape, int argNo) => shape switch
    {
        V2 => ReadVector2(rt, l, idx, argNo),
        V3 => ReadVector3(rt, l, idx, argNo),
        V4 => ReadVector4(rt, l, idx, argNo),
        Quat => ReadQuaternion(rt, l, idx, argNo),
        Col => ReadColor(rt, l, idx, argNo),
        _ => ReadRect(rt, l, idx, argNo),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Start(IntPtr l, int idx, int argNo, int shape)
    {
        if (lua_type(l, idx) != TTable) throw LuaConvert.Expected(l, idx, argNo, Types[shape].Name + " table");
        return LuaConvert.Absolute(l, idx);
    }

    /// <summary>
    /// Field <paramref name="i"/> of the shape: the named field, or when that is absent position i + 1 (so
    /// <c>{1, 2, 3}</c> works); a colour's alpha left out is 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Field(IntPtr l, int idx, int[] keys, int shape, int i, int argNo)
    {
        lua_rawgeti(l, RegistryIndex, keys[ShapeKeys[shape][i]]);
        if (lua_rawget(l, idx) == TNumber)
        {
            var v = lua_tonumberx(l, -1, null);
            lua_settop(l, -2);
            return (float)v;
        }
        return FieldSlow(l, idx, shape, i, argNo);
    }

    private static float FieldSlow(IntPtr l, int idx, int shape, int i, int argNo)
    {
        var ty = lua_type(l, -1);
        if (ty == TNil)
        {
            lua_settop(l, -2);
            ty = lua_rawgeti(l, idx, i + 1);
        }
        float v;
        if (ty == TNumber) v = (float)lua_tonumberx(l, -1, null);
        else if (ty == TNil && shape == Col && i == 3) v = 1f;
        else
        {
            lua_settop(l, -2);
            throw new LuaArgException(argNo, $"{Types[shape].Name} table expected, field '{KeyNames[ShapeKeys[shape][i]]}' is {TypeName(ty)}");
        }
        lua_settop(l, -2);
        return v;
    }

    // ---------------------------------------------------------------- host → Lua

    public static void Push(LuaRuntime rt, IntPtr l, Vector2 v) => Push(rt, l, V2, v.X, v.Y, 0, 0);

    public static void Push(LuaRuntime rt, IntPtr l, Vector3 v) => Push(rt, l, V3, v.X, v.Y, v.Z, 0);

    public static void Push(LuaRuntime rt, IntPtr l, Vector4 v) => Push(rt, l, V4, v.X, v.Y, v.Z, v.W);

    public static void Push(LuaRuntime rt, IntPtr l, Quaternion v) => Push(rt, l, Quat, v.X, v.Y, v.Z, v.W);

    public static void Push(LuaRuntime rt, IntPtr l, Color v) => Push(rt, l, Col, v.R, v.G, v.B, v.A);

    public static void Push(LuaRuntime rt, IntPtr l, Rect v) => Push(rt, l, Rct, v.X, v.Y, v.Width, v.Height);

    /// <summary>A boxed value of one of the shapes; false for any other object.</summary>
    public static bool TryPushBoxed(LuaRuntime rt, IntPtr l, object v)
    {
        switch (v)
        {
            case Vector2 a: Push(rt, l, a); return true;
            case Vector3 a: Push(rt, l, a); return true;
            case Vector4 a: Push(rt, l, a); return true;
            case Quaternion a: Push(rt, l, a); return true;
            case Color a: Push(rt, l, a); return true;
            case Rect a: Push(rt, l, a); return true;
            default: return false;
        }
    }

    private static void Push(LuaRuntime rt, IntPtr l, int shape, float a, float b, float c, float d)
    {
        var refs = rt.Values;
        var fields = ShapeKeys[shape];
        lua_checkstack(l, 4);
        lua_createtable(l, 0, fields.Length);
        Set(l, refs.Keys[fields[0]], a);
        Set(l, refs.Keys[fields[1]], b);
        if (fields.Length > 2) Set(l, refs.Keys[fields[2]], c);
        if (fields.Length > 3) Set(l, refs.Keys[fields[3]], d);
        lua_rawgeti(l, RegistryIndex, refs.Metatables[shape]);
        lua_setmetatable(l, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Set(IntPtr l, int keyRef, float value)
    {
        lua_rawgeti(l, RegistryIndex, keyRef);
        lua_pushnumber(l, value);
        lua_rawset(l, -3);
    }

    // ---------------------------------------------------------------- constructors in Lua

    /// <summary>
    /// Lua text that replaces a value type's constructors (<c>T(...)</c> and <c>T.New(...)</c>) by functions that
    /// build the table themselves when every component is a number and pass any other call to the host's.
    /// Arguments: the type table, its metatable, the value metatable.
    /// </summary>
    public static string ConstructorScript(int shape)
    {
        var names = ShapeKeys[shape].Select(k => KeyNames[k]).ToArray();
        var body = new StringBuilder();
        Fast(body, names, "");
        // Color(r, g, b): alpha 1, as the host's constructor defaults it.
        if (shape == Col) Fast(body, names[..3], ", a = 1.0");
        body.Append("  return (relay(pcall(hostNew, ...)))\n");
        // A failing host constructor is raised again at the script's line instead of this chunk's: level 3 from
        // relay, past the constructor function (a constructor has one result, so relay is no tail call).
        var prefix = "^%[" + Types[shape].Name + "%]:%d+: (.*)$";
        return "local T, meta, mt = ...\n" +
               "local setmetatable, type, select, rawget, rawset, pcall, error, match = setmetatable, type, select, rawget, rawset, pcall, error, string.match\n" +
               "local hostNew = rawget(T, \"New\")\n" +
               "local function relay(ok, ...)\n  if ok then return ... end\n  local e = ...\n" +
               $"  if type(e) == \"string\" then error(match(e, \"{prefix}\") or e, 3) end\n" +
               "  error(e, 0)\nend\n" +
               $"rawset(T, \"New\", function(...)\n{body}end)\n" +
               $"meta.__call = function(_, ...)\n{body}end\n";
    }

    /// <summary>The fast case for <paramref name="names"/> given as numbers; "* 1.0" keeps them floats, as the host hands them back.</summary>
    private static void Fast(StringBuilder s, string[] names, string extra)
    {
        var p = string.Join(", ", names.Select(n => "p_" + n));
        s.Append($"  if select(\"#\", ...) == {names.Length} then\n    local {p} = ...\n");
        s.Append($"    if {string.Join(" and ", names.Select(n => $"type(p_{n}) == \"number\""))} then\n");
        s.Append($"      return setmetatable({{ {string.Join(", ", names.Select(n => $"{n} = p_{n} * 1.0"))}{extra} }}, mt)\n    end\n  end\n");
    }
}
