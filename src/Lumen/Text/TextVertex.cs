using System.Numerics;

namespace Lumen;

/// <summary>One vertex of a laid-out text's triangle stream (six per drawn character: two triangles).</summary>
public struct TextVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 UV;
    /// <summary>The atlas page the character's texture coordinates refer to.</summary>
    public Texture2D? Page;

    public TextVertex(Vector3 position, Color color, Vector2 uv, Texture2D? page)
    {
        Position = position;
        Color = color;
        UV = uv;
        Page = page;
    }
}
