namespace Lumen;

/// <summary>Where text sits in its rectangle, for UI text and for text drawn in the world alike.</summary>
public enum UITextAlignment
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}
