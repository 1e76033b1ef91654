using System.Numerics;
using Lumen;

namespace HostKit.Screen;

/// <summary>
/// A UI image with rounded corners. Its mesh is a centre column and two side strips (twelve outline points, kept in
/// <see cref="vectors"/>) plus a fan of <see cref="TrinagleNum"/> triangles in each corner. A radius larger than
/// half the smaller side is clamped, so the image becomes a capsule or a circle; a radius of 0 collapses the fans
/// into the corners.
/// </summary>
public sealed class RoundImage : UIImage
{
    public const int MinTriangleNum = 1;
    public const int MaxTriangleNmu = 20;

    private int _triangleNum = 5;
    private float _radius = 35f;

    /// <summary>Segments per rounded corner, kept within <see cref="MinTriangleNum"/> … <see cref="MaxTriangleNmu"/>.</summary>
    public int TrinagleNum
    {
        get => _triangleNum;
        set { _triangleNum = Math.Clamp(value, MinTriangleNum, MaxTriangleNmu); SetVerticesDirty(); }
    }

    /// <summary>Corner radius in UI units; negative or NaN counts as 0.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = float.IsNaN(value) ? 0f : value; SetVerticesDirty(); }
    }

    /// <summary>The twelve outline points of the last build, in local space.</summary>
    [TemplateIgnore]
    public List<Vector3> vectors = [];

    protected override bool PopulateMesh(UIMesh mesh)
    {
        var r0 = Rect.Rect;
        var sprite = Sprite as Sprite;
        var texture = Sprite as Texture;
        Vector2 size;
        Vector4 padding = Vector4.Zero;
        Vector4 uv = Vector4.Zero;
        if (sprite is not null)
        {
            size = sprite.Rect.Size;
            padding = sprite.Padding;
            uv = sprite.UVRect;
        }
        else if (texture is not null)
        {
            size = new Vector2(texture.Width, texture.Height);
            uv = new Vector4(0, 0, 1, 1);
        }
        else
        {
            size = r0.Size;
        }

        var r = PreserveAspect ? FitPreservingAspect(r0, size, Rect.Pivot) : r0;
        var w = MathF.Round(size.X);
        var h = MathF.Round(size.Y);
        var x0 = r.X + Fraction(padding.X, w) * r.Width;
        var y0 = r.Y + Fraction(padding.Y, h) * r.Height;
        var x1 = r.X + (w <= 0 ? 1f : (w - padding.Z) / w) * r.Width;
        var y1 = r.Y + (h <= 0 ? 1f : (h - padding.W) / h) * r.Height;
        Build(mesh, x0, y0, x1, y1, uv, Color, _radius, _triangleNum, vectors);
        return true;
    }

    private static float Fraction(float pad, float whole) => whole <= 0 ? 0f : pad / whole;

    /// <summary>
    /// Fills <paramref name="mesh"/> with the rounded rectangle (<paramref name="x0"/>, <paramref name="y0"/>) …
    /// (<paramref name="x1"/>, <paramref name="y1"/>) textured by <paramref name="uv"/> (u left, v bottom, u right,
    /// v top); the twelve outline points go to <paramref name="outline"/>.
    /// </summary>
    public static void Build(UIMesh mesh, float x0, float y0, float x1, float y1, Vector4 uv, Color color, float radius, int segments, List<Vector3> outline)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(outline);
        segments = Math.Clamp(segments, MinTriangleNum, MaxTriangleNmu);
        var width = x1 - x0;
        var height = y1 - y0;
        var r = MathF.Max(0f, MathF.Min(radius, MathF.Min(width / 2f, height / 2f)));
        // The corner in texture space: the radius as a fraction of the drawn box, applied to the sprite's part of the
        // texture, so corners of a sprite in an atlas sample inside the sprite.
        var ru = width > 0 ? r / width * (uv.Z - uv.X) : 0f;
        var rv = height > 0 ? r / height * (uv.W - uv.Y) : 0f;
        float uL = uv.X, vB = uv.Y, uR = uv.Z, vT = uv.W;

        outline.Clear();
        void Point(float x, float y, float u, float v)
        {
            outline.Add(new Vector3(x, y, 0));
            mesh.AddVertex(new Vector3(x, y, 0), color, new Vector2(u, v));
        }
        Point(x0, y1 - r, uL, vT - rv);         // 0
        Point(x0, y0 + r, uL, vB + rv);         // 1
        Point(x0 + r, y1, uL + ru, vT);         // 2
        Point(x0 + r, y1 - r, uL + ru, vT - rv); // 3
        Point(x0 + r, y0 + r, uL + ru, vB + rv); // 4
        Point(x0 + r, y0, uL + ru, vB);         // 5
        Point(x1 - r, y1, uR - ru, vT);         // 6
        Point(x1 - r, y1 - r, uR - ru, vT - rv); // 7
        Point(x1 - r, y0 + r, uR - ru, vB + rv); // 8
        Point(x1 - r, y0, uR - ru, vB);         // 9
        Point(x1, y1 - r, uR, vT - rv);         // 10
        Point(x1, y0 + r, uR, vB + rv);         // 11

        // left strip, centre column, right strip
        mesh.AddTriangle(1, 0, 3);
        mesh.AddTriangle(1, 3, 4);
        mesh.AddTriangle(5, 2, 6);
        mesh.AddTriangle(5, 6, 9);
        mesh.AddTriangle(8, 7, 10);
        mesh.AddTriangle(8, 10, 11);

        // Corner fans, top right, top left, bottom left, bottom right: one running angle covers 0 … 2π.
        var step = MathF.PI / 2f / segments;
        var angle = 0f;
        Span<int> centres = [7, 3, 4, 8];
        foreach (var centreIndex in centres)
        {
            var centre = mesh.Vertices[centreIndex];
            var first = mesh.Vertices.Count;
            for (var k = 0; k <= segments; k++)
            {
                var (sin, cos) = MathF.SinCos(angle);
                mesh.AddVertex(centre.Position + new Vector3(r * cos, r * sin, 0), color, centre.UV + new Vector2(ru * cos, rv * sin));
                angle += step;
            }
            angle -= step;
            for (var k = 0; k < segments; k++) mesh.AddTriangle(centreIndex, first + k + 1, first + k);
        }
    }
}
