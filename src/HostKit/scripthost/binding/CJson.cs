/*
 * Builds script-visible JSON modules on the Lua stack and converts between Lua values and UTF-8
 * JSON text. Push creates a module table whose functions close over one Settings object, so a
 * settings call changes later encode and decode calls of that same module. Encoding recurses from
 * WriteValue into WriteTable and back, feeding a Utf8JsonWriter; decoding is a loop that builds
 * the result on the Lua stack beside a stack of open containers. Both report trouble as
 * CJsonError, which Encode and Decode turn into LuaBindingException at the boundary. Every push
 * and pop must balance, because table, key and value are found by their position relative to the
 * stack top.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using static HostKit.ScriptHost.Binding.LuaNative;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// The "cjson" and "cjson.safe" modules with lua-cjson's script interface, over System.Text.Json: <c>encode</c>,
/// <c>decode</c>, <c>null</c>, <c>new</c>, <c>empty_array</c>, <c>array_mt</c>, <c>empty_array_mt</c> and the settings
/// <c>encode_sparse_array</c>, <c>encode_max_depth</c>, <c>decode_max_depth</c>, <c>encode_number_precision</c>,
/// <c>encode_keep_buffer</c>, <c>encode_invalid_numbers</c>, <c>decode_invalid_numbers</c>,
/// <c>encode_empty_table_as_object</c>, <c>decode_array_with_array_mt</c>, <c>encode_escape_forward_slash</c>.
/// Integers stay integers both ways, non-ASCII text is written as is, errors use lua-cjson's texts; the safe module
/// returns nil and the text instead of raising. Tables are read raw (no metamethods), so encoding never runs script code.
/// System.Text.Json reads no NaN, Infinity or hexadecimal numbers: <c>decode_invalid_numbers</c> is kept as a setting
/// (off by default here) but such documents are refused either way.
/// </summary>
internal static unsafe class CJson
{
    /// <summary>
    /// Address used purely as an identity: it is compared and never dereferenced. It must stay
    /// different from IntPtr.Zero, which stands for JSON null.
    /// </summary>
    private static readonly IntPtr EmptyArrayMarker = (IntPtr)0x1;

    /// <summary>
    /// One instance belongs to each pushed module and is captured by its functions. It has to be a
    /// class: the lambdas pass its fields by ref and must all see the same values.
    /// </summary>
    private sealed class Settings
    {
        public bool SparseConvert;
        /// <summary>
        /// With SparseSafe this decides when an integer-keyed table has too many holes; 0 turns the
        /// test off. See ArrayLength for the arithmetic.
        /// </summary>
        public int SparseRatio = 2;
        public int SparseSafe = 10;
        public int EncodeMaxDepth = 1000;
        public int DecodeMaxDepth = 1000;
        /// <summary>
        /// Significant digits for floats and float keys; integers are written in full whatever this
        /// says.
        /// </summary>
        public int Precision = 14;
        public bool KeepBuffer = true;
        public int InvalidNumbers; // 0 off, 1 on, 2 null
        public bool DecodeInvalidNumbers;
        public bool EmptyTableAsObject = true;
        public bool ArrayWithArrayMt;
        public bool EscapeSlash = true;
        /// <summary>
        /// Registry references to this module's two marker metatables. WriteTable compares a
        /// table's metatable with them by identity, so a marker from another module instance is not
        /// recognised.
        /// </summary>
        public int ArrayMtRef;
        public int EmptyArrayMtRef;
    }

    /// <summary>
    /// Carries an error text out of nested encode or decode steps. It must be caught in Encode or
    /// Decode, since the type is private to this class.
    /// </summary>
    private sealed class CJsonError(string message) : Exception(message);

    /// <summary>
    /// Leaves exactly one new value, the module table, on the stack of l. Each call makes fresh
    /// settings and marker metatables, so modules never share configuration.
    /// </summary>
    public static void Push(LuaRuntime rt, IntPtr l, bool safe)
    {
        var s = new Settings();
        lua_checkstack(l, 8);
        lua_createtable(l, 0, 0);
        PushString(l, "__name");
        PushString(l, "cjson.array");
        lua_rawset(l, -3);
        // luaL_ref pops the table it stores, so the stack is back at its starting height before
        // the module table is created.
        s.ArrayMtRef = luaL_ref(l, RegistryIndex);
        lua_createtable(l, 0, 0);
        s.EmptyArrayMtRef = luaL_ref(l, RegistryIndex);

        lua_createtable(l, 0, 20);
        // The absolute index stays valid while names and functions are pushed above the table.
        var m = lua_gettop(l);
        void Fn(string name, Func<IntPtr, int> body, bool canFail)
        {
            PushString(l, name);
            // Only functions marked canFail receive the safe flag, so a bad argument to a settings
            // function is reported the same way in both modules.
            rt.PushModuleFunction(l, name, body, safe && canFail);
            lua_rawset(l, m);
        }
        Fn("encode", x => Encode(rt, x, s), true);
        Fn("decode", x => Decode(x, s), true);
        Fn("new", x =>
        {
            // Recursion gives the script an independent module of the same safe or raising kind,
            // starting from default settings rather than the caller's current ones.
            Push(rt, x, safe);
            return 1;
        }, false);
        Fn("encode_sparse_array", x =>
        {
            // Arguments are stored one at a time, so when the third is rejected the first two have
            // already taken effect. Nil or a missing argument leaves its setting alone, and the
            // three current values are returned in every successful call.
            if (lua_gettop(x) >= 1) s.SparseConvert = Flag(x, 1, s.SparseConvert);
            if (lua_gettop(x) >= 2 && lua_type(x, 2) != TNil) s.SparseRatio = Count(x, 2, 0, int.MaxValue);
            if (lua_gettop(x) >= 3 && lua_type(x, 3) != TNil) s.SparseSafe = Count(x, 3, 0, int.MaxValue);
            lua_pushboolean(x, s.SparseConvert ? 1 : 0);
            lua_pushinteger(x, s.SparseRatio);
            lua_pushinteger(x, s.SparseSafe);
            return 3;
        }, false);
        Fn("encode_max_depth", x => IntSetting(x, ref s.EncodeMaxDepth, 1, int.MaxValue), false);
        Fn("decode_max_depth", x => IntSetting(x, ref s.DecodeMaxDepth, 1, int.MaxValue), false);
        Fn("encode_number_precision", x => IntSetting(x, ref s.Precision, 1, 16), false);
        Fn("encode_keep_buffer", x => BoolSetting(x, ref s.KeepBuffer), false);
        Fn("decode_invalid_numbers", x => BoolSetting(x, ref s.DecodeInvalidNumbers), false);
        Fn("encode_empty_table_as_object", x => BoolSetting(x, ref s.EmptyTableAsObject), false);
        Fn("decode_array_with_array_mt", x => BoolSetting(x, ref s.ArrayWithArrayMt), false);
        Fn("encode_escape_forward_slash", x => BoolSetting(x, ref s.EscapeSlash), false);
        Fn("encode_invalid_numbers", x =>
        {
            if (lua_gettop(x) >= 1 && lua_type(x, 1) != TNil)
            {
                // The string "null" is tested before Flag, which would reject it as an invalid
                // option. Otherwise true or "on" gives 1 and false or "off" gives 0.
                s.InvalidNumbers = lua_type(x, 1) == TString && ToStringValue(x, 1) == "null" ? 2 : Flag(x, 1, false) ? 1 : 0;
            }
            // Mode 2 is reported as the string "null"; the remaining modes 0 and 1 serve directly
            // as the boolean.
            if (s.InvalidNumbers == 2) PushString(x, "null");
            else lua_pushboolean(x, s.InvalidNumbers);
            return 1;
        }, false);
        PushString(l, "null");
        // The same null pointer is pushed by the decoder for JSON null, so scripts can compare a
        // decoded value with this field.
        lua_pushlightuserdata(l, IntPtr.Zero);
        lua_rawset(l, m);
        PushString(l, "empty_array");
        lua_pushlightuserdata(l, EmptyArrayMarker);
        lua_rawset(l, m);
        PushString(l, "array_mt");
        lua_rawgeti(l, RegistryIndex, s.ArrayMtRef);
        lua_rawset(l, m);
        PushString(l, "empty_array_mt");
        lua_rawgeti(l, RegistryIndex, s.EmptyArrayMtRef);
        lua_rawset(l, m);
        PushString(l, "_NAME");
        PushString(l, safe ? "cjson.safe" : "cjson");
        lua_rawset(l, m);
        PushString(l, "_VERSION");
        PushString(l, "2.1.0");
        lua_rawset(l, m);
    }

    /// <summary>
    /// Reads a switch given as a boolean or as "on" or "off". Nil or no value returns current,
    /// which lets callers use one path for both query and change.
    /// </summary>
    private static bool Flag(IntPtr l, int idx, bool current)
    {
        switch (lua_type(l, idx))
        {
            case TNil:
            case TNone:
                return current;
            case TBoolean:
                return lua_toboolean(l, idx) != 0;
            case TString:
                var v = ToStringValue(l, idx);
                if (v == "on") return true;
                if (v == "off") return false;
                throw new LuaArgException(idx, $"invalid option '{v}'");
            default:
                throw LuaConvert.Expected(l, idx, idx, "boolean");
        }
    }

    private static int Count(IntPtr l, int idx, int min, int max)
    {
        var v = LuaConvert.ReadInt64(l, idx, idx);
        // The range is checked on the 64-bit value, before the cast, so a number such as
        // 4294967297 is refused instead of wrapping to 1.
        if (v < min || v > max) throw new LuaArgException(idx, $"expected integer between {min} and {max}");
        return (int)v;
    }

    /// <summary>
    /// Acts as getter and setter: without an argument, or with nil, it only returns the current
    /// value. A value out of range throws before the setting is touched.
    /// </summary>
    private static int IntSetting(IntPtr l, ref int value, int min, int max)
    {
        if (lua_gettop(l) >= 1 && lua_type(l, 1) != TNil) value = Count(l, 1, min, max);
        lua_pushinteger(l, value);
        return 1;
    }

    /// <summary>
    /// Getter and setter in one, like IntSetting; Flag handles nil by handing back the current
    /// value.
    /// </summary>
    private static int BoolSetting(IntPtr l, ref bool value)
    {
        if (lua_gettop(l) >= 1) value = Flag(l, 1, value);
        lua_pushboolean(l, value ? 1 : 0);
        return 1;
    }

    // ================================================================ encode

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
        Indented = false,
    };

    /// <summary>
    /// Takes exactly one argument, though it may be nil, which encodes as null. The result is one
    /// Lua string.
    /// </summary>
    private static int Encode(LuaRuntime rt, IntPtr l, Settings s)
    {
        if (lua_gettop(l) != 1) throw new LuaBindingException("bad argument #1 to 'encode' (expected 1 argument)");
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer holds output back until it is flushed, so it must be disposed before
        // WrittenSpan is read, or the end of the text would be lost.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            try { WriteValue(l, 1, w, s, 0); }
            catch (CJsonError e) { throw new LuaBindingException(e.Message); }
        }
        var bytes = buffer.WrittenSpan;
        // Turns "a/b" into "a\/b", which decodes to the same string. Text without a slash skips
        // the extra copy.
        if (s.EscapeSlash && bytes.IndexOf((byte)'/') >= 0)
        {
            // '/' only ever occurs inside strings in JSON text, so escaping it in the output is exact.
            var sb = new List<byte>(bytes.Length + 8);
            foreach (var b in bytes)
            {
                if (b == (byte)'/') sb.Add((byte)'\\');
                sb.Add(b);
            }
            PushBytes(l, sb.ToArray());
        }
        else PushBytes(l, bytes);
        return 1;
    }

    /// <summary>
    /// Writes the value at idx and leaves the stack height unchanged on success. Here depth counts
    /// the tables already open, so the root is called with 0 and a root table is level 1.
    /// </summary>
    private static void WriteValue(IntPtr l, int idx, Utf8JsonWriter w, Settings s, int depth)
    {
        switch (lua_type(l, idx))
        {
            case TNil:
                // Reached for a nil argument and for holes in an array, which keeps later elements
                // at their positions.
                w.WriteNullValue();
                return;
            case TBoolean:
                w.WriteBooleanValue(lua_toboolean(l, idx) != 0);
                return;
            case TNumber:
                WriteNumber(l, idx, w, s);
                return;
            case TString:
                WriteString(w, ToSpan(l, idx));
                return;
            case TLightUserData:
                var p = lua_touserdata(l, idx);
                if (p == IntPtr.Zero) { w.WriteNullValue(); return; }
                if (p == EmptyArrayMarker)
                {
                    w.WriteStartArray();
                    w.WriteEndArray();
                    return;
                }
                throw new CJsonError("Cannot serialise lightuserdata: type not supported");
            case TTable:
                // The index is made absolute because WriteTable pushes values of its own, after
                // which -1 would no longer mean this table.
                WriteTable(l, LuaConvert.Absolute(l, idx), w, s, depth + 1);
                return;
            default:
                throw new CJsonError($"Cannot serialise {TypeName(lua_type(l, idx))}: type not supported");
        }
    }

    private static void WriteString(Utf8JsonWriter w, ReadOnlySpan<byte> utf8)
    {
        // Valid UTF-8 goes to the writer without a .NET string in between. Other byte strings are
        // decoded first, which replaces bad sequences with U+FFFD, so they do not survive a round
        // trip.
        if (System.Text.Unicode.Utf8.IsValid(utf8)) w.WriteStringValue(utf8);
        else w.WriteStringValue(Encoding.UTF8.GetString(utf8));
    }

    private static void WriteNumber(IntPtr l, int idx, Utf8JsonWriter w, Settings s)
    {
        // Integers are handled apart because a double cannot hold every 64-bit integer exactly,
        // and Precision would round long ones.
        if (lua_isinteger(l, idx) != 0)
        {
            w.WriteNumberValue(lua_tointegerx(l, idx, null));
            return;
        }
        var d = lua_tonumberx(l, idx, null);
        if (!double.IsFinite(d))
        {
            switch (s.InvalidNumbers)
            {
                case 0: throw new CJsonError("Cannot serialise number: must not be NaN or Infinity");
                case 2: w.WriteNullValue(); return;
                default:
                    // These words are not JSON, so they need the raw write without validation, and
                    // Decode refuses them when they come back.
                    w.WriteRawValue(double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf", skipInputValidation: true);
                    return;
            }
        }
        w.WriteRawValue(FormatNumber(d, s.Precision), skipInputValidation: true);
    }

    /// <summary>
    /// Uses the invariant culture so that the decimal separator is always a dot. With 14 digits,
    /// 1/3 gives 0.33333333333333 and 1e20 gives 1e+20; the float 3.0 gives 3, which decodes as an
    /// integer.
    /// </summary>
    private static string FormatNumber(double d, int precision)
    {
        var text = d.ToString("G" + precision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return text.Replace("E", "e", StringComparison.Ordinal);
    }

    /// <summary>
    /// Requires an absolute index t. Chooses between array and object, then writes each element
    /// through WriteValue with the same depth, which adds one for nested tables.
    /// </summary>
    private static void WriteTable(IntPtr l, int t, Utf8JsonWriter w, Settings s, int depth)
    {
        // This limit also ends the recursion for a table that contains itself. With a limit of 1,
        // {} passes and {{}} fails at level 2.
        if (depth > s.EncodeMaxDepth) throw new CJsonError($"Cannot serialise, excessive nesting ({depth})");
        // Each level keeps its key and value on the Lua stack while its children are written, so
        // room is claimed anew per level.
        if (lua_checkstack(l, 6) == 0) throw new CJsonError("Cannot serialise, out of stack space");
        var forcedArray = false;
        if (lua_getmetatable(l, t) != 0)
        {
            lua_rawgeti(l, RegistryIndex, s.ArrayMtRef);
            lua_rawgeti(l, RegistryIndex, s.EmptyArrayMtRef);
            // With three values pushed, -3 is the table's metatable, -2 the array marker and -1
            // the empty-array marker. Either one forces array form; nothing is pushed when the
            // table has no metatable, hence the pop inside the branch.
            forcedArray = lua_rawequal(l, -3, -2) != 0 || lua_rawequal(l, -3, -1) != 0;
            Pop(l, 3);
        }
        var length = ArrayLength(l, t, s, forcedArray);
        // Length -1 means object. An empty table becomes {} by default, but [] when it carries a
        // marker metatable or when encode_empty_table_as_object is off.
        if (length > 0 || (length == 0 && (forcedArray || !s.EmptyTableAsObject)))
        {
            w.WriteStartArray();
            for (long i = 1; i <= length; i++)
            {
                lua_rawgeti(l, t, i);
                WriteValue(l, -1, w, s, depth);
                Pop(l, 1);
            }
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        lua_pushnil(l);
        while (lua_next(l, t) != 0)
        {
            // The key is read according to its own type and never converted in place: turning a
            // number key into a string on the stack would confuse the following lua_next.
            switch (lua_type(l, -2))
            {
                case TString:
                    var key = ToSpan(l, -2);
                    if (System.Text.Unicode.Utf8.IsValid(key)) w.WritePropertyName(key);
                    else w.WritePropertyName(Encoding.UTF8.GetString(key));
                    break;
                case TNumber:
                    // JSON names are strings, so key 1 is written as "1" and comes back from
                    // Decode as a string key.
                    w.WritePropertyName(lua_isinteger(l, -2) != 0
                        ? lua_tointegerx(l, -2, null).ToString(CultureInfo.InvariantCulture)
                        : FormatNumber(lua_tonumberx(l, -2, null), s.Precision));
                    break;
                default:
                    Pop(l, 2);
                    throw new CJsonError("Cannot serialise table: table key must be a number or string");
            }
            WriteValue(l, -1, w, s, depth);
            // Pops the value only; lua_next needs the key left on top to find the next entry.
            Pop(l, 1);
        }
        w.WriteEndObject();
    }

    /// <summary>lua-cjson's array test: -1 when the table is an object, else its length (0 for an empty table).</summary>
    private static long ArrayLength(IntPtr l, int t, Settings s, bool forcedArray)
    {
        // A forced array skips the key scan, so string keys are left out silently and the raw
        // length alone sets the element count.
        if (forcedArray) return (long)lua_rawlen(l, t);
        long max = 0, items = 0;
        lua_pushnil(l);
        while (lua_next(l, t) != 0)
        {
            if (lua_type(l, -2) == TNumber && lua_isinteger(l, -2) != 0)
            {
                var k = lua_tointegerx(l, -2, null);
                if (k >= 1)
                {
                    if (k > max) max = k;
                    // Comparing the count of entries with the largest key reveals holes. Keys 1, 2
                    // and 4 give items 3 and max 4, which encodes with null in third place.
                    items++;
                    Pop(l, 1);
                    continue;
                }
            }
            // One key that is not a positive integer makes the whole table an object. Key and
            // value are both popped because the traversal is abandoned here.
            Pop(l, 2);
            return -1;
        }
        // Both limits must be exceeded. With ratio 2 and safe 10, keys 1 and 10 pass, since 10 is
        // not above 10, and give ten elements; keys 1 and 11 fail, since 11 is above both 4 and
        // 10.
        if (s.SparseRatio > 0 && max > items * s.SparseRatio && max > s.SparseSafe)
        {
            if (!s.SparseConvert) throw new CJsonError("Cannot serialise table: excessively sparse array");
            // Conversion means writing the table as an object with its integer keys as names,
            // instead of filling the holes with null.
            return -1;
        }
        return max;
    }

    // ================================================================ decode

    private enum Frame : byte { Object, Array }

    /// <summary>
    /// Pushes the decoded value on success. Only a real Lua string is accepted; a number is not
    /// converted.
    /// </summary>
    private static int Decode(IntPtr l, Settings s)
    {
        if (lua_gettop(l) != 1) throw new LuaBindingException("bad argument #1 to 'decode' (expected 1 argument)");
        if (lua_type(l, 1) != TString) throw LuaConvert.Expected(l, 1, 1, "string");
        // The managed copy serves both the reader and DescribeReaderError, which searches it again
        // for the failing position.
        var input = ToSpan(l, 1).ToArray();
        var top = lua_gettop(l);
        try
        {
            DecodeInto(l, input, s);
            return 1;
        }
        catch (CJsonError e)
        {
            // Drops half-built tables and waiting keys, whose number depends on where parsing
            // stopped.
            lua_settop(l, top);
            throw new LuaBindingException(e.Message);
        }
        catch (JsonException e)
        {
            lua_settop(l, top);
            throw new LuaBindingException(DescribeReaderError(input, e));
        }
    }

    /// <summary>
    /// Each entry in frames matches a table on the Lua stack, and inside an object the current key
    /// waits above its table. Scalars and closed containers fall out of the switch to be stored;
    /// openings and property names continue, as no value is complete yet.
    /// </summary>
    private static void DecodeInto(IntPtr l, byte[] input, Settings s)
    {
        // MaxDepth lies above the setting so that the loop's own nesting check fires first and
        // supplies the error text and position.
        var reader = new Utf8JsonReader(input, new JsonReaderOptions
        {
            MaxDepth = s.DecodeMaxDepth + 2,
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        });
        var frames = new Stack<(Frame Kind, long Index)>();
        var done = false;
        while (!done)
        {
            if (!reader.Read())
            {
                throw new CJsonError($"Expected value but found T_END at character {input.Length + 1}");
            }
            var at = reader.TokenStartIndex + 1;
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    // Counts the container about to open: with a limit of 1000, the 1001st nested
                    // one is refused before its table is created.
                    if (frames.Count + 1 > s.DecodeMaxDepth) throw new CJsonError($"Found too many nested data structures ({frames.Count + 1}) at character {at}");
                    if (lua_checkstack(l, 4) == 0) throw new CJsonError($"Found too many nested data structures ({frames.Count + 1}) at character {at}");
                    lua_createtable(l, 0, 0);
                    // The marker lets an empty decoded array encode as [] again; without it, the
                    // empty table would follow encode_empty_table_as_object.
                    if (reader.TokenType == JsonTokenType.StartArray && s.ArrayWithArrayMt)
                    {
                        lua_rawgeti(l, RegistryIndex, s.ArrayMtRef);
                        lua_setmetatable(l, -2);
                    }
                    frames.Push((reader.TokenType == JsonTokenType.StartObject ? Frame.Object : Frame.Array, 0));
                    continue;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    // The closed table stays on the Lua stack and is now the complete value that
                    // the code after the switch stores into its parent.
                    frames.Pop();
                    break;
                case JsonTokenType.PropertyName:
                    PushJsonString(l, ref reader);
                    continue;
                case JsonTokenType.String:
                    PushJsonString(l, ref reader);
                    break;
                case JsonTokenType.Number:
                    // Only plain integer text within 64 bits becomes a Lua integer. Forms such as
                    // 1.0 and 1e3, or 9223372036854775808, become floats.
                    if (reader.TryGetInt64(out var i)) lua_pushinteger(l, i);
                    else lua_pushnumber(l, reader.GetDouble());
                    break;
                case JsonTokenType.True:
                    lua_pushboolean(l, 1);
                    break;
                case JsonTokenType.False:
                    lua_pushboolean(l, 0);
                    break;
                case JsonTokenType.Null:
                    // Nil cannot be stored in a table, so a null pointer keeps the key or array
                    // position present, and WriteValue turns it back into null.
                    lua_pushlightuserdata(l, IntPtr.Zero);
                    break;
                default:
                    throw new CJsonError($"Expected value but found invalid token at character {at}");
            }
            // A complete value is on top: store it into its parent, or finish with it.
            if (frames.Count == 0)
            {
                done = true;
                break;
            }
            // A tuple from the stack is a copy, so the frame is popped and pushed back to store
            // the advanced index.
            var (kind, index) = frames.Pop();
            if (kind == Frame.Array)
            {
                // The frame's index is the count stored so far, starting at 0, so the first
                // element lands at Lua index 1. The call pops the value.
                lua_rawseti(l, -2, index + 1);
                frames.Push((kind, index + 1));
            }
            else
            {
                // The stack holds table, key and value, and the last two are popped. A repeated
                // name overwrites the earlier value.
                lua_rawset(l, -3);
                frames.Push((kind, index));
            }
        }
        // Reading once more checks what follows the root value: trailing whitespace ends quietly,
        // while other text is an error, often thrown by the reader itself.
        if (reader.Read())
        {
            throw new CJsonError($"Expected the end but found invalid token at character {reader.TokenStartIndex + 1}");
        }
    }

    private static void PushJsonString(IntPtr l, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            PushBytes(l, reader.ValueSpan);
            return;
        }
        PushString(l, reader.GetString());
    }

    private static string DescribeReaderError(byte[] input, JsonException e)
    {
        // The reader reports line and byte-in-line; lua-cjson reports the character offset in the whole text.
        long line = e.LineNumber ?? 0, col = e.BytePositionInLine ?? 0, offset = 0;
        for (var i = 0; i < input.Length && line > 0; i++)
        {
            if (input[i] == (byte)'\n')
            {
                line--;
                offset = i + 1;
            }
        }
        var at = offset + col + 1;
        var msg = e.Message;
        // If only whitespace remains from the failing position, the text ended too early, whatever
        // the reader called it. Empty input gives position 1, beyond length 0, and so reports
        // T_END at character 1.
        if (at > input.Length || input.AsSpan((int)Math.Min(at - 1, input.Length)).Trim(" \t\r\n"u8).IsEmpty)
            return $"Expected value but found T_END at character {input.Length + 1}";
        if (msg.Contains("depth", StringComparison.OrdinalIgnoreCase)) return $"Found too many nested data structures at character {at}";
        // The texts are told apart by phrases in the .NET message, so order matters: this test
        // precedes the one for "end of data", a phrase that the message for trailing text can also
        // contain. Wording that matches nothing falls through to the general text.
        if (msg.Contains("after a single JSON value", StringComparison.Ordinal)) return $"Expected the end but found invalid token at character {at}";
        if (msg.Contains("end of data", StringComparison.OrdinalIgnoreCase) || msg.Contains("incomplete", StringComparison.OrdinalIgnoreCase))
            return $"Expected value but found T_END at character {at}";
        if (msg.Contains("property name", StringComparison.OrdinalIgnoreCase)) return $"Expected object key string but found invalid token at character {at}";
        return $"Expected value but found invalid token at character {at}";
    }
}
