using System.Numerics;

namespace Lumen;

/// <summary>Draws a sprite on its object's transform, tinted by a colour (with alpha), optionally flipped.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public override bool HasContent => Sprite is not null && !Sprite.Texture.IsDisposed;

    public override Bounds WorldBounds => Sprite is null ? new Bounds(Transform.Position, Vector3.Zero) : Sprite.Bounds.Transformed(Transform.LocalToWorld);

    protected internal override void Draw(GraphicsSystem graphics)
    {
        var s = Sprite;
        if (s is null) return;
        var uv = s.UVRect;
        if (FlipX) (uv.X, uv.Z) = (uv.Z, uv.X);
        if (FlipY) (uv.Y, uv.W) = (uv.W, uv.Y);
        var c = Color;
        graphics.DrawSpriteQuad(Transform.LocalToWorld, s.LocalQuad, uv, c.R8, c.G8, c.B8, c.A8, WithPropertyBlock(Material ?? graphics.DefaultSpriteMaterial), s.Texture);
    }
}
