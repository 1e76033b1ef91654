using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumen;

/// <summary>
/// A stored scene-object hierarchy that can be instantiated into live scene objects, and made from live ones
/// (described). The JSON form is written down in the engine README; scenes use the same form. Components are
/// made from types of the engine's <see cref="ComponentRegistry"/> only, get their field values before their
/// created hook runs, and are created when their object first becomes active in the hierarchy.
/// </summary>
public sealed class ObjectTemplate
{
    // Each level of a hierarchy costs two JSON levels (children array, object); the default depth of 64 would stop at ~30.
    private const int MaxJsonDepth = 512;
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, MaxDepth = MaxJsonDepth };
    private static readonly JsonSerializerOptions Compact = new() { MaxDepth = MaxJsonDepth };
    private static readonly string[] TopKeys = ["name", "objects"];
    private static readonly string[] ObjectKeys = ["name", "active", "layer", "position", "rotation", "euler", "scale", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "fields"];

    public ObjectTemplate(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>The template's name (from the JSON, or given by whoever stores it, such as a bundle entry).</summary>
    public string Name { get; set; }

    /// <summary>The root objects; an object template usually has one, a scene any number.</summary>
    public List<TemplateObject> Objects { get; } = [];

    /// <summary>Reads the JSON form. <paramref name="name"/> wins over a name inside the JSON.</summary>
    public static ObjectTemplate Parse(string json, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxJsonDepth });
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"template '{name ?? "?"}': not valid JSON ({ex.Message})", ex);
        }
        if (root is not JsonObject top) throw new TemplateException($"template '{name ?? "?"}': a JSON object with \"objects\" expected");
        var inner = top["name"] is JsonValue nv && nv.GetValueKind() == JsonValueKind.String ? nv.GetValue<string>() : null;
        var template = new ObjectTemplate(name ?? inner ?? "template");
        var where = $"template '{template.Name}'";
        CheckKeys(top, TopKeys, where);
        if (top["objects"] is not JsonArray objects) throw new TemplateException($"{where}: \"objects\" must be an array of objects");
        foreach (var o in objects) template.Objects.Add(ParseObject(o, "", where));
        return template;
    }

    /// <summary>Writes the JSON form (default values left out).</summary>
    public string ToJson(bool indented = true)
    {
        var top = new JsonObject { ["name"] = Name };
        var objects = new JsonArray();
        foreach (var o in Objects) objects.Add(WriteObject(o));
        top["objects"] = objects;
        return top.ToJsonString(indented ? Indented : Compact);
    }

    /// <summary>Instantiates the single root object under <paramref name="parent"/> (null: a root of the active scene).</summary>
    public SceneObject Instantiate(Transform? parent = null, Func<string, Type, object?>? assets = null, Engine? engine = null)
    {
        if (Objects.Count != 1) throw new TemplateException($"template '{Name}' has {Objects.Count} root objects; use InstantiateAll");
        return InstantiateAll(parent, assets, engine)[0];
    }

    /// <summary>
    /// Instantiates every root object. <paramref name="assets"/> resolves asset references (name, field type → asset).
    /// On any error nothing of the template stays in the scene and no hook has run.
    /// </summary>
    public IReadOnlyList<SceneObject> InstantiateAll(Transform? parent = null, Func<string, Type, object?>? assets = null, Engine? engine = null)
    {
        var e = engine ?? parent?.SceneObject.Engine ?? Engine.Current;
        return TemplateInstantiator.Run(this, e, parent, null, assets);
    }

    internal IReadOnlyList<SceneObject> InstantiateInto(Scene scene, Func<string, Type, object?>? assets) =>
        TemplateInstantiator.Run(this, scene.Engine, null, scene, assets);

    /// <summary>Describes a live object and its descendants. <paramref name="assetName"/> names asset values (null: not describable).</summary>
    public static ObjectTemplate Describe(SceneObject root, string? name = null, Func<object, string?>? assetName = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        return Describe(name ?? root.Name, [root], assetName);
    }

    /// <summary>
    /// Describes live root objects. Fields whose value cannot be written (a reference to an object outside these
    /// roots, an asset without a name, an unsupported type) are left out.
    /// </summary>
    public static ObjectTemplate Describe(string name, IEnumerable<SceneObject> roots, Func<object, string?>? assetName = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return TemplateDescriber.Run(name, [.. roots], assetName);
    }

    private static TemplateObject ParseObject(JsonNode? node, string parentPath, string where)
    {
        if (node is not JsonObject o) throw new TemplateException($"{where}: an object expected under '{(parentPath.Length == 0 ? "objects" : parentPath)}'");
        if (o["name"] is not JsonValue nv || nv.GetValueKind() != JsonValueKind.String)
            throw new TemplateException($"{where}: an object under '{(parentPath.Length == 0 ? "objects" : parentPath)}' has no \"name\"");
        var name = nv.GetValue<string>();
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var at = $"{where}, object '{path}'";
        CheckKeys(o, ObjectKeys, at);
        var result = new TemplateObject(name);
        var none = new TemplateValues.ReadContext(static _ => null, null, null);
        try
        {
            if (o["active"] is { } active) result.Active = (bool)TemplateValues.Read(active, typeof(bool), none)!;
            if (o["layer"] is { } layer)
            {
                var l = (int)TemplateValues.Read(layer, typeof(int), none)!;
                if (l is < 0 or > 31) throw new InvalidDataException($"layer {l} is not in 0..31");
                result.Layer = l;
            }
            if (o["position"] is { } pos) result.Position = (Vector3)TemplateValues.Read(pos, typeof(Vector3), none)!;
            if (o["rotation"] is { } rot && o["euler"] is not null) throw new InvalidDataException("give \"rotation\" or \"euler\", not both");
            if (o["rotation"] is { } r)
            {
                var q = (Quaternion)TemplateValues.Read(r, typeof(Quaternion), none)!;
                try { result.Rotation = Transform.CheckedRotation(q); }
                catch (ArgumentException) { throw new InvalidDataException($"rotation {r.ToJsonString()} has zero or non-finite length"); }
            }
            if (o["euler"] is { } eu) result.Rotation = MathEx.FromEulerDegrees((Vector3)TemplateValues.Read(eu, typeof(Vector3), none)!);
            if (o["scale"] is { } scale) result.Scale = (Vector3)TemplateValues.Read(scale, typeof(Vector3), none)!;
        }
        catch (InvalidDataException ex)
        {
            throw new TemplateException($"{at}: {ex.Message}", ex);
        }
        if (o["components"] is { } comps)
        {
            if (comps is not JsonArray list) throw new TemplateException($"{at}: \"components\" must be an array");
            foreach (var c in list)
            {
                if (c is not JsonObject co || co["type"] is not JsonValue tv || tv.GetValueKind() != JsonValueKind.String || tv.GetValue<string>().Length == 0)
                    throw new TemplateException($"{at}: each component needs a \"type\"");
                var typeName = tv.GetValue<string>();
                CheckKeys(co, ComponentKeys, $"{at}, component '{typeName}'");
                JsonObject? fields = null;
                if (co["fields"] is { } f)
                {
                    if (f is not JsonObject fo) throw new TemplateException($"{at}, component '{typeName}': \"fields\" must be an object");
                    fields = (JsonObject)fo.DeepClone();
                }
                result.Components.Add(new TemplateComponent(typeName, fields));
            }
        }
        if (o["children"] is { } children)
        {
            if (children is not JsonArray list) throw new TemplateException($"{at}: \"children\" must be an array");
            foreach (var child in list) result.Children.Add(ParseObject(child, path, where));
        }
        return result;
    }

    private static JsonObject WriteObject(TemplateObject o)
    {
        var node = new JsonObject { ["name"] = o.Name };
        var ctx = new TemplateValues.WriteContext(static _ => null, null, null);
        JsonNode? Write<T>(T value)
        {
            TemplateValues.TryWrite(value, typeof(T), ctx, out var n);
            return n;
        }
        if (!o.Active) node["active"] = false;
        if (o.Layer != 0) node["layer"] = o.Layer;
        if (o.Position != Vector3.Zero) node["position"] = Write(o.Position);
        if (o.Rotation != Quaternion.Identity) node["rotation"] = Write(o.Rotation);
        if (o.Scale != Vector3.One) node["scale"] = Write(o.Scale);
        if (o.Components.Count > 0)
        {
            var comps = new JsonArray();
            foreach (var c in o.Components)
            {
                var cn = new JsonObject { ["type"] = c.TypeName };
                if (c.Fields.Count > 0) cn["fields"] = c.Fields.DeepClone();
                comps.Add(cn);
            }
            node["components"] = comps;
        }
        if (o.Children.Count > 0)
        {
            var children = new JsonArray();
            foreach (var c in o.Children) children.Add(WriteObject(c));
            node["children"] = children;
        }
        return node;
    }

    private static void CheckKeys(JsonObject o, string[] allowed, string where)
    {
        foreach (var (key, _) in o)
        {
            if (Array.IndexOf(allowed, key) < 0)
                throw new TemplateException($"{where}: unknown key \"{key}\" (allowed: {string.Join(", ", allowed)})");
        }
    }

    public override string ToString() => $"ObjectTemplate '{Name}' ({Objects.Count} root objects)";
}
