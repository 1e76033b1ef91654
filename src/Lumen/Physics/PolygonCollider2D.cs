using System.Numerics;

namespace Lumen;

/// <summary>
/// A polygon through <see cref="Points"/> (local units, either winding). Concave outlines are split into
/// convex parts, so notches stay outside.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public IReadOnlyList<Vector2> Points => _points;

    public void SetPoints(IEnumerable<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var copy = points.ToArray();
        if (copy.Length < 3) throw new ArgumentException("a polygon needs at least 3 points", nameof(points));
        foreach (var p in copy)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("polygon points must be finite", nameof(points));
        }
        _points = copy;
        MarkShapeDirty();
    }

    internal override Vector2[] LocalOutline() => _points;
}
