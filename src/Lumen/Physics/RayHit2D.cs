using System.Numerics;

namespace Lumen;

/// <summary>
/// One hit of a 2D ray: the collider, the world point, the surface normal there, the distance from the ray's
/// origin and the fraction of the cast length. A ray that starts inside a collider hits it at distance 0 with
/// the normal pointing against the ray.
/// </summary>
public readonly record struct RayHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public SceneObject SceneObject => Collider.SceneObject;
}
