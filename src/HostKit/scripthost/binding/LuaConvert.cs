/*
 * Moves values across the Lua stack in both directions and rates how well a Lua value suits a host
 * type. Reading starts at Read, which handles common types directly and sends the rest through
 * ReadAs to a reader that MakeReader builds once per type; container readers call ReadAs again for
 * their elements. Pushing mirrors this with Push, PushObject and the sequence and dictionary
 * helpers. Nested tables in both directions count against one limit in rt.ConvertDepth, so each
 * increment needs its decrement. Failed reads throw LuaArgException carrying the caller's argument
 * number.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Lumen;
using static HostKit.ScriptHost.Binding.LuaNative;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// Checked conversions between Lua values and host values. Lua → host never narrows a number silently: integral
/// targets take only numbers with an exact integer value inside the target's range; floating targets take any
/// number (rounded to the nearest representable value) but never overflow. Booleans take only booleans; strings take
/// strings (and numbers, as Lua's own string functions do); byte arrays take strings; enumerations take a member name
/// or a number that names a member. Values (vectors, quaternions, matrices, colours, rectangles) cross as tables
/// (vectors, quaternions, colours and rectangles through <see cref="ValueCrossing"/>).
/// Script tables become arrays, lists and string dictionaries, and those become tables again on the way back.
/// </summary>
internal static unsafe class LuaConvert
{
    /// <summary>
    /// Limit for rt.ConvertDepth: 64 nested containers pass and the 65th throws. This is also what
    /// ends the walk through a table or list that contains itself.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// Shared by all runtimes, which works because a reader receives its runtime and state as
    /// arguments and captures only facts about the type. Two threads may build the same reader at
    /// once; one result is kept and the other does no harm.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaRuntime, IntPtr, int, int, object?>> Readers = new();

    // ---------------------------------------------------------------- reading: typed fast paths

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaRuntime rt, IntPtr l, int idx, int argNo)
    {
        // For a value type T the JIT resolves these tests while compiling, so just the matching
        // branch remains and the cast through object costs no allocation. A type handled here must
        // behave as its MakeReader reader does, since callers that know the type only at run time
        // go that way.
        if (typeof(T) == typeof(int)) return (T)(object)ReadInt32(l, idx, argNo);
        if (typeof(T) == typeof(long)) return (T)(object)ReadInt64(l, idx, argNo);
        if (typeof(T) == typeof(double)) return (T)(object)ReadDouble(l, idx, argNo);
        if (typeof(T) == typeof(float)) return (T)(object)ReadSingle(l, idx, argNo);
        if (typeof(T) == typeof(bool)) return (T)(object)ReadBoolean(l, idx, argNo);
        if (typeof(T) == typeof(string)) return (T)(object)ReadString(l, idx, argNo)!;
        if (typeof(T) == typeof(Vector3)) return (T)(object)ValueCrossing.ReadVector3(rt, l, idx, argNo);
        if (typeof(T) == typeof(Vector2)) return (T)(object)ValueCrossing.ReadVector2(rt, l, idx, argNo);
        if (typeof(T) == typeof(Vector4)) return (T)(object)ValueCrossing.ReadVector4(rt, l, idx, argNo);
        if (typeof(T) == typeof(Quaternion)) return (T)(object)ValueCrossing.ReadQuaternion(rt, l, idx, argNo);
        if (typeof(T) == typeof(Color)) return (T)(object)ValueCrossing.ReadColor(rt, l, idx, argNo);
        if (typeof(T) == typeof(Rect)) return (T)(object)ValueCrossing.ReadRect(rt, l, idx, argNo);
        var o = ReadAs(rt, l, idx, typeof(T), argNo);
        // Readers return null when nil meets a reference type or a nullable, and that becomes
        // default(T).
        return o is null ? default! : (T)o;
    }

    public static long ReadInt64(IntPtr l, int idx, int argNo)
    {
        int ok;
        var v = lua_tointegerx(l, idx, &ok);
        // lua_tointegerx also converts numeric strings, so the type test is what keeps "5" from
        // being taken as 5. A number with a fraction, such as 1.5, leaves ok at 0.
        if (ok != 0 && lua_type(l, idx) == TNumber) return v;
        throw NotInteger(l, idx, argNo);
    }

    public static int ReadInt32(IntPtr l, int idx, int argNo)
    {
        var v = ReadInt64(l, idx, argNo);
        // Reads at 64 bits first so that the cast cannot wrap: 2147483648 arrives intact and is
        // refused here, where a bare cast would give -2147483648.
        if (v is < int.MinValue or > int.MaxValue) throw new LuaArgException(argNo, $"number {v} out of range for Int32");
        return (int)v;
    }

    public static double ReadDouble(IntPtr l, int idx, int argNo)
    {
        // The type must be tested first, because lua_tonumberx would accept a numeric string and
        // the null argument discards its success flag.
        if (lua_type(l, idx) != TNumber) throw Expected(l, idx, argNo, "number");
        return lua_tonumberx(l, idx, null);
    }

    public static float ReadSingle(IntPtr l, int idx, int argNo)
    {
        var d = ReadDouble(l, idx, argNo);
        // Only finite values can be out of range: 1e39 throws, while infinity and NaN have float
        // forms and pass through. A value such as 0.1 is just rounded by the cast.
        if (double.IsFinite(d) && Math.Abs(d) > float.MaxValue) throw new LuaArgException(argNo, $"number {d.ToString(System.Globalization.CultureInfo.InvariantCulture)} out of range for Single");
        return (float)d;
    }

    public static bool ReadBoolean(IntPtr l, int idx, int argNo)
    {
        // lua_toboolean applies Lua truthiness to any value, so without this test 0 or a table
        // would read as true and nil as false.
        if (lua_type(l, idx) != TBoolean) throw Expected(l, idx, argNo, "boolean");
        return lua_toboolean(l, idx) != 0;
    }

    public static string? ReadString(IntPtr l, int idx, int argNo)
    {
        var t = lua_type(l, idx);
        if (t == TString) return ToStringValue(l, idx);
        if (t == TNumber)
        {
            // Convert a copy so the caller's stack slot keeps its number.
            lua_pushvalue(l, idx);
            var s = ToStringValue(l, -1);
            Pop(l, 1);
            return s;
        }
        // Nil and a missing argument both read as null, so callers that need a real string have to
        // check for it, as the char reader does.
        if (t is TNil or TNone) return null;
        throw Expected(l, idx, argNo, "string");
    }

    private static LuaArgException NotInteger(IntPtr l, int idx, int argNo)
    {
        // Separates two failures of ReadInt64: 1.5 is a number without an integer form, whereas
        // "1" is reported as the wrong type.
        if (lua_type(l, idx) == TNumber) return new LuaArgException(argNo, "number has no integer representation");
        return Expected(l, idx, argNo, "number");
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers write the throw themselves and the
    /// compiler sees that the path ends there.
    /// </summary>
    public static LuaArgException Expected(IntPtr l, int idx, int argNo, string expected) =>
        new(argNo, $"{expected} expected, got {Describe(l, idx)}");

    /// <summary>What a script value is, for error texts: the Lua type, or the host type of a host object.</summary>
    public static string Describe(IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        // No runtime is passed in, so it is looked up from the state. A live object gives its host
        // type name and a released one its own text; a userdata that is neither falls through to
        // the plain Lua type name.
        if (t == TUserData && LuaRuntime.TryFrom(l) is { } rt)
        {
            if (rt.Objects.FromStack(l, idx) is { } o) return ScriptName(o.GetType());
            if (ObjectStore.IsReleasedHostObject(l, idx)) return "released object";
        }
        if (t == TNone) return "no value";
        return TypeName(t);
    }

    public static string ScriptName(Type t)
    {
        // Names a type the way a script author would see it, so numeric types share "number" and
        // int? is unwrapped to the same word. Host types keep their own name, with the declaring
        // type in front when nested, as in Outer.Inner.
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) ||
            t == typeof(ushort) || t == typeof(ulong) || t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(byte[]) || t == typeof(char)) return "string";
        if (Nullable.GetUnderlyingType(t) is { } u) return ScriptName(u);
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(ScriptFunction)) return "function";
        if (t == typeof(ScriptTable) || IsValueType(t) || SequenceElement(t) is not null || DictionaryValue(t) is not null) return "table";
        if (t.IsEnum) return t.Name;
        if (t == typeof(object)) return "value";
        return t.IsNested ? t.DeclaringType!.Name + "." + t.Name : t.Name;
    }

    // ---------------------------------------------------------------- reading: any type

    public static object? ReadAs(LuaRuntime rt, IntPtr l, int idx, Type t, int argNo)
    {
        // Nullable, list and dictionary readers come back through here for their inner type on
        // each read, so an inner reader is looked up when a value is present and not while the
        // outer reader is being built.
        var reader = Readers.GetOrAdd(t, MakeReader);
        return reader(rt, l, idx, argNo);
    }

    /// <summary>
    /// Picks the reader by testing the type from specific to general, and the order matters: byte[]
    /// has to be claimed before the array case, or it would expect a table of numbers instead of a
    /// string. A type that no test claims is read as a host object.
    /// </summary>
    private static Func<LuaRuntime, IntPtr, int, int, object?> MakeReader(Type t)
    {
        if (t == typeof(int)) return (_, l, i, a) => ReadInt32(l, i, a);
        if (t == typeof(long)) return (_, l, i, a) => ReadInt64(l, i, a);
        if (t == typeof(double)) return (_, l, i, a) => ReadDouble(l, i, a);
        if (t == typeof(float)) return (_, l, i, a) => ReadSingle(l, i, a);
        if (t == typeof(bool)) return (_, l, i, a) => ReadBoolean(l, i, a);
        if (t == typeof(string)) return (_, l, i, a) => ReadString(l, i, a);
        if (t == typeof(short)) return Ranged(short.MinValue, short.MaxValue, v => (short)v, "Int16");
        if (t == typeof(ushort)) return Ranged(ushort.MinValue, ushort.MaxValue, v => (ushort)v, "UInt16");
        if (t == typeof(byte)) return Ranged(byte.MinValue, byte.MaxValue, v => (byte)v, "Byte");
        if (t == typeof(sbyte)) return Ranged(sbyte.MinValue, sbyte.MaxValue, v => (sbyte)v, "SByte");
        if (t == typeof(uint)) return Ranged(uint.MinValue, uint.MaxValue, v => (uint)v, "UInt32");
        // The upper bound is long.MaxValue because the number is first read as a signed 64-bit
        // integer; the lower bound turns negative numbers away before the cast could wrap them.
        if (t == typeof(ulong)) return Ranged(0, long.MaxValue, v => (ulong)v, "UInt64");
        if (t == typeof(char)) return (_, l, i, a) =>
        {
            var s = ReadString(l, i, a);
            // Nil arrives as null and is refused, since a char has no empty form. Numbers come
            // through ReadString as text, so 7 gives '7' while 42 fails on length.
            if (s is null || s.Length != 1) throw new LuaArgException(a, "one-character string expected");
            return s[0];
        };
        if (t == typeof(byte[])) return (_, l, i, a) =>
        {
            var ty = lua_type(l, i);
            if (ty is TNil or TNone) return null;
            // Stricter than ReadString: a number is refused here and not turned into its digits.
            if (ty != TString) throw Expected(l, i, a, "string");
            return ToBytes(l, i);
        };
        if (t == typeof(object)) return (rt, l, i, _) => ToNatural(rt, l, i);
        if (t == typeof(ScriptTable)) return (rt, l, i, a) =>
        {
            var ty = lua_type(l, i);
            if (ty is TNil or TNone) return null;
            if (ty != TTable) throw Expected(l, i, a, "table");
            return rt.NewTable(l, i);
        };
        if (t == typeof(ScriptFunction)) return (rt, l, i, a) =>
        {
            var ty = lua_type(l, i);
            if (ty is TNil or TNone) return null;
            if (ty != TFunction) throw Expected(l, i, a, "function");
            return rt.NewFunction(l, i);
        };
        if (Nullable.GetUnderlyingType(t) is { } under)
        {
            // Only nil and a missing value give null. Anything else must pass the underlying
            // type's own checks, so 300 for a byte? still fails.
            return (rt, l, i, a) => lua_type(l, i) is TNil or TNone ? null : ReadAs(rt, l, i, under, a);
        }
        if (t.IsEnum) return MakeEnumReader(t);
        // The shape number is captured, so the lookup happens once per type and not on each read.
        // Value types for which ShapeOf gives a negative number go on to ReadValue in the next
        // branch.
        if (ValueCrossing.ShapeOf(t) is >= 0 and var shape) return (rt, l, i, a) => ValueCrossing.ReadBoxed(rt, l, i, shape, a);
        if (IsValueType(t)) return (_, l, i, a) => ReadValue(l, i, t, a);
        if (typeof(Delegate).IsAssignableFrom(t)) return (rt, l, i, a) =>
        {
            var ty = lua_type(l, i);
            if (ty is TNil or TNone) return null;
            if (ty == TFunction) return rt.Delegates.FromLua(l, i, t, a);
            // A host delegate that the script was given earlier can be handed back as it is,
            // provided it already has the requested type; only Lua functions go through
            // rt.Delegates.
            if (rt.Objects.FromStack(l, i) is Delegate d && t.IsInstanceOfType(d)) return d;
            throw Expected(l, i, a, "function");
        };
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            // Reflection runs once per type, then the typed delegate is cached. The signatures of
            // ReadArray, ReadList and ReadDictionary must stay compatible with the Func type,
            // since a mismatch shows up at run time when the delegate is created. Their results
            // have to be reference types to be returned as object.
            var m = typeof(LuaConvert).GetMethod(nameof(ReadArray), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t.GetElementType()!);
            return m.CreateDelegate<Func<LuaRuntime, IntPtr, int, int, object?>>();
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            // A List<T> satisfies each of these interfaces, so one reader serves them.
            // SequenceElement must name the same set, because scoring and error texts rely on it.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) ||
                def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
            {
                var m = typeof(LuaConvert).GetMethod(nameof(ReadList), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args[0]);
                return m.CreateDelegate<Func<LuaRuntime, IntPtr, int, int, object?>>();
            }
            // Limited to string keys, in step with DictionaryValue. A dictionary with another key
            // type is treated as a host object.
            if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
            {
                var m = typeof(LuaConvert).GetMethod(nameof(ReadDictionary), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args[1]);
                return m.CreateDelegate<Func<LuaRuntime, IntPtr, int, int, object?>>();
            }
        }
        // A host object: the userdata's object must be of the type (or derived); nil gives null for reference types.
        var name = ScriptName(t);
        return (rt, l, i, a) =>
        {
            var ty = lua_type(l, i);
            // For a struct type nil is not a value, so it falls through to the error at the end.
            if ((ty is TNil or TNone) && !t.IsValueType) return null;
            if (rt.Objects.FromStack(l, i) is { } o && t.IsInstanceOfType(o)) return o;
            if (ObjectStore.IsReleasedHostObject(l, i)) throw new LuaArgException(a, $"{name} expected, got released object");
            throw Expected(l, i, a, name);
        };
    }

    /// <summary>
    /// Builds the reader for the narrower integer types. The cast must box exactly the target type,
    /// because Read and ReadList unbox with (T) and a boxed long cannot be unboxed as a short. For
    /// byte, 300 passes ReadInt64, exceeds 255 and throws "number 300 out of range for Byte".
    /// </summary>
    private static Func<LuaRuntime, IntPtr, int, int, object?> Ranged(long min, long max, Func<long, object> cast, string name) => (_, l, i, a) =>
    {
        var v = ReadInt64(l, i, a);
        if (v < min || v > max) throw new LuaArgException(a, $"number {v} out of range for {name}");
        return cast(v);
    };

    private static Func<LuaRuntime, IntPtr, int, int, object?> MakeEnumReader(Type t)
    {
        var flags = t.IsDefined(typeof(FlagsAttribute), false);
        var under = Enum.GetUnderlyingType(t);
        return (_, l, i, a) =>
        {
            var ty = lua_type(l, i);
            if (ty == TString)
            {
                var s = ToStringValue(l, i);
                // Names are compared case-sensitively before parsing, because Enum.Parse alone
                // would also take digits such as "3" or a comma-separated list. Combined flags
                // therefore have to be passed as a number.
                if (Enum.GetNames(t).Contains(s, StringComparer.Ordinal)) return Enum.Parse(t, s);
                throw new LuaArgException(a, $"'{s}' is not a member of {t.Name} (valid names: {string.Join(", ", Enum.GetNames(t))})");
            }
            if (ty == TNumber)
            {
                var v = ReadInt64(l, i, a);
                object boxed;
                // ChangeType is what detects overflow: for an enumeration based on byte, 256
                // throws here, while Enum.ToObject on its own would wrap it to 0.
                try { boxed = Enum.ToObject(t, Convert.ChangeType(v, under, System.Globalization.CultureInfo.InvariantCulture)); }
                catch (OverflowException) { throw new LuaArgException(a, $"number {v} out of range for {t.Name}"); }
                // Flags enumerations skip the membership test because a combination such as 1 | 2
                // = 3 need not have a name of its own.
                if (!flags && !Enum.IsDefined(t, boxed)) throw new LuaArgException(a, $"{v} is not a member of {t.Name} (valid names: {string.Join(", ", Enum.GetNames(t))})");
                return boxed;
            }
            throw Expected(l, i, a, t.Name);
        };
    }

    private static T[] ReadArray<T>(LuaRuntime rt, IntPtr l, int idx, int argNo) => ReadList<T>(rt, l, idx, argNo)?.ToArray()!;

    private static List<T>? ReadList<T>(LuaRuntime rt, IntPtr l, int idx, int argNo)
    {
        var ty = lua_type(l, idx);
        if (ty is TNil or TNone) return null;
        // A host collection is copied into a new list, so changes the callee makes to that list do
        // not reach the script's object.
        if (ty == TUserData && rt.Objects.FromStack(l, idx) is IEnumerable<T> e) return e.ToList();
        if (ty != TTable) throw Expected(l, idx, argNo, "table");
        // Fixes the index before anything is pushed, since a negative index would point at a
        // different slot once an element is on the stack.
        idx = Absolute(l, idx);
        // Stays outside the try: when it throws it has already undone its increment, and the
        // finally would otherwise subtract a second time.
        EnterTable(rt, argNo);
        try
        {
            var n = (long)lua_rawlen(l, idx);
            // The length sets the starting capacity only up to 1,048,576, which also keeps the
            // cast to int in range; a longer table makes the list grow as it fills.
            var list = new List<T>((int)Math.Min(n, 1 << 20));
            if (lua_checkstack(l, 4) == 0) throw new LuaArgException(argNo, "stack overflow");
            for (long k = 1; k <= n; k++)
            {
                lua_rawgeti(l, idx, k);
                // Adds the position to the message and keeps the outer argument number, so nested
                // failures read like "element [2]: element [1]: number expected, got string". The
                // pop runs on success and failure alike, leaving the stack level for the next
                // element.
                try { list.Add((T)ReadAs(rt, l, -1, typeof(T), argNo)!); }
                catch (LuaArgException ex) { throw new LuaArgException(argNo, $"element [{k}]: {ex.Detail}"); }
                finally { Pop(l, 1); }
            }
            return list;
        }
        finally { rt.ConvertDepth--; }
    }

    private static Dictionary<string, T>? ReadDictionary<T>(LuaRuntime rt, IntPtr l, int idx, int argNo)
    {
        var ty = lua_type(l, idx);
        if (ty is TNil or TNone) return null;
        if (ty != TTable) throw Expected(l, idx, argNo, "table");
        idx = Absolute(l, idx);
        EnterTable(rt, argNo);
        // Remembered because an exception inside the loop leaves the current key and value on the
        // stack. After a full walk lua_next has removed the last key, and restoring the top
        // changes nothing.
        var top = lua_gettop(l);
        try
        {
            if (lua_checkstack(l, 4) == 0) throw new LuaArgException(argNo, "stack overflow");
            var d = new Dictionary<string, T>(StringComparer.Ordinal);
            lua_pushnil(l);
            while (lua_next(l, idx) != 0)
            {
                // The key's type is checked before it is read as text, because converting a number
                // key in place would confuse the following lua_next call.
                if (lua_type(l, -2) != TString) throw new LuaArgException(argNo, $"string keys expected, got a {TypeName(lua_type(l, -2))} key");
                var key = ToStringValue(l, -2);
                try { d[key] = (T)ReadAs(rt, l, -1, typeof(T), argNo)!; }
                catch (LuaArgException ex) { throw new LuaArgException(argNo, $"field '{key}': {ex.Detail}"); }
                // Removes the value and leaves the key, which lua_next needs to find the next
                // entry.
                Pop(l, 1);
            }
            return d;
        }
        finally
        {
            lua_settop(l, top);
            rt.ConvertDepth--;
        }
    }

    private static void EnterTable(LuaRuntime rt, int argNo)
    {
        // Counts first and tests second. On failure the count is taken back here, because the
        // caller has not yet entered the try whose finally would do it.
        if (++rt.ConvertDepth > MaxDepth)
        {
            rt.ConvertDepth--;
            throw new LuaArgException(argNo, "tables nested too deeply (or a table contains itself)");
        }
    }

    /// <summary>
    /// Turns a top-relative index into a fixed one: with five values on the stack, -1 becomes 5 and
    /// -2 becomes 4. Indices at or below RegistryIndex are pseudo-indices that do not move with the
    /// stack, so they are returned unchanged, as are positive ones.
    /// </summary>
    public static int Absolute(IntPtr l, int idx) => idx < 0 && idx > RegistryIndex ? lua_gettop(l) + idx + 1 : idx;

    /// <summary>A Lua value as the host sees it without a target type.</summary>
    public static object? ToNatural(LuaRuntime rt, IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case TNil:
            case TNone:
                return null;
            case TBoolean:
                return lua_toboolean(l, idx) != 0;
            case TNumber:
                // Both casts to object are needed: without them the conditional would have type
                // double and integers would arrive as boxed doubles instead of boxed longs.
                return lua_isinteger(l, idx) != 0 ? (object)lua_tointegerx(l, idx, null) : (object)lua_tonumberx(l, idx, null);
            case TString:
                return ToStringValue(l, idx);
            case TTable:
                return rt.NewTable(l, idx);
            case TFunction:
                return rt.NewFunction(l, idx);
            case TUserData:
                return rt.Objects.FromStack(l, idx);
            case TLightUserData:
                return lua_touserdata(l, idx) == IntPtr.Zero ? null : null;
            default:
                return null;
        }
    }

    // ---------------------------------------------------------------- overload scoring

    /// <summary>2 when the Lua value is the natural form of the type, 1 when it converts, 0 when it does not.</summary>
    public static int Score(LuaRuntime rt, IntPtr l, int idx, Type t)
    {
        // Looks at the value without converting it, so an overload can be chosen before any reader
        // runs. It never throws for a mismatch; it answers 0.
        var ty = lua_type(l, idx);
        if (Nullable.GetUnderlyingType(t) is { } under) return ty is TNil or TNone ? 2 : Score(rt, l, idx, under);
        // Accepts everything at the lower score, so an overload whose parameter type fits
        // naturally is rated above one that takes object.
        if (t == typeof(object)) return 1;
        if (IsIntegral(t))
        {
            if (ty != TNumber) return 0;
            // The 5.1 interface has one number type: an integral value converts, but a number is the natural form of
            // a double only (on 5.4 too, so an overload choice never depends on the runtime).
            var d = lua_tonumberx(l, idx, null);
            // The range is tested before the cast, with -2^63 included and 2^63 excluded, because
            // both are exact as doubles and the cast is only meaningful between them. NaN fails
            // the floor comparison and infinity the range. So 300 scores 1 for an int and 0 for a
            // byte.
            return Math.Floor(d) == d && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18 && Fits(t, (long)d) ? 1 : 0;
        }
        // a float parameter rounds: when both exist, a Lua number takes the double one
        if (t == typeof(double)) return ty != TNumber ? 0 : 2;
        if (t == typeof(float)) return ty != TNumber ? 0 : 1;
        if (t == typeof(bool)) return ty == TBoolean ? 2 : 0;
        // Nil counts as a convertible null, but a missing argument (TNone) scores 0 here, unlike
        // in ReadString, which reads both as null.
        if (t == typeof(string)) return ty == TString ? 2 : ty == TNumber ? 1 : ty == TNil ? 1 : 0;
        if (t == typeof(byte[])) return ty == TString ? 1 : ty == TNil ? 1 : 0;
        if (t == typeof(char)) return ty == TString ? 1 : 0;
        // Judged by Lua type alone; whether the name or number belongs to the enumeration is
        // settled later by the reader, which throws if it does not.
        if (t.IsEnum) return ty is TString or TNumber ? 1 : 0;
        if (t == typeof(ScriptTable)) return ty == TTable ? 2 : ty == TNil ? 1 : 0;
        if (t == typeof(ScriptFunction)) return ty == TFunction ? 2 : ty == TNil ? 1 : 0;
        if (typeof(Delegate).IsAssignableFrom(t)) return ty == TFunction ? 2 : ty == TNil ? 1 : rt.Objects.FromStack(l, idx) is { } d && t.IsInstanceOfType(d) ? 2 : 0;
        // Any table scores 1 without a look at its contents, so a wrong element or field surfaces
        // only when the reader runs. Nil suits the collection types but not the value structs.
        if (IsValueType(t) || SequenceElement(t) is not null || DictionaryValue(t) is not null) return ty == TTable ? 1 : ty == TNil && !t.IsValueType ? 1 : 0;
        if (ty == TNil) return t.IsValueType ? 0 : 1;
        // An exact type match outranks a base class or interface, so an overload taking the
        // object's own type scores above one taking its base.
        if (rt.Objects.FromStack(l, idx) is { } o) return o.GetType() == t ? 2 : t.IsInstanceOfType(o) ? 1 : 0;
        return 0;
    }

    /// <summary>
    /// The final v &gt;= 0 stands for ulong, the one type of IsIntegral not named above it. Another
    /// type added to IsIntegral needs its own line here, or it would be checked as if it were
    /// ulong.
    /// </summary>
    private static bool Fits(Type t, long v) =>
        t == typeof(long) ? true :
        t == typeof(int) ? v is >= int.MinValue and <= int.MaxValue :
        t == typeof(short) ? v is >= short.MinValue and <= short.MaxValue :
        t == typeof(byte) ? v is >= 0 and <= byte.MaxValue :
        t == typeof(sbyte) ? v is >= sbyte.MinValue and <= sbyte.MaxValue :
        t == typeof(uint) ? v is >= 0 and <= uint.MaxValue :
        t == typeof(ushort) ? v is >= 0 and <= ushort.MaxValue :
        v >= 0;

    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    public static Type? SequenceElement(Type t)
    {
        // byte[] is left out because it crosses as a string and not as a table.
        if (t.IsArray && t.GetArrayRank() == 1 && t != typeof(byte[])) return t.GetElementType();
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) ||
               def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>) ? t.GetGenericArguments()[0] : null;
    }

    public static Type? DictionaryValue(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        var a = t.GetGenericArguments();
        return (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && a[0] == typeof(string) ? a[1] : null;
    }

    // ---------------------------------------------------------------- values

    public static bool IsValueType(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) ||
        t == typeof(Matrix4x4) || t == typeof(Color) || t == typeof(Rect);

    /// <summary>
    /// Row by row, in the same order as the Matrix4x4 constructor arguments in ReadValue and the
    /// assignments in PushValue; all three must change together.
    /// </summary>
    private static readonly string[] MatrixKeys =
        ["m11", "m12", "m13", "m14", "m21", "m22", "m23", "m24", "m31", "m32", "m33", "m34", "m41", "m42", "m43", "m44"];

    /// <summary>
    /// The order of the keys is a contract: it gives each field its slot in the float buffers of
    /// ReadValue and PushValue, and its position when a table has no named fields. Types outside
    /// the IsValueType set throw.
    /// </summary>
    public static string[] ValueKeys(Type t) =>
        t == typeof(Vector2) ? ["x", "y"] :
        t == typeof(Vector3) ? ["x", "y", "z"] :
        t == typeof(Vector4) || t == typeof(Quaternion) ? ["x", "y", "z", "w"] :
        t == typeof(Color) ? ["r", "g", "b", "a"] :
        t == typeof(Rect) ? ["x", "y", "width", "height"] :
        t == typeof(Matrix4x4) ? MatrixKeys : throw new ArgumentException(t.Name);

    /// <summary>Reads a value table: named fields ("x", "y", …) or, when those are absent, positions 1, 2, ….</summary>
    public static object ReadValue(IntPtr l, int idx, Type t, int argNo)
    {
        if (lua_type(l, idx) != TTable) throw Expected(l, idx, argNo, t.Name + " table");
        idx = Absolute(l, idx);
        var keys = ValueKeys(t);
        Span<float> f = stackalloc float[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            PushString(l, keys[i]);
            // Raw access ignores metatables, so fields supplied by an __index handler are not
            // seen.
            var ty = lua_rawget(l, idx);
            if (ty == TNil)
            {
                Pop(l, 1);
                // The fallback is decided for each field separately and uses that field's own
                // position. As a Vector2, {x = 5, 7, 8} gives x = 5 and y = 8, and the 7 is never
                // read.
                ty = lua_rawgeti(l, idx, i + 1);
            }
            // Alpha is the one optional field: a colour given as three components becomes fully
            // opaque. Any other missing field is an error.
            if (ty == TNil && t == typeof(Color) && i == 3) { f[i] = 1f; Pop(l, 1); continue; }
            if (ty != TNumber)
            {
                Pop(l, 1);
                throw new LuaArgException(argNo, $"{t.Name} table expected, field '{keys[i]}' is {TypeName(ty)}");
            }
            f[i] = (float)lua_tonumberx(l, -1, null);
            Pop(l, 1);
        }
        if (t == typeof(Vector2)) return new Vector2(f[0], f[1]);
        if (t == typeof(Vector3)) return new Vector3(f[0], f[1], f[2]);
        if (t == typeof(Vector4)) return new Vector4(f[0], f[1], f[2], f[3]);
        if (t == typeof(Quaternion)) return new Quaternion(f[0], f[1], f[2], f[3]);
        if (t == typeof(Color)) return new Color(f[0], f[1], f[2], f[3]);
        if (t == typeof(Rect)) return new Rect(f[0], f[1], f[2], f[3]);
        // Only Matrix4x4 gets this far, since ValueKeys has already thrown for types outside the
        // set.
        return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
    }

    /// <summary>
    /// Counterpart of ReadValue: copies the fields into slots in ValueKeys order, then writes them
    /// under those names, so a pushed table can be read back.
    /// </summary>
    private static void PushValue(LuaRuntime rt, IntPtr l, object v)
    {
        var t = v.GetType();
        var keys = ValueKeys(t);
        Span<float> f = stackalloc float[keys.Length];
        switch (v)
        {
            case Vector2 a: f[0] = a.X; f[1] = a.Y; break;
            case Vector3 a: f[0] = a.X; f[1] = a.Y; f[2] = a.Z; break;
            case Vector4 a: f[0] = a.X; f[1] = a.Y; f[2] = a.Z; f[3] = a.W; break;
            case Quaternion a: f[0] = a.X; f[1] = a.Y; f[2] = a.Z; f[3] = a.W; break;
            case Color a: f[0] = a.R; f[1] = a.G; f[2] = a.B; f[3] = a.A; break;
            case Rect a: f[0] = a.X; f[1] = a.Y; f[2] = a.Width; f[3] = a.Height; break;
            case Matrix4x4 m:
                f[0] = m.M11; f[1] = m.M12; f[2] = m.M13; f[3] = m.M14; f[4] = m.M21; f[5] = m.M22; f[6] = m.M23; f[7] = m.M24;
                f[8] = m.M31; f[9] = m.M32; f[10] = m.M33; f[11] = m.M34; f[12] = m.M41; f[13] = m.M42; f[14] = m.M43; f[15] = m.M44;
                break;
        }
        lua_checkstack(l, 4);
        lua_createtable(l, 0, keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            PushString(l, keys[i]);
            lua_pushnumber(l, f[i]);
            lua_rawset(l, -3);
        }
        // The metatable is pushed above the new table, and lua_setmetatable takes it off again,
        // leaving just the table as the result.
        rt.PushValueMetatable(l, t);
        lua_setmetatable(l, -2);
    }

    // ---------------------------------------------------------------- pushing

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaRuntime rt, IntPtr l, T value)
    {
        // Same JIT-resolved dispatch as in Read. Types not listed, including nullables and small
        // integers, are boxed and handled by PushObject.
        if (typeof(T) == typeof(int)) { lua_pushinteger(l, (int)(object)value!); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(l, (long)(object)value!); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(l, (double)(object)value!); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(l, (float)(object)value!); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(l, (bool)(object)value! ? 1 : 0); return; }
        if (typeof(T) == typeof(string)) { PushString(l, (string?)(object?)value); return; }
        if (typeof(T) == typeof(Vector3)) { ValueCrossing.Push(rt, l, (Vector3)(object)value!); return; }
        if (typeof(T) == typeof(Vector2)) { ValueCrossing.Push(rt, l, (Vector2)(object)value!); return; }
        if (typeof(T) == typeof(Vector4)) { ValueCrossing.Push(rt, l, (Vector4)(object)value!); return; }
        if (typeof(T) == typeof(Quaternion)) { ValueCrossing.Push(rt, l, (Quaternion)(object)value!); return; }
        if (typeof(T) == typeof(Color)) { ValueCrossing.Push(rt, l, (Color)(object)value!); return; }
        if (typeof(T) == typeof(Rect)) { ValueCrossing.Push(rt, l, (Rect)(object)value!); return; }
        PushObject(rt, l, value);
    }

    /// <summary>
    /// Chooses by the value's run-time type, so a property declared as object still crosses in its
    /// natural form. The simple cases come first, and byte[] is among them so that it becomes a
    /// string before the array test below could make it a table.
    /// </summary>
    public static void PushObject(LuaRuntime rt, IntPtr l, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(l); return;
            case bool b: lua_pushboolean(l, b ? 1 : 0); return;
            case int i: lua_pushinteger(l, i); return;
            case long i: lua_pushinteger(l, i); return;
            case double d: lua_pushnumber(l, d); return;
            case float d: lua_pushnumber(l, d); return;
            case string s: PushString(l, s); return;
            case short i: lua_pushinteger(l, i); return;
            case ushort i: lua_pushinteger(l, i); return;
            case byte i: lua_pushinteger(l, i); return;
            case sbyte i: lua_pushinteger(l, i); return;
            case uint i: lua_pushinteger(l, i); return;
            case ulong i:
                // A Lua integer is signed 64-bit, so larger values go over as a double and may
                // lose their low digits.
                if (i <= long.MaxValue) lua_pushinteger(l, (long)i); else lua_pushnumber(l, i);
                return;
            case char c: PushString(l, c.ToString()); return;
            case byte[] bytes: PushBytes(l, bytes); return;
            // Scripts receive the number and not the name; the enumeration reader accepts that
            // number when it comes back.
            case Enum e: lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ScriptHandle h:
                // A handle that is no longer alive reaches the script as nil.
                if (!h.IsAlive) { lua_pushnil(l); return; }
                h.PushValue(l);
                return;
        }
        var t = v.GetType();
        if (ValueCrossing.TryPushBoxed(rt, l, v)) return;
        // Reached only by value types that ValueCrossing did not push itself.
        if (IsValueType(t)) { PushValue(rt, l, v); return; }
        if (t.IsArray && t != typeof(byte[]) && v is IList arr) { PushSequence(rt, l, arr); return; }
        // Tests for List<T> itself, so a class derived from it stays a host object with its own
        // members instead of being flattened into a table. The dictionary test below works the
        // same way.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && v is IList list) { PushSequence(rt, l, list); return; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string) && v is IDictionary dict)
        {
            PushDictionary(rt, l, dict);
            return;
        }
        rt.PushHostObject(l, v);
    }

    private static void PushSequence(LuaRuntime rt, IntPtr l, IList list)
    {
        // The count is taken back by hand because the try has not been entered yet. The exception
        // is not a LuaArgException, as no script argument is at fault when a host value is pushed.
        if (++rt.ConvertDepth > MaxDepth) { rt.ConvertDepth--; throw new InvalidOperationException("lists nested too deeply to hand to scripts"); }
        try
        {
            lua_checkstack(l, 4);
            lua_createtable(l, list.Count, 0);
            for (var i = 0; i < list.Count; i++)
            {
                PushObject(rt, l, list[i]);
                // Shifts from 0-based to 1-based positions and pops the element. A null element is
                // stored as nil and leaves a hole, so {1, null, 3} has nothing at position 2.
                lua_rawseti(l, -2, i + 1);
            }
        }
        finally { rt.ConvertDepth--; }
    }

    private static void PushDictionary(LuaRuntime rt, IntPtr l, IDictionary dict)
    {
        if (++rt.ConvertDepth > MaxDepth) { rt.ConvertDepth--; throw new InvalidOperationException("dictionaries nested too deeply to hand to scripts"); }
        try
        {
            lua_checkstack(l, 4);
            lua_createtable(l, 0, dict.Count);
            // The non-generic IDictionary view yields DictionaryEntry items, which lets one method
            // serve any value type. The string cast on the key holds because PushObject sends only
            // string-keyed dictionaries here.
            foreach (DictionaryEntry e in dict)
            {
                PushString(l, (string)e.Key);
                // A null value is stored as nil, which in Lua means the key is absent, so a script
                // iterating over the table will not meet it.
                PushObject(rt, l, e.Value);
                lua_rawset(l, -3);
            }
        }
        finally { rt.ConvertDepth--; }
    }
}
