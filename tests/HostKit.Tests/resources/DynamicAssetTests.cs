/*
 * Covers DynamicAsset, a component that loads an image by url and puts it on a UIImage or into a
 * material. Images are served from the streaming folder by a local server that counts requests and
 * can hold a response, which lets tests force the order in which loads finish. Loads complete
 * while the engine steps, so tests wait on a visible result such as the sprite's name. Loaded
 * assets are shared through ResManager, and several tests check both the component and that cache.
 */
using HostKit.Resources;
using HostKit.Tests.Resources.Support;
using Lumen;

namespace HostKit.Tests.Resources;

public sealed class DynamicAssetTests : IDisposable
{
    private static readonly Color Blue = new(0, 0, 1, 1);

    private readonly ResourcesFixture _f = new();
    private readonly LogCapture _log = new();
    private readonly FolderServer _server;

    public DynamicAssetTests()
    {
        _server = FolderServer.Start(_f.Streaming);
        PathUtil.SetStreamingAssetPath(_f.Engine, _server.BaseUrl);
        _f.Engine.MakeCurrent();
    }

    public void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _log.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The object is created inactive and activated last, so the component already has its settings
    /// when it first runs. The url goes into the _url field rather than through the url property,
    /// whose setter is what starts a load in other tests.
    /// </summary>
    private (DynamicAsset Asset, UIImage Image) OnImage(string url = "", bool autoLoad = false)
    {
        var obj = SceneObject.CreateInactive("pic", engine: _f.Engine);
        var image = obj.AddComponent<UIImage>();
        var d = obj.AddComponent<DynamicAsset>();
        d.autoLoad = autoLoad;
        d._url = url;
        obj.SetActive(true);
        return (d, image);
    }

    private static string? SpriteName(UIImage image) => (image.Sprite as Sprite)?.Name;

    [Fact]
    public void An_image_without_a_sprite_starts_transparent_and_loads_at_its_first_frame()
    {
        ResourcesFixture.Put(_f.Streaming, "pics/cat.png", TestMedia.Png(8, 8, Blue));
        var (d, image) = OnImage("pics/cat.png", autoLoad: true);
        Assert.Same(DynamicAsset.transparentSprite, image.Sprite);
        var t = (Texture2D)DynamicAsset.transparentSprite.Texture;
        // The placeholder is a 2 by 2 texture, white with zero alpha, so an image without content
        // draws nothing visible.
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(new Color(1, 1, 1, 0), t.GetPixel(1, 1));
        var inited = 0;
        // The handler can be attached after activation because loading waits for the first frame.
        d.onInited += () => inited++;

        _f.StepUntil(() => inited == 1, "the image");
        Assert.Equal("cat.png", SpriteName(image));
        Assert.Equal(SpriteMeshKind.FullRect, ((Sprite)image.Sprite!).MeshKind);
        // The component holds the very object in the cache, not a copy of its own.
        Assert.Same(d.asset, ResManager.Instance.GetAsset("pics/cat.png", AssetPath.StreamingAssets));
    }

    [Fact]
    public void Setting_the_url_twice_shows_only_the_second_image_whichever_load_ends_first()
    {
        ResourcesFixture.Put(_f.Streaming, "a.png", TestMedia.Png(4, 4, Blue));
        ResourcesFixture.Put(_f.Streaming, "b.png", TestMedia.Png(4, 4, Blue));
        var (d, image) = OnImage();
        // One frame lets the component start with an empty url, so the later assignments are what
        // trigger loading.
        _f.Frames(1);
        // Holding the first response makes the second request finish first, the order in which a
        // late answer could overwrite the newer image.
        _server.Hold("a.png");
        d.url = "a.png";
        d.url = "b.png";
        _f.StepUntil(() => SpriteName(image) == "b.png", "the second image");
        _server.Release("a.png");
        // Waits until the outdated load has really arrived in the cache; the extra frames then
        // give its callback time to do damage if it were not ignored.
        _f.StepUntil(() => ResManager.Instance.GetAsset("a.png", AssetPath.StreamingAssets) is not null, "the first load");
        _f.Frames(3);
        Assert.Equal("b.png", SpriteName(image));
        Assert.Equal("b.png", d.asset!.url);
    }

    [Fact]
    public void A_sheet_frame_is_shown_and_clearing_the_frame_name_shows_the_transparent_sprite()
    {
        ResourcesFixture.Put(_f.Streaming, "ui/icons.png", TestMedia.Png(64, 64, Blue));
        // The two frames lie on a diagonal of the 64 by 64 sheet, each 32 by 32.
        ResourcesFixture.Put(_f.Streaming, "ui/icons.xml", TestMedia.Atlas(("star", 0, 0, 32, 32), ("moon", 32, 32, 32, 32)));
        var (d, image) = OnImage();
        d.frameName = "moon";
        _f.Frames(1);
        d.url = "ui/icons.xml";
        _f.StepUntil(() => SpriteName(image) == "moon", "the frame");
        // The atlas measures y from the top and the sprite rectangle from the bottom: 64 - 32 - 32
        // gives 0 for "moon".
        Assert.Equal(new Rect(32, 0, 32, 32), ((Sprite)image.Sprite!).Rect);
        // Once the sheet is loaded, changing the frame name swaps the sprite within the setter,
        // with no frame in between.
        d.frameName = "star";
        Assert.Equal("star", SpriteName(image));
        d.frameName = "";
        Assert.Same(DynamicAsset.transparentSprite, image.Sprite);
        // A name that is not in the sheet behaves like an empty one.
        d.frameName = "none";
        Assert.Same(DynamicAsset.transparentSprite, image.Sprite);
    }

