using System.Numerics;

namespace Lumen;

/// <summary>
/// What the UI needs of a camera: conversions between screen points and world points. Screen points are
/// pixels from the bottom-left corner of the screen, y up; their z is the distance in world units in front of
/// the camera, along its view direction. A camera of the presentation layer implements this.
/// </summary>
public interface IScreenProjection
{
    /// <summary>The world point seen at screen point (x, y) at distance z in front of the camera.</summary>
    Vector3 ScreenToWorld(Vector3 screenPoint);

    /// <summary>The screen point of a world point; z is its distance in front of the camera.</summary>
    Vector3 WorldToScreen(Vector3 worldPoint);

    /// <summary>Draw order of the camera: a camera of greater depth draws later, so its canvases are in front.</summary>
    float Depth { get; }
}
