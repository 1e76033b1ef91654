/*
 * Checks where UI rectangles land and how large they become, against numbers that follow from a
 * screen starting at 800 by 600. Tests build a small tree under a canvas from the fixture, set
 * anchors, pivots, offsets or sizes, and compare the resulting positions and corners. Where a
 * result depends on the canvas size, a Refresh or a Frame has to run first, because that is when
 * the canvas takes its size from the screen. Further tests cover canvas scaling, slider input,
 * camera canvases and aspect fitting.
 */
using System.Numerics;

namespace Lumen.Tests.UI;

public sealed class UILayoutTests : IDisposable
{
    private readonly UIFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The new rectangle keeps its default centre anchors and centre pivot until a test changes
    /// them, so a child given only a SizeDelta sits in the middle of its parent.
    /// </summary>
    private static UIRect Child(string name, UIRect parent)
    {
        var o = new SceneObject(name, parent.Transform);
        return o.AddComponent<UIRect>();
    }

    [Fact]
    public void Anchors_pivot_and_anchored_position_place_the_element_and_drive_its_transform()
    {
        var canvas = _f.Canvas("Canvas");
        UISystem.For(_f.Engine).Refresh();
        Assert.Equal(new Vector2(800, 600), canvas.Rect.Size);
        Assert.Equal(new Vector3(400, 300, 0), canvas.Transform.Position);

        var r = Child("Box", canvas.Rect);
        r.AnchorMin = r.AnchorMax = new Vector2(1, 1); // top-right corner
        r.Pivot = new Vector2(1, 1);
        r.SizeDelta = new Vector2(100, 50);
        r.AnchoredPosition = new Vector2(-10, -20);
        // The anchor is the canvas's top-right corner, (400, 300) from its centre; adding (-10,
        // -20) gives (390, 280).
        Assert.Equal(new Vector3(390, 280, 0), r.Transform.LocalPosition);
        Assert.Equal(new Rect(-100, -50, 100, 50), r.Rect);
        var corners = r.GetWorldCorners();
        // Corners run bottom-left, top-left, top-right, bottom-right. The pivot lies at (400 +
        // 390, 300 + 280) = (790, 580), which is the third corner.
        Assert.Equal([new(690, 530, 0), new(690, 580, 0), new(790, 580, 0), new(790, 530, 0)], corners);

        // Changing the pivot keeps the anchored position: the box moves.
        r.Pivot = new Vector2(0.5f, 0.5f);
        Assert.Equal(new Vector2(-10, -20), r.AnchoredPosition);
        // The pivot point stays at (790, 580) but is now the box's centre, so the bottom-left
        // corner is 50 left of it and 25 below.
        Assert.Equal(new Vector3(740, 555, 0), r.GetWorldCorners()[0]);
    }

    [Fact]
    public void Stretched_children_follow_their_parent_when_it_resizes()
    {
        var canvas = _f.Canvas("Canvas");
        UISystem.For(_f.Engine).Refresh();
        var panel = Child("Panel", canvas.Rect);
        panel.SizeDelta = new Vector2(400, 200);
        var fill = Child("Fill", panel);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        // With the anchors on the panel's corners the offsets act as insets: 400 - 10 - 10 = 380
        // wide and 200 - 20 = 180 high. SizeDelta is OffsetMax minus OffsetMin, hence (-20, -20).
        fill.OffsetMin = new Vector2(10, 10);
        fill.OffsetMax = new Vector2(-10, -10);
        Assert.Equal(new Vector2(380, 180), fill.Size);
        Assert.Equal(new Vector2(-20, -20), fill.SizeDelta);
        var corner = Child("Corner", panel);
        corner.AnchorMin = corner.AnchorMax = Vector2.Zero;
        corner.SizeDelta = new Vector2(20, 20);
        corner.AnchoredPosition = new Vector2(15, 15);
        Assert.Equal(new Vector3(-185, -85, 0), corner.Transform.LocalPosition);

        // Only the panel is written to. The children keep their offsets and anchored position,
        // while size and local position are worked out again: 600 - 20 = 580, and -300 + 15 =
        // -285.
        panel.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(580, 280), fill.Size);
        Assert.Equal(new Vector2(10, 10), fill.OffsetMin);
        Assert.Equal(new Vector3(-285, -135, 0), corner.Transform.LocalPosition);
        Assert.Equal(new Vector2(15, 15), corner.AnchoredPosition);

