namespace Lumen;

/// <summary>How a filled image grows with its fill amount.</summary>
public enum UIFillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 2,
}
