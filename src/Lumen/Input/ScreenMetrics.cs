using System.Numerics;

namespace Lumen;

/// <summary>
/// The size of the screen (the window's drawing area) in pixels, per engine. The input system updates it
/// from its source at every poll; a window backend may set it too. Screen space runs from (0, 0) at the
/// bottom-left corner to (<see cref="Width"/>, <see cref="Height"/>), y up.
/// </summary>
public sealed class ScreenMetrics
{
    private Vector2 _size = new(1280, 720);

    public static ScreenMetrics For(Engine engine) => engine.GetService(static _ => new ScreenMetrics());

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "screen size must be positive");
            _size = value;
        }
    }

    public float Width => _size.X;

    public float Height => _size.Y;
}
