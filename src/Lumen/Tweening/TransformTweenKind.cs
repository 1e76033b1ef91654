/*
 * Tells apart transform properties, with separate local variants for position and rotation but not
 * scale.
 */
namespace Lumen;

internal enum TransformTweenKind
{
    Position,
    LocalPosition,
    Scale,
    Rotation,
    LocalRotation,
}
