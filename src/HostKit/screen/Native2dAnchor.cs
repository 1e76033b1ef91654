using System.Collections;
using System.Numerics;
using Lumen;

namespace HostKit.Screen;

/// <summary>
/// Pins a world object to a screen edge or corner (or the screen centre), keeping its local z. It is placed when it
/// starts and once more at the end of that first frame (when cameras and canvases have settled); with
/// <see cref="updateAlways"/> it is placed again every frame after all updates, by <see cref="canvas"/> when one is
/// set and by the screen otherwise.
/// </summary>
/// <remarks>
/// By the canvas: the edge point of the canvas rectangle (half its size delta from the centre, the centre itself for
/// <see cref="Position.CENTER"/>) times the canvas's local x scale, plus the canvas's world position × 0.01.
/// </remarks>
public partial class Native2dAnchor : Behaviour
{
    private const float CanvasUnitsPerPixel = 0.01f;

    public Position position;
    /// <summary>Place the object every frame; false: only at the start and the end of the first frame.</summary>
    public bool updateAlways;
    /// <summary>The UI rectangle to place by (every-frame placement only); the screen when left empty.</summary>
    public UIRect? canvas;

    protected override void OnFirstFrame()
    {
        UpdatePositionByScreen();
        if (!updateAlways) StartTask(PlaceAgainAtEndOfFrame());
    }

    protected override void OnLateUpdate()
    {
        if (!updateAlways) return;
        if (canvas is not null && !canvas.IsDestroyed) UpdatePositionByCanvas();
        else UpdatePositionByScreen();
    }

    private IEnumerator PlaceAgainAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        UpdatePositionByScreen();
    }

    /// <summary>Moves the object to its screen point now; values that name no position leave it where it is.</summary>
    public void UpdatePositionByScreen()
    {
        if (Native2dScreenUtil.PointOf(position) is not { } p) return;
        var t = Transform;
        var z = t.LocalPosition.Z;
        t.Position = new Vector3(p.X, p.Y, 0);
        t.LocalPosition = t.LocalPosition with { Z = z };
    }

    /// <summary>Moves the object to its point of <see cref="canvas"/> now.</summary>
    public void UpdatePositionByCanvas()
    {
        if (canvas is null) return;
        if (CanvasOffset(position, canvas.SizeDelta) is not { } d) return;
        var t = Transform;
        var z = t.LocalPosition.Z;
        var ct = canvas.Transform;
        // The centre is set like the edges so that placing every frame does not add the canvas offset again and again.
        t.Position = new Vector3(d.X, d.Y, 0) * ct.LocalScale.X;
        t.LocalPosition = (t.LocalPosition + ct.Position * CanvasUnitsPerPixel) with { Z = z };
    }

    private static Vector2? CanvasOffset(Position position, Vector2 size)
    {
        float w = size.X / 2, h = size.Y / 2;
        return position switch
        {
            Position.CENTER => Vector2.Zero,
            Position.TOP => new Vector2(0, h),
            Position.BOTTOM => new Vector2(0, -h),
            Position.LEFT => new Vector2(-w, 0),
            Position.RIGHT => new Vector2(w, 0),
            Position.TOP_LEFT => new Vector2(-w, h),
            Position.TOP_RIGHT => new Vector2(w, h),
            Position.BOTTOM_LEFT => new Vector2(-w, -h),
            Position.BOTTOM_RIGHT => new Vector2(w, -h),
            _ => null,
        };
    }
}
