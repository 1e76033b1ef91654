using System.Numerics;

namespace Lumen;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object, sub-mesh i with material i (the last
/// material repeats when there are fewer materials than sub-meshes). Vertex colours default to white.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    private DrawVertex[] _scratch = [];

    /// <summary>Tint multiplied into the vertex colours.</summary>
    public Color Color { get; set; } = Color.White;

    private Mesh? CurrentMesh => (_filter is { IsDestroyed: false } ? _filter : _filter = GetComponent<MeshFilter>())?.Mesh;

    public override bool HasContent => CurrentMesh is { VertexCount: > 0 };

    public override Bounds WorldBounds => CurrentMesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);

    protected internal override void Draw(GraphicsSystem graphics)
    {
        var mesh = CurrentMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        var m = Transform.LocalToWorld;
        var verts = mesh.VertexSpan;
        var uvs = mesh.UVSpan;
        var colors = mesh.ColorSpan;
        var materials = MaterialSpan;
        var tint = Color;
        for (var sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var tris = mesh.TriangleSpan(sub);
            if (tris.Length == 0) continue;
            var material = materials.Length == 0 ? null : materials[Math.Min(sub, materials.Length - 1)];
            material = WithPropertyBlock(material ?? graphics.DefaultMeshMaterial);
            if (_scratch.Length < tris.Length) _scratch = new DrawVertex[tris.Length];
            for (var i = 0; i < tris.Length; i++)
            {
                var vi = tris[i];
                var c = vi < colors.Length ? colors[vi] * tint : tint;
                _scratch[i] = new DrawVertex(Vector3.Transform(verts[vi], m), vi < uvs.Length ? uvs[vi] : Vector2.Zero, c);
            }
            graphics.DrawPrimitives(PrimitiveKind.Triangles, _scratch.AsSpan(0, tris.Length), material, material.MainTexture);
        }
    }
}
