namespace Lumen;

/// <summary>A texture drawn in the rectangle, showing the part given by <see cref="UvRect"/> (texture coordinates).</summary>
public sealed class UIRawImage : UIGraphic
{
    private object? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>Texture or render texture of the presentation layer.</summary>
    public object? Texture
    {
        get => _texture;
        set { _texture = value; Touch(); }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set { _uvRect = value; Touch(); }
    }
}
