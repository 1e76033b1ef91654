/*
 * Checks that drawing a second camera from inside a renderer's WillRender handler leaves the outer
 * camera's pass whole. Each test gets its own engine, with a graphics system installed over an
 * in-memory backend whose recorded draws and rasterized pixels serve as evidence. In the nested
 * tests the side camera is disabled, so it renders only through the handler's explicit Render
 * call. The last test looks only at the face culling flag.
 */
using System.Numerics;

namespace Lumen.Tests.Rendering;

/// <summary>A renderer's before-render handler that draws another camera (as reflections do) in the middle of a camera's pass.</summary>
public sealed class NestedRenderTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly NullGraphicsBackend _backend = new(40, 20) { RecordDraws = true, Rasterize = true };
    private readonly GraphicsSystem _graphics;
    private readonly Texture2D _white = new(2, 2);

    public NestedRenderTests()
    {
        _graphics = GraphicsSystem.Install(_engine, _backend);
        // Sixteen bytes are 2 × 2 pixels of four channels, all 255, so the material colour alone
        // decides how a sprite looks.
        _white.SetRgba32(Enumerable.Repeat((byte)255, 16).ToArray());
        _white.Apply();
    }

    public void Dispose() => _engine.Dispose();

    private SpriteRenderer Sprite(string name, float x, Color color)
    {
        var o = new SceneObject(name, engine: _engine);
        o.Transform.Position = new Vector3(x, 0, 0);
        o.Transform.LocalScale = new Vector3(1000, 1000, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Lumen.Sprite.Create(_white, new Vector2(0.5f, 0.5f));
        r.Material = new Material(BuiltinShaders.Sprite) { Color = color };
        return r;
    }

    private Camera Camera(string name)
    {
        var o = new SceneObject(name, engine: _engine);
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 10;
        return c;
    }

    [Fact]
    public void EveryRendererOfTheOuterCameraIsStillDrawnAfterAHandlerRendersAnotherCamera()
    {
        var main = Camera("main");
        var side = Camera("side");
        side.Enabled = false;
        var target = new RenderTexture(8, 8);
        side.TargetTexture = target;
        var names = new[] { "a", "b", "c", "d" };
        var sprites = names.Select((n, i) => Sprite(n, i, Color.White)).ToArray();
        var nestedRenders = 0;
        // The check for main ends the recursion: side.Render draws this same sprite, and its event
        // then arrives with side as the camera.
        sprites[0].WillRender += (_, cam) => { if (cam == main) { nestedRenders++; side.Render(); } };

        _graphics.RenderFrame();

        Assert.Equal(1, nestedRenders);
        // The side camera drew all four into its texture, and the main camera still drew all four on screen.
        var toScreen = _backend.Draws.Where(d => d.Target is null).Sum(d => d.Vertices.Length);
        var toTexture = _backend.Draws.Where(d => d.Target == target).Sum(d => d.Vertices.Length);
        // Each sprite is one quad of four vertices, so each target must receive 4 × 4 = 16; a
        // renderer lost after the handler would lower the screen's sum.
        Assert.Equal(names.Length * 4, toScreen);
        Assert.Equal(names.Length * 4, toTexture);
    }

    [Fact]
    public void TheOuterCameraKeepsItsViewportAfterANestedRender()
    {
        var main = Camera("main");
        // On the 40-pixel-wide screen this viewport covers columns 0 to 19, so x = 5 lies inside
        // and x = 35 outside.
        main.Rect = new Rect(0, 0, 0.5f, 1);
        main.BackgroundColor = Color.Black;
        var side = Camera("side");
        side.Enabled = false;
        side.TargetTexture = new RenderTexture(8, 8);
        var first = Sprite("first", 0, Color.White);
        Sprite("second", 0, new Color(1, 0, 0, 1));
        first.WillRender += (_, cam) => { if (cam == main) side.Render(); };
        _graphics.SetRenderTarget(null);
        // Blue differs from the camera's black and from both sprites, so a later draw that leaks
        // out of the viewport shows.
        _graphics.Clear(new Color(0, 0, 1, 1));

        _graphics.RenderFrame();

        var shot = _graphics.CaptureScreen();
        // Inside the camera's half: the red sprite drawn after the nested render; outside: untouched blue.
        Assert.Equal(new Color(1, 0, 0, 1), shot.GetPixel(5, 10));
        Assert.Equal(new Color(0, 0, 1, 1), shot.GetPixel(35, 10));
    }

    [Fact]
    public void FaceCullingInversionIsKeptForPassesToRestore()
    {
        Assert.False(_graphics.InvertFaceCulling);
        _graphics.InvertFaceCulling = true;
        Assert.True(_graphics.InvertFaceCulling);
    }
}
