/*
 * Turns the raw bytes of a bundle entry plus flat string settings into a live engine object,
 * picked by the entry's kind. Register must run before bundles with these kinds are loaded; it
 * wraps each function of the All table in Adapt, which flattens the JSON settings, supplies a
 * resolver for sibling assets and boxes the result as a PresentationAsset. The image kinds share
 * the Texture helper, while shaders and materials parse their bytes as JSON through Json, Str,
 * Members and the vector helpers. Apart from the read-only table there is no shared state, so a
 * result depends on the arguments and on what the resolver returns.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Lumen;

/// <summary>
/// Loaders for the presentation asset kinds, to register with the asset-bundle container. Every loader
/// throws <see cref="InvalidDataException"/> with a clear message for bad bytes or settings.
/// <list type="bullet">
/// <item>"texture": PNG/JPEG; settings readable (true), wrap (repeat|clamp|mirror), filter (point|bilinear|trilinear), name.</item>
/// <item>"sprite": PNG/JPEG; settings pivotX, pivotY (0.5), pixelsPerUnit (100), rect "x,y,w,h" (pixels, y from the bottom; default whole), border "l,b,r,t", mesh (full|tight), extrude, name.</item>
/// <item>"spritesheet": PNG/JPEG; settings atlas (TextureAtlas XML text) or cellWidth/cellHeight (grid), plus pivotX, pivotY, pixelsPerUnit; gives name → sprite.</item>
/// <item>"audio": WAV/OGG/MP3; settings streamed (false), name.</item>
/// <item>"shader": JSON {"name", "vertex" (optional), "fragment", "queue", "properties": [{"name", "kind": float|color|vector|matrix|texture, "default"}]}.</item>
/// <item>"material": JSON {"name", "shader" (asset or built-in name), "queue", "floats": {}, "colors": {name: [r,g,b,a]}, "vectors": {}, "textures": {name: {"texture", "offset": [x,y], "scale": [x,y]}}}.</item>
/// <item>"font": TTF/OTF; settings fallbacks (comma-separated font asset names), name.</item>
/// </list>
/// </summary>
public static class PresentationLoaders
{
    /// <summary>
    /// Maps the kind string, compared by exact case, to its loader. Register walks this table, so
    /// an entry added here is registered without further code.
    /// </summary>
    public static IReadOnlyDictionary<string, PresentationAssetLoader> All { get; } = new Dictionary<string, PresentationAssetLoader>(StringComparer.Ordinal)
    {
        ["texture"] = LoadTexture,
        ["sprite"] = LoadSprite,
        ["spritesheet"] = LoadSpriteSheet,
        ["audio"] = LoadAudioClip,
        ["shader"] = LoadShader,
        ["material"] = LoadMaterial,
        ["font"] = LoadFont,
    };

    /// <summary>
    /// Registers a bundle loader for every presentation kind with the engine's registry. Import settings are the
    /// entry's JSON object (numbers and booleans as their text); other assets are resolved by name in the same
    /// bundle. A sprite sheet entry may be the atlas XML itself, with the image file named by the "image" setting.
    /// </summary>
    public static void Register(AssetLoaderRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // The loop variables are fresh in each round, so every registered lambda keeps its own
        // kind and loader.
        foreach (var (kind, loader) in All) registry.Register(kind, ctx => Adapt(ctx, kind, loader));
    }

    /// <summary>
    /// Bridges the registry's context to the plain loader signature. It works on its own settings
    /// dictionary, so the extra keys added below do not touch the context's JSON.
    /// </summary>
    private static BundleAsset Adapt(AssetLoadContext ctx, string kind, PresentationAssetLoader loader)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        // Settings that are absent or not a JSON object leave the dictionary empty, and the
        // loaders then use their fallbacks.
        if (ctx.Settings.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in ctx.Settings.EnumerateObject())
                settings[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        // TryAdd keeps a name given in the settings; only without one does the entry's own name
        // serve.
        settings.TryAdd("name", ctx.Name);
        var bytes = ctx.Bytes;
        // A sheet whose bytes begin with '<' is taken as atlas XML and not as an image. A UTF-8
        // byte order mark takes three bytes and starts with 0xEF, so behind one the '<' sits at
        // index 3. The length tests come first to keep the indexing in range.
        if (kind == "spritesheet" && bytes.Length > 0 && (bytes[0] == '<' || (bytes.Length > 3 && bytes[0] == 0xEF && bytes[3] == '<')))
        {
            if (!settings.TryGetValue("image", out var image)) throw new InvalidDataException($"sprite sheet '{ctx.Name}' is an atlas description without an 'image' setting");
            // Rewrites the entry into the form LoadSpriteSheet expects, with the description under
            // "atlas" and the image as the bytes. This replaces an "atlas" setting given by hand.
            settings["atlas"] = System.Text.Encoding.UTF8.GetString(bytes);
            bytes = ctx.ReadFile(image);
        }
        object? Resolve(string name)
        {
            // An entry that names itself gets null, since loading it here would start the same
            // load again before the first has finished.
            if (name == ctx.Name) return null;
            // Null also covers a sibling that is not a PresentationAsset, so callers handle a
            // missing asset and a wrong kind alike.
            return (ctx.Bundle.Load(name) as PresentationAsset)?.Value;
        }
        return new PresentationAsset(ctx.Name, kind, loader(bytes, settings, Resolve));
    }

    public static object LoadTexture(byte[] bytes, IReadOnlyDictionary<string, string> settings, Func<string, object?>? resolve) => Texture(bytes, settings);

    public static object LoadSprite(byte[] bytes, IReadOnlyDictionary<string, string> settings, Func<string, object?>? resolve)
    {
        // Sprites clamp unless "wrap" says otherwise, whereas plain textures repeat. Clamping
        // keeps filtering at the image border from blending in the opposite edge.
        var tex = Texture(bytes, settings, defaultWrap: TextureWrapMode.Clamp);
        var rect = settings.TryGetValue("rect", out var r) ? ParseRect(r, "rect") : new Rect(0, 0, tex.Width, tex.Height);
        var mesh = Get(settings, "mesh", "tight") switch
        {
            "full" => SpriteMeshKind.FullRect,
            "tight" => SpriteMeshKind.Tight,
            var other => throw new InvalidDataException($"sprite mesh '{other}' is not full or tight"),
        };
        var border = settings.TryGetValue("border", out var b) ? ParseVector4(b, "border") : Vector4.Zero;
        // Sprite.Create reports unusable values as ArgumentException, which is turned into the
        // exception type the loaders promise. An InvalidDataException from Pivot or Number is not
        // an ArgumentException and passes through unchanged.
        try
        {
            var sprite = Sprite.Create(tex, rect, Pivot(settings), Number(settings, "pixelsPerUnit", 100), (uint)Number(settings, "extrude", 0), mesh, border);
            sprite.Name = tex.Name;
            return sprite;
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException("sprite settings do not fit the image: " + ex.Message, ex);
        }
    }

    public static object LoadSpriteSheet(byte[] bytes, IReadOnlyDictionary<string, string> settings, Func<string, object?>? resolve)
    {
        var tex = Texture(bytes, settings, defaultWrap: TextureWrapMode.Clamp);
        var ppu = Number(settings, "pixelsPerUnit", 100);
        try
        {
            // An atlas description takes precedence over cell sizes when both are given.
            if (settings.TryGetValue("atlas", out var xml)) return SpriteSheet.FromTextureAtlasXml(tex, xml, Pivot(settings), ppu);
            // One of the two sizes is enough to choose the grid; the other is then passed to
            // FromGrid as 0. Fractions are cut off by the cast, so "32.9" becomes 32.
            if (settings.ContainsKey("cellWidth") || settings.ContainsKey("cellHeight"))
            {
                var cells = SpriteSheet.FromGrid(tex, (int)Number(settings, "cellWidth", 0), (int)Number(settings, "cellHeight", 0), Get(settings, "name", "cell"), Pivot(settings), ppu);
                // ToDictionary throws ArgumentException on a repeated sprite name, which the catch
                // below reports as bad data. PresentationAsset looks for this dictionary type when
                // it disposes the sheet's textures on unload.
                return cells.ToDictionary(s => s.Name, StringComparer.Ordinal);
            }
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException("sprite sheet does not fit the image: " + ex.Message, ex);
        }
        throw new InvalidDataException("sprite sheet needs an 'atlas' description or 'cellWidth' and 'cellHeight'");
    }

    public static object LoadAudioClip(byte[] bytes, IReadOnlyDictionary<string, string> settings, Func<string, object?>? resolve) =>
        AudioClip.FromBytes(bytes, Get(settings, "name", ""), Bool(settings, "streamed", false));

    public static object LoadShader(byte[] bytes, IReadOnlyDictionary<string, string> settings, Func<string, object?>? resolve)
    {
        using var doc = Json(bytes, "shader");
        var root = doc.RootElement;
        // The name inside the JSON wins over the setting, which Adapt fills with the entry name
        // when none is given.
        var name = Str(root, "name") ?? Get(settings, "name", "");
        var fragment = Str(root, "fragment") ?? throw new InvalidDataException($"shader '{name}' has no fragment source");
        var props = new List<ShaderProperty>();
        if (root.TryGetProperty("properties", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"shader '{name}': properties must be a list");
            foreach (var p in list.EnumerateArray())
            {
                // Str returns null for an item that is not an object, so such items are rejected
                // here and the TryGetProperty call below only sees objects.
                var pname = Str(p, "name") ?? throw new InvalidDataException($"shader '{name}' has a property without a name");
                var kind = (Str(p, "kind") ?? "float") switch
                {
                    "float" or "range" or "int" => ShaderPropertyKind.Float,
                    "color" => ShaderPropertyKind.Color,
                    "vector" => ShaderPropertyKind.Vector,
                    "matrix" => ShaderPropertyKind.Matrix,
                    "texture" => ShaderPropertyKind.Texture,
                    var k => throw new InvalidDataException($"shader '{name}' property '{pname}' has an unknown kind '{k}'"),
                };
                var prop = new ShaderProperty(pname, kind);
                if (p.TryGetProperty("default", out var d))
                {
                    // The JSON type of the default, not the declared kind, decides which field is
                    // set. For example [1, 0, 0] gives DefaultVector (1, 0, 0, 1), and true, null
                    // or an object leaves the property as it was.
                    prop = d.ValueKind switch
                    {
                        JsonValueKind.Number => prop with { DefaultFloat = d.GetSingle() },
                        JsonValueKind.Array => prop with { DefaultVector = Vec4(d, $"{name}.{pname}") },
                        JsonValueKind.String => prop with { DefaultTexture = d.GetString()! },
                        _ => prop,
                    };
                }
                props.Add(prop);
            }
        }
        var queue = root.TryGetProperty("queue", out var q) && q.ValueKind == JsonValueKind.Number ? q.GetInt32() : 3000;
        return new Shader(name, Str(root, "vertex"), fragment, props) { RenderQueue = queue };
    }

    public static object LoadMaterial(byte[] bytes, IReadOnlyDictionary<string, string> settings, Func<string, object?>? resolve)
    {
        using var doc = Json(bytes, "material");
        var root = doc.RootElement;
        var name = Str(root, "name") ?? Get(settings, "name", "");
        var shaderName = Str(root, "shader") ?? BuiltinShaders.Default.Name;
        // The resolver is asked first, so a shader in the bundle takes precedence over a built-in
        // of the same name. A resolved asset that is not a shader counts as not found.
        var shader = resolve?.Invoke(shaderName) as Shader ?? Shader.FindBuiltin(shaderName);
        // A missing shader is logged and replaced, not thrown, so the material still loads; only
        // malformed JSON or values stop it.
        if (shader is null)
        {
            Log.Error($"[Material] '{name}': shader '{shaderName}' not found, using '{BuiltinShaders.Default.Name}'");
            shader = BuiltinShaders.Default;
        }
        var m = new Material(shader) { Name = name };
        // Without a numeric "queue" the material keeps the value it got from its constructor.
        if (root.TryGetProperty("queue", out var q) && q.ValueKind == JsonValueKind.Number) m.RenderQueue = q.GetInt32();
        foreach (var (key, v) in Members(root, "floats")) m.SetFloat(key, v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new InvalidDataException($"material '{name}': float '{key}' is not a number"));
        foreach (var (key, v) in Members(root, "colors")) { var c = Vec4(v, key); m.SetColor(key, new Color(c.X, c.Y, c.Z, c.W)); }
        foreach (var (key, v) in Members(root, "vectors")) m.SetVector(key, Vec4(v, key));
        foreach (var (key, v) in Members(root, "textures"))
        {
            // A texture may be written as a bare name or as an object with "texture", "offset" and
            // "scale". Any other JSON type gives a null name here.
            var texName = v.ValueKind == JsonValueKind.String ? v.GetString() : Str(v, "texture");
            Texture? tex = null;
            if (!string.IsNullOrEmpty(texName))
            {
                tex = resolve?.Invoke(texName) as Texture;
                if (tex is null) Log.Error($"[Material] '{name}': texture '{texName}' for '{key}' not found");
            }
            // Runs even when tex is null: an empty or absent name clears the slot silently, and a
            // name that cannot be resolved does so after the error above.
            m.SetTexture(key, tex);
            if (v.ValueKind == JsonValueKind.Object)
            {
                if (v.TryGetProperty("offset", out var o)) m.SetTextureOffset(key, Vec2(o, key));
                if (v.TryGetProperty("scale", out var s)) m.SetTextureScale(key, Vec2(s, key));
            }
        }
        return m;
    }

    public static object LoadFont(byte[] bytes, IReadOnlyDictionary<string, string> settings, Func<string, object?>? resolve)
    {
        var font = Font.FromBytes(bytes, Get(settings, "name", ""));
        if (settings.TryGetValue("fallbacks", out var list))
        {
            // Fallbacks are added in the order listed, and blank items are dropped, so "A, ,B"
            // asks for A and then B. One that is missing or is not a font costs only a warning.
            foreach (var n in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (resolve?.Invoke(n) is Font f) font.Fallbacks.Add(f);
                else Log.Warning($"[Font] '{font.Name}': fallback font '{n}' not found");
            }
        }
        return font;
    }

    private static Texture2D Texture(byte[] bytes, IReadOnlyDictionary<string, string> settings, TextureWrapMode defaultWrap = TextureWrapMode.Repeat)
    {
        var tex = Texture2D.FromImage(bytes, Bool(settings, "readable", true), Get(settings, "name", ""));
        // An absent or empty "wrap" takes the caller's default. The names are matched by exact
        // case, so "Clamp" is rejected.
        tex.WrapMode = Get(settings, "wrap", "") switch
        {
            "" => defaultWrap,
            "repeat" => TextureWrapMode.Repeat,
            "clamp" => TextureWrapMode.Clamp,
            "mirror" => TextureWrapMode.Mirror,
            var w => throw new InvalidDataException($"texture wrap '{w}' is not repeat, clamp or mirror"),
        };
        tex.FilterMode = Get(settings, "filter", "bilinear") switch
        {
            "point" => TextureFilterMode.Point,
            "bilinear" => TextureFilterMode.Bilinear,
            "trilinear" => TextureFilterMode.Trilinear,
            var f => throw new InvalidDataException($"texture filter '{f}' is not point, bilinear or trilinear"),
        };
        return tex;
    }

    private static Vector2 Pivot(IReadOnlyDictionary<string, string> s) => new(Number(s, "pivotX", 0.5f), Number(s, "pivotY", 0.5f));

    private static string Get(IReadOnlyDictionary<string, string> s, string key, string fallback) => s.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>
    /// The fallback applies only when the key is absent; text that is present but unreadable
    /// throws. Parsing ignores the machine's culture, so "1e2" is 100 and "1,5" is an error
    /// everywhere. The finite check turns away "NaN" and infinities.
    /// </summary>
    private static float Number(IReadOnlyDictionary<string, string> s, string key, float fallback)
    {
        if (!s.TryGetValue(key, out var v)) return fallback;
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f
            : throw new InvalidDataException($"setting '{key}' is not a number: \"{v}\"");
    }

    private static bool Bool(IReadOnlyDictionary<string, string> s, string key, bool fallback)
    {
        if (!s.TryGetValue(key, out var v)) return fallback;
        return bool.TryParse(v, out var b) ? b : throw new InvalidDataException($"setting '{key}' is not true or false: \"{v}\"");
    }

    private static float[] Numbers(string text, int count, string what)
    {
        // Empty items are kept so that gaps are noticed: "1,2,,4" passes the count of four and
        // then fails on the empty third number.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != count) throw new InvalidDataException($"'{what}' needs {count} comma-separated numbers: \"{text}\"");
        return parts.Select(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new InvalidDataException($"'{what}' has a bad number: \"{p}\"")).ToArray();
    }

    private static Rect ParseRect(string text, string what)
    {
        var n = Numbers(text, 4, what);
        return new Rect(n[0], n[1], n[2], n[3]);
    }

    private static Vector4 ParseVector4(string text, string what)
    {
        var n = Numbers(text, 4, what);
        return new Vector4(n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it, and must read its elements before
    /// that. Trailing commas and comments are accepted.
    /// </summary>
    private static JsonDocument Json(byte[] bytes, string what)
    {
        try
        {
            var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // Disposed here because the caller never receives this document. A root that is an
            // object is also what lets callers use TryGetProperty on it without a check.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { doc.Dispose(); throw new InvalidDataException($"{what} description must be a JSON object"); }
            return doc;
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{what} description is not valid JSON: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Gives null for a missing key, a value that is not a string, or an element that is not an
    /// object, which lets callers chain fallbacks with ??.
    /// </summary>
    private static string? Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// An absent key yields nothing, making each material section optional. As an iterator it runs
    /// only when enumerated, so the exception for a wrong type surfaces in the caller's foreach and
    /// not at the call.
    /// </summary>
    private static IEnumerable<(string, JsonElement)> Members(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var obj)) yield break;
        if (obj.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"'{key}' must be a JSON object");
        foreach (var p in obj.EnumerateObject()) yield return (p.Name, p.Value);
    }

    private static Vector4 Vec4(JsonElement e, string what)
    {
        // The array test must come first, because GetArrayLength throws on other JSON types.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 3 or > 4 || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new InvalidDataException($"'{what}' must be a list of 3 or 4 numbers");
        var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        // A missing fourth number becomes 1, so the colour [1, 0.5, 0] is read as (1, 0.5, 0, 1),
        // fully opaque. Vectors get the same fourth value.
        return new Vector4(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1);
    }

    /// <summary>
    /// Needs exactly two numbers, with no default for a missing one. The material's property key is
    /// passed as the name shown in the error.
    /// </summary>
    private static Vector2 Vec2(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new InvalidDataException($"'{what}' offset or scale must be a list of 2 numbers");
        var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Vector2(a[0], a[1]);
    }
}
