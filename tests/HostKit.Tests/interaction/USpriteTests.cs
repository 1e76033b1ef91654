/*
 * Checks a component that turns a sprite into a four-corner mesh with skew, pivot and a
 * perspective look under rotation. Make builds the object and steps the engine once, so the mesh
 * exists when a test starts; later changes to the sprite's settings reach the mesh in the next
 * Frame. The pure corner calculation is tested by itself first and then serves as the expected
 * value for the component. A recording backend stands in for the GPU, so the draw tests can
 * inspect the vertices and texture that were submitted.
 */
using System.Numerics;
using HostKit.Interaction;
using Lumen;

namespace HostKit.Tests.Interaction;

/// <summary>The sprite quad: corners, texture coordinates, settings and the tilt look, stepped headless.</summary>
public sealed class USpriteTests : IDisposable
{
    /// <summary>
    /// Largest allowed distance in world units between an expected and an actual corner; it absorbs
    /// float rounding.
    /// </summary>
    private const float Eps = 1e-5f;
    private readonly Engine _engine = new();
    /// <summary>
    /// Recording is switched on because the draw test reads the submitted draws back from this
    /// backend.
    /// </summary>
    private readonly NullGraphicsBackend _backend = new(400, 200) { RecordDraws = true };
    /// <summary>
    /// Its 400 × 200 size is the divisor for the expected texture coordinates.
    /// </summary>
    private readonly Texture2D _texture = new(400, 200) { Name = "cards" };

    /// <summary>
    /// The backend is installed before any object is created, and the main camera looks at the
    /// origin from z −10, so that a step yields a draw.
    /// </summary>
    public USpriteTests()
    {
        GraphicsSystem.Install(_engine, _backend);
        var cam = new SceneObject("Main Camera", engine: _engine);
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().IsMain = true;
    }

    public void Dispose() => _engine.Dispose();

    private void Frame() => _engine.Step(0.02f);

