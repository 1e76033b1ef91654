using System.Numerics;

namespace Lumen;

/// <summary>
/// One hit of a 3D ray: the collider, the world point, the surface normal there (facing the ray's origin),
/// the distance along the ray, and for mesh colliders the triangle, the barycentric coordinate of the point in
/// it (weights of its first, second and third corner) and the texture coordinate interpolated with them.
/// Other colliders report triangle −1 and zero coordinates.
/// </summary>
public readonly record struct RayHit3D(Collider3D Collider, Vector3 Point, Vector3 Normal, float Distance, int TriangleIndex, Vector3 Barycentric, Vector2 TextureCoord)
{
    public SceneObject SceneObject => Collider.SceneObject;
}
