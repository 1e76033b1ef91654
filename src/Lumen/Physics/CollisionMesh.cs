using System.Numerics;

namespace Lumen;

/// <summary>
/// Triangles for a mesh collider: corner positions, three indices per triangle and optional texture
/// coordinates (one per corner position). The arrays are copied, so later changes to the caller's arrays do
/// not reach the mesh.
/// </summary>
public sealed class CollisionMesh
{
    public CollisionMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, IReadOnlyList<Vector2>? textureCoords = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        foreach (var i in triangles)
        {
            if (i < 0 || i >= vertices.Count) throw new ArgumentException($"triangle index {i} is outside the {vertices.Count} vertices", nameof(triangles));
        }
        if (textureCoords is not null && textureCoords.Count != vertices.Count)
            throw new ArgumentException("one texture coordinate per vertex is needed", nameof(textureCoords));
        Vertices = [.. vertices];
        Triangles = [.. triangles];
        TextureCoords = textureCoords is null ? null : [.. textureCoords];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = Vertices.Length > 0 ? min : Vector3.Zero;
        BoundsMax = Vertices.Length > 0 ? max : Vector3.Zero;
    }

    public Vector3[] Vertices { get; }

    public int[] Triangles { get; }

    public Vector2[]? TextureCoords { get; }

    public int TriangleCount => Triangles.Length / 3;

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>
    /// A quad of <paramref name="width"/> × <paramref name="height"/> in the xy plane centred on the origin,
    /// texture coordinates (0, 0) at the bottom-left corner and (1, 1) at the top-right.
    /// </summary>
    public static CollisionMesh Quad(float width, float height)
    {
        var w = width / 2f;
        var h = height / 2f;
        return new CollisionMesh(
            [new(w, h, 0), new(w, -h, 0), new(-w, -h, 0), new(-w, h, 0)],
            [0, 1, 2, 2, 3, 0],
            [new(1, 1), new(1, 0), new(0, 0), new(0, 1)]);
    }

    /// <summary>
    /// A cube of edge <paramref name="size"/> centred on the origin, each face with its own four corners and
    /// the full texture (0..1) on it, seen upright from outside (the top and bottom faces have +z up in texture space).
    /// </summary>
    public static CollisionMesh Cube(float size)
    {
        var s = size / 2f;
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Each face: outward normal, and the world directions of texture u and v on it.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, u, v) in faces)
        {
            var b = verts.Count;
            foreach (var (du, dv) in new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) })
            {
                verts.Add((n + u * (du * 2 - 1) + v * (dv * 2 - 1)) * s);
                uvs.Add(new Vector2(du, dv));
            }
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new CollisionMesh(verts, tris, uvs);
    }
}
