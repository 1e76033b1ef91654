using System.Numerics;

namespace Lumen;

/// <summary>
/// One UI element under a screen point: the graphic and its object, the canvas that sorts it, where the
/// pointer's ray met it in the world, the distance from the camera along that ray (0 on screen overlay
/// canvases) and the screen point. The default value means "nothing hit".
/// </summary>
public readonly record struct UIRaycastHit(UIGraphic Graphic, UICanvas Canvas, Vector3 WorldPosition, float Distance, Vector2 ScreenPosition)
{
    public bool IsValid => Graphic is not null;

    public SceneObject? SceneObject => Graphic?.SceneObject;

    /// <summary>Sort order of the sorting canvas.</summary>
    public int SortOrder => Canvas?.SortOrder ?? 0;
}
