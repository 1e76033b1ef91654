namespace HostKit.Screen;

public partial class Native2dAnchor
{
    /// <summary>The screen (or canvas) point an object is pinned to.</summary>
    public enum Position
    {
        CENTER = 0,
        TOP = 1,
        BOTTOM = 2,
        LEFT = 3,
        RIGHT = 4,
        TOP_LEFT = 5,
        TOP_RIGHT = 6,
        BOTTOM_LEFT = 7,
        BOTTOM_RIGHT = 8,
    }
}
