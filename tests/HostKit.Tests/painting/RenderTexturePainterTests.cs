/*
 * Tests the component that paints strokes and taps into a render texture and shows it on a quad.
 * Settings go in first, Init builds the texture, materials and mesh from them, and Drawing,
 * EndDraw and ClickDraw then paint with screen points and a camera. Most checks read the draws
 * that PaintScene has recorded, taken and emptied by TakeDraws; others read pixels back or look at
 * material properties. Distances follow from 0.01 world units per canvas pixel. Each test gets its
 * own scene, which is disposed after it.
 */
using System.Numerics;
using HostKit.Painting;
using Lumen;

namespace HostKit.Tests.painting;

public sealed class RenderTexturePainterTests : IDisposable
{
    private readonly PaintScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The settings must be in place before Init, which builds the texture and materials from them.
    /// The setup callback runs last before Init, so it can override the values given here.
    /// </summary>
    private RenderTexturePainter Make(PaintType type, int size = 512, bool eraser = false, Texture? pen = null, Action<RenderTexturePainter>? setup = null)
    {
        var o = new SceneObject("Canvas");
        var p = o.AddComponent<RenderTexturePainter>();
        p.paintType = type;
        p.canvasWidth = size;
        p.canvasHeight = size;
        p.penTex = pen ?? PaintScene.Solid(10, 10, Color.White);
        p.isErase = eraser;
        setup?.Invoke(p);
        p.Init();
        // Drops whatever was recorded so far, including draws made by Init, so that a test counts
        // only its own.
        _scene.TakeDraws();
        return p;
    }

    /// <summary>
    /// Turns a canvas pixel, counted from the top left, into a screen point. It reads the painter's
    /// present size, so it follows a canvas that took its size from a source texture.
    /// </summary>
    private Vector3 At(RenderTexturePainter p, float x, float y) => _scene.CanvasScreen(x, y, p.canvasWidth, p.canvasHeight);

    [Fact]
    public void A_new_component_has_the_documented_defaults()
    {
        var p = new SceneObject("C").AddComponent<RenderTexturePainter>();
        Assert.True(p.useSourceTexSize);
        Assert.Equal(PaintType.Scribble, p.paintType);
        Assert.True(p.useVectorGraphic);
        Assert.Equal(1f, p.brushScale);
        Assert.Equal(0.02f, p.drawLerpDamp);
        Assert.Equal(1f, p.colorChangeRate);
        Assert.False(p.isAutoInit);
        Assert.True(p.isAutoDestroy);
        Assert.False(p.isShowSource);
        Assert.Equal("Default", p.sortingLayerName);
        Assert.Equal(0, p.sortingOrder);
        Assert.Equal(512, p.canvasWidth);
        Assert.Equal(512, p.canvasHeight);
        Assert.Equal(new Color(1, 1, 1, 0), p.canvasColor);
        Assert.Equal(new Color(1, 0, 0, 1), p.penColor);
        Assert.False(p.isErase);
        Assert.False(p.isInited);
        // The numbers of the modes are pinned as well as their names, since None stands apart at
        // 100 and inserting a mode would shift values held as integers.
        Assert.Equal((int)PaintType.Scribble, 0);
        Assert.Equal(1, (int)PaintType.DrawLine);
        Assert.Equal(2, (int)PaintType.DrawColorfulLine);
        Assert.Equal(100, (int)PaintType.None);
    }

    /// <summary>
    /// A 200 px canvas is 2 units wide, so x = 0.5 gives u = 0.5 / 2 + 0.5 = 0.75 and y = 0.25
    /// gives v = 0.625. UV runs upwards but pixels run downwards, so pixel y is (1 - 0.625) x 200 =
    /// 75.
    /// </summary>
    [Fact]
    public void Screen_points_map_to_canvas_pixels_with_the_origin_top_left()
    {
        var p = Make(PaintType.None, 200);
        Assert.Equal(new Vector2(0.5f, 0.5f), p.ScreenToUV(_scene.Screen(0, 0), _scene.Camera));
        var uv = p.ScreenToUV(_scene.Screen(0.5f, 0.25f), _scene.Camera);
        Assert.Equal(0.75f, uv.X, 4);
        Assert.Equal(0.625f, uv.Y, 4);
        var px = p.UVToPixel(uv);
        Assert.Equal(150, px.X, 3);
        Assert.Equal(75, px.Y, 3);
        // The helper used by the other tests agrees.
        var back = p.UVToPixel(p.ScreenToUV(At(p, 30, 40), _scene.Camera));
        Assert.Equal(30, back.X, 3);
        Assert.Equal(40, back.Y, 3);
    }

