using System.Numerics;

namespace Lumen;

/// <summary>A circle of <see cref="Radius"/> (local units, scaled by the larger world scale axis) centred on the offset.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "radius must not be negative");
            _radius = value;
            MarkShapeDirty();
        }
    }

    internal override Vector2[]? LocalOutline() => null;

    internal override float LocalRadius => _radius;
}
