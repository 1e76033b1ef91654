/*
 * Exercises the small static helpers: rectangle intersection, shuffling, single-component setters
 * for transforms and UI rectangles, and the test for a pointer over UI. The mathematical tests
 * need no scene and compare plain values. The others build objects in this class's own engine,
 * which they name explicitly, and the UI flag test adds a second engine to show that the state is
 * held per engine. Where a helper depends on the current engine, MakeCurrent has to come before
 * the call.
 */
using System.Numerics;
using HostKit.Interaction;
using Lumen;

namespace HostKit.Tests.Interaction;

public sealed class HelperTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The comparison is strict on both axes. In the first row a ends at x = 10 where b begins, so
    /// they only touch and the result is false; with b at 9.9 they share a tenth of a unit and the
    /// result is true.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 10, 0, 5, 5, false)]   // touching edges only
    [InlineData(10, 10, -10, -10, 5, 5, 1, 1, true)] // negative size is flipped first
    [InlineData(0, 0, 10, 10, 9.9f, 9.9f, 1, 1, true)]
    [InlineData(0, 0, 10, 10, 0, 10, 10, 10, false)]
    [InlineData(0, 0, 10, 10, -5, -5, 3, 3, false)]
    public void Intersect_is_strict_and_normalises(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, bool expected)
    {
        // Both rectangles are passed by reference and flipped in place, so the size check below
        // reads what the call wrote back. The by-value overload then gets fresh copies and must
        // agree.
        var a = new Rect(ax, ay, aw, ah);
        var b = new Rect(bx, by, bw, bh);
        Assert.Equal(expected, MathUtil.Intersect(ref a, ref b));
        Assert.True(a.Width >= 0 && a.Height >= 0 && b.Width >= 0 && b.Height >= 0);
        Assert.Equal(expected, MathUtil.Intersect(new Rect(ax, ay, aw, ah), new Rect(bx, by, bw, bh)));
    }

    [Fact]
    public void Intersect_leaves_the_callers_rectangle_normalised()
    {
        // Flipping moves the origin by the negative size: x = 10 - 10 = 0 with width 10. In the
        // last assertion (0, 7, -2, -4) becomes x = -2, y = 7 - 4 = 3, with size 2 by 4.
        var a = new Rect(10, 10, -10, -10);
        var b = new Rect(5, 5, 1, 1);
        Assert.True(MathUtil.Intersect(ref a, ref b));
        Assert.Equal(new Rect(0, 0, 10, 10), a);
        Assert.Equal(new Rect(-2, 3, 2, 4), MathUtil.FlipNegative(new Rect(0, 7, -2, -4)));
    }

    [Fact]
    public void RandomSort_returns_a_permutation_and_leaves_the_input_alone()
    {
        Assert.Empty(MathUtil.RandomSort(Array.Empty<int>()));
        var one = new[] { "x" };
        var copy = MathUtil.RandomSort(one);
        Assert.Equal(one, copy);
        // Even a single element, which cannot move, comes back in a new array, so a caller may
        // change the result without touching the input.
        Assert.NotSame(one, copy);

        var input = Enumerable.Range(0, 50).ToArray();
        var seenMoved = false;
        // One shuffle could in theory return the input order, so movement is only required once in
        // five rounds. With 50 elements, five unchanged rounds are practically impossible.
        for (var round = 0; round < 5; round++)
        {
            var shuffled = MathUtil.RandomSort(input);
            // The input is ascending, so sorting the result must give it back exactly; a lost or
            // doubled element would show here.
            Assert.Equal(input, shuffled.Order());
            seenMoved |= !shuffled.SequenceEqual(input);
        }
        Assert.True(seenMoved);
        Assert.Equal(Enumerable.Range(0, 50), input);
        // Mixed types and a null show that shuffling does not compare or call its elements.
        Assert.Equal(3, MathUtil.RandomSort(new object?[] { 1, "a", null }).Length);
    }

    [Fact]
    public void Each_position_gets_every_element_about_equally_often()
    {
        // Rows are positions and columns are values. Each cell expects 4000 / 4 = 1000 hits with a
        // standard deviation of about 27, so the limits of 800 and 1200 leave chance almost no
        // room to fail the test while a biased shuffle would.
        var counts = new int[4, 4];
        for (var i = 0; i < 4000; i++)
        {
            var s = MathUtil.RandomSort(new[] { 0, 1, 2, 3 });
            for (var p = 0; p < 4; p++) counts[p, s[p]]++;
        }
        foreach (var c in counts) Assert.InRange(c, 800, 1200);
    }

    [Fact]
    public void Transform_setters_replace_one_component()
    {
        var parent = new SceneObject("Parent", engine: _engine);
        parent.Transform.Position = new Vector3(10, 0, 0);
        var t = new SceneObject("Child", parent.Transform, _engine).Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        // SetPosX works in world space: with the parent at x = 10, world 20 becomes local 10. Y
        // and Z must keep their 2 and 3.
        t.SetPosX(20);
        Assert.Equal(new Vector3(20, 2, 3), t.Position);
        Assert.Equal(new Vector3(10, 2, 3), t.LocalPosition);
        t.SetPosY(5); t.SetPosZ(6);
        Assert.Equal(new Vector3(20, 5, 6), t.Position);
        t.SetLocalPosX(0); t.SetLocalPosY(1); t.SetLocalPosZ(2);
        Assert.Equal(new Vector3(0, 1, 2), t.LocalPosition);
        t.SetLocalScaleX(2); t.SetLocalScaleY(3); t.SetLocalScaleZ(4);
        Assert.Equal(new Vector3(2, 3, 4), t.LocalScale);
    }

    [Fact]
    public void Rectangle_setters_replace_one_component()
    {
        var canvas = new SceneObject("Canvas", engine: _engine);
        canvas.AddComponent<UICanvas>();
        var rect = new SceneObject("Panel", canvas.Transform, _engine).AddComponent<UIRect>();
        rect.AnchoredPosition = new Vector2(5, 6);
        rect.SizeDelta = new Vector2(50, 60);
        rect.SetAnchoredPosX(7);
        rect.SetAnchoredPosY(8);
        rect.SetWidth(70);
        rect.SetHeight(80);
        Assert.Equal(new Vector2(7, 8), rect.AnchoredPosition);
        Assert.Equal(new Vector2(70, 80), rect.SizeDelta);
    }

    [Fact]
    public void The_on_UI_flag_belongs_to_its_engine()
    {
        using var other = new Engine();
        // The flag is written to whichever engine is current, so the second engine must be made
        // current before it is set.
        other.MakeCurrent();
        InputUtil.isOnUI = true;
        Assert.True(InputUtil.CheckMouseOnUI());
        // With the flag set, the answer is true even with a null canvas; after the switch back to
        // the first engine the same call gives false.
        Assert.True(InputUtil.IsPointerOverGameObject(null, Vector2.Zero));
        _engine.MakeCurrent();
        Assert.False(InputUtil.isOnUI);
        Assert.False(InputUtil.CheckMouseOnUI()); // no event system
        Assert.False(InputUtil.IsPointerOverGameObject(null, Vector2.Zero));
    }

    [Fact]
    public void Pointer_over_a_canvas_is_decided_by_that_canvas_raycaster()
    {
        _engine.MakeCurrent();
        new SceneObject("EventSystem", engine: _engine).AddComponent<UIEventSystem>();
        var canvasObj = new SceneObject("Canvas", engine: _engine);
        var canvas = canvasObj.AddComponent<UICanvas>();
        canvasObj.AddComponent<UIRaycaster>();
        var img = new SceneObject("Img", canvasObj.Transform, _engine);
        var r = img.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.SizeDelta = new Vector2(100, 100);
        r.AnchoredPosition = new Vector2(100, 100);
        img.AddComponent<UIImage>();
        _engine.Step(0.02f);
        // The first point is the image's anchored position, the second is far outside its 100 by
        // 100 area on the same canvas, so only the raycast can tell them apart.
        Assert.True(InputUtil.IsPointerOverGameObject(canvas, new Vector2(100, 100)));
        Assert.False(InputUtil.IsPointerOverGameObject(canvas, new Vector2(400, 400)));
    }
}
