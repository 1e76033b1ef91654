namespace Lumen;

/// <summary>
/// What a tween moves. The runner moves transforms and plain float values itself, from the data in its slot;
/// other values go through the tween's own interpolation.
/// </summary>
internal enum TweenMotion : byte
{
    Value,
    Float,
    Position,
    LocalPosition,
    Scale,
    Rotation,
    LocalRotation,
}
