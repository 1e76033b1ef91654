/*
 * Paints with rasterizing switched on in a 64 by 48 null backend, then reads pixels back and
 * compares colours. One test draws tinted quads straight into a render texture; the other steps a
 * scene through a camera and then blits a texture. Captured pixels count y from the bottom while
 * the pixel matrix counts from the top, so a quad drawn at y 0 is looked up at a high y.
 */
using System.Numerics;

namespace Lumen.Tests.Rendering;

/// <summary>The null backend's software rasterizer gives the pixels the GPU gives for simple painting.</summary>
public sealed class CpuRasterizerTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly GraphicsSystem _g;

    public CpuRasterizerTests() => _g = GraphicsSystem.Install(_engine, new NullGraphicsBackend(64, 48) { Rasterize = true });

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// With plain white texels the drawn colour is the tint alone.
    /// </summary>
    private static Texture2D White()
    {
        var t = new Texture2D(2, 2);
        t.SetPixels([Color.White, Color.White, Color.White, Color.White]);
        return t;
    }

    /// <summary>
    /// Compares 8-bit channels with some slack, because a half may round to 127 or 128.
    /// </summary>
    private static void Near(Color expected, Color actual, int tolerance = 2) =>
        Assert.True(Math.Abs(expected.R8 - actual.R8) <= tolerance && Math.Abs(expected.G8 - actual.G8) <= tolerance
            && Math.Abs(expected.B8 - actual.B8) <= tolerance && Math.Abs(expected.A8 - actual.A8) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void NormalAndEraserQuadsInPixelSpace()
    {
        var rt = new RenderTexture(64, 64);
        var paint = new Material { MainTexture = White() };
        var eraser = new Material { MainTexture = White() };
        // Factors 0 and 10 mean zero and one minus source alpha: the quad adds no colour and
        // scales what is there by 1 - alpha.
        eraser.SetFloat("_BlendSrc", 0);
        eraser.SetFloat("_BlendDst", 10);

        _g.SetRenderTarget(rt);
        _g.Clear(Color.Red);
        _g.PushMatrix();
        _g.LoadPixelMatrix();
        // Half-transparent green over red leaves half of each, and the target stays opaque.
        _g.DrawTexture(new Rect(0, 0, 32, 32), paint.MainTexture!, paint, new Color(0, 1, 0, 0.5f));
        // Alpha 1 scales the bottom right quarter to nothing, alpha included.
        _g.DrawTexture(new Rect(32, 32, 32, 32), eraser.MainTexture!, eraser, Color.Black);
        // Alpha 0.5 halves every channel of the red in the bottom left quarter. The top right
        // quarter is left undrawn as a control.
        _g.DrawTexture(new Rect(0, 32, 32, 32), eraser.MainTexture!, eraser, new Color(0, 0, 0, 0.5f));
        _g.PopMatrix();
        using var pixels = _g.CaptureRenderTexture(rt);
        _g.SetRenderTarget(null);

        Near(new Color(0.5f, 0.5f, 0, 1), pixels.GetPixel(10, 50));     // top left (y down in pixel space)
        Near(Color.Clear, pixels.GetPixel(50, 10));
        Near(new Color(0.5f, 0, 0, 0.5f), pixels.GetPixel(10, 10));
        Near(Color.Red, pixels.GetPixel(50, 50));
    }

    [Fact]
    public void CameraPassAndBlitThroughTheSoftwarePath()
    {
        var cam = new SceneObject("cam", engine: _engine);
        cam.Transform.Position = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.OrthographicSize = 2.4f;     // 48 pixels over 4.8 units: 10 pixels per unit
        c.BackgroundColor = Color.Black;
        var s = new SceneObject("s", engine: _engine).AddComponent<SpriteRenderer>();
        var tex = White();
        // At 10 pixels per unit the sprite covers 20 pixels around (32, 24), x 22 to 42 and y 14
        // to 34. So (23, 15) is just inside and (20, 24) just outside.
        s.Sprite = Sprite.Create(tex, new Vector2(0.5f, 0.5f), 1);   // 2 units wide
        s.Color = Color.Blue;

        _engine.Step(1f / 60);
        using var screen = _g.CaptureScreen();
        Near(Color.Blue, screen.GetPixel(32, 24));
        Near(Color.Blue, screen.GetPixel(23, 15));
        Near(Color.Black, screen.GetPixel(20, 24));

        var rt = new RenderTexture(8, 8);
        var src = new Texture2D(2, 2);
        src.SetPixels([Color.Red, Color.Green, Color.Blue, Color.White]);   // bottom row red, green
        _g.Blit(src, rt);
        using var copy = _g.CaptureRenderTexture(rt);
        // Each source texel fills a 4 by 4 block. The samples sit towards the corners, away from
        // the borders where filtering could mix colours.
        Near(Color.Red, copy.GetPixel(1, 1));
        Near(Color.Green, copy.GetPixel(6, 1));
        Near(Color.White, copy.GetPixel(6, 6));
    }
}
