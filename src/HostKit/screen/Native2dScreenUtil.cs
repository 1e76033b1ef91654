using System.Numerics;
using Lumen;

namespace HostKit.Screen;

/// <summary>
/// Screen edges and corners in world units, as the main camera of the current engine sees them (the 2D world is
/// seen by an orthographic camera). The edges are the visible ones wherever the camera stands: top = camera y +
/// half height, right = camera x + half width, and so on.
/// </summary>
/// <remarks>
/// <see cref="GetScreenWidth"/> and <see cref="GetScreenHeight"/> are the negated world x and y of the point half a
/// view left of and below the view's corner: 2 × half width − camera x and 2 × half height − camera y, the full view
/// width and height for a camera at the origin. The points are taken through the camera's viewport rather than
/// through screen pixels, so they stay right when the camera draws only part of the screen (a banner strip) or the
/// window's pixel size differs from the screen size input reports.
/// </remarks>
public static class Native2dScreenUtil
{
    public static float GetScreenWidth() => -MainCamera().ViewportToWorldPoint(new Vector3(-0.5f, 0, 0)).X;

    public static float GetScreenHeight() => -MainCamera().ViewportToWorldPoint(new Vector3(0, -0.5f, 0)).Y;

    public static Vector2 GetScreenCenter()
    {
        var c = MainCamera().Transform.Position;
        return new Vector2(c.X, c.Y);
    }

    public static Vector2 GetScreenTopCenter() => At(0.5f, 1);

    public static Vector2 GetScreenBottomCenter() => At(0.5f, 0);

    public static Vector2 GetScreenMiddleLeft() => At(0, 0.5f);

    public static Vector2 GetScreenMiddleRight() => At(1, 0.5f);

    public static Vector2 GetScreenTopLeft() => At(0, 1);

    public static Vector2 GetScreenTopRight() => At(1, 1);

    public static Vector2 GetScreenBottomLeft() => At(0, 0);

    public static Vector2 GetScreenBottomRight() => At(1, 0);

    /// <summary>The world point of an anchor position (null for values that name no position).</summary>
    internal static Vector2? PointOf(Native2dAnchor.Position position) => position switch
    {
        Native2dAnchor.Position.CENTER => GetScreenCenter(),
        Native2dAnchor.Position.TOP => GetScreenTopCenter(),
        Native2dAnchor.Position.BOTTOM => GetScreenBottomCenter(),
        Native2dAnchor.Position.LEFT => GetScreenMiddleLeft(),
        Native2dAnchor.Position.RIGHT => GetScreenMiddleRight(),
        Native2dAnchor.Position.TOP_LEFT => GetScreenTopLeft(),
        Native2dAnchor.Position.TOP_RIGHT => GetScreenTopRight(),
        Native2dAnchor.Position.BOTTOM_LEFT => GetScreenBottomLeft(),
        Native2dAnchor.Position.BOTTOM_RIGHT => GetScreenBottomRight(),
        _ => null,
    };

    /// <summary>A viewport point's world x and y; the camera's own x or y where the point is on its centre line.</summary>
    private static Vector2 At(float vx, float vy)
    {
        var cam = MainCamera();
        var c = cam.Transform.Position;
        var p = cam.ViewportToWorldPoint(new Vector3(vx, vy, 0));
        return new Vector2(vx == 0.5f ? c.X : p.X, vy == 0.5f ? c.Y : p.Y);
    }

    private static Camera MainCamera() =>
        Camera.Main ?? throw new InvalidOperationException("[Native2dScreenUtil] there is no main camera to measure the screen with");
}
