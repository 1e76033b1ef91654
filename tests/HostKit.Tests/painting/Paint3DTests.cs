/*
 * Exercises painting on a mesh: a screen point is cast onto the collider, the hit's texture
 * coordinate becomes a pixel in a render texture, and the pen is drawn there. Make prepares a cube
 * with pen, canvas and source materials and runs one frame so that start and automatic
 * initialisation take place. The tests then call Drawing or ClickDraw with screen points and
 * examine material values, canvas pixels, or the draws recorded by the scene. TakeDraws also
 * empties the record, so each check covers the draws since the previous call.
 */
using System.Numerics;
using HostKit.Painting;
using Lumen;

namespace HostKit.Tests.painting;

public sealed class Paint3DTests : IDisposable
{
    private readonly PaintScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private Paint3D Make(Paint3D.PaintType type = Paint3D.PaintType.DrawLine, bool autoInit = true, bool withCollider = true, Action<Paint3D>? setup = null)
    {
        var o = new SceneObject("Cube");
        // The cube has side 2, so its faces run from −1 to 1 and a world x maps to u = (x + 1) /
        // 2.
        if (withCollider) o.AddComponent<MeshCollider3D>().Mesh = CollisionMesh.Cube(2);
        var p = o.AddComponent<Paint3D>();
        p.paintType = type;
        p.isAutoInit = autoInit;
        p.penMat = new Material { MainTexture = PaintScene.Solid(8, 8, Color.White) };
        p.canvasMat = new Material();
        p.sourceTex = PaintScene.Solid(4, 4, Color.Blue);
        // Runs after the defaults are set and before the first frame, so a test can replace a
        // value before start sees it.
        setup?.Invoke(p);
        _scene.Engine.Step(0.02f);
        // Discards what initialisation drew, so tests count their own strokes.
        _scene.TakeDraws();
        return p;
    }

