using System.Numerics;

namespace Lumen;

/// <summary>
/// What an input source saw at one poll: the screen size, the mouse (or other primary device) and the fingers
/// currently on the screen. Sources report state only; the input system works out which presses began or
/// ended by comparing consecutive polls.
/// </summary>
public sealed class InputState
{
    /// <summary>Screen size in pixels; the pointer space runs from (0, 0) at the bottom-left to this size.</summary>
    public Vector2 ScreenSize;

    public Vector2 MousePosition;

    /// <summary>Primary mouse button (button 0) is held.</summary>
    public bool MouseHeld;

    /// <summary>
    /// The primary mouse button was pressed and released again since the previous poll (a click quicker than a frame),
    /// so <see cref="MouseHeld"/> alone would not show it; the input system spreads it over two frames.
    /// </summary>
    public bool MouseTapped;

    /// <summary>The back key (a device's back button; Esc on a desktop) was pressed since the previous poll.</summary>
    public bool BackPressed;

    /// <summary>Fingers on the screen, in the order they were put down. A finger missing since the last poll has lifted.</summary>
    public List<RawTouch> Touches { get; } = [];

    public void Clear()
    {
        MouseHeld = false;
        MouseTapped = false;
        BackPressed = false;
        Touches.Clear();
    }
}
