/*
 * Drives RenderTexturePainter, Paint3D and Painter with real shaders and compares pixels with
 * expected colours. The constructor attaches a new engine to the shared window, and Dispose
 * detaches it again for the next test. Each test calls RequireWindow first, then sets up a
 * painter, paints, and reads the result through Texel, Composite, Screen or a direct capture.
 * Canvas positions count y downwards while captured textures count rows upwards, so on a 64 pixel
 * canvas y 32 is row 31.
 */
using System.Numerics;
using HostKit.Painting;
using HostKit.Tests.Platform.Textures;
using Lumen;

namespace HostKit.Tests.painting;

/// <summary>Paints scripted strokes through the real GPU backend and looks at the render texture and the screen (on the shared test window).</summary>
[Collection(Platform.Textures.RaylibWindowCollection.Name)]
public sealed class PaintWindowTests : IDisposable
{
    private readonly RaylibWindowFixture _fixture;
    private readonly Engine _engine;
    private readonly GraphicsSystem _graphics;
    private readonly Camera _camera;
    /// <summary>
    /// The three shaders are read from disk by field initialisers, before the constructor body
    /// creates the engine, and so even when the test is then skipped.
    /// </summary>
    private readonly Shader _paint = PaintingShaders.Paint;
    private readonly Shader _scribble = PaintingShaders.Scribble;
    private readonly Shader _overlay = PaintingShaders.Overlay;