    [Fact]
    public void Finds_its_mesh_collider_at_start_and_initialises()
    {
        var p = Make();
        Assert.True(p.isInited);
        Assert.Same(p.GetComponent<MeshCollider3D>(), p.meshCollider);
        Assert.Same(p.renderTexture, p.canvasMat!.GetTexture("_RenderTex"));
        Assert.Same(p.sourceTex, p.canvasMat.GetTexture("_SourceTex"));
        Assert.Equal(256, p.renderTexture!.Width);
        Assert.Equal((5f, 10f), (p.penMat!.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst")));
        // The factor must be absent altogether, not merely zero.
        Assert.False(p.penMat.HasValue("_FactorA"));
    }

    [Fact]
    public void Without_a_mesh_collider_it_logs_and_stays_uninitialised()
    {
        var p = Make(withCollider: false);
        Assert.False(p.isInited);
        Assert.Contains("MeshCollider 不能为null!", _scene.Errors);
    }

    [Fact]
    public void Init_without_a_source_texture_logs()
    {
        // Automatic initialisation is off, so the logged error comes from the explicit Init call.
        var p = Make(autoInit: false, setup: x => x.sourceTex = null);
        p.Init();
        Assert.False(p.isInited);
        Assert.Contains("m_sourceTex 不能为null!", _scene.Errors);
    }

    [Fact]
    public void A_second_canvas_material_takes_the_two_layer_path_even_for_lines()
    {
        var p = Make(Paint3D.PaintType.DrawLine, setup: x => x.canvasMat2 = new Material());
        // With two layers the first material shows its render texture as the main texture, and the
        // source picture and second render texture go to the second material.
        Assert.Same(p.renderTexture, p.canvasMat!.GetTexture("_MainTex"));
        Assert.False(p.canvasMat.HasValue("_RenderTex"));
        Assert.Same(p.renderTexture2, p.canvasMat2!.GetTexture("_RenderTex"));
        Assert.Same(p.sourceTex, p.canvasMat2.GetTexture("_SourceTex"));
        Assert.Equal((1f, 0f), (p.canvasMat2.GetFloat("_BlendSrc"), p.canvasMat2.GetFloat("_BlendDst")));
    }

    [Theory]
    [InlineData(Paint3D.PaintType.Scribble, 1f)]
    [InlineData(Paint3D.PaintType.DrawLine, 10f)]
    [InlineData(Paint3D.PaintType.DrawColorfulLine, 10f)]
    [InlineData(Paint3D.PaintType.None, 5f)]
    public void Eraser_toggle_sets_the_pen_blend_without_a_colour_factor(Paint3D.PaintType type, float offDst)
    {
        var p = Make(type);
        p.isErase = true;
        Assert.Equal((0f, 10f, 0f), (p.penMat!.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst"), p.penMat.GetFloat("_Cutoff")));
        // Alpha is overwritten before comparing, so this checks the colour channels alone.
        Assert.Equal(new Color(0, 0, 0, 1), _scene.Read(p.renderTexture!).GetPixel(0, 0) with { A = 1 });
        p.isErase = false;
        // Leaving eraser mode restores a destination blend that depends on the paint type: 1 for
        // Scribble, 10 for both line types, 5 for None.
        Assert.Equal((5f, offDst), (p.penMat.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst")));
        Assert.False(p.penMat.HasValue("_FactorA"));
    }

    [Fact]
    public void Reset_canvas_is_opaque_black_for_an_eraser()
    {
        var p = Make(autoInit: false);
        p.isErase = true;
        p.Init();
        Assert.Equal(new Color(0, 0, 0, 1), _scene.Read(p.renderTexture!).GetPixel(5, 5));
        p.isErase = false;
        // The canvas takes its clear colour at a reset, so after the toggle it is reset by hand to
        // become transparent.
        p.ResetCanvas();
        Assert.Equal(new Color(0, 0, 0, 0), _scene.Read(p.renderTexture!).GetPixel(5, 5));
    }

    [Fact]
    public void Hits_on_the_front_face_map_through_its_texture_coordinates()
    {
        var p = Make();
        // The face towards the camera (−z) has u along +x; a hit at world (0.5, 0.5) is uv (0.75, 0.75).
        p.Drawing(_scene.Screen(0.5f, 0.5f), _scene.Camera);
        Assert.True(p.isDrawing);
        // On the 256 pixel canvas 0.75 × 256 = 192 across, and (1 − 0.75) × 256 = 64 down, since
        // the point's y counts from the top.
        Assert.Equal(192, p.PreviousPoint.X, 2);
        Assert.Equal(64, p.PreviousPoint.Y, 2);
    }

    [Fact]
    public void A_stroke_that_slides_off_the_mesh_ends_and_coming_back_starts_anew()
    {
        var p = Make();
        p.Drawing(_scene.Screen(-0.5f, 0), _scene.Camera);
        p.Drawing(_scene.Screen(-0.4f, 0), _scene.Camera);
        // The first call of a stroke just records its point; the second brings the two draws. That
        // is why the single call after coming back yields none.
        Assert.Equal(2, _scene.TakeDraws().Count);
        p.Drawing(_scene.Screen(2, 0), _scene.Camera);
        Assert.False(p.isDrawing);
        p.Drawing(_scene.Screen(0.5f, 0), _scene.Camera);
        Assert.Empty(_scene.TakeDraws());
        Assert.True(p.isDrawing);
    }

    [Fact]
    public void Strokes_are_drawn_without_an_on_canvas_test()
    {
        // World x −0.99 is u 0.005, about pixel 1.3, so an 8 pixel stamp centred there reaches
        // past the left edge to a negative x.
        var p = Make(setup: x => x.useVectorGraphic = false);
        // Stamps near the edge of the texture are drawn even when they reach outside it.
        p.Drawing(_scene.Screen(-0.99f, 0), _scene.Camera);
        p.Drawing(_scene.Screen(-0.98f, 0), _scene.Camera);
        Assert.True(_scene.TakeDraws().SelectMany(d => d.Vertices).Min(v => v.Position.X) < 0);
    }

    [Fact]
    public void Drawing_into_another_canvas_material_uses_its_render_texture()
    {
        var p = Make();
        var other = new RenderTexture(64, 64);
        var mat = new Material();
        mat.SetTexture("_RenderTex", other);
        p.Drawing(_scene.Screen(0, 0), _scene.Camera, mat);
        p.Drawing(_scene.Screen(0.1f, 0), _scene.Camera, mat);
        Assert.All(_scene.TakeDraws(), d => Assert.Same(other, d.Target));
        // The point is scaled by the target's own width: u 0.55 × 64 = 35.2, not 0.55 × 256.
        Assert.Equal(35.2f, p.PreviousPoint.X, 2);
        var noTarget = new Material();
        // A plain texture in that slot is no render target, so the call must draw nothing.
        noTarget.SetTexture("_RenderTex", PaintScene.Solid(4, 4, Color.White));
        p.Drawing(_scene.Screen(0.2f, 0), _scene.Camera, noTarget);
        Assert.Empty(_scene.TakeDraws());
    }

    [Fact]
    public void ClickDraw_stamps_where_any_collider_is_hit_without_the_pen_colour()
    {
        var p = Make();
        var colourVersion = p.penMat!.Version;
        p.ClickDraw(_scene.Screen(2, 2), _scene.Camera);
        Assert.Empty(_scene.TakeDraws());
        p.ClickDraw(_scene.Screen(0, 0), _scene.Camera, penScale: 2);
        var d = Assert.Single(_scene.TakeDraws());
        // The hit at the centre is pixel 128; the 8 pixel pen at scale 2 is 16 wide and so covers
        // 120 to 136.
        Assert.Equal(120, d.Vertices.Min(v => v.Position.X), 2);
        Assert.Equal(136, d.Vertices.Max(v => v.Position.X), 2);
        // An unchanged version shows that the stamp wrote nothing to the pen material, its colour
        // included.
        Assert.Equal(colourVersion, p.penMat.Version);
    }
}
