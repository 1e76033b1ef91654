/*
 * Intersects a ray with a sphere in world space: LocalRaycast takes the scaled centre and radius
 * from World and solves a quadratic for the nearest crossing.
 */
using System.Numerics;

namespace Lumen;

/// <summary>A sphere of <see cref="Radius"/> (local units, scaled by the largest world scale axis) around <see cref="Collider3D.Center"/>.</summary>
public sealed class SphereCollider3D : Collider3D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        // NaN fails this comparison too, so it throws just as a negative does; zero passes.
        set => _radius = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "radius must not be negative");
    }

    internal (Vector3 Center, float Radius) World()
    {
        var s = Transform.LossyScale;
        return (Transform.TransformPoint(Center), _radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))));
    }

    internal override bool LocalRaycast(Ray3D ray, out RayHit3D hit)
    {
        hit = default;
        var (c, r) = World();
        var oc = ray.Origin - c;
        var b = Vector3.Dot(oc, ray.Direction);
        var cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0)
        {
            hit = new RayHit3D(this, ray.Origin, -ray.Direction, 0, -1, Vector3.Zero, Vector2.Zero);
            return true;
        }
        var disc = b * b - cc;
        if (disc < 0) return false;
        // The direction has unit length, so the quadratic's leading factor is 1. A ray aimed at
        // the centre of a radius 1 sphere from 5 away has b = -5, cc = 24, disc = 1 and t = 4.
        var t = -b - MathF.Sqrt(disc);
        // With the origin outside, both roots share a sign, so a negative near root means the
        // sphere lies behind.
        if (t < 0) return false;
        var p = ray.GetPoint(t);
        hit = new RayHit3D(this, p, Vector3.Normalize(p - c), t, -1, Vector3.Zero, Vector2.Zero);
        return true;
    }
}
