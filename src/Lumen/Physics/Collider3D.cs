using System.Numerics;

namespace Lumen;

/// <summary>
/// A 3D shape on its object, placed by its transform (scale included) and shifted by <see cref="Center"/> in
/// local units. Rays see it with the layer of its scene object; a trigger reports overlaps as trigger calls.
/// </summary>
public abstract class Collider3D : Behaviour
{
    private static long _nextId;

    public long Id { get; } = Interlocked.Increment(ref _nextId);

    public Vector3 Center { get; set; }

    public bool IsTrigger { get; set; }

    public int Layer => SceneObject.Layer;

    /// <summary>The 3D body this collider moves with (on its object or above), or null.</summary>
    public Body3D? Body
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var components = t.SceneObject.Components;
                for (var ci = 0; ci < components.Count; ci++)
                {
                    var c = components[ci];
                    if (c is Body3D b && b.IsActiveAndEnabled) return b;
                }
            }
            return null;
        }
    }

    /// <summary>The nearest hit of the ray on this collider within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray3D ray, float maxDistance, out RayHit3D hit)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        if (!LocalRaycast(ray, out var h) || h.Distance > maxDistance) return false;
        hit = h;
        return true;
    }

    protected internal override void OnEnabled() => Physics3DWorld.For(Engine).Add(this);

    protected internal override void OnDisabled() => Physics3DWorld.For(Engine).Remove(this);

    internal abstract bool LocalRaycast(Ray3D ray, out RayHit3D hit);

    /// <summary>Turns a local normal into a unit world normal facing against <paramref name="direction"/>.</summary>
    internal Vector3 WorldNormal(Vector3 localNormal, Vector3 direction)
    {
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(Transform.WorldToLocal));
        var len = n.Length();
        n = len > 0 ? n / len : Vector3.Zero;
        return Vector3.Dot(n, direction) > 0 ? -n : n;
    }

    /// <summary>The ray in local space; its parameter stays the world distance.</summary>
    internal (Vector3 Origin, Vector3 Direction) ToLocal(Ray3D ray)
    {
        var w2l = Transform.WorldToLocal;
        return (Vector3.Transform(ray.Origin, w2l), Vector3.TransformNormal(ray.Direction, w2l));
    }
}
