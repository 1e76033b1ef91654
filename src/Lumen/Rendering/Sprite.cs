using System.Numerics;

namespace Lumen;

/// <summary>
/// A rectangle of a texture drawn as a quad: the rectangle in texture pixels (origin at the bottom left),
/// the pivot in pixels from the rectangle's bottom-left corner, pixels per world unit, a border
/// (left, bottom, right, top, for nine-slicing by UI code) and the mesh kind.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border, SpriteMeshKind meshKind, uint extrude)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivotPixels;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        MeshKind = meshKind;
        Extrude = extrude;
        Name = texture.Name;
        var x0 = -pivotPixels.X / pixelsPerUnit;
        var y0 = -pivotPixels.Y / pixelsPerUnit;
        LocalQuad = new Vector4(x0, y0, x0 + rect.Width / pixelsPerUnit, y0 + rect.Height / pixelsPerUnit);
    }

    public string Name { get; set; }

    public Texture Texture { get; }

    /// <summary>The rectangle in texture pixels.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot in pixels from the bottom-left corner of <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pivot as a fraction of the rectangle (0..1 each way).</summary>
    public Vector2 NormalizedPivot => new(Rect.Width > 0 ? Pivot.X / Rect.Width : 0, Rect.Height > 0 ? Pivot.Y / Rect.Height : 0);

    public float PixelsPerUnit { get; }

    public Vector4 Border { get; }

    public SpriteMeshKind MeshKind { get; }

    public uint Extrude { get; }

    /// <summary>
    /// Transparent margins trimmed off the picture the sprite was cut from, in pixels (left, bottom, right, top):
    /// <see cref="Rect"/> holds only the visible part. UI code that draws the full picture's box insets by these.
    /// </summary>
    public Vector4 Padding { get; private init; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local-space box of the quad (pivot at the origin).</summary>
    public Bounds Bounds
    {
        get
        {
            var min = new Vector3(-Pivot.X / PixelsPerUnit, -Pivot.Y / PixelsPerUnit, 0);
            var size = new Vector3(Size, 0);
            return new Bounds(min + size / 2, size);
        }
    }

    /// <summary>Texture coordinates of the rectangle: (u min, v min, u max, v max).</summary>
    public Vector4 UVRect
    {
        get
        {
            // Asked for every draw: worked out again only when the texture changed size.
            if (_uvWidth != Texture.Width || _uvHeight != Texture.Height)
            {
                _uvWidth = Texture.Width;
                _uvHeight = Texture.Height;
                _uv = new(Rect.X / _uvWidth, Rect.Y / _uvHeight, Rect.XMax / _uvWidth, Rect.YMax / _uvHeight);
            }
            return _uv;
        }
    }

    private Vector4 _uv;
    private int _uvWidth = -1;
    private int _uvHeight = -1;

    /// <summary>The quad's corners in the object's space (left, bottom, right, top), pivot at the origin.</summary>
    internal Vector4 LocalQuad { get; }

    /// <summary>Creates a sprite; <paramref name="pivot"/> is a fraction of the rectangle (0.5, 0.5 = centre).</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, uint extrude = 0,
        SpriteMeshKind meshKind = SpriteMeshKind.Tight, Vector4 border = default, Vector4 padding = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f)
            throw new ArgumentException($"sprite rectangle {rect} is not inside the {texture.Width}x{texture.Height} texture", nameof(rect));
        if (!(padding.X >= 0 && padding.Y >= 0 && padding.Z >= 0 && padding.W >= 0))
            throw new ArgumentOutOfRangeException(nameof(padding), padding, "sprite padding must not be negative");
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.Width, pivot.Y * rect.Height), pixelsPerUnit, border, meshKind, extrude) { Padding = padding };
    }

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Create(Texture texture, Vector2 pivot, float pixelsPerUnit = 100) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit, 0, SpriteMeshKind.FullRect);

    public override string ToString() => $"Sprite '{Name}' {Rect}";
}
