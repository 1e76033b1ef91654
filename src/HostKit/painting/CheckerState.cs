using System.Numerics;
using Lumen;

namespace HostKit.Painting;

/// <summary>
/// The counting state of a progress checker: the points still to cover, the points taps removed (so a reverse tap
/// can give them back), the total, the previous stroke point and the lerp size (half the pen, in the checker's units).
/// The two checkers differ only in how they scale the stroke radius.
/// </summary>
internal sealed class CheckerState(float strokeRadiusFactor)
{
    public List<Vector2>? CheckPoints;
    public List<Vector2> RemovePoints = [];
    public int TotalCount;
    public Vector2 LerpSize;
    public bool IsDown;
    public Vector2 Previous;

    /// <summary>1 − remaining / total; 0 while there is nothing to count.</summary>
    public float Progress => TotalCount > 0 && CheckPoints is not null ? 1f - (float)CheckPoints.Count / TotalCount : 0f;

    public float Side => MathF.Min(LerpSize.X, LerpSize.Y);

    /// <summary>The stroke step of a pen picture drawn at <paramref name="brushScale"/>: half a percent of its size per side.</summary>
    public void SetPen(Lumen.Texture pen, float brushScale) =>
        LerpSize = new Vector2(pen.Width * brushScale * 0.005f, pen.Height * brushScale * 0.005f);

    public float TapRadius => 0.75f * Side;

    public void Reset(List<Vector2>? data, bool copy)
    {
        if (data is null) return;
        TotalCount = data.Count;
        CheckPoints = copy ? [.. data] : data;
        RemovePoints = [];
    }

    public void Tap(Vector2 p, bool isReverse)
    {
        if (CheckPoints is null) return;
        if (isReverse) HostKit.Painting.CheckPoints.RemoveWithin(RemovePoints, p, TapRadius, CheckPoints);
        else HostKit.Painting.CheckPoints.RemoveWithin(CheckPoints, p, TapRadius, RemovePoints);
    }

    public bool WouldChange(Vector2 p, bool isReverse)
    {
        if (CheckPoints is null) return false;
        return HostKit.Painting.CheckPoints.AnyWithin(isReverse ? RemovePoints : CheckPoints, p, TapRadius);
    }

    public void Drawing(Vector2 current)
    {
        if (!IsDown)
        {
            IsDown = true;
            Previous = current;
        }
        if (CheckPoints is not null) HostKit.Painting.CheckPoints.Stroke(CheckPoints, Previous, current, Side, strokeRadiusFactor * Side);
        Previous = current;
    }

    public static Vector2 ToLocal(Component owner, Vector3 screenPos, Camera? camera)
    {
        camera ??= GraphicsSystem.Of(owner.Engine).MainCamera;
        if (camera is null) return new Vector2(float.NaN, float.NaN);
        var local = owner.Transform.InverseTransformPoint(camera.ScreenToWorldPoint(screenPos));
        return new Vector2(local.X, local.Y);
    }
}
