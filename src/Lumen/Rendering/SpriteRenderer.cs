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
        var m = Transform.LocalToWorld;
        var ppu = s.PixelsPerUnit;
        var x0 = -s.Pivot.X / ppu;
        var y0 = -s.Pivot.Y / ppu;
        var x1 = x0 + s.Rect.Width / ppu;
        var y1 = y0 + s.Rect.Height / ppu;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var t = new Vector3(m.M41, m.M42, m.M43);
        var bl = t + ax * x0 + ay * y0;
        var br = t + ax * x1 + ay * y0;
        var tl = t + ax * x0 + ay * y1;
        var tr = t + ax * x1 + ay * y1;
        var uv = s.UVRect;
        float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        var c = Color;
        graphics.DrawQuad(tl, bl, br, tr, new Vector4(u0, v0, u1, v1), c.R8, c.G8, c.B8, c.A8, WithPropertyBlock(Material ?? graphics.DefaultSpriteMaterial), s.Texture);
    }
}