    /// <summary>
    /// Half of 300 px x 0.01 is 1.5, the distance of each quad edge from the object's centre.
    /// Vertices start at the top right and go round by way of the bottom right; UVs and the two
    /// triangles depend on that order. The normals are checked without their sign.
    /// </summary>
    [Fact]
    public void Init_builds_the_render_texture_and_the_quad()
    {
        var p = Make(PaintType.None, 300);
        var rt = p.renderTexture!;
        Assert.Equal(300, rt.Width);
        Assert.Equal(300, rt.Height);
        Assert.Equal(0, rt.DepthBits);
        Assert.Equal(TextureFormat.Argb32, rt.Format);
        Assert.Equal(TextureFilterMode.Trilinear, rt.FilterMode);
        Assert.False(rt.HasMipmaps);
        var mesh = p.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal([new(1.5f, 1.5f, 0), new(1.5f, -1.5f, 0), new(-1.5f, -1.5f, 0), new(-1.5f, 1.5f, 0)], mesh.Vertices);
        Assert.Equal([new(1, 1), new(1, 0), new(0, 0), new(0, 1)], mesh.UV);
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Triangles);
        Assert.Equal(new Vector3(3, 3, 0), mesh.Bounds.Size);
        Assert.All(mesh.Normals, n => Assert.Equal(1, MathF.Abs(n.Z), 4));
        var renderer = p.GetComponent<MeshRenderer>()!;
        Assert.Same(p.canvasMat, renderer.Material);
        Assert.Same(rt, p.canvasMat!.GetTexture("_MainTex"));
    }

    /// <summary>
    /// The source's 64 x 32 wins over the 512 given to Make because useSourceTexSize is on by
    /// default.
    /// </summary>
    [Fact]
    public void Init_takes_the_source_size_and_sorting()
    {
        var source = PaintScene.Solid(64, 32, Color.Blue);
        var p = Make(PaintType.Scribble, 512, setup: x => { x.sourceTexture = source; x.sortingLayerName = "Front"; x.sortingOrder = 7; });
        Assert.Equal(64, p.renderTexture!.Width);
        Assert.Equal(32, p.renderTexture.Height);
        Assert.Same(source, p.canvasMat!.GetTexture("_SourceTex"));
        Assert.Same(p.renderTexture, p.canvasMat.GetTexture("_RenderTex"));
        var r = p.GetComponent<MeshRenderer>()!;
        Assert.Equal("Front", r.SortingLayerName);
        Assert.Equal(7, r.SortingOrder);
        // A sorting order set after Init goes straight to the renderer that Init created.
        p.sortingOrder = 9;
        Assert.Equal(9, r.SortingOrder);
    }

    /// <summary>
    /// The third pen number is 0.01 in the eraser rows, even for lines, because these erasers are
    /// set before Init; switching the eraser on later writes 0 instead. The 0.5 in the line rows
    /// equals the alpha of the pen colour that the test sets.
    /// </summary>
    public static TheoryData<PaintType, bool, float[], float[]> Materials => new()
    {
        // canvas: src, dst, cutoff, alpha; pen: src, dst, cutoff, alpha
        { PaintType.Scribble, false, [5, 10, 0.02f, 1], [5, 1, 0.01f, 1] },
        { PaintType.DrawLine, false, [1, 10, 0, 1], [5, 10, 0, 0.5f] },
        { PaintType.DrawColorfulLine, false, [1, 10, 0, 1], [5, 10, 0, 0.5f] },
        { PaintType.None, false, [5, 10, 0.02f, 1], [5, 10, 0.01f, 1] },
        { PaintType.Scribble, true, [5, 10, 0.02f, 1], [0, 10, 0.01f, 1] },
        { PaintType.DrawLine, true, [1, 10, 0, 1], [0, 10, 0.01f, 1] },
        { PaintType.None, true, [5, 10, 0.02f, 1], [0, 10, 0.01f, 1] },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void Init_sets_the_material_properties_of_each_mode(PaintType type, bool eraser, float[] canvas, float[] pen)
    {
        var p = Make(type, 64, eraser, setup: x => x.penColor = new Color(0, 0, 1, 0.5f));
        Check(p.canvasMat!, canvas);
        Check(p.penMat!, pen);
        Assert.Equal(2f, p.canvasMat!.GetFloat("_CullMode"));
        Assert.Equal(2f, p.penMat!.GetFloat("_CullMode"));
        Assert.Equal(new Color(0, 0, 1, 0.5f), p.penMat.GetColor("_Color"));
        // Line modes give the canvas material plain white, while the others pass on the canvas
        // colour, whose default alpha is 0.
        var canvasColour = type is PaintType.DrawLine or PaintType.DrawColorfulLine ? Color.White : new Color(1, 1, 1, 0);
        Assert.Equal(canvasColour, p.canvasMat.GetColor("_Color"));

        static void Check(Material m, float[] v)
        {
            Assert.Equal(v[0], m.GetFloat("_BlendSrc"));
            Assert.Equal(v[1], m.GetFloat("_BlendDst"));
            Assert.Equal(v[2], m.GetFloat("_Cutoff"));
            Assert.Equal(v[3], m.GetFloat("_Alpha"));
        }
    }

    /// <summary>
    /// An eraser starts from opaque white so that there is something to remove, and this also wins
    /// in a line mode. Without an eraser, lines start from all zeros and the other modes from the
    /// transparent white canvas colour. The channels are 0 or 1, which survive storage as bytes
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(PaintType.Scribble, false, 1, 1, 1, 0)]
    [InlineData(PaintType.Scribble, true, 1, 1, 1, 1)]
    [InlineData(PaintType.DrawLine, false, 0, 0, 0, 0)]
    [InlineData(PaintType.DrawColorfulLine, true, 1, 1, 1, 1)]
    [InlineData(PaintType.None, false, 1, 1, 1, 0)]
    public void Init_clears_the_canvas_to_its_starting_state(PaintType type, bool eraser, float r, float g, float b, float a)
    {
        var p = Make(type, 8, eraser);
        var px = _scene.Read(p.renderTexture!).GetPixel(3, 3);
        Assert.Equal(new Color(r, g, b, a), px);
    }

    [Fact]
    public void Show_source_copies_the_picture_instead_of_clearing()
    {
        var source = PaintScene.Solid(16, 16, Color.Green);
        // Built by hand because Make would throw away the very draw that is checked here.
        var o = new SceneObject("C");
        var p = o.AddComponent<RenderTexturePainter>();
        p.sourceTexture = source;
        p.isShowSource = true;
        p.Init();
        var draws = _scene.TakeDraws();
        // Exactly one draw is allowed, the copy from source to canvas.
        var blit = Assert.Single(draws);
        Assert.Same(source, blit.MainTexture);
        Assert.Same(p.renderTexture, blit.Target);
    }

    public static TheoryData<PaintType, bool, float?, float?, float?> Toggles => new()
    {
        // turning on: src 0, dst 10; off: src 5 and the mode's dst; _FactorA only for lines
        { PaintType.DrawLine, true, 0, 10, 0 },
        { PaintType.DrawColorfulLine, true, 0, 10, 0 },
        { PaintType.Scribble, true, 0, 10, null },
        { PaintType.None, true, 0, 10, null },
    };

    /// <summary>
    /// Switching the eraser on writes the same blend pair in all modes, but switching it off has to
    /// restore the pair of the mode: the second number goes back to 10, 5 or 1. Only line modes use
    /// _FactorA, so for the others the expected factor is null and the property must not exist.
    /// </summary>
    [Theory]
    [InlineData(PaintType.DrawLine, 10f, 1f)]
    [InlineData(PaintType.DrawColorfulLine, 10f, 1f)]
    [InlineData(PaintType.None, 5f, null)]
    [InlineData(PaintType.Scribble, 1f, null)]
    public void Toggling_the_eraser_sets_the_pen_blend(PaintType type, float offDst, float? offFactor)
    {
        var p = Make(type, 32);
        // The version moves when a material is written to, so an equal number at the end shows
        // that the toggle touched only the pen. No draw may be recorded either: what is already
        // painted stays.
        var canvasVersion = p.canvasMat!.Version;
        p.isErase = true;
        Assert.Equal(0f, p.penMat!.GetFloat("_Cutoff"));
        Assert.Equal(0f, p.penMat.GetFloat("_BlendSrc"));
        Assert.Equal(10f, p.penMat.GetFloat("_BlendDst"));
        var line = type is PaintType.DrawLine or PaintType.DrawColorfulLine;
        Assert.Equal(line, p.penMat.HasValue("_FactorA"));
        if (line) Assert.Equal(0f, p.penMat.GetFloat("_FactorA"));
        p.isErase = false;
        Assert.Equal(5f, p.penMat.GetFloat("_BlendSrc"));
        Assert.Equal(offDst, p.penMat.GetFloat("_BlendDst"));
        if (offFactor is { } f) Assert.Equal(f, p.penMat.GetFloat("_FactorA"));
        Assert.Equal(canvasVersion, p.canvasMat.Version);
        Assert.Empty(_scene.TakeDraws());
    }

    /// <summary>
    /// The eraser is off already, so the setter must return without writing; rewriting equal values
    /// would still raise the version.
    /// </summary>
    [Fact]
    public void Setting_the_eraser_to_its_current_value_changes_nothing()
    {
        var p = Make(PaintType.None, 32);
        var v = p.penMat!.Version;
        p.isErase = false;
        Assert.Equal(v, p.penMat.Version);
    }

    /// <summary>
    /// There is no pen material before Init, so the setter can only remember the value. Init then
    /// builds the pen as an eraser, with cutoff 0.01 rather than the 0 of a later toggle, and
    /// raises the canvas colour's alpha from its default 0 to 1.
    /// </summary>
    [Fact]
    public void Eraser_set_before_init_only_stores_it_and_init_makes_an_eraser_pen()
    {
        var p = new SceneObject("C").AddComponent<RenderTexturePainter>();
        p.isErase = true;
        Assert.Null(p.penMat);
        p.paintType = PaintType.None;
        p.Init();
        Assert.Equal(0f, p.penMat!.GetFloat("_BlendSrc"));
        Assert.Equal(10f, p.penMat.GetFloat("_BlendDst"));
        Assert.Equal(0.01f, p.penMat.GetFloat("_Cutoff"));
        Assert.Equal(1f, p.canvasColor.A);
    }

    /// <summary>
    /// A refused size leaves the former value in place. An accepted one takes effect at once on an
    /// initialised painter: the texture becomes 100 px wide with its height unchanged, and the
    /// quad's half width becomes 100 x 0.01 / 2 = 0.5.
    /// </summary>
    [Fact]
    public void Canvas_sizes_below_two_are_ignored()
    {
        var p = Make(PaintType.None, 64);
        p.canvasWidth = 1;
        p.canvasHeight = 0;
        Assert.Equal(64, p.canvasWidth);
        Assert.Equal(64, p.canvasHeight);
        p.canvasWidth = 100;
        Assert.Equal(100, p.renderTexture!.Width);
        Assert.Equal(64, p.renderTexture.Height);
        Assert.Equal(0.5f, p.GetComponent<MeshFilter>()!.Mesh!.Vertices[0].X, 4);
    }

    /// <summary>
    /// Setters used after Init write through to the live material. The canvas alpha has a property
    /// of its own: setting it to 0.3 leaves the colour's alpha at 0.8.
    /// </summary>
    [Fact]
    public void Canvas_colour_alpha_source_and_mask_reach_the_canvas_material()
    {
        var p = Make(PaintType.Scribble, 32);
        p.canvasColor = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), p.canvasMat!.GetColor("_Color"));
        p.canvasAlpha = 0.3f;
        Assert.Equal(0.3f, p.canvasAlpha);
        Assert.Equal(0.3f, p.canvasMat.GetFloat("_Alpha"));
        Assert.Equal(0.8f, p.canvasMat.GetColor("_Color").A);
        var mask = PaintScene.Solid(4, 4, Color.White);
        p.maskTexture = mask;
        Assert.Same(mask, p.canvasMat.GetTexture("_MaskTex"));
        var src = PaintScene.Solid(4, 4, Color.Red);
        p.sourceTexture = src;
        Assert.Same(src, p.canvasMat.GetTexture("_SourceTex"));
    }

    /// <summary>
    /// A second sample at the same place covers no distance, so the stroke leaves no mark; a dot
    /// needs ClickDraw. Pen 10 px x scale 2 gives a 20 px stamp, so x runs from 50 - 10 = 40 to 60
    /// and y from 60 - 10 = 50 to 70.
    /// </summary>
    [Fact]
    public void Drawing_twice_at_one_point_paints_nothing_and_ClickDraw_paints_one_stamp()
    {
        var p = Make(PaintType.None, 200, setup: x => x.useVectorGraphic = false);
        p.Drawing(At(p, 50, 60), _scene.Camera);
        p.Drawing(At(p, 50, 60), _scene.Camera);
        Assert.Empty(_scene.TakeDraws());
        p.ClickDraw(At(p, 50, 60), _scene.Camera, penScale: 2);
        var draw = Assert.Single(_scene.TakeDraws());
        Assert.Same(p.renderTexture, draw.Target);
        Assert.Same(p.penMat, draw.Material);
        Assert.Same(p.penTex, draw.MainTexture);
        Assert.Equal(4, draw.Vertices.Length);
        // A 20 x 20 stamp centred on the pixel.
        Assert.Equal(40, draw.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(60, draw.Vertices.Max(v => v.Position.X), 3);
        Assert.Equal(50, draw.Vertices.Min(v => v.Position.Y), 3);
        Assert.Equal(70, draw.Vertices.Max(v => v.Position.Y), 3);
        Assert.Equal(new Color(1, 0, 0, 1), p.penMat!.GetColor("_Color"));
    }

    /// <summary>
    /// The tap's centre decides, not its area: the 40 px pen at x = -1 would cover 19 px of the
    /// canvas and is still dropped. The range includes 0 but not 1, so pixel 100 of 100 is refused
    /// while 99, at u = 0.99, paints.
    /// </summary>
    [Fact]
    public void ClickDraw_off_the_unit_square_paints_nothing_even_when_the_stamp_reaches_in()
    {
        var p = Make(PaintType.None, 100, pen: PaintScene.Solid(40, 40, Color.White));
        p.ClickDraw(At(p, -1, 50), _scene.Camera);
        p.ClickDraw(At(p, 50, 101), _scene.Camera);
        p.ClickDraw(At(p, 100, 50), _scene.Camera); // u = 1 is outside
        Assert.Empty(_scene.TakeDraws());
        p.ClickDraw(At(p, 99, 50), _scene.Camera);
        Assert.Single(_scene.TakeDraws());
    }

    [Fact]
    public void A_stamped_stroke_places_stamps_every_two_percent_of_the_pen()
    {
        var p = Make(PaintType.None, 200, setup: x => { x.useVectorGraphic = false; x.brushScale = 2; });
        p.Drawing(At(p, 20, 100), _scene.Camera);
        // 10.1 / 0.4 = 25.25, so 25 whole steps plus the first stamp make 26. The odd 0.1 px keeps
        // the count clear of a whole number of steps, where float rounding could tip it either
        // way.
        p.Drawing(At(p, 30.1f, 100), _scene.Camera);
        var draws = _scene.TakeDraws();
        var vertices = draws.SelectMany(d => d.Vertices).ToList();
        // pen 10 px x 2 = 20 px, step 0.4 px over 10.1 px: 26 stamps, the first centred on the previous point.
        Assert.Equal(26 * 4, vertices.Count);
        Assert.Equal(10, vertices.Take(4).Min(v => v.Position.X), 3);
        Assert.All(draws, d => Assert.Same(p.renderTexture, d.Target));
        // The last stamp sits at 20 + 25 x 0.4 = 30, but the previous point becomes the sample
        // itself, 30.1. The next segment therefore starts from the pointer's place and not from
        // the last stamp.
        var lastCentre = vertices.Skip(25 * 4).Take(4).Average(v => v.Position.X);
        Assert.Equal(30, lastCentre, 2);
        Assert.Equal(30.1f, p.PreviousPoint.X, 3);
    }

    /// <summary>
    /// The pen reaches 5 px, so even the stamp nearest the canvas, at x = -40, ends at -35 and is
    /// skipped. With drawOutside the step is 10 x 0.02 = 0.2 px and 10.1 / 0.2 = 50.5, which gives
    /// 50 + 1 = 51 stamps.
    /// </summary>
    [Fact]
    public void Stamps_wholly_off_the_canvas_are_skipped_unless_asked_for()
    {
        var p = Make(PaintType.None, 100, setup: x => x.useVectorGraphic = false);
        p.Drawing(At(p, -50, 50), _scene.Camera);
        p.Drawing(At(p, -40, 50), _scene.Camera);
        Assert.Empty(_scene.TakeDraws().SelectMany(d => d.Vertices));
        // Ends the first stroke, so the sample at -50 opens a new one instead of adding a segment
        // back from -40.
        p.EndDraw();
        p.Drawing(At(p, -50, 50), _scene.Camera, drawOutside: true);
        p.Drawing(At(p, -39.9f, 50), _scene.Camera, drawOutside: true);
        Assert.Equal(51 * 4, _scene.TakeDraws().Sum(d => d.Vertices.Length));
    }

    /// <summary>
    /// A vector stroke is geometry rather than stamps: its vertices all use the centre of the pen
    /// texture and carry the colour themselves, as bytes. The 10 px pen gives a radius of 5, so the
    /// quad spans 20 - 5 = 15 to 25 in y.
    /// </summary>
    [Fact]
    public void A_vector_stroke_is_one_strip_and_one_quad_in_the_pen_colour()
    {
        var p = Make(PaintType.DrawLine, 200, setup: x => x.penColor = Color.Blue);
        p.Drawing(At(p, 20, 20), _scene.Camera);
        p.Drawing(At(p, 60, 20), _scene.Camera);
        var draws = _scene.TakeDraws();
        Assert.Equal(2, draws.Count);
        Assert.Equal(PrimitiveKind.TriangleStrip, draws[0].Kind);
        Assert.Equal(198, draws[0].Vertices.Length);
        Assert.Equal(PrimitiveKind.Quads, draws[1].Kind);
        Assert.All(draws.SelectMany(d => d.Vertices), v =>
        {
            Assert.Equal(new Vector2(0.5f, 0.5f), v.UV);
            Assert.Equal((0, 0, 255, 255), (v.R, v.G, v.B, v.A));
        });
        // Radius: half the pen width.
        Assert.Equal(15, draws[1].Vertices.Min(v => v.Position.Y), 3);
        Assert.Equal(25, draws[1].Vertices.Max(v => v.Position.Y), 3);
        Assert.Equal(Color.Blue, p.penMat!.GetColor("_Color"));
    }

    /// <summary>
    /// The square around x = 120 covers 115 to 125, wholly off the 100 px canvas, so the whole
    /// segment is dropped, even the part from 50 to 100. In the other direction the end at 90 is
    /// inside and the segment is painted.
    /// </summary>
    [Fact]
    public void The_vector_stroke_tests_only_the_current_point_against_the_canvas()
    {
        var p = Make(PaintType.DrawLine, 100);
        // From inside to outside: the end square is off the canvas, so nothing is drawn.
        p.Drawing(At(p, 50, 50), _scene.Camera);
        p.Drawing(At(p, 120, 50), _scene.Camera);
        Assert.Empty(_scene.TakeDraws());
        // From outside back in: drawn.
        p.Drawing(At(p, 90, 50), _scene.Camera);
        Assert.Equal(2, _scene.TakeDraws().Count);
    }

    /// <summary>
    /// White moves halfway to black, entry 1, on the first sample, which gives 0.5 grey although a
    /// lone sample paints nothing. With two entries the index then wraps from 1 to 0 by the third
    /// sample.
    /// </summary>
    [Fact]
    public void Colourful_lines_move_towards_palette_entry_one_first_and_wrap()
    {
        var p = Make(PaintType.DrawColorfulLine, 200, setup: x =>
        {
            x.penColor = Color.White;
            x.paintColorful = [Color.Red, Color.Black];
            x.colorChangeRate = 4;
        });
        // One frame must run so that the frame time is known. No further step follows, so each
        // Drawing call advances the colour by the same amount.
        _scene.Engine.Step(0.125f); // frame time 0.125 x 4 = 0.5 per sample
        p.Drawing(At(p, 10, 10), _scene.Camera);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), p.penColor);
        Assert.Equal(1, p.ColorfulIndex);
        Assert.Equal(p.penColor, p.penMat!.GetColor("_Color"));
        p.Drawing(At(p, 20, 10), _scene.Camera);
        p.Drawing(At(p, 30, 10), _scene.Camera);
        Assert.Equal(0, p.ColorfulIndex);
        p.Drawing(At(p, 40, 10), _scene.Camera);
        Assert.True(p.penColor.R > p.penColor.G, "moving towards red, entry 0, after the wrap");
    }

    /// <summary>
    /// Changing penColor after Init has no effect on the material in this mode, not even through a
    /// stroke: it still holds the default red.
    /// </summary>
    [Fact]
    public void In_scratch_mode_the_pen_keeps_the_colour_it_was_made_with()
    {
        var p = Make(PaintType.Scribble, 100);
        p.penColor = Color.Green;
        p.Drawing(At(p, 10, 10), _scene.Camera);
        p.Drawing(At(p, 20, 10), _scene.Camera);
        Assert.Equal(Color.Red, p.penMat!.GetColor("_Color"));
    }

    /// <summary>
    /// Completion depends on the mode. A scribble eraser clears its opaque canvas to transparent
    /// white, a scribble pen copies the source picture over the canvas in one draw, and a line
    /// painter does nothing even though it has a source.
    /// </summary>
    [Fact]
    public void Show_scribble_complete_erases_all_or_shows_the_picture()
    {
        var eraser = Make(PaintType.Scribble, 8, eraser: true);
        Assert.Equal(1f, _scene.Read(eraser.renderTexture!).GetPixel(1, 1).A);
        eraser.ShowScribbleComplete();
        Assert.Equal(new Color(1, 1, 1, 0), _scene.Read(eraser.renderTexture!).GetPixel(1, 1));

        var source = PaintScene.Solid(8, 8, Color.Blue);
        var reveal = Make(PaintType.Scribble, 8, setup: x => x.sourceTexture = source);
        reveal.ShowScribbleComplete();
        var blit = Assert.Single(_scene.TakeDraws());
        Assert.Same(source, blit.MainTexture);
        Assert.Same(reveal.renderTexture, blit.Target);

        var line = Make(PaintType.DrawLine, 8, setup: x => x.sourceTexture = source);
        line.ShowScribbleComplete();
        Assert.Empty(_scene.TakeDraws());
    }

    [Fact]
    public void Dispose_then_init_gives_a_fresh_cleared_canvas()
    {
        var p = Make(PaintType.None, 16);
        // Kept in a local because Dispose sets the property to null, and the old texture must
        // still be checked for release.
        var first = p.renderTexture!;
        p.ClearCanvas();
        p.Dispose();
        Assert.False(p.isInited);
        Assert.Null(p.renderTexture);
        Assert.Null(p.penMat);
        Assert.Null(p.canvasMat);
        Assert.True(first.IsDisposed);
        p.Init();
        Assert.True(p.isInited);
        Assert.NotSame(first, p.renderTexture);
        Assert.Equal(new Color(1, 1, 1, 0), _scene.Read(p.renderTexture!).GetPixel(0, 0));
        // A frame runs after the second Init so that component removal still pending from Dispose
        // is carried out before counting. One filter and one renderer must remain, and they must
        // be those holding the new mesh and material.
        _scene.Engine.Step(0.02f);
        Assert.Single(p.SceneObject.GetComponents<MeshFilter>());
        Assert.Single(p.SceneObject.GetComponents<MeshRenderer>());
        Assert.Same(p.canvasMat, p.GetComponent<MeshRenderer>()!.Material);
        Assert.NotNull(p.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void Destroying_the_component_disposes_it_and_auto_init_runs_at_start()
    {
        var o = new SceneObject("C");
        var p = o.AddComponent<RenderTexturePainter>();
        // Set after the component is added but before the first step, which is when the start code
        // reads it.
        p.isAutoInit = true;
        p.paintType = PaintType.None;
        _scene.Engine.Step(0.02f);
        Assert.True(p.isInited);
        var rt = p.renderTexture!;
        // Only the component is destroyed and the object lives on, so the mesh filter that Init
        // added has to be removed by the painter's own cleanup.
        p.Destroy();
        _scene.Engine.Step(0.02f);
        Assert.False(p.isInited);
        Assert.True(rt.IsDisposed);
        Assert.Null(o.GetComponent<MeshFilter>());
    }

    /// <summary>
    /// Here the painter is cleaned up while its object and sibling components are going away too.
    /// The texture must still be released, and nothing may be reported as an error during the
    /// frame.
    /// </summary>
    [Fact]
    public void Destroying_the_object_releases_the_canvas_quietly()
    {
        var p = Make(PaintType.None, 16);
        var rt = p.renderTexture!;
        p.SceneObject.Destroy();
        _scene.Engine.Step(0.02f);
        Assert.True(rt.IsDisposed);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void Painting_before_init_does_nothing()
    {
        var p = new SceneObject("C").AddComponent<RenderTexturePainter>();
        // The pen is supplied so that the missing Init is what stops the painting, not a missing
        // texture.
        p.penTex = PaintScene.Solid(4, 4, Color.White);
        p.Drawing(_scene.Screen(0, 0), _scene.Camera);
        p.Drawing(_scene.Screen(0.5f, 0), _scene.Camera);
        p.ClickDraw(_scene.Screen(0, 0), _scene.Camera);
        Assert.Empty(_scene.TakeDraws());
    }

    /// <summary>
    /// Painting switches to the canvas target and its own matrices, and must put the caller's back
    /// after strokes and taps alike. A real texture is bound first, because a painter that simply
    /// returned to the screen would pass with none bound.
    /// </summary>
    [Fact]
    public void Drawing_leaves_the_previous_target_and_matrices_in_place()
    {
        var p = Make(PaintType.None, 64);
        var other = new RenderTexture(8, 8);
        _scene.Graphics.SetRenderTarget(other);
        var view = _scene.Graphics.ViewMatrix;
        var proj = _scene.Graphics.ProjectionMatrix;
        p.Drawing(At(p, 10, 10), _scene.Camera);
        p.Drawing(At(p, 20, 10), _scene.Camera);
        p.ClickDraw(At(p, 20, 10), _scene.Camera);
        Assert.Same(other, _scene.Graphics.ActiveTarget);
        Assert.Equal(view, _scene.Graphics.ViewMatrix);
        Assert.Equal(proj, _scene.Graphics.ProjectionMatrix);
        // Unbinds the test's own target before the scene is disposed.
        _scene.Graphics.SetRenderTarget(null);
    }
}
