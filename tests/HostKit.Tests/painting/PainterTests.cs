/*
 * Checks Painter and ResizePainterQuad without a display, through material properties, mapped
 * coordinates and the draws recorded by the null backend. Each test has its own PaintScene, which
 * supplies the engine, the camera, the error log and the draw record, and Dispose closes it. Make
 * and MakeMeshPainter build a painter and then empty the draw record, so a test sees its own
 * draws. TakeDraws clears what it returns, so each later call reports just the draws made since
 * the one before.
 */
using System.Numerics;
using HostKit.Painting;
using Lumen;

namespace HostKit.Tests.painting;

public sealed class PainterTests : IDisposable
{
    private readonly PaintScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The pen is 10 pixels wide, so a stamp reaches 5 pixels to each side of its centre; several
    /// expected vertex positions depend on this.
    /// </summary>
    private static Material PenMat(int size = 10) => new() { Name = "pen", MainTexture = PaintScene.Solid(size, size, Color.White) };

    /// <summary>
    /// The setup callback runs after the default materials are assigned and before Init, so it can
    /// replace or clear them and Init sees the result. With init false the test calls Init itself.
    /// </summary>
    private Painter Make(Painter.PaintType type, bool eraser = false, Action<Painter>? setup = null, bool init = true)
    {
        var o = new SceneObject("Painter");
        var p = o.AddComponent<Painter>();
        p.paintType = type;
        p.penMat = PenMat();
        p.canvasMat = new Material { Name = "canvas" };
        p.isErase = eraser;
        setup?.Invoke(p);
        if (init) p.Init();
        // Drops any draws made during setup, so that Empty and Single checks count from here.
        _scene.TakeDraws();
        return p;
    }

    [Fact]
    public void Init_without_materials_logs_and_a_later_init_succeeds()
    {
        // Make has already assigned a canvas material, so the callback takes it away again.
        var p = Make(Painter.PaintType.None, setup: x => x.canvasMat = null, init: false);
        p.Init();
        // The failed call leaves isInited false, which is what allows the second Init to do the
        // work once the material is there.
        Assert.False(p.isInited);
        Assert.Contains("Pen And CanvasMat is Null.", _scene.Errors);
        p.canvasMat = new Material();
        p.Init();
        Assert.True(p.isInited);
        Assert.Same(p.renderTexture, p.canvasMat.MainTexture);
        // No size was set, so this is the default; the pixel positions expected in later tests
        // build on 256.
        Assert.Equal(256, p.renderTexture!.Width);
        Assert.Equal(TextureFilterMode.Bilinear, p.renderTexture.FilterMode);
        Assert.Equal(TextureFormat.Argb32, p.renderTexture.Format);
    }

    [Fact]
    public void Overlay_without_second_material_logs_and_stays_initialised()
    {
        var p = Make(Painter.PaintType.ScribbleOverlay, init: false);
        p.Init();
        Assert.Contains("canvasMat2 is Null.", _scene.Errors);
        // Unlike a missing pen or canvas material, this failure comes with isInited already true.
        // The second Init therefore does nothing, even though canvasMat2 is now set, and no render
        // texture appears. An overlay painter needs canvasMat2 before its first Init.
        Assert.True(p.isInited);
        Assert.Null(p.renderTexture);
        p.canvasMat2 = new Material();
        p.Init();
        Assert.Null(p.renderTexture);
    }

