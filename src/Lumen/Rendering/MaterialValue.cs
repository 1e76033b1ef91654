using System.Numerics;

namespace Lumen;

/// <summary>One value of a material's property bag.</summary>
public readonly record struct MaterialValue(ShaderPropertyKind Kind, Vector4 Vector, Matrix4x4 Matrix, Texture? Texture, Vector2 Offset, Vector2 Scale)
{
    public float Float => Vector.X;
}
