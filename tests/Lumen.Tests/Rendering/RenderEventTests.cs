/*
 * Checks which rendering moments reach behaviours, in what order, and how image effects change the
 * final picture. Nested behaviours act as probes: Recorder logs moments, Inverter and Failing are
 * image effects, and NestedRender draws another camera from a draw receiver. The tests attach them
 * to cameras or sprites, run RenderFrame, then compare logs, visibility flags or pixels read back
 * from the rasterizing backend. ScreenPixel and Screen bind the screen before reading, so what
 * they return does not depend on the target bound before.
 */
using System.Numerics;

namespace Lumen.Tests.Rendering;

/// <summary>The rendering moments behaviours hear: camera passes, draws, visibility, scene-drawn and image effects.</summary>
public sealed class RenderEventTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly NullGraphicsBackend _backend = new(8, 6) { Rasterize = true };
    private readonly GraphicsSystem _graphics;
    private readonly Texture2D _white = new(2, 2);

    public RenderEventTests()
    {
        _graphics = GraphicsSystem.Install(_engine, _backend);
        _white.SetRgba32(Enumerable.Repeat((byte)255, 16).ToArray());
        _white.Apply();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>Writes every moment it hears as "object:moment:camera" into a shared log.</summary>
    private sealed class Recorder : Behaviour, ICameraPassReceiver, IDrawReceiver, IVisibilityReceiver, ISceneDrawnReceiver
    {
        /// <summary>
        /// Tests replace this list with a common one when the order across several objects matters.
        /// </summary>
        public List<string> Log = [];
        /// <summary>
        /// Scene-drawn reaches a recorder on any object, for each camera rendered in the frame,
        /// while the culling, rendering and rendered moments reach those on the camera's own
        /// object. Turning it off keeps expected logs short.
        /// </summary>
        public bool HearsSceneDrawn = true;

        private void Add(string what) => Log.Add($"{SceneObject.Name}:{what}");

        public void OnCameraCulling(Camera camera) => Add($"culling:{camera.Name}");

        public void OnCameraRendering(Camera camera) => Add($"rendering:{camera.Name}");

        public void OnCameraRendered(Camera camera) => Add($"rendered:{camera.Name}");

        public void OnAboutToDraw(Renderer renderer, Camera camera) => Add($"draw:{camera.Name}");

        public void OnBecameVisible(Renderer renderer) => Add("visible");

        public void OnBecameInvisible(Renderer renderer) => Add("invisible");

        public void OnSceneDrawn(Camera camera)
        {
            if (HearsSceneDrawn) Add($"scene:{camera.Name}");
        }
    }

    /// <summary>Inverts the colours of the camera image on the CPU, then copies the result into the destination.</summary>
    private sealed class Inverter : Behaviour, IImageEffectReceiver
    {
        public int Calls;
        public RenderTexture? LastDestination;

        /// <summary>
        /// Reads the source back to the CPU, changes it there and blits it out. The destination is
        /// null when the result goes to the screen.
        /// </summary>
        public void OnFinalImage(Camera camera, RenderTexture source, RenderTexture? destination)
        {
            Calls++;
            LastDestination = destination;
            var g = GraphicsSystem.Of(Engine);
            var pixels = g.CaptureRenderTexture(source);
            var rgba = pixels.GetRgba32();
            // Pixels are four bytes each; the loop changes the first three and leaves alpha at i +
            // 3 alone, so opaque red (255, 0, 0) becomes (0, 255, 255) and stays opaque.
            for (var i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = (byte)(255 - rgba[i]);
                rgba[i + 1] = (byte)(255 - rgba[i + 1]);
                rgba[i + 2] = (byte)(255 - rgba[i + 2]);
            }
            pixels.SetRgba32(rgba);
            pixels.Apply();
            g.Blit(pixels, destination);
        }
    }

    private SpriteRenderer Sprite(string name, Color color, float x = 0, float size = 1000)
    {
        var o = new SceneObject(name, engine: _engine);
        o.Transform.Position = new Vector3(x, 0, 0);
        o.Transform.LocalScale = new Vector3(size, size, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Lumen.Sprite.Create(_white, new Vector2(0.5f, 0.5f));
        r.Material = new Material(BuiltinShaders.Sprite) { Color = color };
        return r;
    }

    /// <summary>
    /// The black background gives the effect tests a known colour, which inverts to white.
    /// </summary>
    private Camera Camera(string name, float depth = 0)
    {
        var o = new SceneObject(name, engine: _engine);
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = 10;
        c.Depth = depth;
        c.BackgroundColor = Color.Black;
        return c;
    }

    private Color ScreenPixel(int x, int y)
    {
        // ReadPixels takes its pixels from the bound target, so the screen must be bound first.
        _graphics.SetRenderTarget(null);
        var tex = new Texture2D(1, 1);
        _graphics.ReadPixels(new RectInt(x, y, 1, 1), tex, 0, 0);
        return tex.GetPixel(0, 0);
    }

    /// <summary>
    /// Returns the whole screen as four bytes per pixel, 8 × 6 × 4 = 192 bytes, for comparing one
    /// frame with another.
    /// </summary>
    private byte[] Screen()
    {
        _graphics.SetRenderTarget(null);
        return _backend.ReadPixels(new RectInt(0, 0, _backend.ScreenWidth, _backend.ScreenHeight));
    }

    [Fact]
    public void TwoCamerasDeliverTheirMomentsInOrder()
    {
        var log = new List<string>();
        var first = Camera("first", depth: 0);
        var second = Camera("second", depth: 1);
        first.SceneObject.AddComponent<Recorder>().Log = log;
        second.SceneObject.AddComponent<Recorder>().Log = log;
        var sprite = Sprite("sprite", Color.White);
        var onSprite = sprite.SceneObject.AddComponent<Recorder>();
        onSprite.Log = log;
        // One scene-drawn receiver hears every camera; the others stay quiet to keep the list short.
        first.SceneObject.GetComponent<Recorder>()!.HearsSceneDrawn = false;
        second.SceneObject.GetComponent<Recorder>()!.HearsSceneDrawn = false;
        sprite.WillRender += (_, cam) => log.Add($"sprite:will-render:{cam.Name}");

        _graphics.RenderFrame();

        // The draw receiver hears each draw before the WillRender event does. Scene-drawn comes
        // after the draws but before the camera's rendered moment. Visibility is settled once,
        // after both cameras, so "visible" stands at the end and appears a single time.
        Assert.Equal(
        [
            "first:culling:first", "first:rendering:first", "sprite:draw:first", "sprite:will-render:first",
            "sprite:scene:first", "first:rendered:first",
            "second:culling:second", "second:rendering:second", "sprite:draw:second", "sprite:will-render:second",
            "sprite:scene:second", "second:rendered:second",
            "sprite:visible",
        ], log);
    }

    [Fact]
    public void AboutToDrawComesOncePerCameraAndObjectsWithoutReceiversHearNothing()
    {
        Camera("a");
        Camera("b", depth: 1);
        var heard = Sprite("heard", Color.White).SceneObject.AddComponent<Recorder>();
        heard.HearsSceneDrawn = false;
        var quiet = Sprite("quiet", Color.White);

        _graphics.RenderFrame();
        _graphics.RenderFrame();

        // The second frame adds two draws but no second "visible", because only a change of
        // visibility is reported.
        Assert.Equal(["heard:draw:a", "heard:draw:b", "heard:visible", "heard:draw:a", "heard:draw:b"], heard.Log);
        // An object without receiving behaviours has a null receiver list, yet its visibility is
        // still tracked.
        Assert.Null(quiet.Receivers);
        Assert.True(quiet.IsVisible);
    }

    [Fact]
    public void VisibilityFlipsOverFramesWithCullingMasksAndDisabling()
    {
        var cam = Camera("cam");
        var sprite = Sprite("sprite", Color.White);
        var rec = sprite.SceneObject.AddComponent<Recorder>();
        rec.HearsSceneDrawn = false;
        rec.Log = [];
        var flips = new List<string>();
        rec.Log = flips;

        _graphics.RenderFrame();
        _graphics.RenderFrame();
        Assert.True(sprite.IsVisible);

        // Moved to a layer the camera leaves out: not drawn, so invisible on that frame.
        sprite.SceneObject.Layer = 5;
        // The complement of bit 5 keeps every layer except 5, and the later mask of -1 has all
        // bits set and lets layer 5 in again.
        cam.CullingMask = ~(1 << 5);
        _graphics.RenderFrame();
        Assert.False(sprite.IsVisible);
        // A second frame out of sight must not log another "invisible".
        _graphics.RenderFrame();

        cam.CullingMask = -1;
        _graphics.RenderFrame();
        Assert.True(sprite.IsVisible);

        // Disabling turns it invisible at once, without waiting for a frame.
        sprite.Enabled = false;
        Assert.False(sprite.IsVisible);
        // The sprite already turned invisible when it was disabled, so this frame adds nothing to
        // the log.
        _graphics.RenderFrame();
        sprite.Enabled = true;
        _graphics.RenderFrame();

        sprite.SceneObject.AddComponent<Recorder>().Log = flips; // a second receiver hears the destruction too
        sprite.SceneObject.Destroy();
        // The step lets the destruction take effect, so both recorders have been told before the
        // log is compared.
        _engine.Step(0.02f);

        // Traced in order: first frame, masked out, mask restored, disabled, enabled and drawn
        // again, then one "invisible" from each of the two recorders on destruction. The filter
        // drops the draw and scene entries, which end in the camera's name, and keeps both
        // visibility words, since "invisible" also ends in "visible".
        Assert.Equal(
        [
            "sprite:visible", "sprite:invisible", "sprite:visible", "sprite:invisible", "sprite:visible",
            "sprite:invisible", "sprite:invisible",
        ], flips.Where(e => e.EndsWith("visible", StringComparison.Ordinal)));
    }

    [Fact]
    public void RenderersDisabledDuringThePassAfterTheirDrawAreSeenOnlyWhenEnabledAgainBeforeItsEnd()
    {
        Camera("cam");
        var stays = Sprite("stays", Color.White);
        var leaves = Sprite("leaves", Color.White);
        var returns = Sprite("returns", Color.White);
        var undrawn = Sprite("undrawn", Color.White);
        // Rising orders make "last" draw after all the others, so its handler runs when "leaves"
        // and "returns" have already been drawn in the same pass.
        leaves.SortingOrder = 1;
        returns.SortingOrder = 2;
        undrawn.SortingOrder = 3;
        var last = Sprite("last", Color.White);
        last.SortingOrder = 4;
        // This frame makes all five visible, so each false asserted after the next frame is a real
        // change and not the starting state.
        _graphics.RenderFrame();
        Assert.True(stays.IsVisible && leaves.IsVisible && returns.IsVisible && undrawn.IsVisible && last.IsVisible);

        // The last renderer's before-render handler disables two already drawn, enables one of them again, and
        // a third one leaves the camera's sight before the pass, so it is not drawn.
        undrawn.SceneObject.Layer = 5;
        _graphics.Cameras[0].CullingMask = ~(1 << 5);
        // A named local function lets the same handler be removed again after one frame; left
        // attached, it would disable "leaves" once more in the final frame.
        void Shuffle(Renderer r, Camera c)
        {
            leaves.Enabled = false;
            returns.Enabled = false;
            // Disabling makes the renderer invisible at once, but its draw in this pass still
            // counts when it is enabled again before the pass ends.
            returns.Enabled = true;
        }
        last.WillRender += Shuffle;
        _graphics.RenderFrame();
        last.WillRender -= Shuffle;

        Assert.True(stays.IsVisible);
        Assert.False(leaves.IsVisible);
        Assert.True(returns.IsVisible);
        Assert.False(undrawn.IsVisible);
        Assert.True(last.IsVisible);

        leaves.Enabled = true;
        // "leaves" is drawn again and becomes visible, while "undrawn" still sits on layer 5,
        // which the mask leaves out.
        _graphics.RenderFrame();
        Assert.True(leaves.IsVisible && !undrawn.IsVisible);
    }

    [Fact]
    public void ACameraRenderedOutsideTheFramePassDoesNotMakeRenderersVisible()
    {
        var side = Camera("side");
        side.Enabled = false;
        var sprite = Sprite("sprite", Color.White);

        // Render works on a disabled camera, but visibility is settled by RenderFrame, so a direct
        // call outside it changes no flag.
        side.Render();

        Assert.False(sprite.IsVisible);
        _graphics.RenderFrame(); // no enabled camera
        Assert.False(sprite.IsVisible);
    }

    [Fact]
    public void ANestedCameraRenderedFromADrawReceiverKeepsTheOuterPassWhole()
    {
        var main = Camera("main");
        var side = Camera("side");
        // Disabled, so that RenderFrame does not draw it by itself; the log then holds only the
        // nested pass.
        side.Enabled = false;
        side.TargetTexture = new RenderTexture(4, 4);
        var sideLog = side.SceneObject.AddComponent<Recorder>();
        sideLog.HearsSceneDrawn = false;
        var sprite = Sprite("sprite", new Color(1, 0, 0, 1));
        var mirror = sprite.SceneObject.AddComponent<NestedRender>();
        mirror.Camera = side;
        mirror.Outer = main;

        _graphics.RenderFrame();

        Assert.Equal(1, mirror.Nested);
        // The nested pass delivers its camera's own moments once, as a normal pass would.
        Assert.Equal(["side:culling:side", "side:rendering:side", "side:rendered:side"], sideLog.Log);
        // A pixel near the centre of the 8 × 6 screen is red, so the main camera still drew the
        // sprite on the screen after the nested pass had used a texture.
        Assert.Equal(new Color(1, 0, 0, 1), ScreenPixel(4, 3));
        Assert.True(sprite.IsVisible);
    }

    private sealed class NestedRender : Behaviour, IDrawReceiver
    {
        public Camera? Camera;
        public Camera? Outer;
        public int Nested;

        public void OnAboutToDraw(Renderer renderer, Camera camera)
        {
            // The side camera draws this same sprite and calls back here; returning for any camera
            // but the outer one stops endless nesting.
            if (camera != Outer) return;
            Nested++;
            Camera!.Render();
        }
    }

    [Fact]
    public void AnImageEffectInvertsTheCameraImageOnScreen()
    {
        var cam = Camera("cam");
        // Shifted left, the sprite leaves the right of the screen to the background, so the
        // picture holds two colours.
        Sprite("left", new Color(1, 0, 0, 1), x: -10);
        var inverter = cam.SceneObject.AddComponent<Inverter>();
        _graphics.RenderFrame();
        var inverted = Screen();

        // A disabled effect is skipped, which gives the plain picture to compare with and keeps
        // the call count at 1.
        inverter.Enabled = false;
        _graphics.RenderFrame();
        var plain = Screen();

        Assert.Equal(1, inverter.Calls);
        // With a single effect and no target texture, the effect writes straight to the screen,
        // which is passed as null.
        Assert.Null(inverter.LastDestination);
        for (var i = 0; i < plain.Length; i += 4)
        {
            // Compares the three colour channels only, since the inverter does not touch alpha.
            Assert.Equal(255 - plain[i], inverted[i]);
            Assert.Equal(255 - plain[i + 1], inverted[i + 1]);
            Assert.Equal(255 - plain[i + 2], inverted[i + 2]);
        }
        // The picture has both the red sprite and the black background, so the check covers two colours.
        Assert.Contains(plain.Chunk(4), p => p[0] == 255 && p[1] == 0);
        Assert.Contains(plain.Chunk(4), p => p[0] == 0 && p[1] == 0);
    }

    [Fact]
    public void AnImageEffectOfAPartialViewportLeavesTheRestOfTheTargetAlone()
    {
        var target = new RenderTexture(8, 6);
        _graphics.SetRenderTarget(target);
        // Fills the whole target with blue, so any pixel written outside the camera's viewport
        // would show.
        _graphics.Clear(new Color(0, 0, 1, 1));
        _graphics.SetRenderTarget(null);
        var cam = Camera("cam");
        cam.TargetTexture = target;
        // Half of the 8-pixel width is columns 0 to 3, so the samples at x = 1 and x = 6 lie on
        // either side of the edge.
        cam.Rect = new Rect(0, 0, 0.5f, 1);
        var inverter = cam.SceneObject.AddComponent<Inverter>();

        _graphics.RenderFrame();

        // The effect receives the camera's whole target, not a half-sized one, yet its blit must
        // fill only the camera's viewport.
        Assert.Same(target, inverter.LastDestination);
        var pixels = _graphics.CaptureRenderTexture(target);
        Assert.Equal(Color.White, pixels.GetPixel(1, 2));            // black background, inverted
        Assert.Equal(new Color(0, 0, 1, 1), pixels.GetPixel(6, 2));  // outside the viewport: untouched
    }

    [Fact]
    public void WithoutAnImageEffectThePixelsAreTheSameAsBefore()
    {
        Camera("cam");
        Sprite("sprite", new Color(0, 1, 0, 1), x: 3, size: 300);
        _graphics.RenderFrame();
        var before = Screen();

        // A scene-drawn receiver on an unrelated object adds a callback to the pass but no image
        // effect, so the bytes must stay equal.
        var holder = new SceneObject("holder", engine: _engine).AddComponent<Recorder>();
        holder.HearsSceneDrawn = true;
        _graphics.RenderFrame();

        Assert.Equal(before, Screen());
    }

    [Fact]
    public void TwoImageEffectsChainAndAFailingOneKeepsThePicture()
    {
        var cam = Camera("cam");
        Sprite("sprite", new Color(1, 0, 0, 1), x: 3, size: 300);
        _graphics.RenderFrame();
        var plain = Screen();

        // Effects run in the order they were added: the first writes to an intermediate texture,
        // which the second reads before writing to the screen.
        var one = cam.SceneObject.AddComponent<Inverter>();
        var two = cam.SceneObject.AddComponent<Inverter>();
        _graphics.RenderFrame();
        Assert.Equal(plain, Screen());                    // inverted twice
        Assert.Null(two.LastDestination);
        Assert.NotNull(one.LastDestination);              // an intermediate texture

        two.Enabled = false;
        // With the second inverter off, the failing effect is last in the chain. Its exception
        // must not leave RenderFrame, and the image it was given must still reach the screen.
        cam.SceneObject.AddComponent<Failing>();
        _graphics.RenderFrame();
        var afterFailure = Screen();
        // Byte 0 is the first pixel's red channel; one inversion gives 255 minus the plain value.
        Assert.Equal(255 - plain[0], afterFailure[0]);     // the first inverted, the failing one passed it on
    }

    private sealed class Failing : Behaviour, IImageEffectReceiver
    {
        public void OnFinalImage(Camera camera, RenderTexture source, RenderTexture? destination) => throw new InvalidOperationException("effect failed");
    }
}
