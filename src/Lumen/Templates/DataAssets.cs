using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumen;

/// <summary>
/// Data assets: plain objects of registered types whose public fields and properties are read from JSON in the same
/// forms as object template fields. A bundle holds one as an entry of kind "data" whose payload is
/// <c>{"type": "EmojiConfig", "fields": {...}}</c>; {"asset": "name"} values inside are looked up in the same bundle.
/// Loaded, it is a <see cref="PresentationAsset"/> whose value is the object, so a template field of that type can
/// name it with {"asset": "name"} like a texture. Only registered types are ever made, per engine
/// (<see cref="For"/>); <see cref="Install"/> also teaches the engine's bundles the "data" kind.
/// </summary>
public sealed class DataAssets
{
    public const string Kind = "data";

    private readonly Engine _engine;
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);

    private DataAssets(Engine engine) => _engine = engine;

    public static DataAssets For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new DataAssets(e));
    }

    /// <summary>The data assets of <paramref name="engine"/>, with the "data" kind registered with its bundle loaders.</summary>
    public static DataAssets Install(Engine engine)
    {
        var data = For(engine);
        AssetLoaderRegistry.For(engine).Register(Kind, data.Load);
        return data;
    }

    public DataAssets Register<T>() where T : class, new() => Register(typeof(T));

    public DataAssets Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.IsValueType || type.IsGenericTypeDefinition || type.GetConstructor(Type.EmptyTypes) is null || typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"'{type.FullName}' is not a concrete class with a public parameterless constructor", nameof(type));
        var full = type.FullName ?? type.Name;
        if (_byFullName.TryGetValue(full, out var existing))
        {
            if (existing == type) return this;
            throw new ArgumentException($"another data type is already registered as '{full}'", nameof(type));
        }
        _byFullName[full] = type;
        if (!_byShortName.TryGetValue(type.Name, out var list)) _byShortName[type.Name] = list = [];
        list.Add(type);
        return this;
    }

    /// <summary>The registered type of that full name, or short name when only one registered type has it.</summary>
    public Type Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_byFullName.TryGetValue(name, out var t)) return t;
        if (_byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            throw new KeyNotFoundException($"data type '{name}' is ambiguous ({string.Join(", ", list.Select(x => x.FullName))}); use the full name");
        }
        throw new KeyNotFoundException($"data type '{name}' is not registered");
    }

    /// <summary>
    /// Makes the object a payload describes. Errors (bad JSON, an unknown type, an unknown field, a value of the
    /// wrong form, a missing asset) throw <see cref="InvalidDataException"/> naming the asset and the field.
    /// </summary>
    public object Read(string json, string name = "", Func<string, Type, object?>? assets = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException ex) { throw new InvalidDataException($"data asset '{name}': not valid JSON ({ex.Message})", ex); }
        if (root is not JsonObject o) throw new InvalidDataException($"data asset '{name}': expected a JSON object");
        foreach (var (key, _) in o)
        {
            if (key is not "type" and not "fields") throw new InvalidDataException($"data asset '{name}': unknown key '{key}'");
        }
        if (o["type"] is not JsonValue tv || tv.GetValueKind() != JsonValueKind.String) throw new InvalidDataException($"data asset '{name}': \"type\" must name a data type");
        Type type;
        try { type = Resolve(tv.GetValue<string>()); }
        catch (KeyNotFoundException ex) { throw new InvalidDataException($"data asset '{name}': {ex.Message}", ex); }
        var fields = o["fields"];
        if (fields is not null and not JsonObject) throw new InvalidDataException($"data asset '{name}': \"fields\" must be an object");
        return ReadFields(fields as JsonObject, type, name, assets);
    }

    /// <summary>A new <paramref name="type"/> with the given fields set (template field forms).</summary>
    public object ReadFields(JsonObject? fields, Type type, string name = "", Func<string, Type, object?>? assets = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        var value = Activator.CreateInstance(type) ?? throw new InvalidDataException($"data asset '{name}': {type.Name} could not be made");
        if (fields is null) return value;
        var ctx = new TemplateValues.ReadContext(static _ => null, assets, _engine.ComponentTypes);
        foreach (var (field, node) in fields)
        {
            var member = TemplateMember.Find(type, field)
                ?? throw new InvalidDataException($"data asset '{name}', field '{field}': {type.Name} has no settable field or property of that name");
            object? v;
            try { v = TemplateValues.Read(node, member.Type, ctx); }
            catch (InvalidDataException ex) { throw new InvalidDataException($"data asset '{name}', field '{field}': {ex.Message} ({TemplateValues.TypeName(member.Type)} field)", ex); }
            catch (TemplateException ex) { throw new InvalidDataException($"data asset '{name}', field '{field}': {ex.Message}", ex); }
            try { member.Set(value, v); }
            catch (Exception ex) { throw new InvalidDataException($"data asset '{name}', field '{field}': setting it failed: {ex.Message}", ex); }
        }
        return value;
    }

    private BundleAsset? Load(AssetLoadContext context)
    {
        var json = System.Text.Encoding.UTF8.GetString(context.Bytes);
        var bundle = context.Bundle;
        object? FromBundle(string assetName, Type type)
        {
            foreach (var entry in bundle.Assets)
            {
                if (!string.Equals(entry.Name, assetName, StringComparison.Ordinal)) continue;
                var loaded = bundle.Load(entry.Name, entry.Kind);
                var v = loaded is PresentationAsset p ? p.Value : loaded;
                if (v is not null && type.IsInstanceOfType(v)) return v;
                if (loaded is not null && type.IsInstanceOfType(loaded)) return loaded;
            }
            return null;
        }
        return new PresentationAsset(context.Name, Kind, Read(json, context.Name, FromBundle));
    }
}
