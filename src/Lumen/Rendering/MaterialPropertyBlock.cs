using System.Numerics;

namespace Lumen;

/// <summary>
/// Values that one renderer puts over its materials without changing the shared materials themselves: a mask's
/// clip rectangle, a sprite's own texture. Hand a block to <see cref="Renderer.SetPropertyBlock"/> (the renderer keeps
/// a copy) and read a renderer's values back with <see cref="Renderer.GetPropertyBlock"/>. Values are kept by name
/// in the same forms as on a <see cref="Material"/>; reading a name the block does not hold gives the kind's
/// neutral value.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);

    public bool IsEmpty => _values.Count == 0;

    public IReadOnlyDictionary<string, MaterialValue> Values => _values;

    public bool HasValue(string name) => _values.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(name, new MaterialValue(ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0), default, null, default, Vector2.One));

    public void SetColor(string name, Color value) => Set(name, new MaterialValue(ShaderPropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A), default, null, default, Vector2.One));

    public void SetVector(string name, Vector4 value) => Set(name, new MaterialValue(ShaderPropertyKind.Vector, value, default, null, default, Vector2.One));

    public void SetMatrix(string name, Matrix4x4 value) => Set(name, new MaterialValue(ShaderPropertyKind.Matrix, default, value, null, default, Vector2.One));

    /// <summary>Sets a texture; its offset and scale stay those of the material it goes over.</summary>
    public void SetTexture(string name, Texture? value) => Set(name, new MaterialValue(ShaderPropertyKind.Texture, default, default, value, default, Vector2.One));

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v.Float : 0;

    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) ? v.Vector : default;

    public Color GetColor(string name) => _values.TryGetValue(name, out var v) ? new Color(v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W) : default;

    public Matrix4x4 GetMatrix(string name) => _values.TryGetValue(name, out var v) ? v.Matrix : Matrix4x4.Identity;

    public Texture? GetTexture(string name) => _values.TryGetValue(name, out var v) ? v.Texture : null;

    public void Clear() => _values.Clear();

    internal void CopyFrom(MaterialPropertyBlock source)
    {
        _values.Clear();
        foreach (var kv in source._values) _values[kv.Key] = kv.Value;
    }

    /// <summary>Writes every value of the block over <paramref name="material"/>.</summary>
    internal void ApplyTo(Material material)
    {
        foreach (var (name, v) in _values)
        {
            switch (v.Kind)
            {
                case ShaderPropertyKind.Float: material.SetFloat(name, v.Float); break;
                case ShaderPropertyKind.Color: material.SetColor(name, new Color(v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W)); break;
                case ShaderPropertyKind.Matrix: material.SetMatrix(name, v.Matrix); break;
                case ShaderPropertyKind.Texture: material.SetTexture(name, v.Texture); break;
                default: material.SetVector(name, v.Vector); break;
            }
        }
    }

    private void Set(string name, MaterialValue value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _values[name] = value;
    }
}
