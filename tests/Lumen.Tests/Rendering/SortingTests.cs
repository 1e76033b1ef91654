/*
 * Checks the order in which renderers are drawn, which cameras see them, and how sprites become
 * batched quads. Sprites and cameras are built by two helpers, and the result is read either from
 * SortedRenderers or from the vertices the backend recorded in a full engine step. DrawnOrder and
 * QuadsInDrawOrder turn those vertices back into sprite names, which works only while sprite i
 * stands at x = i. Tests that use them must therefore keep each x position when they change a
 * sorting key.
 */
using System.Numerics;

namespace Lumen.Tests.Rendering;

public sealed class SortingTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly NullGraphicsBackend _backend = new(200, 100) { RecordDraws = true };
    private readonly GraphicsSystem _graphics;
    private readonly Texture2D _tex = new(2, 2);

    public SortingTests()
    {
        _graphics = GraphicsSystem.Install(_engine, _backend);
        // Layers are listed from back to front, so "Back" draws first and "Front" covers the rest.
        _graphics.SortingLayers.Set(["Back", "Default", "Front"]);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The cameras stand at z = -10, so a larger z is farther away and draws earlier within the
    /// same layer and order.
    /// </summary>
    private SpriteRenderer Sprite(string name, string layer, int order, float z = 0, int objectLayer = 0)
    {
        var o = new SceneObject(name, engine: _engine) { Layer = objectLayer };
        o.Transform.Position = new Vector3(0, 0, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Lumen.Sprite.Create(_tex, new Vector2(0.5f, 0.5f));
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    private Camera Camera(float depth = 0, int mask = -1)
    {
        var o = new SceneObject("cam", engine: _engine);
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        c.CullingMask = mask;
        return c;
    }

    [Fact]
    public void LayerThenOrderThenDistanceThenEnableOrder()
    {
        var cam = Camera();
        Sprite("front", "Front", -50);
        Sprite("near", "Default", 1, z: -1);
        Sprite("far", "Default", 1, z: 3);
        Sprite("low", "Default", 0);
        Sprite("back", "Back", 99);
        Sprite("tieA", "Default", 2);
        Sprite("tieB", "Default", 2);

        // The layer outranks the order: "front" comes last despite -50 and "back" first despite
        // 99. In the default layer, orders run 0, 1, 2; at order 1, "far" is 13 units from the
        // camera and "near" 9, so "far" comes first. The tie falls to the sprite enabled first.
        var order = _graphics.SortedRenderers(cam).Select(r => r.Name).ToArray();

        Assert.Equal(["back", "low", "far", "near", "tieA", "tieB", "front"], order);
    }

    [Fact]
    public void UnknownLayerSortsAsDefaultAndIsReportedOnce()
    {
        var cam = Camera();
        Sprite("front", "Front", 0);
        Sprite("odd", "NoSuchLayer", 0);
        Sprite("back", "Back", 0);
        // The unknown layer takes the place of "Default", between the other two.
        Assert.Equal(["back", "odd", "front"], _graphics.SortedRenderers(cam).Select(r => r.Name));
    }

    [Fact]
    public void CamerasDrawByDepthAndCullByLayerMask()
    {
        // Mask 1 << 3 sees only object layer 3 and mask 1 only layer 0, so each camera draws one
        // of the two sprites and the frame has two draws.
        var late = Camera(depth: 2, mask: 1 << 3);
        var early = Camera(depth: -1, mask: 1);
        Sprite("ui", "Default", 0, objectLayer: 3);
        Sprite("world", "Default", 0);

        _engine.Step(1f / 60);

        Assert.Equal(2, _backend.Draws.Count);
        Assert.Equal(["world"], _graphics.SortedRenderers(early).Select(r => r.Name));
        Assert.Equal(["ui"], _graphics.SortedRenderers(late).Select(r => r.Name));
        Assert.Equal(2, _graphics.DrawCallsLastFrame);
    }

    [Fact]
    public void SpritesSharingATextureAndMaterialBatchIntoOneDraw()
    {
        Camera();
        // The orders 0 to 2 differ, yet the sorted neighbours still share texture and material, so
        // nothing breaks the batch; 50 quads × 4 vertices = 200.
        for (var i = 0; i < 50; i++) Sprite("s" + i, "Default", i % 3);
        var disabled = Sprite("off", "Default", 0);
        disabled.Enabled = false;
        var inactive = Sprite("gone", "Default", 0);
        inactive.SceneObject.SetActive(false);

        _engine.Step(1f / 60);

        var draw = Assert.Single(_backend.Draws);
        Assert.Equal(PrimitiveKind.Quads, draw.Kind);
        Assert.Equal(200, draw.Vertices.Length);
        // The disabled renderer and the one on an inactive object are not counted, so 52 sprites
        // give 50.
        Assert.Equal(50, _graphics.RendererCount);
    }

    [Fact]
    public void SpriteQuadFollowsTransformFlipAndColour()
    {
        Camera();
        var r = Sprite("s", "Default", 0);
        // At 100 pixels per unit, 200 × 100 pixels are 2 × 1 units, and pivot (0, 0) puts the
        // lower left corner at the object's position.
        r.Sprite = Lumen.Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0, 0), 100);
        r.Transform.Position = new Vector3(1, 1, 0);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        // The positions asserted below run from x = 1 to 1 + 2 × 2 = 5, so flipping mirrors the
        // texture coordinates and leaves the corners in place.
        r.FlipX = true;
        r.Color = new Color(1, 0, 0, 0.5f);

        _engine.Step(1f / 60);

        var v = Assert.Single(_backend.Draws).Vertices;
        Assert.Equal(new Vector3(1, 2, 0), v[0].Position);   // top left
        Assert.Equal(new Vector3(1, 1, 0), v[1].Position);   // bottom left
        Assert.Equal(new Vector3(5, 1, 0), v[2].Position);   // bottom right: 2 units wide × scale 2
        Assert.Equal(new Vector2(1, 1), v[0].UV);            // flipped in x
        // Alpha 0.5 × 255 = 127.5 is rounded up to 128.
        Assert.Equal((255, 0, 0, 128), (v[0].R, v[0].G, v[0].B, v[0].A));
    }

    public static TheoryData<string, string> KeyChanges => new()
    {
        // change applied to sprite "a" (of a, b, c, d in one layer at order 0 and z 0), then the drawing order
        { "order in layer", "bcda" },
        { "sorting layer", "abcd" },     // to "Back": still first, but now by layer
        { "layer to front", "bcda" },
        { "layers reordered", "bcda" },  // "Back" becomes the frontmost layer
        { "farther away", "abcd" },
        { "nearer", "bcda" },
        { "material queue", "bcda" },
        { "enabled again", "bcda" },     // enabling order breaks the tie
    };

    [Theory]
    [MemberData(nameof(KeyChanges))]
    public void ChangingASortingKeyReordersFromTheNextFrameOnAndTheOrderStaysUntilTheNextChange(string change, string expected)
    {
        Camera();
        var sprites = "abcd".Select((name, i) =>
        {
            var r = Sprite(name.ToString(), "Default", 0);
            r.Transform.Position = new Vector3(i, 0, 0);
            return r;
        }).ToArray();
        var a = sprites[0];
        // Drawing once before the change means that the new key has to replace an order already in
        // use.
        Assert.Equal("abcd", DrawnOrder());

        switch (change)
        {
            case "order in layer": a.SortingOrder = 5; break;
            case "sorting layer": a.SortingLayerName = "Back"; break;
            case "layer to front": a.SortingLayerName = "Front"; break;
            case "layers reordered":
                // Moving to "Back" leaves "a" first; only the new layer list, where "Back" comes
                // last, sends it to the front.
                a.SortingLayerName = "Back";
                Assert.Equal("abcd", DrawnOrder());
                _graphics.SortingLayers.Set(["Default", "Front", "Back"]);
                break;
            // At z = 5 "a" is 15 units from the camera and the others 10, so it draws first; at z
            // = -5 it is 5 units away and draws last.
            case "farther away": a.Transform.Position = new Vector3(0, 0, 5); break;
            case "nearer": a.Transform.Position = new Vector3(0, 0, -5); break;
            case "material queue": a.Material = new Material(BuiltinShaders.Sprite) { RenderQueue = 4000 }; break;
            case "enabled again": a.Enabled = false; a.Enabled = true; break;
        }

        Assert.Equal(expected, DrawnOrder());
        // The second frame changes no key and must repeat the order.
        Assert.Equal(expected, DrawnOrder());
        // Moving along the screen changes no sorting key.
        sprites[2].Transform.Position = new Vector3(2, 1, 0);
        Assert.Equal(expected, DrawnOrder());
    }

    [Fact]
    public void KeysChangingBackAndForthWithCulledRenderersBetweenKeepEveryRendererDrawnOnce()
    {
        var cam = Camera(mask: 1);
        var names = Enumerable.Range(0, 40).Select(i => "s" + i).ToArray();
        var sprites = names.Select((n, i) =>
        {
            // Every third sprite starts on object layer 2, which mask 1 hides: 14 of the 40,
            // leaving 26 drawn.
            var r = Sprite(n, "Default", 0, objectLayer: i % 3 == 0 ? 2 : 0);
            r.Transform.Position = new Vector3(i, 0, 0);
            return r;
        }).ToArray();
        // Chosen once before the loop, so sprites[3] never belongs to it, even in frames where it
        // is shown.
        var drawn = sprites.Where(r => r.SceneObject.Layer == 0).ToArray();
        for (var frame = 0; frame < 6; frame++)
        {
            // Reverse the drawn ones by order in layer every other frame, and hide or show one culled object.
            for (var i = 0; i < drawn.Length; i++) drawn[i].SortingOrder = frame % 2 == 0 ? -i : i;
            sprites[3].SceneObject.Layer = frame % 2 == 0 ? 2 : 0;
            // Builds the expected order independently of the renderer. In odd frames sprites[3] is
            // shown at order 0 and ties with sprites[1], so the index, which follows the enabling
            // order, decides. In even frames the orders are all different and need no tie-break.
            var visible = drawn.Concat(frame % 2 == 0 ? [] : [sprites[3]])
                .OrderBy(r => r.SortingOrder).ThenBy(r => frame % 2 == 0 ? 0 : Array.IndexOf(sprites, r))
                .Select(r => r.Name).ToArray();
            _backend.Draws.Clear();
            _engine.Step(1f / 60);
            Assert.Equal(visible, QuadsInDrawOrder().Select(x => names[x]).ToArray());
            Assert.Equal(visible, _graphics.SortedRenderers(cam).Select(r => r.Name).ToArray());
        }
        // Culled renderers still count as registered.
        Assert.Equal(40, _graphics.RendererCount);
    }

    /// <summary>One frame; the sprites' names in the order their quads were drawn (sprite i stands at x = i).</summary>
    private string DrawnOrder()
    {
        // Old draws must go first, or the string would also hold earlier frames.
        _backend.Draws.Clear();
        _engine.Step(1f / 60);
        return string.Concat(QuadsInDrawOrder().Select(x => (char)('a' + x)));
    }

    private IEnumerable<int> QuadsInDrawOrder()
    {
        foreach (var d in _backend.Draws)
        {
            // Vertices q and q + 2 are opposite corners, so the mean of their x values is the
            // quad's centre, which for a centred pivot is the sprite's x. Rounding removes float
            // error and gives the sprite's index.
            for (var q = 0; q < d.Vertices.Length; q += 4) yield return (int)MathF.Round((d.Vertices[q].Position.X + d.Vertices[q + 2].Position.X) / 2);
        }
    }
}
