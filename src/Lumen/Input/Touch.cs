using System.Numerics;

namespace Lumen;

/// <summary>
/// One finger on the screen in the current frame. Positions are screen pixels with the origin at the
/// bottom-left corner and y pointing up. A finger keeps its id from the frame it began to the frame it ends.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 Delta)
{
    public bool IsEnding => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
