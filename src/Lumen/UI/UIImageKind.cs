namespace Lumen;

/// <summary>How an image fills its rectangle: stretched, nine-sliced by the sprite's border, or partly filled.</summary>
public enum UIImageKind
{
    Simple = 0,
    Sliced = 1,
    Filled = 2,
}
