namespace Lumen;

/// <summary>One draw call seen by the null backend.</summary>
public sealed record NullDrawRecord(PrimitiveKind Kind, DrawVertex[] Vertices, Material Material, Texture? MainTexture, BlendState Blend, RenderTexture? Target);