    /// <summary>A 200 × 100 pixel sprite: 2 × 1 world units.</summary>
    private Sprite Card() => Sprite.Create(_texture, new Rect(100, 50, 200, 100), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Passing null means the default card, so a test for a missing sprite has to clear the
    /// property afterwards.
    /// </summary>
    private USprite Make(Sprite? sprite = null)
    {
        var o = new SceneObject("Card", engine: _engine);
        var s = o.AddComponent<USprite>();
        s.sprite = sprite ?? Card();
        Frame();
        return s;
    }

    private static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Takes four x, y pairs in mesh order: top right, bottom right, bottom left, top left. The z
    /// of all corners must be zero.
    /// </summary>
    private static void Corners(USprite s, params float[] xy)
    {
        var v = s.mesh!.Vertices;
        Assert.Equal(4, v.Length);
        for (var i = 0; i < 4; i++) Near(new Vector3(xy[2 * i], xy[2 * i + 1], 0), v[i], $"corner {i}");
    }

    // w, h, pivot x, pivot y, skew x, skew y, pw, ph, then the corners (top right, bottom right, bottom left, top left).
    public static TheoryData<float[], float[]> CornerCases => new()
    {
        // centred: a plain 2 × 1 quad around the origin
        { [2, 1, 0.5f, 0.5f, 0, 0, 0, 0], [1, 0.5f, 1, -0.5f, -1, -0.5f, -1, 0.5f] },
        // pivot at the bottom-left corner
        { [2, 1, 0, 0, 0, 0, 0, 0], [2, 1, 2, 0, 0, 0, 0, 1] },
        // skew x 1 from the bottom-left pivot: the top edge moves right by one width, the bottom stays
        { [2, 1, 0, 0, 1, 0, 0, 0], [4, 1, 2, 0, 0, 0, 2, 1] },
        // skew y 0.5 from the bottom-left pivot: the right edge moves up by half the height
        { [2, 1, 0, 0, 0, 0.5f, 0, 0], [2, 1.5f, 2, 0.5f, 0, 0, 0, 1] },
        // skew −2 around the centre: the top edge moves left and the bottom right, half of two widths each
        { [2, 1, 0.5f, 0.5f, -2, 0, 0, 0], [-1, 0.5f, 3, -0.5f, 1, -0.5f, -3, 0.5f] },
        // pw narrows the top edge and widens the bottom one; ph does the same to the right and left edges
        { [2, 1, 0.5f, 0.5f, 0, 0, 0.1f, 0], [0.9f, 0.5f, 1.1f, -0.5f, -1.1f, -0.5f, -0.9f, 0.5f] },
        { [2, 1, 0.5f, 0.5f, 0, 0, 0, 0.1f], [1, 0.6f, 1, -0.6f, -1, -0.4f, -1, 0.4f] },
        // no size: everything on the pivot
        { [0, 0, 0.3f, 0.7f, 1, 1, 0, 0], [0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(CornerCases))]
    public void Corners_follow_size_pivot_skew_and_perspective(float[] input, float[] corners)
    {
        // For skew −2 about the centre, the top right x is 1 + (−2 × 2 × 0.5) = −1 and the bottom
        // right x is 1 + 2 = 3, as the skew acts on the distance from the pivot.
        var v = USprite.Corners(input[0], input[1], new Vector2(input[2], input[3]), input[4], input[5], input[6], input[7]);
        for (var i = 0; i < 4; i++) Near(new Vector3(corners[2 * i], corners[2 * i + 1], 0), v[i], $"corner {i}");
    }

    [Theory]
    [InlineData(0, 0, 400, 200, 0, 0, 1, 1)]
    [InlineData(100, 50, 200, 100, 0.25f, 0.25f, 0.75f, 0.75f)]
    [InlineData(300, 0, 100, 50, 0.75f, 0, 1, 0.25f)]
    public void Texture_coordinates_come_from_the_sprite_rectangle(float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        var s = Make(Sprite.Create(_texture, new Rect(x, y, w, h), new Vector2(0.5f, 0.5f)));
        // The rectangle is divided by the texture size without flipping v: x 100 of 400 and y 50
        // of 200 both give 0.25, and the far edges at 300 and 150 give 0.75.
        Assert.Equal([new Vector2(u1, v1), new Vector2(u1, v0), new Vector2(u0, v0), new Vector2(u0, v1)], s.mesh!.UV);
        // The two triangles share the diagonal from bottom left (2) to top right (0).
        Assert.Equal([0, 1, 2, 2, 3, 0], s.mesh.Triangles);
        Assert.Same(s.mesh, s.meshFilter.Mesh);
        Assert.Equal(w * 0.01f, s.mesh.Bounds.Size.X, 4);
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(-2f, -2f)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(-2.01f, 0.5f)]
    [InlineData(float.NaN, 0.5f)]
    public void Skews_outside_minus_two_to_two_are_ignored(float value, float kept)
    {
        var s = Make();
        // Starting from 0.5 separates an ignored value from an accepted one. Both ends of the
        // range are accepted, while −2.01, 2.5 and NaN leave 0.5 in place.
        s.skewX = 0.5f;
        s.skewY = 0.5f;
        s.skewX = value;
        s.skewY = value;
        Assert.Equal(kept, s.skewX);
        Assert.Equal(kept, s.skewY);
        Frame();
        var expected = USprite.Corners(2, 1, new Vector2(0.5f, 0.5f), kept, kept, 0, 0);
        for (var i = 0; i < 4; i++) Near(expected[i], s.mesh!.Vertices[i], $"corner {i}");
    }

    [Fact]
    public void A_pivot_outside_the_quad_is_clamped_when_the_corners_are_built()
    {
        var s = Make();
        s.pivot = new Vector2(1.5f, -1);
        Frame();
        // The property keeps the raw value; clamping happens in the corner calculation alone.
        Assert.Equal(new Vector2(1.5f, -1), s.pivot);
        // the same as a pivot of (1, 0): the quad hangs left of and above the object's origin
        Corners(s, 0, 1, 0, 0, -2, 0, -2, 1);
    }

    [Fact]
    public void Without_a_sprite_the_quad_collapses_to_the_pivot_and_keeps_its_texture_coordinates()
    {
        var s = Make();
        var uv = s.mesh!.UV;
        s.sprite = null;
        Frame();
        Corners(s, 0, 0, 0, 0, 0, 0, 0, 0);
        // The coordinates stay as they were because there is no rectangle to derive new ones from.
        Assert.Equal(uv, s.mesh.UV);
    }

    [Fact]
    public void Tilting_about_x_narrows_the_top_edge_and_widens_the_bottom_by_twice_pw()
    {
        var s = Make();
        s.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
        Frame();
        var v = s.mesh!.Vertices;
        // Works out at 0.05, so the top edge is 1.9 wide and the bottom 2.1, while the height
        // stays 1.
        var pw = 1 * 0.05f * 2 * MathF.Sin(30 * MathF.PI / 180);
        Assert.Equal(2 - 2 * pw, v[0].X - v[3].X, 4);
        Assert.Equal(2 + 2 * pw, v[1].X - v[2].X, 4);
        Assert.Equal(1, v[0].Y - v[1].Y, 4);

        // Switching the look off must rebuild the quad to its plain shape, and a further rotation
        // to 50 degrees must then leave it alone.
        s.rotatePerspective = false;
        Frame();
        Corners(s, 1, 0.5f, 1, -0.5f, -1, -0.5f, -1, 0.5f);
        s.Transform.LocalEulerAngles = new Vector3(50, 0, 0);
        Frame();
        Corners(s, 1, 0.5f, 1, -0.5f, -1, -0.5f, -1, 0.5f);
    }

    [Fact]
    public void Tilting_about_y_shortens_the_left_edge_and_lengthens_the_right_by_twice_ph_and_range_scales_it()
    {
        var s = Make();
        s.perspectiveRange = 2;
        s.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Frame();
        var v = s.mesh!.Vertices;
        // Comes to 0.1 with the range of 2, so the right edge is 1.2 high and the left 0.8.
        var ph = 2 * 0.05f * 1;
        Assert.Equal(1 + 2 * ph, v[0].Y - v[1].Y, 4);
        Assert.Equal(1 - 2 * ph, v[3].Y - v[2].Y, 4);
    }

    [Fact]
    public void The_sprite_texture_goes_to_the_renderer_block_and_the_draw_with_colour_and_sorting()
    {
        var shared = new Material { Name = "shared" };
        var s = Make();
        s.material = shared;
        s.color = new Color(1, 0, 0, 0.5f);
        s.sortingLayerName = "Front";
        s.sortingOrder = 7;
        // Drops the draws of the frame run by Make, so that the single draw found below belongs to
        // the new settings.
        _backend.Draws.Clear();
        Frame();

        Assert.Equal("Front", s.meshRenderer.SortingLayerName);
        Assert.Equal(7, s.meshRenderer.SortingOrder);
        Assert.Same(shared, s.meshRenderer.Material);
        var block = new MaterialPropertyBlock();
        s.meshRenderer.GetPropertyBlock(block);
        Assert.Same(_texture, block.GetTexture(Material.MainTextureName));
        // The shared material must stay without a texture; otherwise sprites using the same
        // material would overwrite each other's picture.
        Assert.Null(shared.GetTexture(Material.MainTextureName));
        Assert.All(s.mesh!.Colors, c => Assert.Equal(new Color(1, 0, 0, 0.5f), c));

        var draw = Assert.Single(_backend.Draws);
        Assert.Same(_texture, draw.MainTexture);
        // Two triangles are submitted as six separate vertices. Alpha 0.5 becomes 127.5 of 255,
        // which rounds to 128.
        Assert.Equal(6, draw.Vertices.Length);
        Assert.All(draw.Vertices, v => Assert.Equal(128, v.A));
    }

    [Fact]
    public void An_unchanged_quad_is_not_rebuilt()
    {
        var s = Make();
        // The version number rises with a rebuild, so two idle frames must leave it equal, while a
        // 10 degree tilt alters the corners and must change it.
        var version = s.mesh!.Version;
        Frame();
        Frame();
        Assert.Equal(version, s.mesh.Version);
        s.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        Frame();
        Assert.NotEqual(version, s.mesh.Version);
    }
}
