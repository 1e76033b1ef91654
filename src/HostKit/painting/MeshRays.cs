using System.Numerics;
using Lumen;

namespace HostKit.Painting;

/// <summary>The camera ray through a screen point against the engine's 3D colliders, as the mesh painters use it.</summary>
internal static class MeshRays
{
    public static bool TryHit(Engine engine, Camera camera, Vector3 screenPoint, out RayHit3D hit)
    {
        hit = default;
        var ray = camera.ScreenPointToRay(screenPoint);
        if (!float.IsFinite(ray.Origin.X) || !float.IsFinite(ray.Origin.Y) || !float.IsFinite(ray.Origin.Z)) return false;
        return Physics3DWorld.For(engine).Raycast(new Ray3D(ray.Origin, ray.Direction), float.PositiveInfinity, out hit);
    }
}
