using System.Numerics;

namespace Lumen;

/// <summary>
/// The geometry a graphic builds for itself (<see cref="UIGraphic.PopulateMesh"/>): vertices in the graphic's local
/// space and triangles as index triples into them. The renderer draws it in place of the graphic's plain quad.
/// </summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = [];

    /// <summary>Three indices per triangle.</summary>
    public List<int> Indices { get; } = [];

    public int TriangleCount => Indices.Count / 3;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    /// <summary>Adds a vertex and gives its index.</summary>
    public int AddVertex(Vector3 position, Color color, Vector2 uv)
    {
        Vertices.Add(new UIVertex(position, color, uv));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        var n = Vertices.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) refers past the {n} vertices");
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }
}