        // The screen growing resizes the canvas, and the layout below it follows.
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        // Between stretched anchors SizeDelta is added to the parent's size, so a leftover (600,
        // 300) would make the panel larger than the canvas.
        panel.SizeDelta = Vector2.Zero;
        _f.Input.ScreenSize = new Vector2(1000, 700);
        _f.Frame();
        Assert.Equal(new Vector2(1000, 700), panel.Size);
        Assert.Equal(new Vector2(980, 680), fill.Size);
        Assert.Equal(new Vector3(500, 350, 0), canvas.Transform.Position);
    }

    /// <summary>
    /// The ratios w / 800 and h / 600 are blended as powers: width ratio^(1 - match) * height
    /// ratio^match. For 1600 by 600 they are 2 and 1, so match 0 gives 2, match 1 gives 1, and 0.5
    /// gives the square root of 2, not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(800f, 600f, 0f, 1f)]
    [InlineData(1600f, 1200f, 0f, 2f)]
    [InlineData(1600f, 600f, 0f, 2f)]
    [InlineData(1600f, 600f, 1f, 1f)]
    [InlineData(1600f, 600f, 0.5f, 1.41421354f)]
    public void Scale_factor_comes_from_the_reference_resolution(float w, float h, float match, float expected)
    {
        var canvas = _f.Canvas("Canvas");
        canvas.Scaling = UICanvasScaling.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(800, 600);
        canvas.MatchWidthOrHeight = match;
        _f.Input.ScreenSize = new Vector2(w, h);
        _f.Frame();
        Assert.Equal(expected, canvas.EffectiveScaleFactor, 5);
        Assert.Equal(expected, canvas.Transform.LocalScale.X, 5);
        Assert.Equal(w / expected, canvas.Rect.Size.X, 3);
        // A point in canvas units lands where the scale says on screen.
        var img = _f.Image("Img", canvas, new Vector2(100, 100), new Vector2(50, 50), record: false);
        var hits = new List<UIRaycastHit>();
        _f.Events.RaycastAll(new PointerEvent { Position = new Vector2(100 * expected, 100 * expected) }, hits);
        Assert.Equal(img, Assert.Single(hits).Graphic);
    }

    [Fact]
    public void Slider_clamps_rounds_fills_and_follows_the_pointer()
    {
        var canvas = _f.Canvas("Canvas");
        var sliderObj = new SceneObject("Slider", canvas.Transform);
        var rect = sliderObj.AddComponent<UIRect>();
        // With both anchors on one point the width is 200 whatever the canvas size, and the centre
        // pivot at x 400 puts the bar between 300 and 500 on screen. The pointer positions below
        // rely on that.
        rect.SizeDelta = new Vector2(200, 20);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(400, 300);
        sliderObj.AddComponent<UIImage>();
        var slider = sliderObj.AddComponent<UISlider>();
        var fill = Child("Fill", rect);
        // The fill has no size of its own, so its width comes only from the anchors, which the
        // slider moves.
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        // The range is set before the value, since a value is clamped to the range in force when
        // it is assigned.
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.Value = 2.5f;
        Assert.Equal(new Vector2(0.25f, 1), fill.AnchorMax);
        Assert.Equal(new Vector2(50, 20), fill.Size);
        slider.Value = 20;
        Assert.Equal(10, slider.Value);
        slider.Value = 10; // no change, no event
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal([2.5f, 10f, 3f], changes);
        slider.SetValueWithoutNotify(4);
        Assert.Equal(3, changes.Count);
        Assert.Throws<ArgumentException>(() => slider.Value = float.NaN);

        // A press at three quarters of the bar, then a drag to its end.
        _f.Input.PressMouse(new Vector2(450, 300)); _f.Frame();
        Assert.Equal(8, slider.Value); // 7.5 rounded
        // Both points lie beyond the bar's right end at 500, so the value is clamped to the
        // maximum.
        _f.Input.MoveMouse(new Vector2(520, 300)); _f.Frame();
        _f.Input.MoveMouse(new Vector2(560, 300)); _f.Frame();
        Assert.Equal(10, slider.Value);
        _f.Input.ReleaseMouse(); _f.Frame();
        slider.Interactable = false;
        // x 300 is the bar's left end and would give 0, so an unchanged 10 shows that the press
        // was ignored.
        _f.Input.PressMouse(new Vector2(300, 300)); _f.Frame();
        Assert.Equal(10, slider.Value);
    }

    [Fact]
    public void Screen_points_map_onto_an_element_through_its_canvas_camera()
    {
        var cam = new TestOrthoCamera(new Vector2(800, 600), new Vector3(2, 0, -10), 0.01f);
        var canvas = _f.Canvas("Canvas", UICanvasMode.Camera, camera: cam);
        canvas.PlaneDistance = 10;
        var r = Child("Box", canvas.Rect);
        r.SizeDelta = new Vector2(100, 100);
        UISystem.For(_f.Engine).Refresh();
        // The point is 20 right of the screen centre and 10 above it, and the box's pivot lies at
        // that centre.
        Assert.True(r.TryScreenToLocal(new Vector2(420, 310), out var local));
        Assert.Equal(20f, local.X, 3);
        Assert.Equal(10f, local.Y, 3);
        Assert.True(r.TryScreenToPlane(new Vector2(400, 300), out var world));
        Assert.Equal(new Vector3(2, 0, 0), world, new Vector3Near(1e-4f));
        Assert.True(r.ContainsScreenPoint(new Vector2(440, 340)));
        Assert.False(r.ContainsScreenPoint(new Vector2(460, 300)));
    }

    [Fact]
    public void A_rectangle_filled_in_before_it_is_attached_lays_out_once_created()
    {
        var canvas = _f.Canvas("Canvas");
        UISystem.For(_f.Engine).Refresh();
        // The fields are set while there is no parent to measure against, so they have to be held
        // until attaching makes one known.
        var r = new UIRect { AnchorMin = Vector2.One, AnchorMax = Vector2.One, SizeDelta = new Vector2(40, 30), AnchoredPosition = new Vector2(-20, -15) };
        Assert.Equal(new Vector2(-20, -15), r.AnchoredPosition);
        var o = new SceneObject("FromTemplate", canvas.Transform);
        o.AttachComponent(r);
        Assert.Equal(new Vector3(380, 285, 0), o.Transform.LocalPosition);
        Assert.Equal(new Vector2(40, 30), r.Size);
    }

    [Theory]
    [InlineData(200f, 100f, 0.5f, 0f, 25f, 100f, 50f)]   // wide picture in a square: full width, centred height
    [InlineData(100f, 200f, 0.5f, 25f, 0f, 50f, 100f)]   // tall picture: full height, centred width
    [InlineData(200f, 100f, 0f, 0f, 0f, 100f, 50f)]      // pivot at the bottom keeps the bottom edge
    [InlineData(0f, 100f, 0.5f, 0f, 0f, 100f, 100f)]     // no picture size: unchanged
    public void Preserve_aspect_fits_the_picture_about_the_pivot(float pw, float ph, float pivot, float x, float y, float w, float h)
    {
        // The picture is scaled by the smaller of the two side ratios, and the pivot shares out
        // the space left over. 200 by 100 becomes 100 by 50, leaving 50 of height, of which pivot
        // 0.5 puts 25 below. A zero width has no ratio to keep.
        var r = UIImage.FitPreservingAspect(new Rect(0, 0, 100, 100), new Vector2(pw, ph), new Vector2(pivot, pivot));
        Assert.Equal(new Rect(x, y, w, h), r);
    }
}
