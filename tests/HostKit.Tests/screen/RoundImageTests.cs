using System.Numerics;
using HostKit.Screen;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>The rounded image's mesh: outline points, corner fans, clamped radius, aspect fitting and sprite padding; and its pixels.</summary>
public sealed class RoundImageTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    private RoundImage Image(float width, float height)
    {
        var canvas = new SceneObject("Canvas", engine: _engine);
        canvas.AddComponent<UICanvas>().Mode = UICanvasMode.ScreenOverlay;
        var o = new SceneObject("Round", canvas.Transform);
        var rect = o.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(width, height);
        return o.AddComponent<RoundImage>();
    }

    private static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
    }

    [Theory]
    // width, height, radius, sprite w, sprite h (0: none), padding l b r t, preserve aspect -> box x0 y0 x1 y1, clamped r
    [InlineData(200, 100, 35, 0, 0, 0, 0, 0, 0, false, -100, -50, 100, 50, 35)]   // plain rounded rectangle
    [InlineData(200, 100, 100, 0, 0, 0, 0, 0, 0, false, -100, -50, 100, 50, 50)]  // radius past half the height: capsule
    [InlineData(100, 100, 80, 0, 0, 0, 0, 0, 0, false, -50, -50, 50, 50, 50)]     // square with a large radius: circle
    [InlineData(200, 100, 0, 0, 0, 0, 0, 0, 0, false, -100, -50, 100, 50, 0)]     // radius 0: sharp corners
    [InlineData(200, 100, -5, 0, 0, 0, 0, 0, 0, false, -100, -50, 100, 50, 0)]    // a negative radius counts as 0
    [InlineData(200, 100, 10, 50, 100, 0, 0, 0, 0, true, -25, -50, 25, 50, 10)]   // preserve aspect: narrow sprite, centred
    [InlineData(100, 200, 10, 100, 50, 0, 0, 0, 0, true, -50, -25, 50, 25, 10)]   // preserve aspect: wide sprite
    [InlineData(200, 100, 10, 50, 100, 0, 0, 0, 0, false, -100, -50, 100, 50, 10)] // without preserve aspect the sprite stretches
    [InlineData(200, 100, 35, 100, 100, 10, 20, 30, 40, false, -80, -30, 40, 10, 20)] // sprite padding insets the box
    public void The_mesh_follows_the_box_and_the_clamped_radius(float width, float height, float radius, float spriteW, float spriteH,
        float pl, float pb, float pr, float pt, bool preserve, float x0, float y0, float x1, float y1, float r)
    {
        var image = Image(width, height);
        image.Radius = radius;
        image.PreserveAspect = preserve;
        if (spriteW > 0)
        {
            var texture = new Texture2D(200, 200);
            image.Sprite = Sprite.Create(texture, new Rect(0, 0, spriteW, spriteH), new Vector2(0.5f), padding: new Vector4(pl, pb, pr, pt));
        }
        var mesh = new UIMesh();
        Assert.True(image.BuildMesh(mesh));

        Vector3[] outline =
        [
            new(x0, y1 - r, 0), new(x0, y0 + r, 0), new(x0 + r, y1, 0), new(x0 + r, y1 - r, 0), new(x0 + r, y0 + r, 0), new(x0 + r, y0, 0),
            new(x1 - r, y1, 0), new(x1 - r, y1 - r, 0), new(x1 - r, y0 + r, 0), new(x1 - r, y0, 0), new(x1, y1 - r, 0), new(x1, y0 + r, 0),
        ];
        Assert.Equal(12, image.vectors.Count);
        for (var i = 0; i < 12; i++)
        {
            Near(outline[i], image.vectors[i], $"outline point {i}");
            Near(outline[i], mesh.Vertices[i].Position, $"vertex {i}");
        }
        const int n = 5;
        Assert.Equal(12 + 4 * (n + 1), mesh.Vertices.Count);
        Assert.Equal(6 + 4 * n, mesh.TriangleCount);
        Assert.Equal(new[] { 1, 0, 3, 1, 3, 4, 5, 2, 6, 5, 6, 9, 8, 7, 10, 8, 10, 11 }, mesh.Indices.Take(18));

        // Corner fans: top right, top left, bottom left, bottom right, each a quarter turn at distance r from its centre.
        int[] centres = [7, 3, 4, 8];
        for (var c = 0; c < 4; c++)
        {
            var first = 12 + c * (n + 1);
            var centre = mesh.Vertices[centres[c]].Position;
            for (var k = 0; k <= n; k++)
            {
                var a = MathF.PI / 2 * c + MathF.PI / 2 / n * k;
                Near(centre + new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0), mesh.Vertices[first + k].Position, $"corner {c} point {k}");
            }
            for (var k = 0; k < n; k++)
            {
                var t = 6 + c * n + k;
                Assert.Equal(new[] { centres[c], first + k + 1, first + k }, mesh.Indices.Skip(t * 3).Take(3));
            }
        }
    }

    [Fact]
    public void Texture_coordinates_of_an_atlas_sprite_stay_inside_the_sprite()
    {
        var image = Image(100, 100);
        image.Radius = 25;
        image.Color = new Color(1, 0, 0, 1);
        var texture = new Texture2D(400, 200);
        // The sprite covers u 0.25 … 0.5, v 0.5 … 1.
        image.Sprite = Sprite.Create(texture, new Rect(100, 100, 100, 100), new Vector2(0.5f));
        var mesh = new UIMesh();
        image.BuildMesh(mesh);
        // Vertex 2 is (x0 + r, y1): a quarter of the width in from the left, at the top.
        Assert.Equal(0.25f + 0.25f * 0.25f, mesh.Vertices[2].UV.X, 5);
        Assert.Equal(1f, mesh.Vertices[2].UV.Y, 5);
        Assert.Equal(0.5f + 0.25f * 0.5f, mesh.Vertices[1].UV.Y, 5);
        foreach (var v in mesh.Vertices)
        {
            Assert.InRange(v.UV.X, 0.25f - 1e-5f, 0.5f + 1e-5f);
            Assert.InRange(v.UV.Y, 0.5f - 1e-5f, 1f + 1e-5f);
            Assert.Equal(new Color(1, 0, 0, 1), v.Color);
        }
    }

    [Fact]
    public void Segments_stay_in_their_range()
    {
        var image = Image(100, 100);
        image.TrinagleNum = 0;
        Assert.Equal(RoundImage.MinTriangleNum, image.TrinagleNum);
        image.TrinagleNum = 50;
        Assert.Equal(RoundImage.MaxTriangleNmu, image.TrinagleNum);
        var mesh = new UIMesh();
        image.BuildMesh(mesh);
        Assert.Equal(12 + 4 * 21, mesh.Vertices.Count);
    }

    [Fact]
    public void The_corners_of_a_drawn_round_image_are_transparent()
    {
        const int w = 200, h = 100;
        var backend = new NullGraphicsBackend(w, h) { Rasterize = true };
        backend.Resize(w, h);
        GraphicsSystem.Install(_engine, backend);
        ScreenMetrics.For(_engine).Size = new Vector2(w, h);
        UIRenderer.Attach(_engine);
        var image = Image(100, 80);
        image.Radius = 30;
        image.Color = new Color(0, 1, 0, 1);
        image.Rect.AnchoredPosition = Vector2.Zero;
        // The canvas covers the screen with its origin at the bottom left; the image sits in the middle: x 50 … 150, y 10 … 90.
        GraphicsSystem.Of(_engine).Clear(new Color(0, 0, 0, 0));
        _engine.Step(0.02f);
        Assert.Equal(1, UIRenderer.Attach(_engine).DrawnLastFrame);
        byte[] green = [0, 255, 0, 255];
        byte[] clear = [0, 0, 0, 0];
        byte[] Pixel(int x, int y) => backend.ReadPixels(new RectInt(x, y, 1, 1));
        Assert.Equal(green, Pixel(100, 50));   // centre
        Assert.Equal(green, Pixel(52, 50));    // left edge, middle
        Assert.Equal(green, Pixel(100, 88));   // top edge, middle
        Assert.Equal(clear, Pixel(51, 11));    // bottom-left corner
        Assert.Equal(clear, Pixel(148, 88));   // top-right corner
        Assert.Equal(clear, Pixel(51, 88));    // top-left corner
        Assert.Equal(clear, Pixel(148, 11));   // bottom-right corner
        Assert.Equal(green, Pixel(62, 22));    // inside the bottom-left arc (centre 80, 40; radius 30)
    }
}
