namespace Lumen;

/// <summary>
/// Where a root canvas lives: over everything in screen pixels, on a plane in front of a camera, or as an
/// object in the world.
/// </summary>
public enum UICanvasMode
{
    ScreenOverlay = 0,
    Camera = 1,
    World = 2,
}
