using System.Numerics;
using Lumen;

namespace HostKit.Painting;

/// <summary>
/// Gives a flat <see cref="Painter"/> a quad of its render-texture size (100 pixels per unit) and hands the same quad
/// to the object's mesh collider, so a painter in collider mode hits exactly its canvas. Acts once when it starts.
/// </summary>
public sealed class ResizePainterQuad : Behaviour
{
    private Mesh? _mesh;
    private CollisionMesh? _collisionMesh;

    /// <summary>The quad made by <see cref="ReiszeMesh"/> (kept for reuse).</summary>
    public Mesh? mesh => _mesh;

    protected override void OnFirstFrame() => ReiszeMesh();

    /// <summary>Builds the quad once and gives it to the mesh filter and, if there is one, the mesh collider.</summary>
    public void ReiszeMesh()
    {
        var painter = GetComponent<Painter>();
        var filter = GetComponent<MeshFilter>();
        if (painter is null || filter is null) return;
        // Made at run time and never written back into a template or scene.
        _mesh ??= CreateQuad(painter.renderTexWidth, painter.renderTexHeight);
        filter.Mesh = _mesh;
        if (GetComponent<MeshCollider3D>() is { } collider)
        {
            _collisionMesh ??= new CollisionMesh(_mesh.Vertices, _mesh.Triangles, _mesh.UV);
            collider.Mesh = _collisionMesh;
        }
    }

    /// <summary>A quad of <paramref name="canvasWidth"/> × <paramref name="canvasHeight"/> pixels at 100 pixels per unit, centred, texture coordinates 0..1.</summary>
    public Mesh CreateQuad(int canvasWidth, int canvasHeight)
    {
        var w = canvasWidth * 0.005f;
        var h = canvasHeight * 0.005f;
        var m = new Mesh { Name = "PainterQuad" };
        m.Vertices = [new Vector3(w, h, 0), new Vector3(w, -h, 0), new Vector3(-w, -h, 0), new Vector3(-w, h, 0)];
        m.UV = [new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1)];
        m.Triangles = [0, 1, 2, 2, 3, 0];
        m.RecalculateBounds();
        m.RecalculateNormals();
        return m;
    }
}