    [Fact]
    public void A_cached_asset_is_answered_at_once_and_survives_the_scene_cleanup()
    {
        ResourcesFixture.Put(_f.Streaming, "c.png", TestMedia.Png(4, 4, Blue));
        var (first, _) = OnImage();
        // Must be set before the url, since the load carries the flag into the asset.
        first.cacheAsset = true;
        _f.Frames(1);
        first.url = "c.png";
        _f.StepUntil(() => first.asset is not null, "the load");
        Assert.True(first.asset!.cached);

        var (second, image2) = OnImage();
        _f.Frames(1);
        var inited = false;
        second.onInited += () => inited = true;
        second.url = "c.png";
        // No frame has run since the url was set, so the callback fired inside the setter,
        // straight from the cache.
        Assert.True(inited);
        Assert.Same(first.asset, second.asset);
        // This cleanup spares cached assets; the sprite on the second image must still have its
        // texture afterwards.
        ResManager.Instance.DisposeAll(false);
        Assert.NotNull(((Sprite)image2.Sprite!).Texture);
        Assert.False(first.asset.texture!.IsDisposed);
        Assert.Equal(1, _server.Hits("c.png"));
    }

    [Fact]
    public void Destroying_with_autoDisposeAsset_disposes_the_shared_asset()
    {
        ResourcesFixture.Put(_f.Streaming, "d.png", TestMedia.Png(4, 4, Blue));
        var (d, _) = OnImage("d.png", autoLoad: true);
        d.autoDisposeAsset = true;
        _f.StepUntil(() => d.asset is not null, "the load");
        // The texture is kept in a local so that it can be examined after the component is gone.
        var texture = d.asset!.texture!;
        d.SceneObject.Destroy();
        _f.Frames(1);
        Assert.True(texture.IsDisposed);
        Assert.Null(ResManager.Instance.GetAsset("d.png", AssetPath.StreamingAssets));
    }

    [Fact]
    public void A_material_gets_the_texture_and_its_previous_texture_back_when_disabled()
    {
        ResourcesFixture.Put(_f.Streaming, "m.png", TestMedia.Png(4, 4, Blue));
        var previous = new Texture2D(2, 2) { Name = "prev" };
        var material = new Material();
        var obj = SceneObject.CreateInactive("mat", engine: _f.Engine);
        var d = obj.AddComponent<DynamicAsset>();
        d.replaceMatTexture = true;
        d.restoreOnDisable = true;
        d.material = material;
        // The texture to put back is supplied by hand here, and disabling the component writes it
        // to the property named by nameId.
        d.prevTex = previous;
        d.nameId = "_Albedo";
        d._url = "m.png";
        d.autoLoad = true;
        obj.SetActive(true);
        // The loaded texture is recognised by its name, which is the file name of the url.
        _f.StepUntil(() => material.GetTexture("_Albedo") is { Name: "m.png" }, "the texture");
        obj.SetActive(false);
        Assert.Same(previous, material.GetTexture("_Albedo"));
    }

    [Fact]
    public void A_failed_load_leaves_the_component_unchanged()
    {
        var (d, image) = OnImage("missing.png", autoLoad: true);
        var inited = false;
        d.onInited += () => inited = true;
        // The failure is awaited through ResManager's table of failed loads, because the component
        // itself gives no signal: onInited must stay silent.
        _f.StepUntil(() => ResManager.Instance.m_LoadFailedKV.Count == 1, "the failure");
        Assert.False(inited);
        Assert.Same(DynamicAsset.transparentSprite, image.Sprite);
        Assert.Null(d.asset);
    }

    [Fact]
    public void The_search_path_is_cut_from_urls()
    {
        ResManager.Instance.searchPath = "pkg/";
        var (d, _) = OnImage();
        d._url = "pkg/x.png";
        // Reading url strips the search path, so "pkg/x.png" comes back as "x.png".
        Assert.Equal("x.png", d.url);
        // An .xml url with a name before the extension is a sheet of sprites, while a bare ".xml"
        // counts as a single sprite.
        Assert.Equal(AssetType.Sprites, DynamicAsset.CreateAsset("a/b.xml", true).type);
        Assert.Equal(AssetType.Sprite, DynamicAsset.CreateAsset(".xml", true).type);
        Assert.False(DynamicAsset.CreateAsset("a.png", false).textureReadonly);
    }

    [Fact]
    public void Init_preloads_one_request_per_url_then_shows_all()
    {
        ResourcesFixture.Put(_f.Streaming, "g1.png", TestMedia.Png(4, 4, Blue));
        ResourcesFixture.Put(_f.Streaming, "g2.png", TestMedia.Png(4, 4, Blue));
        // Four components but only two distinct urls: g1.png appears twice and one is empty.
        var items = new[] { OnImage("g1.png"), OnImage("g2.png"), OnImage("g1.png"), OnImage("") };
        _f.Frames(1);
        var progress = new List<float>();
        var done = 0;
        DynamicAsset.Init(items.Select(i => i.Asset).ToList(), () => done++, progress.Add);
        _f.StepUntil(() => done == 1, "the group");
        // Progress is reported once for each distinct url and ends at 1; the repeated and the
        // empty url add no step.
        Assert.Equal(2, progress.Count);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(["g1.png", "g2.png", "g1.png"], items.Take(3).Select(i => SpriteName(i.Image)));
        // The component without a url keeps its placeholder and does not hold up the group.
        Assert.Same(DynamicAsset.transparentSprite, items[3].Image.Sprite);
        Assert.Equal(1, _server.Hits("g1.png"));
    }
}
