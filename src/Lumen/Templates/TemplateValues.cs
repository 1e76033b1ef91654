/*
 * Carries member values across the border between JSON and .NET, steered by the declared type of
 * the member. Read and TryWrite are the two entry points; both try a form from the component
 * registry first, then the built-in kinds, and both recurse for arrays, lists and inline classes.
 * The contexts supply what the JSON alone cannot: object paths, asset lookup and the registry.
 * Failure differs by direction: Read throws with a message that callers prefix with the place,
 * while TryWrite returns false so that the caller can leave the member out.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumen;

/// <summary>
/// Converts template field values between JSON and .NET values: numbers, booleans, strings, enumerations by name,
/// vectors, quaternions, colours and rectangles as number arrays, arrays and lists, references to objects of the
/// template as <c>{"ref": "Root/Child"}</c> and to assets as <c>{"asset": "name"}</c>. Errors are
/// <see cref="InvalidDataException"/>s whose message says what was wrong with the value.
/// </summary>
internal static class TemplateValues
{
    /// <summary>What reading needs besides the JSON: the objects of the template by path and the asset resolver.</summary>
    internal sealed class ReadContext(Func<string, SceneObject?> findObject, Func<string, Type, object?>? assets, ComponentRegistry? registry)
    {
        public SceneObject? FindObject(string path) => findObject(path);

        public Func<string, Type, object?>? Assets { get; } = assets;

        public ComponentRegistry? Registry { get; } = registry;
    }

    /// <summary>What describing needs: the template path of an object (null when outside) and the asset namer.</summary>
    internal sealed class WriteContext(Func<SceneObject, string?> pathOf, Func<object, string?>? assetName, ComponentRegistry? registry)
    {
        public string? PathOf(SceneObject o) => pathOf(o);

        public Func<object, string?>? AssetName { get; } = assetName;

        public ComponentRegistry? Registry { get; } = registry;
    }

    /// <summary>
    /// Covers Component itself and any class derived from it.
    /// </summary>
    public static bool IsObjectReference(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    public static object? Read(JsonNode? node, Type type, ReadContext ctx)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (node is null)
        {
            // JSON null suits classes, arrays, strings and nullable values such as int?, but a
            // plain int refuses it. Nothing below this block sees a null node, registered forms
            // included.
            if (!type.IsValueType || underlying is not null) return null;
            throw new InvalidDataException($"null is not a {TypeName(type)}");
        }
        if (underlying is not null) type = underlying;

        // Checked before the built-in kinds, so a form registered for a type takes precedence over
        // the handling below.
        if (ctx.Registry?.FindValueForm(type) is { } form)
        {
            // Whatever a form throws becomes an InvalidDataException, the one type that callers
            // catch to add the field's place.
            try { return form.Read(node); }
            catch (Exception ex) when (ex is not InvalidDataException) { throw new InvalidDataException($"not a {TypeName(type)}: {ex.Message}"); }
        }
        // Kinds are not converted into each other: the number 5 for a string member is an error,
        // not "5".
        if (type == typeof(string)) return node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw Expected("a string", node);
        if (type == typeof(bool))
        {
            return node.GetValueKind() switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", node),
            };
        }
        if (type.IsEnum) return ReadEnum(node, type);
        if (IsNumber(type)) return ReadNumber(node, type);
        if (type == typeof(Vector2)) { var f = Floats(node, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(node, 3, 3, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(node, 4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(node, 4, 4, "[x, y, z, w]"); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(node, 4, 4, "[x, y, width, height]"); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ReadColor(node);
        // Has to come before the asset test, because component types are classes and would pass
        // that test as well.
        if (IsObjectReference(type)) return ReadReference(node, type, ctx);
        // Only one-dimensional arrays are handled; an int[,] falls through to the error at the
        // end, since enumerable types do not count as assets.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var items = ReadItems(node, element, ctx);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            // The list is made with its exact closed type, so that it can be assigned to the
            // member, and is filled through the untyped interface.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(node, element, ctx)) list.Add(item);
            return list;
        }
        // An inline class can also satisfy the asset test, so the mark has to be looked at first.
        if (IsInline(type)) return ReadInline(node, type, ctx);
        if (IsAssetType(type)) return ReadAsset(node, type, ctx);
        throw new InvalidDataException($"a {TypeName(type)} cannot be set from a template");
    }

    /// <summary>
    /// The mark is not inherited: a class derived from a marked one needs its own.
    /// </summary>
    private static bool IsInline(Type t) => t.IsClass && t.IsDefined(typeof(TemplateInlineAttribute), inherit: false);

    private static object ReadInline(JsonNode node, Type type, ReadContext ctx)
    {
        if (node is not JsonObject o) throw Expected($"an object of {type.Name} members", node);
        // The declared type is created, and members missing from the JSON keep what its
        // constructor gave them.
        var value = Activator.CreateInstance(type) ?? throw new InvalidDataException($"a {type.Name} could not be made");
        foreach (var (name, member) in o)
        {
            var m = TemplateMember.Find(type, name) ?? throw new InvalidDataException($"{type.Name} has no settable member '{name}'");
            object? v;
            // Each level adds its own prefix, so a failure in a nested inline object reads like
            // "Outer.Inner: Inner.Size: ...".
            try { v = Read(member, m.Type, ctx); }
            catch (InvalidDataException ex) { throw new InvalidDataException($"{type.Name}.{m.Name}: {ex.Message}", ex); }
            try { m.Set(value, v); }
            catch (Exception ex) when (ex is not InvalidDataException) { throw new InvalidDataException($"{type.Name}.{m.Name}: setting it failed: {ex.Message}", ex); }
        }
        return value;
    }

    /// <summary>
    /// Goes by the declared type, not the value's own, because reading creates the declared type.
    /// Members that only a derived class has are therefore not written. The result is an object
    /// even if no member could be written.
    /// </summary>
    private static bool TryWriteInline(object value, Type type, WriteContext ctx, out JsonNode? node)
    {
        var o = new JsonObject();
        foreach (var m in TemplateMember.Of(type))
        {
            // Members that cannot be written (a reference from outside, say) are left out, as for components.
            if (TryWrite(m.Get(value), m.Type, ctx, out var member)) o[m.Name] = member;
        }
        node = o;
        return true;
    }

    /// <summary>The JSON of a value, or false when it cannot be written (an unsupported type, or a reference from outside).</summary>
    public static bool TryWrite(object? value, Type type, WriteContext ctx, out JsonNode? node)
    {
        // True with a null node means "write JSON null"; false means "leave it out". Callers must
        // keep the two apart.
        node = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) type = underlying;
        if (ctx.Registry?.FindValueForm(type) is { } form)
        {
            if (value is not null) node = form.Write(value);
            return true;
        }
        // Support is judged by the declared type before the value is looked at, so a dictionary
        // member gives false even when it is null, and no null is written for a type that Read
        // could not handle.
        if (!IsSupported(type, ctx.Registry)) return false;
        if (value is null) return true;
        switch (value)
        {
            case string s: node = JsonValue.Create(s); return true;
            case bool b: node = JsonValue.Create(b); return true;
            // A flags combination comes out as "A, B", the form that ReadEnum splits again.
            case Enum e: node = JsonValue.Create(e.ToString()); return true;
            case float f: node = float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(NonFinite(f)); return true;
            case double d: node = double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(NonFinite(d)); return true;
            case decimal m: node = JsonValue.Create(m); return true;
            case Vector2 v: node = Numbers(v.X, v.Y); return true;
            case Vector3 v: node = Numbers(v.X, v.Y, v.Z); return true;
            case Vector4 v: node = Numbers(v.X, v.Y, v.Z, v.W); return true;
            case Quaternion q: node = Numbers(q.X, q.Y, q.Z, q.W); return true;
            case Rect r: node = Numbers(r.X, r.Y, r.Width, r.Height); return true;
            case Color c: node = Numbers(c.R, c.G, c.B, c.A); return true;
            case SceneObject o: return WriteReference(o, ctx, out node);
            case Transform t: return WriteReference(t.SceneObject, ctx, out node);
            // Only the object's path is written; on reading, the component is looked up again by
            // the member's declared type. A component that is not attached has no object to name,
            // so it counts as unwritable.
            case Component c: return c.IsAttached && WriteReference(c.SceneObject, ctx, out node);
        }
        // Float, double and decimal were dealt with above, so whole numbers remain. Decimal holds
        // them all exactly, up to the largest ulong, 18446744073709551615.
        if (IsNumber(type))
        {
            node = JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
            return true;
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var array = new JsonArray();
            foreach (var item in (IEnumerable)value)
            {
                // One unwritable item gives up the whole collection, because skipping it would
                // shift the items after it to other indexes.
                if (!TryWrite(item, element, ctx, out var itemNode)) return false;
                array.Add(itemNode);
            }
            node = array;
            return true;
        }
        if (IsInline(type)) return TryWriteInline(value, type, ctx, out node);
        // What is left can only be named as an asset; without a namer, or when it returns null,
        // the member is left out.
        var name = ctx.AssetName?.Invoke(value);
        if (name is null) return false;
        node = new JsonObject { ["asset"] = name };
        return true;
    }

    /// <summary>True for the types a description can hold.</summary>
    public static bool IsSupported(Type type, ComponentRegistry? registry)
    {
        // Looks through nullable, array and list types, so List<int[]> passes and int[,] does not.
        // True speaks for the type only: TryWrite may still refuse a value, such as a reference
        // from outside or an asset without a name.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (registry?.FindValueForm(type) is not null) return true;
        if (type == typeof(string) || type == typeof(bool) || type.IsEnum || IsNumber(type)) return true;
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)) return true;
        if (type == typeof(Rect) || type == typeof(Color) || IsObjectReference(type)) return true;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsSupported(type.GetElementType()!, registry);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return IsSupported(type.GetGenericArguments()[0], registry);
        return IsAssetType(type);
    }

    /// <summary>
    /// Builds readable names for error messages: the runtime name List`1 is cut at the backtick and
    /// becomes "List&lt;Single&gt;", and an array of it "List&lt;Single&gt;[]".
    /// </summary>
    public static string TypeName(Type t)
    {
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
            return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
        return t.Name;
    }

    /// <summary>
    /// Deliberately broad: any class or interface that is not a string, delegate or enumerable
    /// counts, and the asset resolver has the final say.
    /// </summary>
    private static bool IsAssetType(Type t) =>
        !t.IsValueType && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t);

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    // JSON has no NaN or infinities; they are written as these strings.
    private static string NonFinite(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

    private static object ReadNumber(JsonNode node, Type type)
    {
        // The three strings that NonFinite writes are taken for float and double only; an int
        // member given "NaN" fails just below.
        if ((type == typeof(float) || type == typeof(double)) && node is JsonValue sv && sv.GetValueKind() == JsonValueKind.String)
        {
            double special = sv.GetValue<string>() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => throw Expected("a number", node),
            };
            return type == typeof(float) ? (object)(float)special : special;
        }
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) throw Expected("a number", node);
        if (type == typeof(float))
        {
            var d = v.GetValue<double>();
            var f = (float)d;
            // Narrowing to float does not throw but yields infinity: 1e39 lies beyond the float
            // maximum of about 3.4e38 and is refused here. Mere loss of precision is accepted.
            if (float.IsInfinity(f)) throw new InvalidDataException($"{d.ToString(CultureInfo.InvariantCulture)} is out of range for Single");
            return f;
        }
        if (type == typeof(double)) return v.GetValue<double>();
        // Whole numbers go through decimal because double is exact only up to 2^53;
        // 9007199254740993 would turn into 9007199254740992.
        decimal m;
        try { m = v.GetValue<decimal>(); }
        catch (Exception) { throw new InvalidDataException($"{node.ToJsonString()} is out of range for {type.Name}"); }
        if (type == typeof(decimal)) return m;
        // The value counts, not its spelling: 1.0 is accepted for an int, 1.5 is not. A whole
        // number that is too large, such as 300 for a byte, is caught by the conversion below.
        if (decimal.Truncate(m) != m) throw new InvalidDataException($"{node.ToJsonString()} is not a whole number ({type.Name} expected)");
        try { return Convert.ChangeType(m, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new InvalidDataException($"{node.ToJsonString()} is out of range for {type.Name}"); }
    }

    private static object ReadEnum(JsonNode node, Type type)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var text = v.GetValue<string>();
            var isFlags = type.IsDefined(typeof(FlagsAttribute), false);
            var parts = text.Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length > 1 && !isFlags) throw new InvalidDataException($"'{text}' is not a {type.Name} (one name expected)");
            // Names are checked one by one, case included, because Enum.Parse alone would also
            // accept digits such as "7". An empty part, as in "A,", fails here as well.
            foreach (var p in parts)
            {
                if (!Enum.GetNames(type).Contains(p, StringComparer.Ordinal))
                    throw new InvalidDataException($"'{p}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
            }
            return Enum.Parse(type, text, ignoreCase: false);
        }
        if (node is JsonValue n && n.GetValueKind() == JsonValueKind.Number)
        {
            // Reading with the underlying type applies its range check first. After that, a plain
            // enum must define the value, while a flags enum may hold any number.
            var raw = ReadNumber(node, Enum.GetUnderlyingType(type));
            var value = Enum.ToObject(type, raw);
            if (!Enum.IsDefined(type, value) && !type.IsDefined(typeof(FlagsAttribute), false))
                throw new InvalidDataException($"{node.ToJsonString()} is not a {type.Name}");
            return value;
        }
        throw Expected($"a {type.Name} name", node);
    }

    /// <summary>
    /// Checks the array's length and converts its items; a null item is reported with the whole
    /// array. Callers index the result directly, so they rely on its length being max.
    /// </summary>
    private static float[] Floats(JsonNode node, int min, int max, string form)
    {
        if (node is not JsonArray a || a.Count < min || a.Count > max) throw Expected(form, node);
        var f = new float[max];
        for (var i = 0; i < a.Count; i++) f[i] = (float)ReadNumber(a[i] ?? throw Expected(form, node), typeof(float));
        return f;
    }

    private static Color ReadColor(JsonNode node)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var s = v.GetValue<string>();
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                // Six digits lack alpha, so they move up one byte and get 0xFF: "#FF8000" becomes
                // 0xFF8000FF, which is red 255, green 128, blue 0, alpha 255.
                if (s.Length == 7) hex = (hex << 8) | 0xFF;
                return Color.FromBytes((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            }
            throw Expected("[r, g, b, a] or \"#RRGGBB\" / \"#RRGGBBAA\"", node);
        }
        // Three numbers are taken as opaque, with an alpha of 1.
        var f = node is JsonArray { Count: 3 } ? [.. Floats(node, 3, 3, "[r, g, b, a]"), 1f] : Floats(node, 4, 4, "[r, g, b, a]");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    private static List<object?> ReadItems(JsonNode node, Type element, ReadContext ctx)
    {
        if (node is not JsonArray a) throw Expected("an array", node);
        var items = new List<object?>(a.Count);
        for (var i = 0; i < a.Count; i++)
        {
            // The zero-based index goes in front of the message, and nested collections stack
            // theirs, as in "item 2: item 0: ...".
            try { items.Add(Read(a[i], element, ctx)); }
            catch (InvalidDataException ex) { throw new InvalidDataException($"item {i}: {ex.Message}"); }
        }
        return items;
    }

    private static object? ReadReference(JsonNode node, Type type, ReadContext ctx)
    {
        // The object must hold "ref" and nothing else, so a misspelt or extra key is reported
        // instead of ignored.
        if (node is not JsonObject o || o.Count != 1 || o["ref"] is not JsonValue pv || pv.GetValueKind() != JsonValueKind.String)
            throw Expected("{\"ref\": \"path/of/object\"}", node);
        var path = pv.GetValue<string>();
        var target = ctx.FindObject(path) ?? throw new InvalidDataException($"no object at path '{path}' in the template");
        if (type == typeof(SceneObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        // Relies on the components being attached before any field is read, as the instantiator's
        // passes ensure.
        return target.GetComponent(type) ?? throw new InvalidDataException($"object '{path}' has no {type.Name}");
    }

    private static bool WriteReference(SceneObject o, WriteContext ctx, out JsonNode? node)
    {
        node = null;
        var path = ctx.PathOf(o);
        // No path means the object lies outside the template, and the member that points to it is
        // left out.
        if (path is null) return false;
        node = new JsonObject { ["ref"] = path };
        return true;
    }

    private static object? ReadAsset(JsonNode node, Type type, ReadContext ctx)
    {
        if (node is not JsonObject o || o.Count != 1 || o["asset"] is not JsonValue nv || nv.GetValueKind() != JsonValueKind.String)
            throw Expected("{\"asset\": \"name\"}", node);
        var name = nv.GetValue<string>();
        if (ctx.Assets is null) throw new InvalidDataException($"asset '{name}' ({type.Name}) needs an asset resolver, and none was given");
        var asset = ctx.Assets(name, type) ?? throw new InvalidDataException($"asset '{name}' ({type.Name}) was not found");
        // The resolver returns a plain object, so its type is checked here, where the message can
        // still name the asset.
        if (!type.IsInstanceOfType(asset)) throw new InvalidDataException($"asset '{name}' is a {asset.GetType().Name}, not a {type.Name}");
        return asset;
    }

    private static JsonArray Numbers(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(JsonValue.Create(v));
        return a;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw
    /// Expected(...)" inside switch arms and conditional expressions.
    /// </summary>
    private static InvalidDataException Expected(string what, JsonNode? got) =>
        new($"{what} expected, got {(got is null ? "null" : got.ToJsonString())}");
}