    [Fact]
    public void Overlay_builds_two_layers()
    {
        var source = PaintScene.Solid(4, 4, Color.Blue);
        var p = Make(Painter.PaintType.ScribbleOverlay, setup: x => { x.canvasMat2 = new Material(); x.sourceTex = source; });
        // The first layer is the main texture of canvasMat. The second goes to canvasMat2 together
        // with the source picture, which is how the overlay material can combine the two.
        Assert.Same(p.renderTexture, p.canvasMat!.GetTexture("_MainTex"));
        Assert.NotNull(p.renderTexture2);
        Assert.Same(p.renderTexture2, p.canvasMat2!.GetTexture("_RenderTex"));
        Assert.Same(source, p.canvasMat2.GetTexture("_SourceTex"));
        Assert.Equal((5f, 10f), (p.penMat!.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst")));
        Assert.Equal((1f, 0f), (p.canvasMat2.GetFloat("_BlendSrc"), p.canvasMat2.GetFloat("_BlendDst")));
        // The second layer has to start fully transparent, or it would hide the source picture
        // before anything is painted.
        Assert.Equal(new Color(0, 0, 0, 0), _scene.Read(p.renderTexture2!).GetPixel(0, 0));
    }

    /// <summary>
    /// With the eraser on, each type here ends with the same pair, 0 and 10; without it the pair
    /// depends on the type. The line types also set _FactorA, to 1 for painting and 0 for erasing.
    /// </summary>
    [Theory]
    [InlineData(Painter.PaintType.Scribble, false, 5f, 1f, null)]
    [InlineData(Painter.PaintType.Scribble, true, 0f, 10f, null)]
    [InlineData(Painter.PaintType.DrawLine, false, 5f, 10f, 1f)]
    [InlineData(Painter.PaintType.DrawColorfulLine, true, 0f, 10f, 0f)]
    [InlineData(Painter.PaintType.None, false, 5f, 5f, null)]
    [InlineData(Painter.PaintType.None, true, 0f, 10f, null)]
    public void After_init_the_pen_carries_the_blend_of_the_stored_eraser_setting(Painter.PaintType type, bool eraser, float src, float dst, float? factor)
    {
        var p = Make(type, eraser);
        Assert.Equal(src, p.penMat!.GetFloat("_BlendSrc"));
        Assert.Equal(dst, p.penMat.GetFloat("_BlendDst"));
        Assert.Equal(0f, p.penMat.GetFloat("_Cutoff"));
        // A null factor means that the property must be absent, which is not the same as being 0.
        if (factor is { } f) Assert.Equal(f, p.penMat.GetFloat("_FactorA"));
        else Assert.False(p.penMat.HasValue("_FactorA"));
    }

    [Fact]
    public void Scribble_uses_source_and_render_textures_and_the_canvas_colour_from_the_material()
    {
        var source = PaintScene.Solid(4, 4, Color.Blue);
        var p = Make(Painter.PaintType.Scribble, setup: x =>
        {
            // Set before Init, which reads the colour from the material when it fills the canvas.
            x.canvasMat!.SetColor("_Color", new Color(0.2f, 0.4f, 0.6f, 1));
            x.sourceTex = source;
        });
        Assert.Same(source, p.canvasMat!.GetTexture("_SourceTex"));
        Assert.Same(p.renderTexture, p.canvasMat.GetTexture("_RenderTex"));
        var px = _scene.Read(p.renderTexture!).GetPixel(0, 0);
        // The fill keeps the red, green and blue of the material but has alpha 0, although the
        // material's own alpha is 1: a scribble canvas starts covered.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0).ToString(), px.ToString());
    }

    [Fact]
    public void SetMat_sets_the_five_properties()
    {
        var p = Make(Painter.PaintType.None);
        var m = new Material();
        // The material passed in is changed and handed back, not copied. The texture argument may
        // be null.
        Assert.Same(m, p.SetMat(m, null, Color.Green, 5, 10, 0.5f, 0.1f));
        Assert.Equal(5f, m.GetFloat("_BlendSrc"));
        Assert.Equal(10f, m.GetFloat("_BlendDst"));
        Assert.Equal(Color.Green, m.GetColor("_Color"));
        Assert.Equal(0.1f, m.GetFloat("_Cutoff"));
        Assert.Equal(0.5f, m.GetFloat("_Alpha"));
    }

    [Fact]
    public void World_and_ui_points_map_to_texture_coordinates()
    {
        var p = Make(Painter.PaintType.None);
        p.SetRenderTexSize(200, 100);
        p.Transform.Position = new Vector3(1, 0, 0);
        // A canvas of 200 x 100 pixels is 2 x 1 world units. With the painter at x = 1, world x
        // 1.5 is local 0.5, and 0.5 / 2 + 0.5 = 0.75. The flag in the next call marks the point as
        // already local, so 0.5 gives the same result.
        Assert.Equal(new Vector2(0.75f, 0.5f), p.SpriteHitPoint2UV(new Vector3(1.5f, 0, 0), false));
        Assert.Equal(new Vector2(0.75f, 0.5f), p.SpriteHitPoint2UV(new Vector3(0.5f, 0, 0), true));

        var ui = new SceneObject("UI");
        var rect = ui.AddComponent<UIRect>();
        rect.Pivot = new Vector2(0, 1);
        var up = ui.AddComponent<Painter>();
        // In UI mode local units are canvas pixels, without the 100 per unit, and the rectangle's
        // pivot sets the origin: 50 / 200 = 0.25 across and 1 - 25 / 100 = 0.75 up. Init is not
        // needed for the mapping.
        up.isUGUI = true;
        up.SetRenderTexSize(200, 100);
        // Pivot at the top left: local (50, -25) is a quarter across and a quarter down.
        Assert.Equal(new Vector2(0.25f, 0.75f), up.SpriteHitPoint2UV(new Vector3(50, -25, 0), true));
    }

    [Fact]
    public void Ui_painters_show_their_canvas_in_the_raw_image()
    {
        var o = new SceneObject("UI");
        o.AddComponent<UIRect>();
        var raw = o.AddComponent<UIRawImage>();
        var p = o.AddComponent<Painter>();
        p.isUGUI = true;
        p.penMat = PenMat();
        p.canvasMat = new Material();
        // Init finds the raw image on the painter's own object and gives it the render texture, so
        // the image has to be added before this call.
        p.Init();
        Assert.Same(p.renderTexture, raw.Texture);
    }

    [Fact]
    public void ClickDraw_outside_the_unit_square_paints_nothing()
    {
        var p = Make(Painter.PaintType.None);
        // Positions count from the canvas centre. At 100 pixels per unit a 256 pixel canvas
        // reaches 1.28 each way, so -1.3 is just outside, and 1.28 lies exactly on the edge, which
        // also paints nothing.
        p.ClickDraw(new Vector3(-1.3f, 0, 0), _scene.Camera, posIsUV: true);
        p.ClickDraw(new Vector3(0, 1.28f, 0), _scene.Camera, posIsUV: true);
        Assert.Empty(_scene.TakeDraws());
        p.ClickDraw(new Vector3(0, 0, 0), _scene.Camera, posIsUV: true);
        var d = Assert.Single(_scene.TakeDraws());
        // The centre is pixel 128, and half of the 10 pixel pen to its left is 123.
        Assert.Equal(123, d.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(p.penColor, p.penMat!.GetColor("_Color"));
    }

    [Fact]
    public void Drawing_needs_init_a_camera_and_a_target()
    {
        var p = Make(Painter.PaintType.None, init: false);
        // Before Init even two valid points must neither open a stroke nor paint.
        p.Drawing(_scene.Screen(0, 0), _scene.Camera, new RenderTexture(8, 8));
        p.Drawing(_scene.Screen(0.5f, 0), _scene.Camera, new RenderTexture(8, 8));
        Assert.False(p.isDrawing);
        p.Init();
        // After Init, a null camera or a null target is ignored in the same way and leaves no
        // stroke open.
        p.Drawing(_scene.Screen(0, 0), null, p.renderTexture);
        p.Drawing(_scene.Screen(0, 0), _scene.Camera, null);
        Assert.False(p.isDrawing);
        p.Drawing(_scene.Screen(0, 0), _scene.Camera, p.renderTexture);
        p.Drawing(_scene.Screen(0.2f, 0), _scene.Camera, p.renderTexture);
        Assert.Equal(2, _scene.TakeDraws().Count);
        // The second point is 0.2 units right of the centre, which is 20 pixels: 128 + 20 = 148.
        Assert.Equal(new Vector2(148, 128), p.PreviousPoint);
    }

    /// <summary>
    /// Builds two 2 x 2 quads: the board covers x -1 to 1, and the other covers x 2 to 4, one unit
    /// nearer to the camera. Both can be hit by a ray, but just the board is listed in the
    /// painter's colliders.
    /// </summary>
    private (Painter Painter, MeshCollider3D Collider, MeshCollider3D Other) MakeMeshPainter()
    {
        var o = new SceneObject("Board");
        var collider = o.AddComponent<MeshCollider3D>();
        collider.Mesh = CollisionMesh.Quad(2, 2);
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(3, 0, -1);
        var otherCollider = other.AddComponent<MeshCollider3D>();
        otherCollider.Mesh = CollisionMesh.Quad(2, 2);
        var p = o.AddComponent<Painter>();
        p.paintType = Painter.PaintType.DrawLine;
        p.penMat = PenMat();
        p.canvasMat = new Material();
        // With colliders listed, the painter takes its position from the ray hit's texture
        // coordinate and not from the world point.
        p.colliders = [collider];
        p.Init();
        _scene.TakeDraws();
        return (p, collider, otherCollider);
    }

    [Fact]
    public void In_mesh_mode_the_hit_texture_coordinate_picks_the_pixel()
    {
        var (p, _, _) = MakeMeshPainter();
        p.Drawing(_scene.Screen(0.5f, -0.5f), _scene.Camera, p.renderTexture);
        // uv (0.75, 0.25) on a 256 x 256 canvas, y down.
        Assert.Equal(192, p.PreviousPoint.X, 2);
        // Here y is (1 - 0.25) * 256 = 192; without the flip it would be 64.
        Assert.Equal(192, p.PreviousPoint.Y, 2);
    }

    [Fact]
    public void In_mesh_mode_a_miss_ends_the_stroke_and_another_collider_keeps_it_open()
    {
        var (p, _, _) = MakeMeshPainter();
        // The first hit opens the stroke and paints nothing, which is why the draw record is still
        // empty after the next call.
        p.Drawing(_scene.Screen(-0.5f, 0), _scene.Camera, p.renderTexture);
        Assert.True(p.isDrawing);
        // The other collider: nothing painted, the stroke stays open.
        p.Drawing(_scene.Screen(3, 0), _scene.Camera, p.renderTexture);
        Assert.True(p.isDrawing);
        Assert.Empty(_scene.TakeDraws());
        // A miss ends it.
        p.Drawing(_scene.Screen(1.5f, 1.5f), _scene.Camera, p.renderTexture);
        // The point (1.5, 1.5) lies outside both quads, and hitting nothing is what closes the
        // stroke.
        Assert.False(p.isDrawing);
        // Coming back starts afresh: no segment joins the exit and the re-entry.
        p.Drawing(_scene.Screen(0.5f, 0), _scene.Camera, p.renderTexture);
        Assert.Empty(_scene.TakeDraws());
        p.Drawing(_scene.Screen(0.6f, 0), _scene.Camera, p.renderTexture);
        // The first record of the segment is skipped, and the second holds the quad that joins its
        // two points.
        var quad = _scene.TakeDraws()[1];
        // Re-entry at x 0.5 is pixel 0.75 * 256 = 192, and less half the pen that is 187. A
        // segment joined to the old stroke would begin near pixel 64.
        Assert.True(quad.Vertices.Min(v => v.Position.X) > 180, "the segment starts at the re-entry point");
    }

    [Fact]
    public void DrawRT2OtherRT_draws_one_texture_over_the_other()
    {
        var p = Make(Painter.PaintType.None);
        var a = new RenderTexture(16, 8);
        var b = new RenderTexture(32, 32);
        // A null target is ignored without a draw.
        p.DrawRT2OtherRT(a, null);
        Assert.Empty(_scene.TakeDraws());
        p.DrawRT2OtherRT(a, b);
        var d = Assert.Single(_scene.TakeDraws());
        Assert.Same(b, d.Target);
        Assert.Same(a, d.MainTexture);
        Assert.Same(p.penMat, d.Material);
        // The quad has the width of the source, 16, and is not stretched to the 32 of the target.
        Assert.Equal(16, d.Vertices.Max(v => v.Position.X));
    }

    [Fact]
    public void Resize_quad_matches_the_painter_and_is_reused()
    {
        var o = new SceneObject("Q");
        var filter = o.AddComponent<MeshFilter>();
        var collider = o.AddComponent<MeshCollider3D>();
        var p = o.AddComponent<Painter>();
        p.SetRenderTexSize(300, 100);
        var resize = o.AddComponent<ResizePainterQuad>();
        // The component builds its mesh while the engine steps, so the filter is read after this
        // call.
        _scene.Engine.Step(0.02f);
        var mesh = filter.Mesh!;
        Assert.Same(resize.mesh, mesh);
        // 300 x 100 pixels at 100 per unit is 3 x 1 units around the origin. The corners run from
        // top right through bottom right and bottom left to top left, and the UV list follows the
        // same order.
        Assert.Equal([new(1.5f, 0.5f, 0), new(1.5f, -0.5f, 0), new(-1.5f, -0.5f, 0), new(-1.5f, 0.5f, 0)], mesh.Vertices);
        Assert.Equal([new(1, 1), new(1, 0), new(0, 0), new(0, 1)], mesh.UV);
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Triangles);
        Assert.Equal(new Vector3(3, 1, 0), mesh.Bounds.Size);
        var collisionMesh = collider.Mesh!;
        Assert.Equal(mesh.Vertices, collisionMesh.Vertices);
        // A second call must update the same mesh objects, so references held by the filter, the
        // collider or other code stay valid.
        resize.ReiszeMesh();
        Assert.Same(mesh, filter.Mesh);
        Assert.Same(collisionMesh, collider.Mesh);
        // A ray through the quad hits the canvas coordinate it shows.
        Assert.True(Physics3DWorld.For(_scene.Engine).Raycast(new Ray3D(new Vector3(0.75f, 0.25f, -5), Vector3.UnitZ), 100, out var hit));
        // Across, 0.75 / 3 + 0.5 = 0.75; up, 0.25 / 1 + 0.5 = 0.75.
        Assert.Equal(0.75f, hit.TextureCoord.X, 4);
        Assert.Equal(0.75f, hit.TextureCoord.Y, 4);
    }

    [Fact]
    public void Resize_quad_without_a_painter_or_filter_does_nothing()
    {
        var o = new SceneObject("Q");
        var filter = o.AddComponent<MeshFilter>();
        var resize = o.AddComponent<ResizePainterQuad>();
        // The object has a filter but no Painter to take a size from, so the step must pass
        // without an exception and leave both meshes null.
        _scene.Engine.Step(0.02f);
        Assert.Null(filter.Mesh);
        Assert.Null(resize.mesh);
    }
}
