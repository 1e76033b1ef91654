using System.Numerics;

namespace Lumen;

/// <summary>A rectangle of <see cref="Size"/> (full width and height, local units) centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "box size must not be negative");
            _size = value;
            MarkShapeDirty();
        }
    }

    internal override Vector2[] LocalOutline()
    {
        var h = _size / 2f;
        return [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
    }
}
