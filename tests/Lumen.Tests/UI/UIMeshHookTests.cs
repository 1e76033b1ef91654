/*
 * Draws into a 100 by 100 software-rendered screen to check graphics that supply their own
 * triangles, effects that change a text's vertices, and sprite padding. The constructor sets up
 * graphics, screen size, renderer and an overlay canvas in that order. Tests then add elements,
 * step one frame and read single pixels, or ask for the mesh or the vertices directly without a
 * frame. The nested HalfImage and Lift stand for a custom graphic and a custom effect.
 */
using System.Numerics;

namespace Lumen.Tests.UI;

/// <summary>Graphics that build their own mesh, and effects that rewrite a text's triangle stream.</summary>
public sealed class UIMeshHookTests : IDisposable
{
    private const int W = 100;
    private const int H = 100;
    private readonly Engine _engine = new();
    private readonly NullGraphicsBackend _backend = new(W, H) { Rasterize = true };
    private readonly UICanvas _canvas;

    public UIMeshHookTests()
    {
        _backend.Resize(W, H);
        GraphicsSystem.Install(_engine, _backend);
        ScreenMetrics.For(_engine).Size = new Vector2(W, H);
        UIRenderer.Attach(_engine);
        _canvas = new SceneObject("Canvas", engine: _engine).AddComponent<UICanvas>();
        _canvas.Mode = UICanvasMode.ScreenOverlay;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>An image drawn as the lower-left half of its rectangle.</summary>
    private sealed class HalfImage : UIImage
    {
        /// <summary>
        /// Returning true makes this mesh replace the standard quad. The positions come from the
        /// element's own rectangle, so they are relative to its pivot.
        /// </summary>
        protected override bool PopulateMesh(UIMesh mesh)
        {
            var r = Rect.Rect;
            var a = mesh.AddVertex(new Vector3(r.XMin, r.YMin, 0), Color, Vector2.Zero);
            var b = mesh.AddVertex(new Vector3(r.XMin, r.YMax, 0), Color, Vector2.Zero);
            var c = mesh.AddVertex(new Vector3(r.XMax, r.YMin, 0), Color, Vector2.Zero);
            mesh.AddTriangle(a, b, c);
            return true;
        }
    }

    /// <summary>
    /// Raises vertices by 100 and keeps their number and order, so its share in a final position is
    /// easy to tell from the shadow's offset of 1.
    /// </summary>
    private sealed class Lift : UIVertexEffect
    {
        public override void ModifyVertices(List<TextVertex> vertices)
        {
            for (var i = 0; i < vertices.Count; i++)
            {
                var v = vertices[i];
                v.Position += new Vector3(0, 100, 0);
                vertices[i] = v;
            }
        }
    }

    /// <summary>
    /// Yields four bytes, red, green, blue and alpha, with y counted from the bottom of the screen.
    /// </summary>
    private byte[] Pixel(int x, int y) => _backend.ReadPixels(new RectInt(x, y, 1, 1));

    [Fact]
    public void A_graphic_with_its_own_mesh_draws_its_triangles_instead_of_the_quad()
    {
        var o = new SceneObject("half", _canvas.Transform);
        // The element covers 10 to 90 both ways, and its triangle fills the part where x + y is
        // below 100. So (20, 20) is red, while (80, 80) lies inside the quad but outside the
        // triangle.
        o.AddComponent<UIRect>().SizeDelta = new Vector2(80, 80);
        var image = o.AddComponent<HalfImage>();
        image.Color = new Color(1, 0, 0, 1);
        GraphicsSystem.Of(_engine).Clear(new Color(0, 0, 0, 0));
        _engine.Step(0.02f);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(20, 20));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Pixel(80, 80));
        var mesh = new UIMesh();
        Assert.True(image.BuildMesh(mesh));
        Assert.Equal(1, mesh.TriangleCount);
        // A graphic without its own mesh returns false and leaves the mesh it was given empty,
        // which also makes the indexes 0 to 2 invalid for the last check.
        Assert.False(o.AddComponent<UIRawImage>().BuildMesh(mesh));
        Assert.Empty(mesh.Vertices);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.AddTriangle(0, 1, 2));
    }

    [Fact]
    public void Text_effects_rewrite_the_stream_in_component_order_and_rebuild_when_switched()
    {
        var fake = new byte[16];
        fake[1] = 1;
        var o = new SceneObject("label", _canvas.Transform);
        o.AddComponent<UIRect>().SizeDelta = new Vector2(100, 20);
        var text = o.AddComponent<UIText>();
        text.Font = Font.FromBytes(fake, "boxes", BoxGlyphRasterizer.Instance);
        text.FontSize = 10;
        text.Text = "ab";
        // The copy keeps the comparison values fixed while the text rebuilds its vertices below.
        var plain = text.GetVertices().ToArray();
        // Two characters of two triangles each: 2 * 6 = 12.
        Assert.Equal(12, plain.Length);
        // The layout sits in the rectangle (x -50 … 50, y -10 … 10): its top-left corner is the rectangle's.
        Assert.InRange(plain.Max(v => v.Position.Y), 0f, 10f);
        Assert.True(plain.Min(v => v.Position.X) >= -50f);

        var lift = o.AddComponent<Lift>();
        var shadow = o.AddComponent<UIShadow>();
        shadow.EffectDistance = new Vector2(1, -1);
        var stream = text.GetVertices();
        // The shadow doubles 12 vertices to 24, with its copies at 0 to 11 and the characters from
        // 12 on. A copy is moved by (0, 100) from the lift plus (1, -1) from the shadow, which
        // gives (1, 99).
        Assert.Equal(24, stream.Count);
        // Lifted first, then shadowed: the shadow copy of a lifted character comes first.
        Assert.Equal(plain[0].Position + new Vector3(1, 99, 0), stream[0].Position);
        Assert.Equal(plain[0].Position + new Vector3(0, 100, 0), stream[12].Position);
        Assert.Equal(new Color(0, 0, 0, 0.5f), stream[0].Color);

        lift.Enabled = false;
        // Index 12 is still the first real character because the shadow stays on; only the lift is
        // gone.
        Assert.Equal(plain[0].Position, text.GetVertices()[12].Position);
    }

    [Fact]
    public void A_text_draws_its_characters()
    {
        var fake = new byte[16];
        fake[1] = 1;
        var o = new SceneObject("label", _canvas.Transform);
        o.AddComponent<UIRect>().SizeDelta = new Vector2(100, 100);
        var text = o.AddComponent<UIText>();
        text.Font = Font.FromBytes(fake, "boxes", BoxGlyphRasterizer.Instance);
        text.FontSize = 40;
        text.Text = "W";
        text.Color = new Color(0, 0, 1, 1);
        GraphicsSystem.Of(_engine).Clear(new Color(0, 0, 0, 0));
        _engine.Step(0.02f);
        // Attach returns the renderer that the constructor attached, so the count is that of the
        // frame just stepped.
        Assert.Equal(1, UIRenderer.Attach(_engine).DrawnLastFrame);
        // Counts the pixels with some blue among the 2,500 of the top-left quarter. A lower bound
        // is enough here, so the exact glyph edges do not matter.
        var blue = 0;
        for (var y = 50; y < 100; y++)
        for (var x = 0; x < 50; x++)
            if (Pixel(x, y)[2] > 0) blue++;
        Assert.True(blue > 50, $"{blue} blue pixels in the text's top-left corner");
    }

    [Fact]
    public void Sprite_padding_is_kept_and_must_not_be_negative()
    {
        var t = new Texture2D(10, 10);
        Assert.Equal(new Vector4(1, 2, 3, 4), Sprite.Create(t, new Rect(0, 0, 5, 5), Vector2.Zero, padding: new Vector4(1, 2, 3, 4)).Padding);
        Assert.Equal(Vector4.Zero, Sprite.Create(t, Vector2.Zero).Padding);
        // One negative side is enough to have the whole padding refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(0, 0, 5, 5), Vector2.Zero, padding: new Vector4(-1, 0, 0, 0)));
    }
}
