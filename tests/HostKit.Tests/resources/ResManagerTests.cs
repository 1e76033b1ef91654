/*
 * Exercises the resource manager from the caller's side, with real files on disk, a real engine
 * and, for some tests, a loopback HTTP server. A test puts files into one of the fixture's
 * folders, requests an asset by url, type and folder, steps the engine until a callback answers,
 * then checks the asset, the log lines and the manager's tables. Nothing arrives unless the engine
 * is stepped, so the fixture's stepping helpers drive the asynchronous part. Pixel colours show
 * which of several candidate files was read, and the server's hit counts show how often one was
 * fetched.
 */
using System.Numerics;
using HostKit.Resources;
using HostKit.Tests.Resources.Support;
using Lumen;

namespace HostKit.Tests.Resources;

public sealed class ResManagerTests : IDisposable
{
    /// <summary>
    /// Two colours tell competing files apart: tests write one colour to the file that should lose
    /// and the other to the file that should win, then read a pixel back.
    /// </summary>
    private static readonly Color Blue = new(0, 0, 1, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the engine, temporary
    /// folders, log capture and server are not shared between tests.
    /// </summary>
    private readonly ResourcesFixture _f = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Stays null in tests that read straight from disk; ServeStreaming fills it, and Dispose then
    /// shuts the server down.
    /// </summary>
    private FolderServer? _server;

    /// <summary>
    /// The server goes first, because its disposal releases held answers and it serves files from
    /// the folder that the fixture deletes last. The wait blocks because IDisposable has no
    /// asynchronous form.
    /// </summary>
    public void Dispose()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _log.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Instance is a static property that takes no engine, so this test's engine is made current
    /// before it is read. Tests should reach the manager through here rather than through Instance
    /// directly.
    /// </summary>
    private ResManager Manager()
    {
        _f.Engine.MakeCurrent();
        return ResManager.Instance;
    }

    /// <summary>Serves the streaming assets folder over HTTP, so every web attempt goes through the loopback server.</summary>
    private FolderServer ServeStreaming()
    {
        // The server looks at the disk on each request, so files may be put into the folder after
        // it has started. Call this before the first load, since the streaming path is replaced by
        // the server's base url, which ends in a slash.
        _server = FolderServer.Start(_f.Streaming);
        PathUtil.SetStreamingAssetPath(_f.Engine, _server.BaseUrl);
        return _server;
    }

    /// <summary>
    /// Starts one load and steps the engine until either callback has run, so normally one half of
    /// the result is null and the test unpacks the half it expects. If neither callback comes
    /// within the fixture's 30 seconds, a TimeoutException naming the url ends the test.
    /// </summary>
    private (ResManager.Asset? Loaded, ResManager.Asset? Failed) Load(ResManager.Asset request)
    {
        ResManager.Asset? loaded = null, failed = null;
        Manager().LoadAsset(request, a => loaded = a, a => failed = a);
        _f.StepUntil(() => loaded is not null || failed is not null, "the load of " + request.url);
        return (loaded, failed);
    }

    /// <summary>
    /// Builds a request with textureReadonly off, which the tests that read pixels back through
    /// GetPixel use.
    /// </summary>
    private static ResManager.Asset Readable(string url, AssetType type, AssetPath path = AssetPath.StreamingAssets) =>
        new(url, type, path) { textureReadonly = false };

    /// <summary>
    /// Integer division picks the pixel: an 8x8 image gives (4, 4) and a 6x4 one gives (3, 2). That
    /// stays clear of the corner, which the test images may mark in another colour. The texture
    /// must be readable.
    /// </summary>
    private static Color Centre(Texture2D t) => t.GetPixel(t.Width / 2, t.Height / 2);

    [Fact]
    public void Manager_is_made_on_first_use_with_its_bracketed_name_and_clamped_slot_count()
    {
        var m = Manager();
        Assert.Equal("[ResManager]", m.SceneObject.Name);
        Assert.Same(m, ResManager.Instance);
        Assert.True(ResManager.IsInited());
        Assert.Equal(5, m.maxLoadingCount);
        Assert.True(_log.Has(LogLevel.Info, "ResManager>>>>> persistentDataPath :" + _f.Persistent));
    }

    /// <summary>
    /// The search path moves both files but not the request: with "pkg/" the files lie under
    /// pkg/mainapp while the url stays "mainapp/bg.png".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pkg/")]
    public void A_file_in_the_persistent_folder_overrides_the_streaming_asset(string searchPath)
    {
        ResourcesFixture.Put(_f.Streaming, searchPath + "mainapp/bg.png", TestMedia.Png(8, 8, Blue));
        ResourcesFixture.Put(_f.Persistent, searchPath + "mainapp/bg.png", TestMedia.Png(8, 8, Green));
        Manager().searchPath = searchPath;

        var (loaded, _) = Load(Readable("mainapp/bg.png", AssetType.Texture2D));

        Assert.NotNull(loaded);
        Assert.Equal(Green, Centre(loaded!.texture!));
        Assert.Equal("bg.png", loaded.texture!.Name);
        Assert.Equal(TextureWrapMode.Clamp, loaded.texture.WrapMode);
        // The asset is registered under the folder that was asked for, although the bytes came
        // from the persistent folder. Looking it up therefore takes StreamingAssets.
        Assert.Same(loaded, Manager().GetAsset("mainapp/bg.png", AssetPath.StreamingAssets));
        Assert.StartsWith("file://", Manager().GetPath(loaded));
    }

    [Fact]
    public void Only_the_reversed_image_in_the_persistent_folder_loads_and_shows_the_right_way_up()
    {
        // No plain bg.png exists, so the load can succeed only by falling back to the name with
        // ".txt" appended and undoing the reversal.
        ResourcesFixture.Put(_f.Persistent, "mainapp/bg.png.txt", TestMedia.Reversed(TestMedia.Png(6, 4, Green)));

        var (loaded, _) = Load(Readable("mainapp/bg.png", AssetType.Sprite, AssetPath.PersistentData));

        var t = loaded!.texture!;
        Assert.Equal((6, 4), (t.Width, t.Height));
        Assert.Equal(Green, Centre(t));
        // Texture rows count from the bottom, so Height - 1 = 3 is the top row. The red marker
        // pixel in the top left corner would turn up elsewhere if the image were flipped.
        Assert.Equal(new Color(1, 0, 0, 1), t.GetPixel(0, t.Height - 1));
        var s = loaded.sprite!;
        Assert.Equal(new Rect(0, 0, 6, 4), s.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.NormalizedPivot);
        Assert.Equal(100, s.PixelsPerUnit);
        Assert.Equal(1u, s.Extrude);
        Assert.Equal("bg.png", s.Name);
    }

    [Fact]
    public void With_the_reversed_form_preferred_it_is_used_before_the_plain_file()
    {
        // Both forms exist with different colours, so a green centre proves the order of the
        // attempts and not merely that one of them loads.
        ResourcesFixture.Put(_f.Streaming, "a.png", TestMedia.Png(4, 4, Blue));
        ResourcesFixture.Put(_f.Streaming, "a.png.txt", TestMedia.Reversed(TestMedia.Png(4, 4, Green)));
        Manager().priorityLoadEncrypted = true;

        var (loaded, _) = Load(Readable("a.png", AssetType.Texture2D));

        Assert.Equal(Green, Centre(loaded!.texture!));
    }

    [Fact]
    public void A_failure_is_remembered_without_touching_the_file_until_failures_are_cleared()
    {
        var m = Manager();
        var (_, failed) = Load(new ResManager.Asset("missing.png", AssetType.Sprite, AssetPath.StreamingAssets));
        Assert.NotNull(failed);
        Assert.True(_log.Has(LogLevel.Warning, "ResManager>>>>> Load error :StreamingAssets->missing.png"));
        // The failed load has to give its slot back, or repeated failures would use up the slots
        // and block later loads.
        Assert.Equal(0, m.LoadingCount);

        // The file appears, but the remembered failure answers without reading it, on the next frame.
        ResourcesFixture.Put(_f.Streaming, "missing.png", TestMedia.Png(4, 4, Blue));
        // Three checks separate a remembered failure from a new attempt: no callback inside the
        // call, no slot taken, and the answer after exactly one step, even though the file now
        // exists.
        var failedAgain = false;
        m.LoadAsset(new ResManager.Asset("missing.png", AssetType.Sprite, AssetPath.StreamingAssets), _ => { }, _ => failedAgain = true);
        Assert.False(failedAgain);
        Assert.Equal(0, m.LoadingCount);
        _f.Engine.Step(0.02f);
        Assert.True(failedAgain);

        // Without this the remembered failure would answer again and the file written above would
        // stay unseen.
        m.ClearFailedAssets();
        var (loaded, _) = Load(new ResManager.Asset("missing.png", AssetType.Sprite, AssetPath.StreamingAssets));
        Assert.NotNull(loaded);
    }

    [Fact]
    public void A_cached_asset_is_answered_on_the_next_frame_never_inside_the_call_and_a_disposed_one_is_loaded_again()
    {
        ResourcesFixture.Put(_f.Streaming, "c.png", TestMedia.Png(4, 4, Blue));
        var (first, _) = Load(new ResManager.Asset("c.png", AssetType.Sprite, AssetPath.StreamingAssets));
        Assert.NotNull(first);
        // Records the order of events: the caller's next statement must run before the callback,
        // even when the asset is already loaded. Callers may then rely on their own code after
        // LoadAsset having finished before they are answered.
        var order = new List<string>();
        Manager().LoadAsset(new ResManager.Asset("c.png", AssetType.Sprite, AssetPath.StreamingAssets), a =>
        {
            order.Add("answered");
            Assert.Same(first, a);
        }, null);
        order.Add("after the call");
        _f.Engine.Step(0.02f);
        Assert.Equal(["after the call", "answered"], order);

        // disposed between the request and its answer: loaded afresh from the file
        ResManager.Asset? again = null;
        Manager().LoadAsset(new ResManager.Asset("c.png", AssetType.Sprite, AssetPath.StreamingAssets), a => again = a, null);
        // The request above is already waiting for its answer when its asset is disposed.
        // Answering with the old object would hand out a destroyed sprite, so a different asset
        // with a live sprite is expected.
        Manager().DisposeAsset("c.png", AssetPath.StreamingAssets);
        _f.StepUntil(() => again is not null, "the load after the disposal");
        Assert.NotSame(first, again);
        Assert.NotNull(again!.sprite);
    }

    [Fact]
    public void RemoveFailedAsset_forgets_one_failure()
    {
        var m = Manager();
        // The file does not exist yet, so this load fails on purpose and its result is dropped;
        // what matters is the failure it leaves behind. Removing that entry needs the same url and
        // folder as the request.
        Load(new ResManager.Asset("x.txt", AssetType.Text, AssetPath.TemporaryCache));
        ResourcesFixture.Put(_f.Cache, "x.txt", "hello");
        m.RemoveFailedAsset("x.txt", AssetPath.TemporaryCache);
        var (loaded, _) = Load(new ResManager.Asset("x.txt", AssetType.Text, AssetPath.TemporaryCache));
        Assert.Equal("hello", loaded!.text);
    }

    [Fact]
    public void Two_loads_of_one_key_in_one_frame_fetch_once_and_both_get_the_same_asset()
    {
        var server = ServeStreaming();
        ResourcesFixture.Put(_f.Streaming, "s.wav", TestMedia.Wav(0.5));
        var m = Manager();
        ResManager.Asset? first = null, second = null;
        // Both requests are made before any step, so the second finds the first still unfinished.
        // One hit on the server shows that it joined that load instead of starting a second
        // download.
        m.LoadAsset(new ResManager.Asset("s.wav", AssetType.AudioClip, AssetPath.StreamingAssets), a => first = a, null);
        m.LoadAsset(new ResManager.Asset("s.wav", AssetType.AudioClip, AssetPath.StreamingAssets), a => second = a, null);
        _f.StepUntil(() => first is not null && second is not null, "both answers");

        Assert.Same(first, second);
        Assert.Equal(1, server.Hits("s.wav"));
        var clip = first!.audioClip!;
        Assert.True(clip.IsStreamed);
        Assert.Equal("s.wav", clip.Name);
        Assert.Equal(0.5, clip.Length, 3);
        Assert.True(_log.Has(LogLevel.Info, "ResManager>>>>> Load Success :" + server.BaseUrl + "s.wav"));
    }

    [Fact]
    public void Loads_waiting_for_a_slot_join_a_running_load_of_the_same_key()
    {
        var server = ServeStreaming();
        ResourcesFixture.Put(_f.Streaming, "a.wav", TestMedia.Wav(0.1));
        ResourcesFixture.Put(_f.Streaming, "b.wav", TestMedia.Wav(0.1));
        var m = Manager();
        // With a single slot and a.wav held at the server, both requests for b.wav have to wait.
        // The hold is set before the loads, since an answer already sent could not be held back.
        m.maxLoadingCount = 1;
        server.Hold("a.wav");
        var answers = new List<ResManager.Asset>();
        m.LoadAsset(new ResManager.Asset("a.wav", AssetType.AudioClip, AssetPath.StreamingAssets), answers.Add, null);
        m.LoadAsset(new ResManager.Asset("b.wav", AssetType.AudioClip, AssetPath.StreamingAssets), answers.Add, null);
        m.LoadAsset(new ResManager.Asset("b.wav", AssetType.AudioClip, AssetPath.StreamingAssets), answers.Add, null);
        _f.StepUntil(() => server.Hits("a.wav") == 1, "the first request");
        // Ten extra frames give a wrongly started b.wav the chance to reach the server before its
        // hits are checked to be zero.
        _f.Frames(10);
        Assert.Equal(1, m.LoadingCount);
        Assert.Equal(0, server.Hits("b.wav"));
        server.Release("a.wav");
        _f.StepUntil(() => answers.Count == 3, "three answers");

        Assert.Equal(1, server.Hits("b.wav"));
        // The first answer belongs to a.wav, which held the only slot, so entries 1 and 2 are the
        // two answers for b.wav. They must be one object from one fetch.
        Assert.Same(answers[1], answers[2]);
        Assert.Equal(0, m.LoadingCount);
    }

    [Fact]
    public void A_sheet_cuts_sprites_with_y_counted_from_the_top_of_its_image()
    {
        ServeStreaming();
        ResourcesFixture.Put(_f.Streaming, "ui/sheet.png", TestMedia.Png(128, 256, Blue));
        ResourcesFixture.Put(_f.Streaming, "ui/sheet.xml", TestMedia.Atlas(("top", 0, 0, 64, 32), ("btn/ok", 64, 100, 32, 16)));

        var (loaded, _) = Load(new ResManager.Asset("ui/sheet.xml", AssetType.Sprites, AssetPath.StreamingAssets) { meshType = SpriteMeshKind.FullRect });

        var sprites = loaded!.sprites!;
        // The sheet counts y from the top and the sprite rect from the bottom, so y becomes image
        // height - sprite height - y: 256 - 32 - 0 = 224 here, and 256 - 16 - 100 = 140 for the
        // next one. The slash in "btn/ok" becomes an underscore, in the dictionary key as well as
        // in the sprite's name.
        Assert.Equal(new Rect(0, 224, 64, 32), sprites["top"].Rect);
        Assert.Equal(new Rect(64, 256 - 16 - 100, 32, 16), sprites["btn_ok"].Rect);
        Assert.Equal("btn_ok", sprites["btn_ok"].Name);
        Assert.Equal(SpriteMeshKind.FullRect, sprites["top"].MeshKind);
        Assert.Equal(1u, sprites["top"].Extrude);
        Assert.Same(loaded.texture, sprites["top"].Texture);
    }

    [Fact]
    public void A_sheet_image_may_be_reversed()
    {
        // The request names just the .xml; the image is looked for under the same base name, and
        // here exists only as s.png.txt. The rect follows from the 4 pixel image height: 4 - 2 - 0
        // = 2.
        ResourcesFixture.Put(_f.Streaming, "s.xml", TestMedia.Atlas(("a", 0, 0, 2, 2)));
        ResourcesFixture.Put(_f.Streaming, "s.png.txt", TestMedia.Reversed(TestMedia.Png(4, 4, Green)));
        var (loaded, _) = Load(new ResManager.Asset("s.xml", AssetType.Sprites, AssetPath.StreamingAssets));
        Assert.Equal(new Rect(0, 2, 2, 2), loaded!.sprites!["a"].Rect);
    }

    [Fact]
    public void DisposeAll_false_keeps_cached_assets_and_destroys_the_others()
    {
        ResourcesFixture.Put(_f.Streaming, "keep.png", TestMedia.Png(4, 4, Blue));
        ResourcesFixture.Put(_f.Streaming, "drop.png", TestMedia.Png(4, 4, Blue));
        var m = Manager();
        var (keep, _) = Load(new ResManager.Asset("keep.png", AssetType.Texture2D, AssetPath.StreamingAssets, cached: true));
        var (drop, _) = Load(new ResManager.Asset("drop.png", AssetType.Texture2D, AssetPath.StreamingAssets));
        // Disposal sets the asset's texture field to null, so the texture is kept in a local to
        // check afterwards that it was really destroyed.
        var dropTexture = drop!.texture!;
        // This file is missing, which puts an entry into the failure table; the disposal below
        // must empty that table too.
        Load(new ResManager.Asset("gone.png", AssetType.Texture2D, AssetPath.StreamingAssets));

        m.DisposeAll(false);

        Assert.Same(keep, m.GetAsset("keep.png", AssetPath.StreamingAssets));
        Assert.False(keep!.texture!.IsDisposed);
        Assert.Null(m.GetAsset("drop.png", AssetPath.StreamingAssets));
        Assert.True(dropTexture.IsDisposed);
        Assert.Null(drop.texture);
        Assert.Empty(m.m_LoadFailedKV);

        // Passing true also removes assets that were requested with cached set, which the call
        // with false left alone.
        m.DisposeAll(true);
        Assert.Null(m.GetAsset("keep.png", AssetPath.StreamingAssets));
        Assert.True(keep.texture is null);
    }

    [Fact]
    public void A_single_scene_load_disposes_the_uncached_assets()
    {
        ResourcesFixture.Put(_f.Streaming, "a.txt", "A");
        var m = Manager();
        Load(new ResManager.Asset("a.txt", AssetType.Text, AssetPath.StreamingAssets));
        _f.Engine.Scenes.Add("next", new ObjectTemplate("next"));
        // An additive load keeps the current scenes, so the asset must survive it. The later load
        // without a mode clears uncached assets, while the manager itself stays alive.
        _f.Engine.Scenes.Load("next", SceneLoadMode.Additive);
        Assert.NotNull(m.GetAsset("a.txt", AssetPath.StreamingAssets));
        _f.Engine.Scenes.Load("next");
        Assert.Null(m.GetAsset("a.txt", AssetPath.StreamingAssets));
        Assert.True(m.IsAlive);
    }

    [Fact]
    public void A_built_in_sound_can_be_disposed_and_loaded_again()
    {
        ResourcesFixture.Put(_f.BuiltinFolder, "Sounds/click.wav", TestMedia.Wav(0.25));
        var m = Manager();
        var (first, _) = Load(new ResManager.Asset("Sounds/click", AssetType.AudioClip, AssetPath.Resources));
        var clip = first!.audioClip!;
        Assert.False(clip.IsStreamed);
        Assert.Equal(0.25, clip.Length, 3);

        m.DisposeAsset(first);
        // The asset object that the caller still holds loses its clip, and the manager forgets the
        // key. The next request must therefore build a new clip rather than return the disposed
        // one.
        Assert.Null(first.audioClip);
        Assert.Null(m.GetAsset("Sounds/click", AssetPath.Resources));

        var (again, _) = Load(new ResManager.Asset("Sounds/click", AssetType.AudioClip, AssetPath.Resources));
        Assert.NotNull(again!.audioClip);
        Assert.NotSame(clip, again.audioClip);
    }

    [Theory]
    [InlineData(AssetType.Sprite)]
    [InlineData(AssetType.Texture2D)]
    [InlineData(AssetType.Sprites)]
    [InlineData(AssetType.Text)]
    [InlineData(AssetType.Bytes)]
    public void Built_in_resources_load_by_name(AssetType type)
    {
        // Three files share one name without extension, and the requested type decides which is
        // used: the image for Sprite and Texture2D, the sheet with its image for Sprites, and the
        // .txt file for both Text and Bytes.
        ResourcesFixture.Put(_f.BuiltinFolder, "ui/icon.png", TestMedia.Png(8, 8, Blue));
        ResourcesFixture.Put(_f.BuiltinFolder, "ui/icon.xml", TestMedia.Atlas(("a", 0, 0, 4, 4), ("b", 4, 4, 4, 4)));
        ResourcesFixture.Put(_f.BuiltinFolder, "ui/icon.txt", "text of the icon");
        var (loaded, _) = Load(new ResManager.Asset("ui/icon", type, AssetPath.Resources));
        Assert.NotNull(loaded);
        switch (type)
        {
            case AssetType.Sprite: Assert.Equal(new Rect(0, 0, 8, 8), loaded!.sprite!.Rect); Assert.Same(loaded.sprite!.Texture, loaded.texture); break;
            case AssetType.Texture2D: Assert.Equal(8, loaded!.texture!.Width); break;
            // The keys are sorted first because a dictionary promises no order of its keys.
            case AssetType.Sprites: Assert.Equal(["a", "b"], loaded!.sprites!.Keys.Order()); break;
            case AssetType.Text: Assert.Equal("text of the icon", loaded!.text); break;
            case AssetType.Bytes: Assert.Equal("text of the icon"u8.ToArray(), loaded!.bytes); break;
        }
    }

    [Fact]
    public void A_missing_built_in_resource_fails()
    {
        var (_, failed) = Load(new ResManager.Asset("nothing/here", AssetType.Sprite, AssetPath.Resources));
        Assert.NotNull(failed);
    }

    [Fact]
    public void LoadGroup_reports_thirds_then_calls_back_once()
    {
        // 2.txt is left out on purpose: a member that fails must still advance the progress, or
        // the group would never finish.
        ResourcesFixture.Put(_f.Streaming, "1.txt", "one");
        ResourcesFixture.Put(_f.Streaming, "3.txt", "three");
        var group = new[]
        {
            new ResManager.Asset("1.txt", AssetType.Text, AssetPath.StreamingAssets),
            new ResManager.Asset("2.txt", AssetType.Text, AssetPath.StreamingAssets),
            new ResManager.Asset("3.txt", AssetType.Text, AssetPath.StreamingAssets),
        };
        var progress = new List<float>();
        var done = 0;
        Manager().LoadGroup(group, g => { done++; Assert.Same(group, g); }, (g, p) => progress.Add(p));
        _f.StepUntil(() => done > 0, "the group");
        // Steps on after the first callback so that a second one would be counted.
        _f.Frames(5);

        Assert.Equal(1, done);
        // One report per member, in thirds: 1/3, 2/3, 1. The comparer allows for rounding in the
        // division.
        Assert.Equal([1f / 3, 2f / 3, 1f], progress.ToArray(), new FloatClose());
        Assert.Contains(group, a => a.text == "one");
        Assert.Contains(group, a => a.text == "three");
    }

    [Fact]
    public void Two_requests_with_different_readability_log_the_mismatch_and_share_the_first()
    {
        ResourcesFixture.Put(_f.Streaming, "a.png", TestMedia.Png(4, 4, Blue));
        // This request leaves textureReadonly at its default, while the second turns it off. Both
        // have the same key, so the second receives the loaded texture as it is, and the logged
        // error says that the asset is already loaded but its textureReadonly differs.
        var (first, _) = Load(new ResManager.Asset("a.png", AssetType.Texture2D, AssetPath.StreamingAssets));
        ResManager.Asset? second = null;
        Manager().LoadAsset(Readable("a.png", AssetType.Texture2D), a => second = a, null);
        _f.Engine.Step(0.02f);
        Assert.Same(first, second);
        Assert.True(_log.Has(LogLevel.Error, "已加载:a.png,但textureReadonly不一致!"));
    }

    /// <summary>
    /// Each row holds a reason shown when an assertion fails, the file name, the file's bytes and a
    /// part of the expected warning. Forty bytes of a PNG cover the signature and header chunk (8 +
    /// 25 = 33) but no image data; the other row starts with a RIFF tag and has no valid content
    /// after it.
    /// </summary>
    public static TheoryData<string, string, byte[], string> BadInputs => new()
    {
        { "truncated PNG", "bad.png", TestMedia.Png(16, 16, new Color(0, 0, 1, 1))[..40], "cannot be decoded" },
        { "not a sound", "bad.wav", "RIFF but not really"u8.ToArray(), "cannot be decoded" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Broken_files_end_in_the_failure_path_with_a_clear_line(string why, string url, byte[] bytes, string line)
    {
        ResourcesFixture.Put(_f.Streaming, url, bytes);
        var type = url.EndsWith(".wav") ? AssetType.AudioClip : AssetType.Sprite;
        var (loaded, failed) = Load(new ResManager.Asset(url, type, AssetPath.StreamingAssets));
        Assert.True(failed is not null, why);
        Assert.Null(loaded);
        Assert.True(_log.Has(LogLevel.Warning, line), why);
        // The failure key is the folder's name followed directly by the url, with no separator, as
        // in "StreamingAssetsbad.png".
        Assert.True(Manager().m_LoadFailedKV.ContainsKey("StreamingAssets" + url));
    }

    [Fact]
    public void A_sheet_element_without_a_number_fails_the_sheet()
    {
        ResourcesFixture.Put(_f.Streaming, "s.png", TestMedia.Png(8, 8, Blue));
        // The height attribute is missing while the image itself is valid, so the failure can come
        // only from the description. The warning has to name the attribute to make the broken
        // sheet easy to mend.
        ResourcesFixture.Put(_f.Streaming, "s.xml", "<TextureAtlas><SubTexture name=\"a\" x=\"0\" y=\"0\" width=\"4\"/></TextureAtlas>");
        var (_, failed) = Load(new ResManager.Asset("s.xml", AssetType.Sprites, AssetPath.StreamingAssets));
        Assert.NotNull(failed);
        Assert.True(_log.Has(LogLevel.Warning, "sprite sheet "), "a line naming the broken sheet");
        Assert.True(_log.Has(LogLevel.Warning, "'height'"));
    }

    [Fact]
    public void A_sheet_request_whose_url_is_not_a_description_fails_with_a_warning()
    {
        ResourcesFixture.Put(_f.Streaming, "s.png", TestMedia.Png(8, 8, Blue));
        var m = Manager();
        var (_, failed) = Load(new ResManager.Asset("s.png", AssetType.Sprites, AssetPath.StreamingAssets));
        Assert.NotNull(failed);
        Assert.True(_log.Has(LogLevel.Warning, "does not end in \".xml\""));
        // A request turned down for its url must not stay listed as loading, because later
        // requests for the same key could then wait for a load that does not exist.
        Assert.Empty(m.m_LoadingAssets);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/etc/hostname")]
    public void Paths_that_leave_their_folder_are_refused(string url)
    {
        // The urls try a plain step upwards, a step hidden behind a folder name, and an absolute
        // path, which Path.Combine would take in place of the base folder. The "refused" warning
        // tells a rejected path from a file that is merely missing.
        ResourcesFixture.Put(_f.Root, "outside.txt", "secret");
        var (loaded, failed) = Load(new ResManager.Asset(url, AssetType.Text, AssetPath.StreamingAssets));
        Assert.Null(loaded);
        Assert.NotNull(failed);
        Assert.True(_log.Has(LogLevel.Warning, "refused"));
    }

    [Fact]
    public void Text_and_bytes_come_from_the_cache_folder()
    {
        // Both files hold a UTF-8 byte order mark followed by "hi". Text drops the mark and gives
        // two characters; bytes come back untouched, 3 + 2 = 5.
        ResourcesFixture.Put(_f.Cache, "d/n.txt", [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        ResourcesFixture.Put(_f.Cache, "d/n.bin", [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        var (text, _) = Load(new ResManager.Asset("d/n.txt", AssetType.Text, AssetPath.TemporaryCache));
        var (bytes, _) = Load(new ResManager.Asset("d/n.bin", AssetType.Bytes, AssetPath.TemporaryCache));
        Assert.Equal("hi", text!.text);
        Assert.Equal(5, bytes!.bytes!.Length);
    }

    [Fact]
    public void A_single_texture_load_is_not_registered_and_reports_the_full_url_on_failure()
    {
        var server = ServeStreaming();
        ResourcesFixture.Put(_f.Streaming, "t/one.png.txt", TestMedia.Reversed(TestMedia.Png(4, 2, Green)));
        var m = Manager();
        Texture2D? texture = null;
        string? failedUrl = null;
        // These loads go around the asset table, so the caller receives a bare texture and the
        // table stays empty. A failure is reported with the full url including the server's base,
        // not with the relative path passed in.
        m.LoadTexture2DFromStreamingAsset("t/one.png", t => texture = t, readOnly: false);
        m.LoadTexture2DFromStreamingAsset("t/none.png", null, onLoadFailed: u => failedUrl = u);
        _f.StepUntil(() => texture is not null && failedUrl is not null, "both answers");

        Assert.Equal(Green, Centre(texture!));
        Assert.Equal(TextureWrapMode.Clamp, texture!.WrapMode);
        Assert.Empty(m.m_LoadedKV);
        Assert.Equal(server.BaseUrl + "t/none.png", failedUrl);
        Assert.True(_log.Has(LogLevel.Warning, "ResManager>>>>> LoadTexture2DFromStreamingAsset Fail:" + server.BaseUrl + "t/none.png"));

        Sprite? sprite = null;
        m.LoadSpriteFromStreamingAsset("t/one.png", s => sprite = s, new Vector2(0, 1));
        _f.StepUntil(() => sprite is not null, "the sprite");
        // The normalized pivot (0, 1) is scaled by the 4x2 image size, which gives (0, 2) in
        // pixels.
        Assert.Equal(new Vector2(0, 2), sprite!.Pivot);
        Assert.True(((Texture2D)sprite.Texture).IsReadable);
    }

    [Fact]
    public void Disposing_by_texture_or_sprite_finds_the_asset()
    {
        ResourcesFixture.Put(_f.Streaming, "a.png", TestMedia.Png(4, 4, Blue));
        ResourcesFixture.Put(_f.Streaming, "b.png", TestMedia.Png(4, 4, Blue));
        var m = Manager();
        var (a, _) = Load(new ResManager.Asset("a.png", AssetType.Texture2D, AssetPath.StreamingAssets));
        var (b, _) = Load(new ResManager.Asset("b.png", AssetType.Sprite, AssetPath.StreamingAssets));
        var ta = a!.texture!;
        m.DisposeAsset(ta);
        m.DisposeAsset(b!.sprite);
        Assert.True(ta.IsDisposed);
        Assert.Empty(m.m_LoadedKV);

        // Removing a key that was never loaded must pass without an exception; there is no result
        // to check.
        m.RemoveAssetDontDispose("x", AssetPath.StreamingAssets);
    }

    [Fact]
    public void A_failing_callback_does_not_keep_the_slot()
    {
        ResourcesFixture.Put(_f.Streaming, "a.txt", "A");
        var m = Manager();
        var called = false;
        // The flag is set before the throw, so the wait below still ends. The exception must reach
        // the log without losing the slot or the loaded asset.
        m.LoadAsset(new ResManager.Asset("a.txt", AssetType.Text, AssetPath.StreamingAssets), _ => { called = true; throw new InvalidOperationException("script error"); }, null);
        _f.StepUntil(() => called, "the callback");
        _f.Frames(2);
        Assert.Equal(0, m.LoadingCount);
        Assert.NotNull(m.GetAsset("a.txt", AssetPath.StreamingAssets));
        Assert.True(_log.Has(LogLevel.Exception, "script error"));
    }

    [Fact]
    public void DisposeAll_during_loads_drops_their_callbacks_and_later_loads_work()
    {
        var server = ServeStreaming();
        ResourcesFixture.Put(_f.Streaming, "held.wav", TestMedia.Wav(0.1));
        var m = Manager();
        server.Hold("held.wav");
        var answered = false;
        m.LoadAsset(new ResManager.Asset("held.wav", AssetType.AudioClip, AssetPath.StreamingAssets), _ => answered = true, _ => answered = true);
        // Either callback of either request sets the flag, so one late answer of any kind fails
        // the test. The second request shares the first one's download, which covers waiting
        // callers as well.
        m.LoadAsset(new ResManager.Asset("held.wav", AssetType.AudioClip, AssetPath.StreamingAssets), _ => answered = true, _ => answered = true);
        // Waits until the request has reached the server, so that the disposal hits a download in
        // progress and not one still to be started.
        _f.StepUntil(() => server.Hits("held.wav") == 1, "the request");
        m.DisposeAll(false);
        Assert.Equal(0, m.LoadingCount);
        Assert.Empty(m.m_LoadingAssets);
        server.Release("held.wav");
        // The released answer arrives during these frames and must find no callback to run. The
        // load that follows shows that the dropped one left nothing blocking the same key.
        _f.Frames(30);
        Assert.False(answered);

        var (loaded, _) = Load(new ResManager.Asset("held.wav", AssetType.AudioClip, AssetPath.StreamingAssets));
        Assert.NotNull(loaded!.audioClip);
        Assert.Equal(0, m.LoadingCount);
    }

    [Fact]
    public void A_callback_that_disposes_everything_leaves_the_slot_count_at_zero()
    {
        ResourcesFixture.Put(_f.Streaming, "a.txt", "A");
        var m = Manager();
        var called = false;
        // The callback clears the manager while its own load is still finishing, so the slot could
        // be given back twice. Comparing with exactly zero also catches a count that has dropped
        // below it.
        m.LoadAsset(new ResManager.Asset("a.txt", AssetType.Text, AssetPath.StreamingAssets), _ => { called = true; m.DisposeAll(true); }, null);
        _f.StepUntil(() => called, "the callback");
        _f.Frames(2);
        Assert.Equal(0, m.LoadingCount);
    }

    private sealed class FloatClose : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-5f;
        /// <summary>
        /// Values within the tolerance count as equal and so need equal hash codes; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