    public PaintWindowTests(RaylibWindowFixture fixture)
    {
        _fixture = fixture;
        _engine = new Engine();
        // Without a window the constructor still has to finish, because the skip is raised later,
        // inside the test body.
        _graphics = fixture.Window is not null ? fixture.Window.Attach(_engine) : GraphicsSystem.Of(_engine);
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        _camera = o.AddComponent<Camera>();
        _camera.Orthographic = true;
        // Half the window height in pixels divided by 100, which makes one world unit cover 100
        // pixels. At and the cube test rely on this scale.
        _camera.OrthographicSize = RaylibWindowFixture.Height / 200f;
        // The same grey as in Composite, so an unpainted spot has one expected colour in both
        // kinds of picture.
        _camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1);
    }

    public void Dispose()
    {
        // The window belongs to the fixture and outlives this test, so it is detached and not
        // disposed, and this happens while the engine still exists.
        _fixture.Window?.Detach();
        _engine.Dispose();
    }

    private void RequireWindow()
    {
        // The skip has to come before the shader check, which would otherwise fail on a machine
        // without a window. A shader that does not compile fails the test with its compile error
        // and is not skipped.
        Skip.If(_fixture.Window is null, _fixture.SkipReason);
        foreach (var s in new[] { _paint, _scribble, _overlay })
            Assert.True(_graphics.IsShaderUsable(s), $"{s.Name}: {s.CompileError}");
    }

    /// <summary>Screen point over canvas pixel (x, y down) of a canvas centred at the world origin.</summary>
    private static Vector3 At(float x, float y, int w, int h) => new(RaylibWindowFixture.Width / 2f - w / 2f + x, RaylibWindowFixture.Height / 2f + h / 2f - y, 10);

    /// <summary>The render texture as a texture; pixel (x, y down) of the canvas is texture pixel (x, h − 1 − y).</summary>
    private Color Texel(RenderTexture rt, int x, int yDown)
    {
        // The whole target is captured on each call. With a height of 64, yDown 20 reads row 43.
        var t = _graphics.CaptureRenderTexture(rt);
        return t.GetPixel(x, rt.Height - 1 - yDown);
    }

    private Texture2D Screen()
    {
        // Steps the engine as part of the capture, so the picture includes the canvas quad as the
        // camera draws it. If the environment variable names a folder, the picture is also saved
        // there as a PNG for inspection.
        var shot = RaylibWindowFixture.StepAndCapture(_engine);
        var dir = Environment.GetEnvironmentVariable("LUMEN_TEST_DUMP");
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, $"paint.{Interlocked.Increment(ref _dumps)}.png"), shot.EncodeToPng());
        }
        return shot;
    }

    /// <summary>
    /// Static because xUnit creates a new instance for each test: an instance counter would restart
    /// and overwrite earlier dumps.
    /// </summary>
    private static int _dumps;

    /// <summary>The canvas material drawn over a grey 64 x 64 target, as the canvas quad shows it.</summary>
    private Texture2D Composite(Material canvas)
    {
        var target = new RenderTexture(64, 64);
        // Clear works on the current target, so the target is bound just for the grey fill and
        // released before Blit, which is given its target as an argument.
        _graphics.SetRenderTarget(target);
        _graphics.Clear(new Color(0.5f, 0.5f, 0.5f, 1));
        _graphics.SetRenderTarget(null);
        _graphics.Blit(Solid(4, 4, Color.White), target, canvas);
        return _graphics.CaptureRenderTexture(target);
    }

    private static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        var px = new Color[w * h];
        Array.Fill(px, c);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Compares all four channels in 8-bit steps. The tolerance absorbs rounding, such as 0.5
    /// becoming 127 or 128, and small blending differences. Exact zero alpha is asserted separately
    /// where it matters.
    /// </summary>
    private static void Near(Color expected, Color actual, int tolerance = 8)
    {
        var ok = Math.Abs(expected.R8 - actual.R8) <= tolerance && Math.Abs(expected.G8 - actual.G8) <= tolerance &&
                 Math.Abs(expected.B8 - actual.B8) <= tolerance && Math.Abs(expected.A8 - actual.A8) <= tolerance;
        Assert.True(ok, $"expected ({expected.R8},{expected.G8},{expected.B8},{expected.A8}) ±{tolerance}, got ({actual.R8},{actual.G8},{actual.B8},{actual.A8})");
    }

    /// <summary>
    /// Every property is assigned before Init, since the tests read renderTexture and canvasMat
    /// straight afterwards. The source is null for line painting. The vector flag selects between
    /// the two drawing modes, which the theories expect to give the same picture at the sampled
    /// points.
    /// </summary>
    private RenderTexturePainter MakePainter(PaintType type, Texture? source, bool vector)
    {
        var p = new SceneObject("Canvas").AddComponent<RenderTexturePainter>();
        p.paintType = type;
        p.paintShader = _paint;
        p.scribbleShader = _scribble;
        p.sourceTexture = source;
        p.canvasWidth = 64;
        p.canvasHeight = 64;
        p.penTex = Solid(8, 8, Color.White);
        p.useVectorGraphic = vector;
        p.Init();
        return p;
    }

    private void Stroke(RenderTexturePainter p, float y, float x0, float x1)
    {
        // Points are 4 pixels apart, half the width of the 8 pixel pen, and x1 is included when
        // the steps land on it: 12 to 52 gives 11 points. EndDraw then closes the stroke, so a
        // second call in the same test begins a stroke of its own.
        for (var x = x0; x <= x1; x += 4) p.Drawing(At(x, y, 64, 64), _camera);
        p.EndDraw();
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scratching_reveals_the_picture_under_the_stroke_and_nowhere_else(bool vector)
    {
        RequireWindow();
        var picture = Solid(64, 64, Color.Blue);
        var p = MakePainter(PaintType.Scribble, picture, vector);
        Assert.Equal(0, Texel(p.renderTexture!, 30, 32).A8);
        Stroke(p, 32, 12, 52);
        // Red, green and blue are overwritten with 1 so that just the alpha is compared: in
        // scribble mode it is the alpha that decides where the picture shows.
        Near(new Color(1, 1, 1, 1), Texel(p.renderTexture!, 30, 32) with { R = 1, G = 1, B = 1 });
        // Both samples are clear of the stroke: one is 22 pixels above it, the other 8 pixels left
        // of its first point.
        Assert.Equal(0, Texel(p.renderTexture!, 30, 10).A8);
        Assert.Equal(0, Texel(p.renderTexture!, 4, 32).A8);

        // Shown through the canvas material over grey: the picture under the stroke, grey elsewhere.
        var shown = Composite(p.canvasMat!);
        Near(Color.Blue, shown.GetPixel(30, 31));
        Near(new Color(0.5f, 0.5f, 0.5f, 1), shown.GetPixel(30, 52));
        Near(new Color(0.5f, 0.5f, 0.5f, 1), shown.GetPixel(3, 31));
        // And on screen through the canvas quad: the canvas spans x 128..192, y 88..152 (bottom-up).
        var shot = Screen();
        // Screen pixel (160, 119) is canvas column 160 - 128 = 32 and row 119 - 88 = 31, which is
        // y 32 on the stroke. Row 140 is y 11, above the stroke, and column 131 is canvas x 3,
        // left of it.
        Near(Color.Blue, shot.GetPixel(160, 119));
        Near(new Color(0.5f, 0.5f, 0.5f, 1), shot.GetPixel(160, 140));
        Near(new Color(0.5f, 0.5f, 0.5f, 1), shot.GetPixel(131, 119));
    }

    [SkippableFact]
    public void The_eraser_restores_the_cover()
    {
        RequireWindow();
        var p = MakePainter(PaintType.Scribble, Solid(64, 64, Color.Red), vector: true);
        Stroke(p, 32, 12, 52);
        Assert.True(Texel(p.renderTexture!, 30, 32).A8 > 240);
        p.isErase = true;
        // The eraser runs 4 pixels past both ends of the painted stroke, which covers 12 to 52.
        Stroke(p, 32, 8, 56);
        Assert.Equal(0, Texel(p.renderTexture!, 30, 32).A8);
        Near(new Color(0.5f, 0.5f, 0.5f, 1), Composite(p.canvasMat!).GetPixel(30, 31));
    }

    [SkippableFact]
    public void Scratching_with_an_eraser_removes_the_picture_under_the_stroke()
    {
        RequireWindow();
        var p = new SceneObject("Canvas").AddComponent<RenderTexturePainter>();
        p.paintType = PaintType.Scribble;
        p.paintShader = _paint;
        p.scribbleShader = _scribble;
        p.sourceTexture = Solid(64, 64, Color.Green);
        p.penTex = Solid(8, 8, Color.White);
        // MakePainter would call Init before isErase could be set, and Init has to see it: with
        // the eraser on, the scribble canvas starts fully opaque, so the whole picture shows and
        // strokes cut holes in it.
        p.isErase = true;
        p.Init();
        Assert.Equal(255, Texel(p.renderTexture!, 30, 10).A8);
        Stroke(p, 32, 12, 52);
        Assert.Equal(0, Texel(p.renderTexture!, 30, 32).A8);
        var shown = Composite(p.canvasMat!);
        Near(new Color(0.5f, 0.5f, 0.5f, 1), shown.GetPixel(30, 31));
        Near(Color.Green, shown.GetPixel(30, 52));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_line_has_the_pen_colour_at_its_centre(bool vector)
    {
        RequireWindow();
        var p = MakePainter(PaintType.DrawLine, null, vector);
        // Set after Init, so the stroke must pick up the colour in force when it is drawn.
        p.penColor = new Color(0, 1, 0, 1);
        Stroke(p, 20, 10, 50);
        Near(new Color(0, 1, 0, 1), Texel(p.renderTexture!, 30, 20));
        Near(new Color(0, 0, 0, 0), Texel(p.renderTexture!, 30, 40));
        var shot = Screen();
        // The canvas top is at screen row 120 + 32 = 152, and y 20 lies 21 rows below that, at
        // 131. Row 100 is canvas y 51, well under the line.
        Near(new Color(0, 1, 0, 1), shot.GetPixel(160, 120 + 32 - 21));
        Near(new Color(0.5f, 0.5f, 0.5f, 1), shot.GetPixel(160, 100));
    }

    [SkippableFact]
    public void A_line_eraser_clears_the_line()
    {
        RequireWindow();
        var p = MakePainter(PaintType.DrawLine, null, vector: true);
        p.penColor = Color.Red;
        Stroke(p, 20, 10, 50);
        p.isErase = true;
        // Goes 4 pixels beyond the line at each end, so its ends are erased too.
        Stroke(p, 20, 6, 54);
        Assert.Equal(0, Texel(p.renderTexture!, 30, 20).A8);
    }

    [SkippableFact]
    public void Painting_a_cube_face_through_a_ray_lands_on_the_right_texels()
    {
        RequireWindow();
        var o = new SceneObject("Cube");
        o.AddComponent<MeshCollider3D>().Mesh = CollisionMesh.Cube(2);
        var p = o.AddComponent<Paint3D>();
        p.paintType = Paint3D.PaintType.DrawLine;
        p.penMat = new Material(_paint) { MainTexture = Solid(16, 16, Color.White) };
        p.canvasMat = new Material(_scribble);
        p.sourceTex = Solid(8, 8, Color.White);
        p.penColor = Color.Red;
        p.SetRenderTexSize(128, 128);
        _engine.Step(1f / 60);
        p.Init();
        // The face towards the camera: world x -1..1 is u 0..1, y -1..1 is v 0..1. A stroke at world y = 0.5
        // from x = -0.5 to 0.5 lies on v = 0.75, u 0.25..0.75: texture row 96 (bottom-up), columns 32..96.
        for (var x = -0.5f; x <= 0.5f; x += 0.1f) p.Drawing(new Vector3(RaylibWindowFixture.Width / 2f + x * 100, RaylibWindowFixture.Height / 2f + 50, 10), _camera);
        p.EndDraw();
        var t = _graphics.CaptureRenderTexture(p.renderTexture!);
        // On the 128 pixel texture u 0.5 is column 64 and v 0.75 is row 96. Row 32 is the mirror
        // image of the stroke, so it would be red if v were flipped. Columns 10 and 120 lie beyond
        // the stroke's ends at 32 and 96.
        Near(Color.Red, t.GetPixel(64, 96));
        Near(Color.Red, t.GetPixel(40, 96));
        Assert.Equal(0, t.GetPixel(64, 32).A8);
        Assert.Equal(0, t.GetPixel(10, 96).A8);
        Assert.Equal(0, t.GetPixel(120, 96).A8);
    }

    [SkippableFact]
    public void The_overlay_shader_lays_the_second_layer_over_the_picture()
    {
        RequireWindow();
        var o = new SceneObject("Board");
        var p = o.AddComponent<HostKit.Painting.Painter>();
        p.paintType = HostKit.Painting.Painter.PaintType.ScribbleOverlay;
        p.penMat = new Material(_paint) { MainTexture = Solid(8, 8, Color.White) };
        p.canvasMat = new Material(_paint);
        p.canvasMat2 = new Material(_overlay);
        p.sourceTex = Solid(64, 64, Color.Blue);
        p.SetRenderTexSize(64, 64);
        p.penColor = Color.Red;
        p.Init();
        // Paint a red dot into the second layer, then show that layer through the overlay material.
        p.ClickDraw(new Vector3(0, 0, 0), _camera, rt: p.renderTexture2, posIsUV: true);
        // The position (0, 0, 0) is the canvas centre, so the dot lies around pixel (32, 32) of
        // the second layer. At (5, 5) that layer is still clear and the blue source must show
        // through.
        var target = new RenderTexture(64, 64);
        _graphics.Blit(p.renderTexture2!, target, p.canvasMat2);
        var t = _graphics.CaptureRenderTexture(target);
        Near(Color.Red, t.GetPixel(32, 32));
        Near(Color.Blue, t.GetPixel(5, 5));
    }
}
