/*
 * Intersects a ray with a box by taking the ray into local space and clipping it against three
 * pairs of faces. The local direction is not renormalized, so the ray parameter serves directly as
 * the reported distance. Oriented describes the same box in world terms.
 */
using System.Numerics;

namespace Lumen;

/// <summary>A box of <see cref="Size"/> (local units) around <see cref="Collider3D.Center"/>.</summary>
public sealed class BoxCollider3D : Collider3D
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        // NaN fails these comparisons and throws too; zero is accepted and gives a flat box.
        set => _size = value.X >= 0 && value.Y >= 0 && value.Z >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "box size must not be negative");
    }

    internal override bool LocalRaycast(Ray3D ray, out RayHit3D hit)
    {
        hit = default;
        var (o, d) = ToLocal(ray);
        var min = Center - _size / 2f;
        var max = Center + _size / 2f;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var axis = 0;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            var t1 = (min[i] - oi) / di;
            var t2 = (max[i] - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The last slab entered names the face hit. Unscaled, with size 2 at the origin, a ray
            // from z = -3 along +z gets t1 = 2 and t2 = 4: distance 2, axis 2.
            if (t1 > tNear) { tNear = t1; axis = i; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        if (tFar < 0) return false;
        // A start inside reports distance 0 and a normal opposite to the ray, since no face was
        // entered.
        var inside = tNear < 0;
        var t = inside ? 0f : tNear;
        var local = Vector3.Zero;
        local[axis] = 1;
        var normal = inside ? -ray.Direction : WorldNormal(local, ray.Direction);
        hit = new RayHit3D(this, ray.GetPoint(t), normal, t, -1, Vector3.Zero, Vector2.Zero);
        return true;
    }

    /// <summary>World centre, unit axes and half extents of the box.</summary>
    internal (Vector3 Center, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Half) Oriented()
    {
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform(Center, m);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var half = new Vector3(_size.X / 2 * ax.Length(), _size.Y / 2 * ay.Length(), _size.Z / 2 * az.Length());
        return (c, SafeNormalize(ax, Vector3.UnitX), SafeNormalize(ay, Vector3.UnitY), SafeNormalize(az, Vector3.UnitZ), half);
    }

    /// <summary>
    /// An axis scaled to zero has no direction; normalizing it would give NaN.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : fallback;
}
