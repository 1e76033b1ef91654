using System.Numerics;

namespace Lumen;

/// <summary>
/// Draws the UI over what the cameras drew: at the render point, after the camera pass, every enabled image and raw
/// image in the UI system's draw order (back to front), as a quad over its rectangle's corners on the screen, tinted by
/// its colour with the canvas groups' alpha. Overlay canvases (and camera canvases without a camera) use screen pixels;
/// camera and world canvases are projected through their camera. Sprites draw their texture rectangle; a graphic
/// without a picture draws its colour. A graphic that builds its own mesh (<see cref="UIGraphic.PopulateMesh"/>) draws
/// those triangles instead of the quad; a text draws its triangle stream (after its effects) with the font's atlas
/// pages. One per engine (<see cref="Attach"/>).
/// </summary>
public sealed class UIRenderer
{
    private readonly Engine _engine;
    private readonly List<UIGraphic> _graphics = [];
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly UIMesh _mesh = new();
    private DrawVertex[] _scratch = new DrawVertex[64];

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
            case UIText text:
                return DrawText(graphics, text, scale);
            case UIRawImage raw:
                texture = raw.Texture as Texture;
                var r = raw.UvRect;
                uv = new Vector4(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
                break;
            default:
                return false;
        }
        if (texture is { IsDisposed: true }) return false;
        var canvas = g.Canvas?.RootCanvas;
        var camera = canvas is null || canvas.Mode == UICanvasMode.ScreenOverlay ? null : canvas.WorldCamera;
        if (g.BuildMesh(_mesh)) return DrawMesh(graphics, g, texture, camera, scale);
        g.Rect.GetWorldCorners(_corners);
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

    private Vector3 ToScreen(Vector3 local, Matrix4x4 localToWorld, IScreenProjection? camera, Vector2 scale)
    {
        var w = Vector3.Transform(local, localToWorld);
        var p = camera is null ? w : camera.WorldToScreen(w);
        return new Vector3(p.X * scale.X, p.Y * scale.Y, 0);
    }

    private bool DrawMesh(GraphicsSystem graphics, UIGraphic g, Texture? texture, IScreenProjection? camera, Vector2 scale)
    {
        var indices = _mesh.Indices;
        if (indices.Count < 3) return false;
        var vertices = _mesh.Vertices;
        var alpha = UICanvasGroup.EffectiveAlpha(g.SceneObject);
        var m = g.Transform.LocalToWorld;
        var n = indices.Count - indices.Count % 3;
        if (_scratch.Length < n) _scratch = new DrawVertex[Math.Max(n, _scratch.Length * 2)];
        for (var i = 0; i < n; i++)
        {
            var v = vertices[indices[i]];
            var c = v.Color;
            c.A *= alpha;
            _scratch[i] = new DrawVertex(ToScreen(v.Position, m, camera, scale), v.UV, c);
        }
        graphics.DrawPrimitives(PrimitiveKind.Triangles, _scratch.AsSpan(0, n), graphics.DefaultSpriteMaterial, texture);
        return true;
    }

    private bool DrawText(GraphicsSystem graphics, UIText text, Vector2 scale)
    {
        var stream = text.GetVertices();
        if (stream.Count < 3) return false;
        var canvas = text.Canvas?.RootCanvas;
        var camera = canvas is null || canvas.Mode == UICanvasMode.ScreenOverlay ? null : canvas.WorldCamera;
        var alpha = UICanvasGroup.EffectiveAlpha(text.SceneObject);
        var m = text.Transform.LocalToWorld;
        var count = stream.Count - stream.Count % 3;
        var i = 0;
        while (i < count)
        {
            // One batch per atlas page, in stream order, so copies behind the characters stay behind.
            var page = stream[i].Page;
            var n = 0;
            while (i + n < count && stream[i + n].Page == page)
            {
                if (_scratch.Length <= n) Array.Resize(ref _scratch, _scratch.Length * 2);
                var v = stream[i + n];
                var c = v.Color;
                c.A *= alpha;
                _scratch[n] = new DrawVertex(ToScreen(v.Position, m, camera, scale), v.UV, c);
                n++;
            }
            if (page is { IsDisposed: false }) graphics.DrawPrimitives(PrimitiveKind.Triangles, _scratch.AsSpan(0, n), graphics.DefaultSpriteMaterial, page);
            i += n;
        }
        return true;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
