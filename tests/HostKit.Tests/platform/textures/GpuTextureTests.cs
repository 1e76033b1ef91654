/*
 * Draws in a real GPU window and reads pixels back to check render texture capture, debug lines
 * and the freeing of collected textures. The window is shared through an xUnit collection; the
 * constructor attaches a new engine to it for each test and Dispose detaches it. If the fixture
 * has no window, the tests skip, so each calls RequireWindow first. The usual path is to make a
 * camera with a target, add content, step the engine so the camera renders, then read the target
 * back.
 */
using System.Numerics;
using HostKit.Boot;
using Lumen;

namespace HostKit.Tests.Platform.Textures;

/// <summary>Texture capture and debug lines on a real GPU: pixels drawn by cameras, read back through the toolbox.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class GpuTextureTests : IDisposable
{
    private readonly RaylibWindowFixture _fixture;
    private readonly Engine _engine = new();
    private readonly string _root = Directory.CreateTempSubdirectory("hostkit-gpu-").FullName;
    private readonly Lumen.Application _app;
    private readonly GraphicsSystem? _graphics;

    public GpuTextureTests(RaylibWindowFixture fixture)
    {
        _fixture = fixture;
        _app = Lumen.Application.Install(_engine, ApplicationSettings.InFolder(_root, AppPlatform.Editor));
        // Without a window this stays null, so it may be used only after RequireWindow.
        if (fixture.Window is not null) _graphics = fixture.Window.Attach(_engine);
    }

    public void Dispose()
    {
        // The window outlives the test, so it lets go of the engine before the engine is disposed.
        _fixture.Window?.Detach();
        _engine.Dispose();
        // A file that is still open leaves a temporary folder behind but does not fail the test.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Skip.If throws to end the test, and only SkippableFact reports that as skipped; under a
    /// plain Fact it would be a failure.
    /// </summary>
    private void RequireWindow() => Skip.If(_fixture.Window is null, _fixture.SkipReason);

    private static Camera MakeCamera(Color background, RenderTexture? target)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        // Orthographic size is half the view height, so y runs from -1 to 1. A square 64 pixel
        // target then shows 32 pixels per unit.
        cam.OrthographicSize = 1;
        cam.BackgroundColor = background;
        cam.TargetTexture = target;
        return cam;
    }

    /// <summary>A red sprite over the upper half of a camera of orthographic size 1.</summary>
    private static void RedUpperHalf()
    {
        var t = new Texture2D(4, 4);
        var px = new Color[16];
        Array.Fill(px, Color.Red);
        t.SetPixels(px);
        t.Apply();
        var o = new SceneObject("Red");
        o.Transform.Position = new Vector3(0, 0.5f, 0);
        o.Transform.LocalScale = new Vector3(4, 1, 1);
        // 4 pixels at 4 pixels per unit make a square of 1 unit around its centre. At y 0.5 it
        // covers 0 to 1, and the scale of 4 stretches it from x -2 to 2, past both sides of the
        // view.
        o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(t, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
    }

    private static void AssertNear(Color expected, Color actual, string where)
    {
        // Each colour channel may be off by up to 6 of 255; alpha is not compared.
        var ok = Math.Abs(actual.R8 - expected.R8) <= 6 && Math.Abs(actual.G8 - expected.G8) <= 6 && Math.Abs(actual.B8 - expected.B8) <= 6;
        Assert.True(ok, $"{where}: ({actual.R8},{actual.G8},{actual.B8}), expected ({expected.R8},{expected.G8},{expected.B8})");
    }

    [SkippableFact]
    public void A_region_of_a_camera_drawn_render_texture_is_read_back_and_saved()
    {
        RequireWindow();
        using var rt = new RenderTexture(64, 64) { Name = "view" };
        MakeCamera(Color.Blue, rt);
        RedUpperHalf();
        _engine.Step(1f / 60);

        // Rows 16..47 cross the middle: the lower 16 rows are blue, the upper 16 red.
        using var part = Util.RenderTextureToTexture2D(rt, new Rect(8, 16, 48, 32))!;
        Assert.Equal((48, 32), (part.Width, part.Height));
        Assert.Null(_graphics!.ActiveTarget);
        // Rows count from the bottom. Row 4 of the part is row 20 of the texture, below the middle
        // at 32, and row 28 is row 44, above it.
        AssertNear(Color.Blue, part.GetPixel(24, 4), "lower part");
        AssertNear(Color.Red, part.GetPixel(24, 28), "upper part");

        var file = _app.PersistentDataPath + "/view.png";
        Util.SaveRenderTexture(file, rt);
        // Loading the file again also shows that saving did not turn the picture upside down.
        using var saved = Texture2D.FromImage(File.ReadAllBytes(file));
        Assert.Equal((64, 64), (saved.Width, saved.Height));
        AssertNear(Color.Blue, saved.GetPixel(32, 8), "saved, bottom");
        AssertNear(Color.Red, saved.GetPixel(32, 56), "saved, top");
    }

    [SkippableFact]
    public void A_debug_line_shows_over_the_camera_picture()
    {
        RequireWindow();
        using var rt = new RenderTexture(64, 64) { Name = "lines" };
        MakeCamera(Color.Black, rt);
        // A vertical green line through the middle of the view, from bottom to top.
        Util.DrawLine(new Vector3(0.01f, -1, 0), new Vector3(0.01f, 1, 0), Color.Green, 0f);
        _engine.Step(1f / 60);

        using var shot = Util.RenderTextureToTexture2D(rt, new Rect(0, 0, 64, 64))!;
        var row = Enumerable.Range(0, 64).Select(x => shot.GetPixel(x, 32)).ToList();
        // x 0.01 lies at 32 + 0.01 * 32, about 32.3. Columns 24 to 39 are searched, so the exact
        // column does not matter.
        Assert.Contains(row.Take(40).Skip(24), c => c.G8 > 200 && c.R8 < 40);
        AssertNear(Color.Black, shot.GetPixel(5, 32), "left of the line");
        AssertNear(Color.Black, shot.GetPixel(58, 32), "right of the line");

        // Without duration it was drawn in that one frame only.
        _engine.Step(1f / 60);
        using var next = Util.RenderTextureToTexture2D(rt, new Rect(0, 0, 64, 64))!;
        Assert.DoesNotContain(Enumerable.Range(0, 64).Select(x => next.GetPixel(x, 32)), c => c.G8 > 200);
    }

    [SkippableFact]
    public void ClearMemory_frees_the_gpu_copies_of_textures_nobody_holds_any_more()
    {
        RequireWindow();
        using var rt = new RenderTexture(64, 64) { Name = "drop" };
        MakeCamera(Color.Blue, rt);
        var census = AssetCensus.For(_engine);
        // Frees leftovers first, so that the count taken next is a steady baseline.
        census.ReleaseCollected();
        var before = census.Count().Textures;

        DrawOnceAndDrop();
        _engine.Step(1f / 60);
        DrawOnceAndDrop();
        _engine.Step(1f / 60);
        // The first red square went to the GPU and is gone from the scene; a full collection takes it.
        GC.Collect();
        // Finalizers run after the first collection; the second one takes the objects they had
        // kept alive.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(census.ReleaseCollected() >= 1, "a collected texture's GPU copy should be freed");

        DrawOnceAndDrop();
        _engine.Step(1f / 60);
        _engine.Step(1f / 60);
        Util.ClearMemory();
        // Zero means ClearMemory has already collected and released everything that could go.
        Assert.Equal(0, census.ReleaseCollected());
        // The upper bound leaves room for one texture that is still held.
        Assert.InRange(census.Count().Textures, before, before + 1);

        // Drawing goes on with fresh textures after the frees.
        RedUpperHalf();
        _engine.Step(1f / 60);
        using var shot = Util.RenderTextureToTexture2D(rt, new Rect(0, 0, 64, 64))!;
        AssertNear(Color.Red, shot.GetPixel(32, 48), "upper half after the frees");
    }

    /// <summary>A red square drawn in the next frame and destroyed at its end; nothing here keeps its texture.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DrawOnceAndDrop()
    {
        // The method must not be inlined: the caller's frame could then keep this local alive, and
        // the collection there would not take the texture.
        var t = new Texture2D(8, 8);
        var px = new Color[64];
        Array.Fill(px, Color.Red);
        t.SetPixels(px);
        t.Apply();
        var o = new SceneObject("Once");
        o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(t, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        o.Destroy();
    }
}
