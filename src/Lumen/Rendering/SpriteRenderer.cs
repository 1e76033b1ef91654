/*
 * Draws a sprite as one textured quad, placed by the object's transform; tint and flips are
 * applied per renderer, so the sprite itself is left unchanged.
 */
using System.Numerics;

namespace Lumen;

/// <summary>Draws a sprite on its object's transform, tinted by a colour (with alpha), optionally flipped.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    private Color _color = Color.White;
    /// <summary>
    /// Red is the lowest byte and alpha the highest, so opaque red is 0xFF0000FF; Draw unpacks in
    /// the same order.
    /// </summary>
    private uint _colorBytes = 0xFFFFFFFF;

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            // Kept as bytes too: every draw needs them.
            _colorBytes = (uint)value.R8 | (uint)value.G8 << 8 | (uint)value.B8 << 16 | (uint)value.A8 << 24;
        }
    }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public override bool HasContent => Sprite is not null && !Sprite.Texture.IsDisposed;

    public override Bounds WorldBounds => Sprite is null ? new Bounds(Transform.Position, Vector3.Zero) : Sprite.Bounds.Transformed(Transform.LocalToWorld);

    protected internal override void Draw(GraphicsSystem graphics)
    {
        var s = Sprite;
        if (s is null) return;
        var uv = s.UVRect;
        // Swapping the u ends mirrors only the picture: 0.25 to 0.5 becomes 0.5 to 0.25, while the
        // quad stays where its pivot puts it.
        if (FlipX) (uv.X, uv.Z) = (uv.Z, uv.X);
        if (FlipY) (uv.Y, uv.W) = (uv.W, uv.Y);
        var c = _colorBytes;
        graphics.DrawSpriteQuad(Transform.LocalToWorld, s.LocalQuad, uv, (byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24), WithPropertyBlock(Material ?? graphics.DefaultSpriteMaterial), s.Texture);
    }
}
