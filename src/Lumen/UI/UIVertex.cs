using System.Numerics;

namespace Lumen;

/// <summary>One vertex of a graphic's own mesh: position in the graphic's local space (its rectangle's units), colour and texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 UV;

    public UIVertex(Vector3 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        UV = uv;
    }
}
