using System.Numerics;

namespace Lumen;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray3D
{
    public Ray3D(Vector3 origin, Vector3 direction)
    {
        var len = direction.Length();
        if (!(len > 0) || !float.IsFinite(len)) throw new ArgumentException("a ray needs a finite, non-zero direction", nameof(direction));
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) throw new ArgumentException("a ray needs a finite origin", nameof(origin));
        Origin = origin;
        Direction = direction / len;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>The ray from a camera through a screen point (pixels from the bottom-left corner).</summary>
    public static Ray3D ThroughScreenPoint(IScreenProjection camera, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var near = camera.ScreenToWorld(new Vector3(screenPoint, 0f));
        var far = camera.ScreenToWorld(new Vector3(screenPoint, 1f));
        return new Ray3D(near, far - near);
    }
}
