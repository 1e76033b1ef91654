/*
 * Finds the nearest triangle a ray hits, working in the mesh's local space. A bounds test rejects
 * most misses cheaply, then a linear scan over the triangles keeps the closest hit and its
 * barycentric weights. Normal and texture coordinate are computed once, for the winner, after the
 * scan.
 */
using System.Numerics;

namespace Lumen;

/// <summary>
/// A triangle mesh. Rays hit either side of a triangle and report the triangle, the barycentric coordinate and
/// the texture coordinate of the point. Mesh colliders take part in rays only, not in contacts.
/// </summary>
public sealed class MeshCollider3D : Collider3D
{
    public CollisionMesh? Mesh { get; set; }

    internal override bool LocalRaycast(Ray3D ray, out RayHit3D hit)
    {
        hit = default;
        var mesh = Mesh;
        if (mesh is null || mesh.TriangleCount == 0) return false;
        var (o, d) = ToLocal(ray);
        // Vertices and bounds are relative to Center, so the origin is shifted instead of every
        // vertex; a direction is unaffected by the shift.
        o -= Center;
        if (!HitsBounds(o, d, mesh.BoundsMin, mesh.BoundsMax)) return false;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var best = float.PositiveInfinity;
        var bestTri = -1;
        float bu = 0, bv = 0;
        for (var i = 0; i < tris.Length; i += 3)
        {
            var p0 = v[tris[i]];
            var e1 = v[tris[i + 1]] - p0;
            var e2 = v[tris[i + 2]] - p0;
            var pv = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, pv);
            // A near-zero determinant means the ray runs parallel to the triangle or the triangle
            // has no area. Only the magnitude is tested, so both windings can be hit.
            if (MathF.Abs(det) < 1e-12f) continue;
            var inv = 1f / det;
            var tv = o - p0;
            var u = Vector3.Dot(tv, pv) * inv;
            if (u < 0 || u > 1) continue;
            var qv = Vector3.Cross(tv, e1);
            var w = Vector3.Dot(d, qv) * inv;
            if (w < 0 || u + w > 1) continue;
            var t = Vector3.Dot(e2, qv) * inv;
            // Hits behind the origin are dropped, and on equal distance the earlier triangle wins.
            if (t < 0 || t >= best) continue;
            best = t;
            bestTri = i / 3;
            bu = u;
            bv = w;
        }
        if (bestTri < 0) return false;
        var i0 = tris[bestTri * 3];
        var i1 = tris[bestTri * 3 + 1];
        var i2 = tris[bestTri * 3 + 2];
        // Weights follow the corner order i0, i1, i2 and sum to 1: bu = 0.25 and bv = 0.5 give
        // (0.25, 0.25, 0.5).
        var bary = new Vector3(1 - bu - bv, bu, bv);
        var uv = Vector2.Zero;
        if (mesh.TextureCoords is { } tc) uv = tc[i0] * bary.X + tc[i1] * bary.Y + tc[i2] * bary.Z;
        var localNormal = Vector3.Cross(v[i1] - v[i0], v[i2] - v[i0]);
        hit = new RayHit3D(this, ray.GetPoint(best), WorldNormal(localNormal, ray.Direction), best, bestTri, bary, uv);
        return true;
    }

    private static bool HitsBounds(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        // Widens the box in local units, so a flat mesh, whose bounds have no thickness on one
        // axis, is not lost to rounding.
        const float pad = 1e-5f;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] - pad || o[i] > max[i] + pad) return false;
                continue;
            }
            var t1 = (min[i] - pad - o[i]) / d[i];
            var t2 = (max[i] + pad - o[i]) / d[i];
            if (t1 > t2) (t1, t2) = (t2, t1);
            tNear = MathF.Max(tNear, t1);
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar) return false;
        }
        return tFar >= 0;
    }
}
