using System.Numerics;

namespace Lumen;

/// <summary>
/// A shader with a bag of named values: textures (with offset and scale), floats, colours, vectors and
/// matrices. Values are kept by name whether or not the shader declares them (shaders can be swapped);
/// reading a name that was never set and that the shader does not declare logs an error once and gives
/// the kind's neutral value. The blend state comes from the float properties _BlendSrc and _BlendDst
/// (blend factor numbers) when set, and from <see cref="Blend"/> otherwise.
/// </summary>
public sealed class Material
{
    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";

    private readonly Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private Shader _shader;
    private int? _renderQueue;

    public Material(Shader? shader = null)
    {
        _shader = shader ?? BuiltinShaders.Default;
    }

    /// <summary>A copy with the same shader, values and settings.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        Blend = source.Blend;
        Name = source.Name;
        foreach (var kv in source._values) _values[kv.Key] = kv.Value;
    }

    public string Name { get; set; } = "";

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? BuiltinShaders.Default;
    }

    /// <summary>Draw order among queues (lower first); the shader's unless set here.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? _shader.RenderQueue;
        set => _renderQueue = value;
    }

    /// <summary>The blend state used when the material carries no _BlendSrc/_BlendDst values.</summary>
    public BlendState Blend { get; set; } = BlendState.Alpha;

    /// <summary>Changes with every value change (backends cache uniform uploads by it).</summary>
    public int Version { get; private set; }

    public IEnumerable<string> PropertyNames => _values.Keys;

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    public Color Color
    {
        get => HasValue(ColorName) || _shader.HasProperty(ColorName) ? GetColor(ColorName) : Color.White;
        set => SetColor(ColorName, value);
    }

    /// <summary>True when the value was set on this material or the shader declares the property.</summary>
    public bool HasProperty(string name) => _values.ContainsKey(name) || _shader.HasProperty(name);

    public bool HasValue(string name) => _values.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(name, new MaterialValue(ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0), default, null, default, Vector2.One));

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetColor(string name, Color value) => Set(name, new MaterialValue(ShaderPropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A), default, null, default, Vector2.One));

    public void SetVector(string name, Vector4 value) => Set(name, new MaterialValue(ShaderPropertyKind.Vector, value, default, null, default, Vector2.One));

    public void SetMatrix(string name, Matrix4x4 value) => Set(name, new MaterialValue(ShaderPropertyKind.Matrix, default, value, null, default, Vector2.One));

    public void SetTexture(string name, Texture? value)
    {
        var old = _values.TryGetValue(name, out var v) && v.Kind == ShaderPropertyKind.Texture ? v : default;
        Set(name, new MaterialValue(ShaderPropertyKind.Texture, default, default, value, old.Kind == ShaderPropertyKind.Texture ? old.Offset : Vector2.Zero, old.Kind == ShaderPropertyKind.Texture ? old.Scale : Vector2.One));
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var v = TextureValue(name);
        Set(name, v with { Offset = offset });
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var v = TextureValue(name);
        Set(name, v with { Scale = scale });
    }

    public float GetFloat(string name) => Get(name, ShaderPropertyKind.Float).Float;

    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public Color GetColor(string name)
    {
        var v = Get(name, ShaderPropertyKind.Color).Vector;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Vector4 GetVector(string name) => Get(name, ShaderPropertyKind.Vector).Vector;

    public Matrix4x4 GetMatrix(string name) => Get(name, ShaderPropertyKind.Matrix).Matrix;

    public Texture? GetTexture(string name) => Get(name, ShaderPropertyKind.Texture).Texture;

    public Vector2 GetTextureOffset(string name) => Get(name, ShaderPropertyKind.Texture).Offset;

    public Vector2 GetTextureScale(string name) => _values.TryGetValue(name, out var v) && v.Kind == ShaderPropertyKind.Texture ? v.Scale : Vector2.One;

    /// <summary>Every value set on this material (backends upload these).</summary>
    public IReadOnlyDictionary<string, MaterialValue> Values => _values;

    /// <summary>The blend state from _BlendSrc/_BlendDst (and _BlendSrcAlpha/_BlendDstAlpha) when present, else <see cref="Blend"/>.</summary>
    public BlendState EffectiveBlend
    {
        get
        {
            // Read once per change: sprites ask for it on every draw.
            if (_blendVersion == Version && _blendSource == Blend) return _blend;
            _blend = ComputeBlend();
            _blendVersion = Version;
            _blendSource = Blend;
            return _blend;
        }
    }

    private BlendState _blend;
    private int _blendVersion = -1;
    private BlendState _blendSource;

    private BlendState ComputeBlend()
    {
        {
            if (!_values.TryGetValue("_BlendSrc", out var src) || !_values.TryGetValue("_BlendDst", out var dst)) return Blend;
            var s = ToFactor(src.Float, Blend.SrcColor);
            var d = ToFactor(dst.Float, Blend.DstColor);
            var sa = _values.TryGetValue("_BlendSrcAlpha", out var v1) ? ToFactor(v1.Float, s) : s;
            var da = _values.TryGetValue("_BlendDstAlpha", out var v2) ? ToFactor(v2.Float, d) : d;
            return new BlendState(s, d, sa, da);
        }
    }

    public override string ToString() => $"Material '{Name}' ({_shader.Name})";

    private static BlendFactor ToFactor(float value, BlendFactor fallback)
    {
        var i = (int)MathF.Round(value);
        return i is >= 0 and <= 10 ? (BlendFactor)i : fallback;
    }

    private MaterialValue TextureValue(string name) =>
        _values.TryGetValue(name, out var v) && v.Kind == ShaderPropertyKind.Texture
            ? v
            : new MaterialValue(ShaderPropertyKind.Texture, default, default, null, Vector2.Zero, Vector2.One);

    private void Set(string name, MaterialValue value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _values[name] = value;
        Version++;
    }

    private MaterialValue Get(string name, ShaderPropertyKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_values.TryGetValue(name, out var v)) return v;
        var declared = _shader.FindProperty(name);
        if (declared is not null)
        {
            return new MaterialValue(kind, kind == ShaderPropertyKind.Float ? new Vector4(declared.DefaultFloat, 0, 0, 0) : declared.DefaultVector,
                Matrix4x4.Identity, null, Vector2.Zero, Vector2.One);
        }
        if (_reportedMissing.Add(name)) Log.Error($"[Material] '{Name}' has no property '{name}' (shader '{_shader.Name}')");
        return new MaterialValue(kind, default, kind == ShaderPropertyKind.Matrix ? Matrix4x4.Identity : default, null, Vector2.Zero, Vector2.One);
    }
}
