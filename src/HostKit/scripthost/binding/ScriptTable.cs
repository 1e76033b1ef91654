using System.Globalization;

namespace HostKit.ScriptHost.Binding;

/// <summary>A handle to a Lua table.</summary>
public sealed class ScriptTable : ScriptHandle
{
    internal ScriptTable(LuaRuntime runtime, int reference) : base(runtime, reference)
    {
    }

    /// <summary>The field as the script would read it (metamethods apply), in natural form.</summary>
    public object? this[string key]
    {
        get
        {
            EnsureAlive();
            return Runtime.GetField(Reference, key);
        }
        set
        {
            EnsureAlive();
            Runtime.SetField(Reference, key, value);
        }
    }

    public object? this[long index]
    {
        get
        {
            EnsureAlive();
            return Runtime.GetField(Reference, index);
        }
        set
        {
            EnsureAlive();
            Runtime.SetField(Reference, index, value);
        }
    }

    /// <summary>The function under <paramref name="key"/> (inherited through __index too), or null when the key holds no function.</summary>
    public ScriptFunction? GetFunction(string key)
    {
        EnsureAlive();
        return Runtime.GetFunctionField(Reference, key);
    }

    public ScriptTable? GetMetatable()
    {
        EnsureAlive();
        return Runtime.GetMetatable(Reference);
    }

    /// <summary>Text that is equal for two handles of the same table ("table: 0x…").</summary>
    public string Identity
    {
        get
        {
            EnsureAlive();
            return Runtime.Identity(Reference);
        }
    }

    /// <summary>The string and number keys with their values as text (raw read; tables, functions and other values are skipped).</summary>
    public Dictionary<string, string> ToDictionary()
    {
        EnsureAlive();
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        Runtime.WalkTable(Reference, l =>
        {
            var k = Text(l, -2);
            var v = Text(l, -1);
            if (k is not null && v is not null) d[k] = v;
        });
        return d;
    }

    /// <summary>Positions 1..#t (raw read) in natural form.</summary>
    public object?[] ToArray()
    {
        EnsureAlive();
        return Runtime.ReadArray(Reference);
    }

    public override string ToString() => IsAlive ? Identity : "table (released)";

    private static string? Text(IntPtr l, int idx)
    {
        switch (LuaNative.lua_type(l, idx))
        {
            case LuaNative.TString:
                return LuaNative.ToStringValue(l, idx);
            case LuaNative.TNumber:
                unsafe
                {
                    return LuaNative.lua_isinteger(l, idx) != 0
                        ? LuaNative.lua_tointegerx(l, idx, null).ToString(CultureInfo.InvariantCulture)
                        : LuaNative.lua_tonumberx(l, idx, null).ToString("R", CultureInfo.InvariantCulture);
                }
            case LuaNative.TBoolean:
                return LuaNative.lua_toboolean(l, idx) != 0 ? "true" : "false";
            default:
                return null;
        }
    }
}
