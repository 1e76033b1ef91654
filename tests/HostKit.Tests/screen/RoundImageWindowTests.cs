/*
 * Draws one green rounded image through the shared Raylib window and reads pixels of the captured
 * frame to see where it is cut away. The constructor attaches the fixture's window to a new engine
 * and sets up a black orthographic view; the test adds the canvas and image and steps a single
 * frame. Without a window the class still constructs, and the test reports itself as skipped.
 */
using System.Numerics;
using HostKit.Screen;
using HostKit.Tests.Platform.Textures;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>A rounded image drawn through the real GPU backend (on the shared test window): its corners show the background.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class RoundImageWindowTests : IDisposable
{
    private readonly RaylibWindowFixture _fixture;
    private readonly Engine _engine;
    private readonly GraphicsSystem _graphics;

    public RoundImageWindowTests(RaylibWindowFixture fixture)
    {
        _fixture = fixture;
        _engine = new Engine();
        // Falls back to the engine's own graphics system, because xUnit runs this constructor
        // before the test body gets the chance to skip.
        _graphics = fixture.Window is not null ? fixture.Window.Attach(_engine) : GraphicsSystem.Of(_engine);
        var camera = new SceneObject("Camera", engine: _engine).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        ScreenMetrics.For(_engine).Size = new Vector2(RaylibWindowFixture.Width, RaylibWindowFixture.Height);
        UIRenderer.Attach(_engine);
    }

    public void Dispose()
    {
        // The window outlives this test, so it lets go of the engine before the engine is
        // disposed.
        _fixture.Window?.Detach();
        _engine.Dispose();
    }

    [SkippableFact]
    public void The_corners_of_a_round_image_show_the_background()
    {
        Skip.If(_fixture.Window is null, _fixture.SkipReason);
        var canvas = new SceneObject("Canvas", engine: _engine);
        canvas.AddComponent<UICanvas>().Mode = UICanvasMode.ScreenOverlay;
        var o = new SceneObject("Round", canvas.Transform);
        o.AddComponent<UIRect>().SizeDelta = new Vector2(200, 160);
        var image = o.AddComponent<RoundImage>();
        image.Radius = 60;
        image.TrinagleNum = 12;
        image.Color = new Color(0, 1, 0, 1);

        Texture2D? shot = null;
        void Capture() => shot = _graphics.CaptureScreen();
        // The capture must happen while the frame is being rendered, so it hangs on RenderPoint
        // for the step; finally removes it even if the step throws.
        _engine.RenderPoint += Capture;
        try { _engine.Step(1f / 60); }
        finally { _engine.RenderPoint -= Capture; }
        Assert.NotNull(shot);

        // The image covers x 60 … 260, y 40 … 200 of the 320 x 240 screen; the four corners mirror each other.
        void Green(int x, int y) => Assert.True(shot!.GetPixel(x, y).G8 > 200 && shot.GetPixel(x, y).R8 < 50, $"({x}, {y}) should be green, is {shot.GetPixel(x, y)}");
        void Background(int x, int y) => Assert.True(shot!.GetPixel(x, y).G8 < 50, $"({x}, {y}) should be background, is {shot.GetPixel(x, y)}");
        Green(160, 120);
        Green(63, 120);
        Green(256, 120);
        Green(160, 43);
        Green(160, 196);
        // (63, 43) is inside the rectangle but 57 pixels from the arc centre (120, 100) on both
        // axes, about 80.6 away and so beyond radius 60; (80, 70) below is 40 and 30 off, exactly
        // 50 away.
        foreach (var (x, y) in new[] { (63, 43), (256, 43), (63, 196), (256, 196) }) Background(x, y);
        // Inside each arc (centres 120/200, 100/140; radius 60) the image is drawn.
        foreach (var (x, y) in new[] { (80, 70), (240, 70), (80, 170), (240, 170) }) Green(x, y);
        Background(30, 120);
    }
}
