namespace Lumen;

/// <summary>
/// The values an animation track can drive: a component of the local position, scale or Euler angles of the
/// target's transform, the target's active flag (on at 0.5 and above), or the alpha of its UI graphic.
/// </summary>
public enum AnimationProperty
{
    PositionX,
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    EulerX,
    EulerY,
    EulerZ,
    Active,
    Alpha,
}
