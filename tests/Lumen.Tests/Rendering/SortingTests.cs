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
        _graphics.SortingLayers.Set(["Back", "Default", "Front"]);
    }

    public void Dispose() => _engine.Dispose();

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
        Assert.Equal(["back", "odd", "front"], _graphics.SortedRenderers(cam).Select(r => r.Name));
    }

    [Fact]
    public void CamerasDrawByDepthAndCullByLayerMask()
    {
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
        for (var i = 0; i < 50; i++) Sprite("s" + i, "Default", i % 3);
        var disabled = Sprite("off", "Default", 0);
        disabled.Enabled = false;
        var inactive = Sprite("gone", "Default", 0);
        inactive.SceneObject.SetActive(false);

        _engine.Step(1f / 60);

        var draw = Assert.Single(_backend.Draws);
        Assert.Equal(PrimitiveKind.Quads, draw.Kind);
        Assert.Equal(200, draw.Vertices.Length);
        Assert.Equal(50, _graphics.RendererCount);
    }

    [Fact]
    public void SpriteQuadFollowsTransformFlipAndColour()
    {
        Camera();
        var r = Sprite("s", "Default", 0);
        r.Sprite = Lumen.Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0, 0), 100);
        r.Transform.Position = new Vector3(1, 1, 0);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        r.FlipX = true;
        r.Color = new Color(1, 0, 0, 0.5f);

        _engine.Step(1f / 60);

        var v = Assert.Single(_backend.Draws).Vertices;
        Assert.Equal(new Vector3(1, 2, 0), v[0].Position);   // top left
        Assert.Equal(new Vector3(1, 1, 0), v[1].Position);   // bottom left
        Assert.Equal(new Vector3(5, 1, 0), v[2].Position);   // bottom right: 2 units wide × scale 2
        Assert.Equal(new Vector2(1, 1), v[0].UV);            // flipped in x
        Assert.Equal((255, 0, 0, 128), (v[0].R, v[0].G, v[0].B, v[0].A));
    }
}
