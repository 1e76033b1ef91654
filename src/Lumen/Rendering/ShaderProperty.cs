using System.Numerics;

namespace Lumen;

/// <summary>A property a shader declares: its name (also the GLSL uniform name), kind and default value.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind)
{
    public float DefaultFloat { get; init; }

    public Vector4 DefaultVector { get; init; }

    /// <summary>Default texture of a texture property: "white", "black" or "clear".</summary>
    public string DefaultTexture { get; init; } = "white";
}
