using System.Numerics;

namespace Lumen.Tests.UI;

/// <summary>An orthographic camera at <see cref="Position"/> looking along +z, <see cref="UnitsPerPixel"/> world units per pixel.</summary>
internal sealed class TestOrthoCamera(Vector2 screen, Vector3 position, float unitsPerPixel, float depth = 0) : IScreenProjection
{
    public Vector3 Position { get; set; } = position;
    public float UnitsPerPixel { get; } = unitsPerPixel;
    public float Depth { get; } = depth;

    public Vector3 ScreenToWorld(Vector3 s) =>
        Position + new Vector3((s.X - screen.X / 2) * UnitsPerPixel, (s.Y - screen.Y / 2) * UnitsPerPixel, s.Z);

    public Vector3 WorldToScreen(Vector3 w)
    {
        var d = w - Position;
        return new Vector3(d.X / UnitsPerPixel + screen.X / 2, d.Y / UnitsPerPixel + screen.Y / 2, d.Z);
    }
}
