using System.Numerics;
using Lumen;

namespace HostKit.Foundation;

/// <summary>A presentation camera as the UI sees it: screen ↔ world conversions and the draw depth.</summary>
public sealed class CameraScreenProjection(Camera camera) : IScreenProjection
{
    public Camera Camera { get; } = camera ?? throw new ArgumentNullException(nameof(camera));

    public float Depth => Camera.Depth;

    public Vector3 ScreenToWorld(Vector3 screenPoint) => Camera.ScreenToWorldPoint(screenPoint);

    public Vector3 WorldToScreen(Vector3 worldPoint) => Camera.WorldToScreenPoint(worldPoint);
}
