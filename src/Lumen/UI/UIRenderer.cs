using System.Numerics;

namespace Lumen;

/// <summary>
/// Draws the UI over what the cameras drew: at the render point, after the camera pass, every enabled image and raw
/// image in the UI system's draw order (back to front), as a quad over its rectangle's corners on the screen, tinted by
/// its colour with the canvas groups' alpha. Overlay canvases (and camera canvases without a camera) use screen pixels;
/// camera and world canvases are projected through their camera. Sprites draw their texture rectangle; a graphic
/// without a picture draws its colour. One per engine (<see cref="Attach"/>).
/// </summary>
public sealed class UIRenderer
{
    private readonly Engine _engine;
    private readonly List<UIGraphic> _graphics = [];
    private readonly Vector3[] _corners = new Vector3[4];

    private UIRenderer(Engine engine) => _engine = engine;

    /// <summary>Starts drawing the UI of <paramref name="engine"/> each frame (once; later calls return the same renderer).</summary>
    public static UIRenderer Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.FindService<UIRenderer>() is { } existing) return existing;
        // The graphics system subscribes to the render point when made: made first, the cameras draw first.
        _ = GraphicsSystem.Of(engine);
        var r = new UIRenderer(engine);
        engine.SetService(r);
        engine.RenderPoint += r.Render;
        return r;
    }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    private void Render()
    {
        var ui = UISystem.For(_engine);
        if (ui.GraphicCount == 0)
        {
            DrawnLastFrame = 0;
            return;
        }
        var graphics = GraphicsSystem.Of(_engine);
        ui.GetGraphicsInDrawOrder(_graphics);
        var (w, h) = graphics.TargetSize(null);
        graphics.SetRenderTarget(null);
        graphics.PushMatrix();
        var drawn = 0;
        try
        {
            // Screen points: origin at the bottom left, y up.
            graphics.LoadPixelMatrix(0, w, 0, h);
            var scale = ui.ScreenSize is { X: > 0, Y: > 0 } s ? new Vector2(w / s.X, h / s.Y) : Vector2.One;
            foreach (var g in _graphics)
            {
                if (!g.IsActiveAndEnabled) continue;
                try
                {
                    if (Draw(graphics, g, scale)) drawn++;
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"[UIRenderer] '{g.SceneObject.Name}'");
                }
            }
            graphics.Flush();
        }
        finally
        {
            graphics.PopMatrix();
            _graphics.Clear();
        }
        DrawnLastFrame = drawn;
    }

    private bool Draw(GraphicsSystem graphics, UIGraphic g, Vector2 scale)
    {
        var color = g.EffectiveColor;
        if (color.A <= 0f) return false;
        Texture? texture = null;
        var uv = new Vector4(0, 0, 1, 1);
        switch (g)
        {
            case UIImage image:
                if (image.Sprite is Sprite sprite)
                {
                    texture = sprite.Texture;
                    uv = sprite.UVRect;
                }
                else if (image.Sprite is Texture t)
                {
                    texture = t;
                }
                break;
            case UIRawImage raw:
                texture = raw.Texture as Texture;
                var r = raw.UvRect;
                uv = new Vector4(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
                break;
            default:
                return false;
        }
        if (texture is { IsDisposed: true }) return false;
        g.Rect.GetWorldCorners(_corners);
        var canvas = g.Canvas?.RootCanvas;
        var camera = canvas is null || canvas.Mode == UICanvasMode.ScreenOverlay ? null : canvas.WorldCamera;
        for (var i = 0; i < 4; i++)
        {
            var p = camera is null ? _corners[i] : camera.WorldToScreen(_corners[i]);
            _corners[i] = new Vector3(p.X * scale.X, p.Y * scale.Y, 0);
        }
        // World corners run bottom-left, top-left, top-right, bottom-right.
        graphics.DrawQuad(_corners[1], _corners[0], _corners[3], _corners[2], uv,
            Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A), graphics.DefaultSpriteMaterial, texture);
        return true;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
