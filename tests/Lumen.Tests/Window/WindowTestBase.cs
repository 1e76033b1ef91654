/*
 * Gives each window test its own engine, bound to the one window the fixture shares. The
 * constructor attaches the engine and Dispose detaches it again, so the window outlives the test.
 * Between the two, a test builds a scene with MakeCamera and MakeSprite, draws one frame with
 * RenderScreen and checks pixels with AssertColor. Without a window the constructor still
 * succeeds, taking the graphics system from the engine, so a test that needs the window calls
 * RequireWindow first to skip.
 */
using System.Numerics;

namespace Lumen.Tests.Window;

/// <summary>An engine attached to the shared window for one test, with helpers to look at pixels.</summary>
public abstract class WindowTestBase : IDisposable
{
    protected WindowTestBase(WindowFixture fixture)
    {
        Fixture = fixture;
        Engine = new Engine();
        if (fixture.Window is not null) Graphics = fixture.Window.Attach(Engine);
        else Graphics = GraphicsSystem.Of(Engine);
    }

    protected WindowFixture Fixture { get; }

    protected Engine Engine { get; }

    protected GraphicsSystem Graphics { get; }

    protected void RequireWindow() => Skip.If(Fixture.Window is null, Fixture.SkipReason);

    /// <summary>Runs one frame and returns the screen as drawn by its render pass (before the swap).</summary>
    protected Texture2D RenderScreen([System.Runtime.CompilerServices.CallerMemberName] string testName = "")
    {
        Texture2D? shot = null;
        void Capture() => shot = Graphics.CaptureScreen();
        Engine.RenderPoint += Capture;
        // The handler is attached for this single step and removed even if the step throws, so
        // later frames of the same engine don't capture again.
        try { Engine.Step(1f / 60); }
        finally { Engine.RenderPoint -= Capture; }
        if (shot is null) throw new InvalidOperationException("the render point did not run");
        Dump(shot, testName);
        return shot;
    }

    /// <summary>With LUMEN_TEST_DUMP set to a folder, keeps every captured image there as PNG for a look.</summary>
    protected void Dump(Texture2D image, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        var dir = Environment.GetEnvironmentVariable("LUMEN_TEST_DUMP");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        // The counter is shared by all tests in the process, so two captures under one test name
        // get different files instead of overwriting each other.
        File.WriteAllBytes(Path.Combine(dir, $"{GetType().Name}.{name}.{Interlocked.Increment(ref _dumpCount)}.png"), image.EncodeToPng());
    }

    private static int _dumpCount;

    protected Camera MakeCamera(float orthoSize, Color background, RenderTexture? target = null, float depth = 0)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = orthoSize;
        cam.BackgroundColor = background;
        cam.TargetTexture = target;
        cam.Depth = depth;
        return cam;
    }

    protected static Texture2D Solid(Color c, int w = 4, int h = 4)
    {
        var t = new Texture2D(w, h);
        var px = new Color[w * h];
        Array.Fill(px, c);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    protected SpriteRenderer MakeSprite(Texture texture, Vector3 position, float size, int order = 0, string layer = "Default", Color? tint = null)
    {
        var o = new SceneObject("Sprite");
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        // Dividing the texture width by size makes the sprite size units wide: 4 pixels at size 2
        // give 2 pixels per unit. Height follows the texture's proportions.
        r.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Width / size);
        r.SortingOrder = order;
        r.SortingLayerName = layer;
        if (tint is { } t) r.Color = t;
        return r;
    }

    protected static void AssertColor(Texture2D shot, int x, int y, Color expected, int tolerance = 6)
    {
        var c = shot.GetPixel(x, y);
        // Channels are compared separately as 8-bit values, alpha included: with tolerance 6, an
        // expected 200 accepts 194 to 206.
        int dr = Math.Abs(c.R8 - expected.R8), dg = Math.Abs(c.G8 - expected.G8), db = Math.Abs(c.B8 - expected.B8), da = Math.Abs(c.A8 - expected.A8);
        Assert.True(dr <= tolerance && dg <= tolerance && db <= tolerance && da <= tolerance,
            $"pixel ({x},{y}) is ({c.R8},{c.G8},{c.B8},{c.A8}), expected ({expected.R8},{expected.G8},{expected.B8},{expected.A8}) ±{tolerance}");
    }

    public void Dispose()
    {
        // Detach comes first, so the shared window lets go of this engine before it is disposed.
        Fixture.Window?.Detach();
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
