/*
 * Draws canvases onto a 200 by 100 software-rendered screen and checks the colours of chosen
 * pixels. The constructor installs graphics, screen size and renderer; tests then make an overlay
 * canvas, add coloured rectangles to it, step a frame and read pixels back. The sampled points lie
 * a little to either side of an expected edge, so rounding at the edge itself does not matter.
 */
using System.Numerics;

namespace Lumen.Tests.UI;

/// <summary>The UI drawn over the cameras, read back from the CPU-rasterising null backend.</summary>
public sealed class UIRendererTests : IDisposable
{
    private const int W = 200;
    private const int H = 100;
    private readonly Engine _engine = new();
    private readonly NullGraphicsBackend _backend = new(W, H) { Rasterize = true };

    public UIRendererTests()
    {
        _backend.Resize(W, H);
        GraphicsSystem.Install(_engine, _backend);
        ScreenMetrics.For(_engine).Size = new Vector2(W, H);
        UIRenderer.Attach(_engine);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The group sits on the canvas object itself, so its alpha covers the images added under the
    /// canvas.
    /// </summary>
    private (UICanvas Canvas, UICanvasGroup Group) OverlayCanvas()
    {
        var o = new SceneObject("Canvas", engine: _engine);
        var c = o.AddComponent<UICanvas>();
        c.Mode = UICanvasMode.ScreenOverlay;
        return (c, o.AddComponent<UICanvasGroup>());
    }

    /// <summary>
    /// With equal anchors, size is the element's size. With anchors apart it is added to the span
    /// between them, so a zero size with anchors (0, 0) and (1, 1) fills the parent.
    /// </summary>
    private static UIImage Image(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Color color)
    {
        var o = new SceneObject(name, parent.Transform);
        var rect = o.AddComponent<UIRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var image = o.AddComponent<UIImage>();
        image.Color = color;
        return image;
    }

    /// <summary>RGBA of the screen pixel at (x, y), y counted from the bottom.</summary>
    private byte[] Pixel(int x, int y) => _backend.ReadPixels(new RectInt(x, y, 1, 1));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_image_anchored_to_the_top_covers_the_top_rows_of_the_screen_and_later_siblings_draw_in_front(bool scaled)
    {
        var (canvas, _) = OverlayCanvas();
        if (scaled)
        {
            canvas.Scaling = UICanvasScaling.ScaleWithScreenSize;
            // The reference is 800 by 400, four times the screen, so the scale is 0.25 and the
            // bar's 80 units become the same 20 pixels as in the unscaled case.
            canvas.ReferenceResolution = new Vector2(W * 4, H * 4);
            canvas.MatchWidthOrHeight = 0.5f;
        }
        Image(canvas, "back", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Color(0, 0, 1, 1));
        Image(canvas, "bar", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, scaled ? 80 : 20), new Color(1, 0, 0, 1));
        _engine.Step(0.02f);
        Assert.Equal(2, UIRenderer.Attach(_engine).DrawnLastFrame);
        // The bar covers rows 80 to 99, so row 81 is still red and row 78 shows the blue behind
        // it.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(100, H - 1));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(5, H - 19));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(100, H - 22));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(100, 0));
    }

    [Fact]
    public void A_slider_fill_grows_with_its_value_and_a_transparent_group_draws_nothing()
    {
        var (canvas, group) = OverlayCanvas();
        var bar = Image(canvas, "bar", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 1));
        // Both anchors start at x 0, so the fill has no width until the slider moves the right
        // one.
        var fill = Image(bar, "fill", Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Color(0, 1, 0, 1));
        var slider = bar.SceneObject.AddComponent<UISlider>();
        slider.FillRect = fill.Rect;
        slider.Value = 0.25f;
        // A value of 0.25 on a bar 200 pixels wide puts the edge at x 50, between the samples at
        // 45 and 55; 0.8 later puts it at 160.
        _engine.Step(0.02f);
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, Pixel(45, 50));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Pixel(55, 50));
        slider.Value = 0.8f;
        _engine.Step(0.02f);
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, Pixel(155, 50));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Pixel(165, 50));

        group.Alpha = 0;
        GraphicsSystem.Of(_engine).Clear(new Color(0, 0, 0, 0));
        _engine.Step(0.02f);
        // At alpha 0 the bar and the fill are left out of the count, not drawn invisibly.
        Assert.Equal(0, UIRenderer.Attach(_engine).DrawnLastFrame);
    }
}
