/*
 * Covers three things around the screen: Native2DLayerScaler, which copies a canvas scale to a
 * world layer, QuadFitScreen, which stretches a quad over the camera's view, and the use of the
 * screen classes from Lua. The tests build objects in the ScreenFixture's engine, change the
 * canvas or camera and step frames to see which changes are taken over and when. The layer stops
 * following after its first frame, and the quad measures the view again only when enabled.
 */
using System.Numerics;
using HostKit.Boot;
using HostKit.Interaction;
using HostKit.Screen;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.ScreenAdaptation;

/// <summary>A world layer scaled like a canvas, a quad stretched over the view, and the classes as scripts use them.</summary>
public sealed class LayerAndQuadTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Scales x and y only; z stays 1, so a layer that follows this canvas gets z = 100.
    /// </summary>
    private UICanvas WorldCanvas(float scale)
    {
        var o = new SceneObject("Canvas", engine: _f.Engine);
        var c = o.AddComponent<UICanvas>();
        c.Mode = UICanvasMode.World;
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        return c;
    }

    /// <summary>
    /// The canvas scale (0.01, 0.01, 1) gives (1, 1, 100) at the start. The probe then sets (0.02,
    /// 0.03, 1) during the frame, and the second pass at its end gives (2, 3, 100).
    /// </summary>
    [Fact]
    public void The_layer_takes_the_canvas_scale_times_100_at_the_start_and_after_the_first_frame_only()
    {
        var canvas = WorldCanvas(0.01f);
        var layer = new SceneObject("Layer", engine: _f.Engine);
        layer.AttachComponent(new Native2DLayerScaler { referenceCanvas = canvas });
        var seen = Vector3.Zero;
        var probe = new SceneObject("Probe", engine: _f.Engine).AddComponent<UpdateAction>();
        // The probe reads the layer before it changes the canvas, so seen holds the result of the
        // start pass alone.
        probe.Action = () =>
        {
            seen = layer.Transform.LocalScale;
            canvas.Transform.LocalScale = new Vector3(0.02f, 0.03f, 1);
        };
        _f.Frame();
        Assert.Equal(new Vector3(1, 1, 100), seen);
        Assert.Equal(new Vector3(2, 3, 100), layer.Transform.LocalScale);

        // A layer that still followed would go to (50, 50, 100); two frames must leave it as it
        // was.
        canvas.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        _f.Frame();
        _f.Frame();
        Assert.Equal(new Vector3(2, 3, 100), layer.Transform.LocalScale);
    }

    [Fact]
    public void A_screen_canvas_scaled_for_the_screen_gives_its_factor_to_the_layer()
    {
        var o = new SceneObject("Canvas", engine: _f.Engine);
        var canvas = o.AddComponent<UICanvas>();
        canvas.Scaling = UICanvasScaling.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(400, 200);
        var layer = new SceneObject("Layer", engine: _f.Engine);
        layer.AttachComponent(new Native2DLayerScaler { referenceCanvas = canvas });
        _f.Frame();
        // the 800 × 400 screen is twice the reference: the canvas is laid out at scale 2
        Assert.Equal(2, canvas.Transform.LocalScale.X, 4);
        // The layer gets 100 times the factor: 2 × 100 = 200. The frame has to run first, since
        // the canvas scale is computed by its layout.
        Assert.Equal(200, layer.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// referenceCanvas stays null, which must neither throw nor reset the scale.
    /// </summary>
    [Fact]
    public void Without_a_canvas_the_layer_keeps_its_scale()
    {
        var layer = new SceneObject("Layer", engine: _f.Engine);
        layer.Transform.LocalScale = new Vector3(3, 3, 3);
        layer.AddComponent<Native2DLayerScaler>();
        _f.Frame();
        Assert.Equal(new Vector3(3, 3, 3), layer.Transform.LocalScale);
    }

    [Fact]
    public void The_quad_covers_the_view_whenever_it_is_enabled_and_takes_its_sorting()
    {
        GraphicsSystem.Of(_f.Engine).SortingLayers.Set(["Back", "Default", "Front"]);
        var o = new SceneObject("Backdrop", engine: _f.Engine);
        // The mesh measures 1 × 1, so the object's scale equals its size in world units.
        o.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad(1, 1);
        var r = o.AddComponent<MeshRenderer>();
        var quad = (QuadFitScreen)o.AttachComponent(new QuadFitScreen { sortingLayerID = 2, sortingOrder = -5 });
        // No frame has run yet: the size is set as soon as the component is attached, while
        // renderer and sorting are checked after the first frame.
        Assert.Equal(new Vector3(10, 5, 1), o.Transform.LocalScale);
        _f.Frame();
        Assert.Same(r, quad.renderer);
        Assert.Equal("Front", r.SortingLayerName);
        Assert.Equal(-5, r.SortingOrder);

        // From here on the setters write straight to the renderer, without a frame. The layer ID
        // is an index into the list set above: 0 is Back and 2 is Front.
        quad.SortingOrder = 4;
        quad.SortingLayerID = 0;
        Assert.Equal(4, r.SortingOrder);
        Assert.Equal("Back", r.SortingLayerName);
        // The list has three layers, so index 9 matches none and the renderer keeps its last one.
        quad.SortingLayerID = 9;
        Assert.Equal("Back", r.SortingLayerName);

        // An orthographic size of 1 means a view 2 high and, at the screen's 2:1 ratio, 4 wide.
        // The quad keeps 10 × 5 through the frame and takes 4 × 2 only when it is enabled again.
        _f.Camera.OrthographicSize = 1;
        _f.Frame();
        Assert.Equal(new Vector3(10, 5, 1), o.Transform.LocalScale);
        quad.Enabled = false;
        quad.Enabled = true;
        Assert.Equal(new Vector3(4, 2, 1), o.Transform.LocalScale);
    }

    [Fact]
    public void Scripts_read_screen_points_and_set_anchors_masks_and_sprite_quads()
    {
        using var lua = new LuaRuntime();
        // The host types are registered before the runtime starts, so the script can use names
        // such as Native2dAnchor and SpriteMask.
        HostTypes.Register(lua);
        lua.Start();
        _f.MoveCamera(1, 0);
        var anchor = new SceneObject("Pinned", engine: _f.Engine).AddComponent<Native2dAnchor>();
        var sprite = new SceneObject("Card", engine: _f.Engine).AddComponent<USprite>();
        var mask = new SceneObject("Mask", engine: _f.Engine).AddComponent<UIMask>();
        lua.SetGlobal("anchor", anchor);
        lua.SetGlobal("sprite", sprite);
        lua.SetGlobal("mask", mask);
        // The script calls Native2dScreenUtil without naming an engine, so this engine has to be
        // the current one.
        _f.Engine.MakeCurrent();
        // No frame is stepped: UpdatePositionByScreen places the anchor at once. With the camera
        // at (1, 0) the top right is (1 + 5, 0 + 2.5) = (6, 2.5), for the returned point and the
        // anchor alike.
        var result = lua.DoString("""
            anchor.position = Native2dAnchor.Position.TOP_RIGHT
            anchor:UpdatePositionByScreen()
            sprite.skewX = 1.5
            sprite.skewX = 2.5
            mask.update = false
            local tr = Native2dScreenUtil.GetScreenTopRight()
            return tr.x, tr.y, Native2dScreenUtil.GetScreenWidth(), sprite.skewX, mask.update,
                Native2dCamera2DSetting.FixType.FixHeight, SpriteMask.MaskType.MaskCanRotate
            """);
        Assert.Equal(6.0, Convert.ToDouble(result[0]), 4);
        Assert.Equal(2.5, Convert.ToDouble(result[1]), 4);
        Assert.Equal(9.0, Convert.ToDouble(result[2]), 4);
        // The script sets skewX to 1.5 and then to 2.5, and reading it back must still give 1.5.
        Assert.Equal(1.5, Convert.ToDouble(result[3]), 4);
        Assert.Equal(false, result[4]);
        // Enum members must reach the script in a form that converts to their number, which is 1
        // for both of these.
        Assert.Equal(1L, Convert.ToInt64(result[5]));
        Assert.Equal(1L, Convert.ToInt64(result[6]));
        Assert.True(Vector3.Distance(new Vector3(6, 2.5f, 0), anchor.Transform.Position) < 1e-4f);
    }
}
