/*
 * Tests how painting is turned into progress by the two checkers, one beside a
 * RenderTexturePainter and one beside a Painter. Check data is a list of points, either written by
 * hand or sampled from a picture's opaque pixels; Reset loads it into the checker's State. Strokes
 * (Drawing samples closed by EndDraw) and taps (ClickDraw) then remove points in reach, and
 * Progress is the removed share of the total. xUnit builds a new instance for each test, so each
 * has its own PaintScene and engine.
 */
using System.Numerics;
using HostKit.Painting;
using Lumen;

namespace HostKit.Tests.painting;

public sealed class ProgressCheckerTests : IDisposable
{
    private readonly PaintScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A picture whose alpha is given per pixel by a function of (column, row from the bottom).</summary>
    private static Texture2D Picture(int w, int h, Func<int, int, byte> alpha, TextureFormat format = TextureFormat.Rgba32)
    {
        var t = new Texture2D(w, h, format);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, Color.FromBytes(10, 20, 30, alpha(x, y)));
        t.Apply();
        return t;
    }

    /// <summary>
    /// The pen is assigned before the engine step because the checker takes its lerp size from the
    /// painter when it starts; a 40 px pen already reads 0.2 there without a call to Reset.
    /// </summary>
    private (RenderTexturePainter Painter, PaintCompleteChecker Checker) MakeScratch(int penSize = 20, bool canReset = false)
    {
        var o = new SceneObject("Scratch");
        var painter = o.AddComponent<RenderTexturePainter>();
        painter.penTex = PaintScene.Solid(penSize, penSize, Color.White);
        var checker = o.AddComponent<PaintCompleteChecker>();
        checker.canResetData = canReset;
        _scene.Engine.Step(0.02f); // start: finds the painter
        return (painter, checker);
    }

    /// <summary>
    /// The grid step is a quarter of the scaled pen: 8 x 1 / 4 = 2 columns and 12 x 1 / 4 = 3 rows.
    /// Columns 0, 2, 4 and 6 are sampled, and alpha must exceed 100, not just equal it. Column 0
    /// becomes (0 - 4) x 0.01 = -0.04, row 3 becomes (3 - 4) x 0.01 = -0.01. Points are listed row
    /// by row from the bottom. Both byte orders must give the same list.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.Rgba32)]
    [InlineData(TextureFormat.Argb32)]
    public void Check_points_come_from_the_opaque_area_on_a_quarter_pen_grid(TextureFormat format)
    {
        var (_, checker) = MakeScratch();
        // Alpha 100 exactly at column 2, 0 in columns >= 6, else 200.
        var picture = Picture(8, 8, (x, y) => x == 2 ? (byte)100 : x >= 6 ? (byte)0 : (byte)200, format);
        checker.SetDataByTexture(picture, PaintScene.Solid(8, 12, Color.White), 1, 100);
        var data = checker.checkData!;
        Assert.Equal(new Vector2(2, 3), data.gridSize);
        // Columns 0 and 4 (2 has alpha == minAlpha, 6 is clear), rows 0, 3, 6; centred by integer halves, x 0.01.
        Vector2[] expected = [new(-0.04f, -0.04f), new(0, -0.04f), new(-0.04f, -0.01f), new(0, -0.01f), new(-0.04f, 0.02f), new(0, 0.02f)];
        Assert.Equal(expected.Length, data.checkPoints.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, data.checkPoints[i].X, 5);
            Assert.Equal(expected[i].Y, data.checkPoints[i].Y, 5);
        }
        Assert.Equal(0, checker.Progress);
    }

    /// <summary>
    /// Here the points are not scaled by 0.01. The step is 16 x 0.5 / 4 = 2, so a 9 x 5 picture
    /// gives columns 0 to 8 and rows 0 to 4, which is 5 x 3 = 15 points. The integer halves 4 and 2
    /// are subtracted, so the first point is (-4, -2) and the last (4, 2).
    /// </summary>
    [Fact]
    public void Painter_check_data_is_in_pixels()
    {
        var o = new SceneObject("P");
        o.AddComponent<Painter>();
        var checker = o.AddComponent<PainterProgressChecker>();
        Assert.True(checker.canResetData);
        checker.SetDataByTexture(Picture(9, 5, (_, _) => 255), PaintScene.Solid(16, 16, Color.White), 0.5f, 0);
        Assert.Equal(new Vector2(2, 2), checker.checkData!.gridSize);
        Assert.True(checker.checkData.twoDOrThreeD);
        Assert.Equal(new Vector2(-4, -2), checker.checkData.checkPoints[0]);
        Assert.Equal(new Vector2(4, 2), checker.checkData.checkPoints[^1]);
        Assert.Equal(15, checker.checkData.checkPoints.Count);
    }

    /// <summary>
    /// A quarter of 3 px is less than one whole pixel, so there is no usable step to walk the
    /// picture with, and the call throws instead of producing data.
    /// </summary>
    [Fact]
    public void A_pen_too_small_for_the_grid_is_refused()
    {
        var (_, checker) = MakeScratch();
        var ex = Assert.Throws<ArgumentException>(() => checker.SetDataByTexture(Picture(4, 4, (_, _) => 255), PaintScene.Solid(3, 3, Color.White), 1, 0));
        Assert.Contains("grid", ex.Message);
    }

    /// <summary>Check points on a line at y = 0 from x = -1 to 1 (local units), 0.05 apart.</summary>
    private static ScribbleCheckData Line() => new() { gridSize = new Vector2(5, 5), checkPoints = Enumerable.Range(0, 41).Select(i => new Vector2(-1 + i * 0.05f, 0)).ToList() };

    /// <summary>
    /// A stroke needs two samples: the first only gives the start of a segment, so ending there
    /// leaves all 41 points. A tap acts at once.
    /// </summary>
    [Fact]
    public void A_lone_drawing_sample_removes_nothing_but_a_tap_removes_the_points_in_reach()
    {
        var (_, checker) = MakeScratch();
        checker.checkData = Line();
        checker.Reset();
        checker.Drawing(_scene.Screen(0, 0));
        checker.EndDraw();
        Assert.Equal(0, checker.Progress);
        // Pen 20 px: lerp size 0.1, tap radius 0.075: points at -0.05, 0, 0.05.
        checker.ClickDraw(_scene.Screen(0, 0));
        Assert.Equal(3f / 41, checker.Progress, 5);
        // The reverse query looks at points already tapped away, the plain one at those still
        // left. At 0 the nearest remaining point is 0.1 away, beyond the 0.075 radius; at 0.1 a
        // remaining point lies right under the pen.
        Assert.True(checker.CheckPosValid(_scene.Screen(0, 0), isReverse: true));
        Assert.False(checker.CheckPosValid(_scene.Screen(0, 0)));
        Assert.True(checker.CheckPosValid(_scene.Screen(0.1f, 0)));
    }

    /// <summary>
    /// The two taps are far enough apart to share no points, so undoing the second must lead back
    /// exactly to the progress after the first.
    /// </summary>
    [Fact]
    public void A_reverse_tap_gives_tapped_points_back()
    {
        var (_, checker) = MakeScratch();
        checker.checkData = Line();
        checker.Reset();
        checker.ClickDraw(_scene.Screen(-0.5f, 0));
        var before = checker.Progress;
        checker.ClickDraw(_scene.Screen(0.5f, 0));
        Assert.True(checker.Progress > before);
        checker.ClickDraw(_scene.Screen(0.5f, 0), isReverse: true);
        Assert.Equal(before, checker.Progress, 6);
    }

    /// <summary>
    /// Only taps can be undone. The points around 0 were removed by a stroke, so the reverse query
    /// finds none there and the reverse tap leaves Progress as it was.
    /// </summary>
    [Fact]
    public void Points_removed_by_strokes_cannot_be_given_back()
    {
        var (_, checker) = MakeScratch();
        checker.checkData = Line();
        checker.Reset();
        checker.Drawing(_scene.Screen(-0.2f, 0));
        checker.Drawing(_scene.Screen(0.2f, 0));
        checker.EndDraw();
        var p = checker.Progress;
        Assert.True(p > 0);
        Assert.False(checker.CheckPosValid(_scene.Screen(0, 0), isReverse: true));
        checker.ClickDraw(_scene.Screen(0, 0), isReverse: true);
        Assert.Equal(p, checker.Progress);
    }

    /// <summary>
    /// The four points lie on both sides of the path and between its ends, so only their distance
    /// from the line decides. Points go as soon as the second sample arrives, without EndDraw.
    /// </summary>
    [Fact]
    public void Strokes_remove_points_within_three_quarters_of_the_smaller_lerp_side()
    {
        var (_, checker) = MakeScratch(penSize: 20);
        // Points beside the stroke path y = 0 at increasing distance: 0.074 is in reach (0.75 x 0.1), 0.076 is not.
        checker.checkData = new ScribbleCheckData { checkPoints = [new(0, 0.074f), new(0, 0.076f), new(0.3f, -0.074f), new(0.3f, -0.08f)] };
        checker.Reset();
        checker.Drawing(_scene.Screen(-0.1f, 0));
        checker.Drawing(_scene.Screen(0.4f, 0));
        Assert.Equal([new(0, 0.076f), new(0.3f, -0.08f)], checker.State.CheckPoints!);
    }

    /// <summary>
    /// This checker takes the pen size from the pen material's main texture. The lerp side is 0.1,
    /// so a stroke reaches 100 x 0.1 = 10 and a tap 0.75 x 0.1 = 0.075. The tap has to come first:
    /// the stroke would sweep up the points at 0.07 and 0.08 that show the tap's limit.
    /// </summary>
    [Fact]
    public void Painter_checker_strokes_reach_100_times_the_side_but_taps_keep_three_quarters()
    {
        var o = new SceneObject("P");
        var painter = o.AddComponent<Painter>();
        painter.penMat = new Material { MainTexture = PaintScene.Solid(20, 20, Color.White) };
        var checker = o.AddComponent<PainterProgressChecker>();
        _scene.Engine.Step(0.02f);
        Assert.Equal(0.1f, checker.State.LerpSize.X, 5);
        Assert.Equal(0.1f, checker.State.LerpSize.Y, 5);
        // Stroke radius 10 (pixels of local space), tap radius 0.075.
        checker.checkData = new PainterCheckData { checkPoints = [new(0, 9.9f), new(0, 10.1f), new(0, 0.07f), new(0, 0.08f)] };
        checker.Reset();
        checker.ClickDraw(_scene.Screen(0, 0));
        Assert.Equal([new(0, 9.9f), new(0, 10.1f), new(0, 0.08f)], checker.State.CheckPoints!);
        checker.Drawing(_scene.Screen(0, 0));
        checker.Drawing(_scene.Screen(0.01f, 0));
        Assert.Equal([new(0, 10.1f)], checker.State.CheckPoints!);
    }

    /// <summary>
    /// With canResetData off, the checker works on the asset's own list. The tap takes 3 of 41
    /// points out of it, so the next Reset counts from 38 and the lost points do not return.
    /// </summary>
    [Fact]
    public void Without_reset_copies_the_data_asset_itself_shrinks()
    {
        var (_, checker) = MakeScratch(canReset: false);
        var data = Line();
        checker.checkData = data;
        checker.Reset();
        checker.ClickDraw(_scene.Screen(0, 0));
        Assert.Equal(38, data.checkPoints.Count);
        checker.Reset();
        Assert.Equal(0, checker.Progress);
        Assert.Equal(38, checker.State.TotalCount);
    }

    /// <summary>
    /// With canResetData on, removal works on a copy, so the asset keeps its 41 points and Reset
    /// can start from them again.
    /// </summary>
    [Fact]
    public void With_reset_copies_the_asset_is_untouched_and_reset_restores_every_point()
    {
        var (_, checker) = MakeScratch(canReset: true);
        var data = Line();
        checker.checkData = data;
        checker.Reset();
        checker.ClickDraw(_scene.Screen(0, 0));
        Assert.Equal(41, data.checkPoints.Count);
        Assert.True(checker.Progress > 0);
        checker.Reset();
        Assert.Equal(0, checker.Progress);
        Assert.Equal(41, checker.State.CheckPoints!.Count);
    }

    [Fact]
    public void Progress_is_zero_after_reset_and_one_when_everything_is_covered()
    {
        var (_, checker) = MakeScratch();
        checker.checkData = Line();
        checker.Reset();
        Assert.Equal(0, checker.Progress);
        // The stroke overshoots both ends of the line, so the end points at -1 and 1 are covered
        // as well and Progress is exactly 1.
        checker.Drawing(_scene.Screen(-1.1f, 0));
        checker.Drawing(_scene.Screen(1.1f, 0));
        Assert.Equal(1, checker.Progress);
    }

    [Fact]
    public void Without_data_or_pen_nothing_is_counted()
    {
        var o = new SceneObject("Bare");
        var checker = o.AddComponent<PaintCompleteChecker>();
        _scene.Engine.Step(0.02f);
        Assert.Null(checker.painter);
        Assert.Equal(0, checker.Progress);
        // Points are present from here on, so the zero at the end comes from the missing painter
        // and not from an empty list.
        checker.checkData = Line();
        checker.Reset();
        checker.Drawing(_scene.Screen(-1, 0));
        checker.Drawing(_scene.Screen(1, 0));
        checker.ClickDraw(_scene.Screen(0, 0));
        Assert.Equal(0, checker.Progress);
    }

    /// <summary>
    /// Reset reads the brush scale again: 40 px x 0.5 acts like a 20 px pen, which halves the lerp
    /// size from 0.2 to 0.1.
    /// </summary>
    [Fact]
    public void Lerp_size_follows_the_painters_brush_scale_at_reset()
    {
        var (painter, checker) = MakeScratch(penSize: 40);
        Assert.Same(painter, checker.painter);
        Assert.Equal(0.2f, checker.State.LerpSize.X, 5);
        painter.brushScale = 0.5f;
        checker.Reset();
        Assert.Equal(0.1f, checker.State.LerpSize.X, 5);
    }

    /// <summary>
    /// Check points are local to the checker's object. With the object at (1, 0.5) the point (0, 0)
    /// lies there too, so a tap at the world origin misses it.
    /// </summary>
    [Fact]
    public void Check_points_follow_the_checkers_transform()
    {
        var (_, checker) = MakeScratch();
        checker.Transform.Position = new Vector3(1, 0.5f, 0);
        checker.checkData = new ScribbleCheckData { checkPoints = [new(0, 0)] };
        checker.Reset();
        checker.ClickDraw(_scene.Screen(0, 0));
        Assert.Equal(0, checker.Progress);
        checker.ClickDraw(_scene.Screen(1, 0.5f));
        Assert.Equal(1, checker.Progress);
    }

    /// <summary>
    /// Vectors are stored as two-number arrays. A one-number array and text that is not JSON both
    /// surface as InvalidDataException, so a caller has one exception type to handle.
    /// </summary>
    [Fact]
    public void Check_data_round_trips_through_json()
    {
        var data = new PainterCheckData { twoDOrThreeD = false, gridSize = new Vector2(4, 5), checkPoints = [new(-1.5f, 2), new(0.25f, -3)] };
        var back = PainterCheckData.FromJson(data.ToJson());
        Assert.False(back.twoDOrThreeD);
        Assert.Equal(data.gridSize, back.gridSize);
        Assert.Equal(data.checkPoints, back.checkPoints);
        var scribble = ScribbleCheckData.FromJson("""{"gridSize":[2,2],"checkPoints":[[0.01,-0.02]]}""");
        Assert.Equal(new Vector2(0.01f, -0.02f), scribble.checkPoints[0]);
        Assert.Throws<InvalidDataException>(() => ScribbleCheckData.FromJson("""{"checkPoints":[[1]]}"""));
        Assert.Throws<InvalidDataException>(() => ScribbleCheckData.FromJson("not json"));
    }
}
