/*
 * Checks the world positions reported for the screen's edges, the camera size computed from a
 * design resolution, and both together in an object template. The tests share a fresh
 * ScreenFixture, whose camera shows 10 x 5 world units until a test moves or resizes something.
 * Native2dScreenUtil is static and receives no engine, so the edge tests call MakeCurrent on the
 * fixture's engine before asking it anything.
 */
using System.Numerics;
using HostKit.Screen;
using Lumen;

namespace HostKit.Tests.ScreenAdaptation;

/// <summary>Screen edges in world units and the camera fit to a design width.</summary>
public sealed class ScreenUtilTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, -2)]
    [InlineData(-1.5f, 4)]
    public void Edges_are_the_visible_ones_wherever_the_camera_stands(float cx, float cy)
    {
        _f.MoveCamera(cx, cy);
        _f.Engine.MakeCurrent();
        const float hw = 5, hh = 2.5f;
        // Width and height are not plain extents: the camera position is subtracted. With the
        // camera at (3, -2) they are 10 - 3 = 7 and 5 + 2 = 7, and only at the origin do they
        // equal the visible 10 and 5.
        Assert.Equal(2 * hw - cx, Native2dScreenUtil.GetScreenWidth(), 4);
        Assert.Equal(2 * hh - cy, Native2dScreenUtil.GetScreenHeight(), 4);
        Near(new(cx, cy), Native2dScreenUtil.GetScreenCenter(), "centre");
        Near(new(cx, cy + hh), Native2dScreenUtil.GetScreenTopCenter(), "top");
        Near(new(cx, cy - hh), Native2dScreenUtil.GetScreenBottomCenter(), "bottom");
        Near(new(cx - hw, cy), Native2dScreenUtil.GetScreenMiddleLeft(), "left");
        Near(new(cx + hw, cy), Native2dScreenUtil.GetScreenMiddleRight(), "right");
        Near(new(cx - hw, cy + hh), Native2dScreenUtil.GetScreenTopLeft(), "top left");
        Near(new(cx + hw, cy + hh), Native2dScreenUtil.GetScreenTopRight(), "top right");
        Near(new(cx - hw, cy - hh), Native2dScreenUtil.GetScreenBottomLeft(), "bottom left");
        Near(new(cx + hw, cy - hh), Native2dScreenUtil.GetScreenBottomRight(), "bottom right");

        // the same points from the width and height as the formulas in terms of W and H give them
        var w = Native2dScreenUtil.GetScreenWidth();
        var h = Native2dScreenUtil.GetScreenHeight();
        // Adding the position back undoes that subtraction. For the camera at (3, -2), w = h = 7
        // gives a top right of ((9 + 7) / 2, (-6 + 7) / 2) = (8, 0.5), the same as (3 + 5, -2 +
        // 2.5).
        Near(new((3 * cx + w) / 2, (3 * cy + h) / 2), Native2dScreenUtil.GetScreenTopRight(), "composed top right");
        Near(new((cx - w) / 2, (cy - h) / 2), Native2dScreenUtil.GetScreenBottomLeft(), "composed bottom left");
    }

    [Fact]
    public void A_camera_drawing_part_of_the_screen_gives_its_own_visible_edges()
    {
        // a banner strip below: the camera draws the top 80 % of the screen, 800 × 320 pixels
        _f.Camera.Rect = new Rect(0, 0.2f, 1, 0.8f);
        _f.MoveCamera(1, 1);
        _f.Engine.MakeCurrent();
        // The half height stays 2.5, while the half width follows the camera's own 800 / 320 = 2.5
        // aspect: 2.5 x 2.5 = 6.25. The corners are therefore (7.25, 3.5) and (-5.25, -1.5); the
        // whole screen's 2:1 aspect would give a half width of 5.
        Near(new(1 + 2.5f * 2.5f, 1 + 2.5f), Native2dScreenUtil.GetScreenTopRight(), "top right");
        Near(new(1 - 2.5f * 2.5f, 1 - 2.5f), Native2dScreenUtil.GetScreenBottomLeft(), "bottom left");
    }

    [Fact]
    public void Without_a_main_camera_the_edges_are_refused_with_a_clear_error()
    {
        // IsMain stays true here, so this also shows that a disabled camera does not count as the
        // main one.
        _f.Camera.Enabled = false;
        _f.Engine.MakeCurrent();
        var e = Assert.Throws<InvalidOperationException>(() => Native2dScreenUtil.GetScreenTopLeft());
        Assert.Contains("no main camera", e.Message);
    }

    /// <summary>
    /// The size is dw / 200 divided by the screen's aspect: 1024 / 200 = 5.12, over 800 / 400 = 2,
    /// gives 2.56. The design height does not enter the result, and on a portrait 720 x 1280 screen
    /// the size grows to 6.4 x 1280 / 720.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 800, 400, 2.56f)]
    [InlineData(1024, 768, 1024, 768, 3.84f)]
    [InlineData(1280, 720, 720, 1280, 11.377778f)]
    public void FixWidth_sizes_the_camera_so_the_design_width_fills_the_screen(int dw, int dh, float sw, float sh, float size)
    {
        ScreenMetrics.For(_f.Engine).Size = new Vector2(sw, sh);
        var cam = Fit(dw, dh, Native2dCamera2DSetting.FixType.FixWidth);
        Assert.Equal(size, cam.OrthographicSize, 4);
        // half the design width in world units (100 pixels each) is the visible half width
        Assert.Equal(dw / 200f, cam.OrthographicSize * sw / sh, 4);
    }

    [Fact]
    public void FixHeight_and_a_bad_design_size_leave_the_camera_as_it_is()
    {
        // 7 is the size Fit gives the camera beforehand, so reading 7 back means the setting wrote
        // nothing. A design height of 0 stops the fit even though the width alone would be enough
        // for the formula.
        Assert.Equal(7, Fit(1024, 768, Native2dCamera2DSetting.FixType.FixHeight).OrthographicSize);
        Assert.Equal(7, Fit(1024, 0, Native2dCamera2DSetting.FixType.FixWidth).OrthographicSize);
    }

    /// <summary>
    /// Builds a camera with a known size and attaches the setting to it. No frame is stepped, so
    /// callers see only what the setting does on being attached.
    /// </summary>
    private Camera Fit(int dw, int dh, Native2dCamera2DSetting.FixType fix)
    {
        var o = new SceneObject("Fit Camera", engine: _f.Engine);
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = 7;
        // The fields are filled in before attaching, because the fit already reads them at that
        // moment.
        o.AttachComponent(new Native2dCamera2DSetting { designWidth = dw, designHeight = dh, fixType = fix });
        return cam;
    }
    [Fact]
    public void A_template_fits_its_camera_and_pins_its_corner_objects()
    {
        // The template names its components by type, so both types must be registered before it is
        // instantiated.
        _f.Engine.ComponentTypes.Register<Native2dCamera2DSetting>();
        _f.Engine.ComponentTypes.Register<Native2dAnchor>();
        // The fixture's camera is main too; it is destroyed and a frame run, so that the
        // template's camera is the only main one left.
        _f.Camera.SceneObject.Destroy();
        _f.Frame();
        var template = ObjectTemplate.Parse("""
            {
              "name": "Stage",
              "objects": [
                { "name": "Camera", "position": [0, 0, -10], "components": [
                    { "type": "Camera", "fields": { "IsMain": true } },
                    { "type": "Native2dCamera2DSetting", "fields": { "designWidth": 1024, "designHeight": 768, "fixType": "FixWidth" } } ] },
                { "name": "Home", "position": [0, 0, 4], "components": [
                    { "type": "Native2dAnchor", "fields": { "position": "TOP_LEFT" } } ] }
              ]
            }
            """);
        var roots = template.InstantiateAll(engine: _f.Engine);
        _f.Frame();
        Assert.Equal(2.56f, roots[0].GetComponent<Camera>()!.OrthographicSize, 4);
        // With size 2.56 on the 2:1 screen the half width is 5.12, which puts the top left at
        // (-5.12, 2.56). The anchor must use the fitted size, not the camera's earlier one, and it
        // keeps the template's z of 4.
        Assert.True(Vector3.Distance(new Vector3(-5.12f, 2.56f, 4), roots[1].Transform.Position) < 1e-4f);
    }
}
