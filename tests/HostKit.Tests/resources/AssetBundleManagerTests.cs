/*
 * Exercises AssetBundleManager against a real folder served over HTTP, covering queueing,
 * manifests, dependencies, the shared common bundle, failures and unloading. A test puts bundles
 * and manifests into the streaming folder, asks the manager for a path and steps the engine until
 * a callback has run. The server counts hits per path, which shows whether something was fetched,
 * reused or never requested, and it can hold a response to freeze a load midway. Bundles carry an
 * "id" text, so a test can tell which copy of a file was loaded.
 */
using HostKit.Resources;
using HostKit.Tests.Resources.Support;
using Lumen;

namespace HostKit.Tests.Resources;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly ResourcesFixture _f = new();
    private readonly LogCapture _log = new();
    private readonly FolderServer _server;

    /// <summary>
    /// The manager's streaming path is pointed at the server instead of the folder itself, so
    /// fetches from there can be counted and held. This must happen before the first load.
    /// </summary>
    public AssetBundleManagerTests()
    {
        _server = FolderServer.Start(_f.Streaming);
        PathUtil.SetStreamingAssetPath(_f.Engine, _server.BaseUrl);
    }

    public void Dispose()
    {
        // The server goes first because it serves a folder that belongs to the fixture; its
        // asynchronous disposal is waited for, since Dispose cannot await.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _log.Dispose();
        _f.Dispose();
    }

    private AssetBundleManager Manager()
    {
        // Instance takes no engine argument, so the fixture's engine is made current before the
        // manager is looked up or created. Repeated calls within a test give the same manager.
        _f.Engine.MakeCurrent();
        var m = AssetBundleManager.Instance;
        m.debug = true;
        return m;
    }

    /// <summary>
    /// The id defaults to the path; a test passes its own id when two versions of one path must be
    /// told apart, such as "packed" and "downloaded".
    /// </summary>
    private void PutBundle(string path, string? id = null) => ResourcesFixture.Put(_f.Streaming, path, TestMedia.Bundle(id ?? path));

    private void PutManifest(string manifestPath, params (string, string[])[] bundles) =>
        ResourcesFixture.Put(_f.Streaming, manifestPath, TestMedia.ManifestBundle(bundles));

    private static string IdOf(AssetBundle b) => b.LoadText("id")!.Text;

    /// <summary>
    /// Steps until either callback has run, so a failed load is reported as a failure at once
    /// instead of being waited on. For a bundle that is already loaded the callback runs inside
    /// LoadAsset, and the condition holds from the start.
    /// </summary>
    private AssetBundle Load(string path)
    {
        AssetBundle? got = null;
        var failed = false;
        Manager().LoadAsset(path, b => got = b, () => failed = true);
        _f.StepUntil(() => got is not null || failed, "the bundle " + path);
        Assert.False(failed, path + " failed");
        return got!;
    }

    /// <summary>
    /// The manifest sits in the bundle's folder and repeats the last folder's name: "a/b/c.lumen3d"
    /// has the folder "a/b" and so gives "a/b/b". Without a folder the name is "StreamingAssets".
    /// Leading and doubled slashes are ignored, so "a///b//c.lumen3d" gives the same result as the
    /// clean path.
    /// </summary>
    [Theory]
    [InlineData("mainapp/mainapp_comm.lumen3d", "mainapp/mainapp")]
    [InlineData("a/b/c.lumen3d", "a/b/b")]
    [InlineData("loose.lumen3d", "StreamingAssets")]
    [InlineData("/loose.lumen3d", "StreamingAssets")]
    [InlineData("mainapp//x.lumen3d", "mainapp/mainapp")]
    [InlineData("a///b//c.lumen3d", "a/b/b")]
    public void Manifest_paths_follow_the_folders(string bundle, string manifest) =>
        Assert.Equal(manifest, AssetBundleManager.ManifestPathOf(bundle));

    [Fact]
    public void Manager_is_made_on_first_use_with_its_bracketed_name()
    {
        var m = Manager();
        Assert.Equal("[AssetBundleManager]", m.SceneObject.Name);
        Assert.True(AssetBundleManager.IsInited());
        Assert.False(m.disposeAssetsOnSceneLoad);
    }

    /// <summary>
    /// The slot count is held within 1 to 20: 0 becomes 1, 50 becomes 20, and 7 is left as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(50, 20)]
    [InlineData(7, 7)]
    public void A_placed_manager_clamps_its_slot_count(int authored, int used)
    {
        _f.Engine.MakeCurrent();
        // The object is created inactive so that the field can be set first; the clamping happens
        // on activation, as it would for a manager placed in a scene.
        var obj = SceneObject.CreateInactive("placed", engine: _f.Engine);
        var m = obj.AddComponent<AssetBundleManager>();
        m.maxLoadingCount = authored;
        obj.SetActive(true);
        Assert.Equal(used, m.maxLoadingCount);
        Assert.Same(m, AssetBundleManager.Instance);
    }

    [Fact]
    public void A_second_instance_destroys_its_own_object()
    {
        var first = Manager();
        var other = new SceneObject("other", engine: _f.Engine);
        other.AddComponent<AssetBundleManager>();
        _f.Frames(1);
        // The whole object of the second manager goes, not just its component, while Instance
        // keeps pointing at the first.
        Assert.True(other.IsDestroyed);
        Assert.Same(first, AssetBundleManager.Instance);
    }

    /// <summary>
    /// The second request joins the first while that is still under way, so the file is fetched
    /// once and both get the same bundle. Waiting callbacks are answered in reverse order of their
    /// requests.
    /// </summary>
    [Fact]
    public void Two_loads_of_one_path_in_one_frame_fetch_once_and_answer_the_latest_first()
    {
        PutBundle("mainapp/a.lumen3d");
        var m = Manager();
        var order = new List<string>();
        AssetBundle? b1 = null, b2 = null;
        m.LoadAsset("mainapp/a.lumen3d", b => { order.Add("first"); b1 = b; }, null);
        m.LoadAsset("mainapp/a.lumen3d", b => { order.Add("second"); b2 = b; }, null);
        _f.StepUntil(() => order.Count == 2, "both answers");

        Assert.Equal(["second", "first"], order);
        Assert.Same(b1, b2);
        Assert.Equal(1, _server.Hits("mainapp/a.lumen3d"));
        Assert.Same(b1, m.GetAssetBundle("mainapp/a.lumen3d"));
        Assert.True(_log.Has(LogLevel.Info, "AssetBundleManager>>> 加载成功:mainapp/a.lumen3d"));
        Assert.True(_log.Has(LogLevel.Info, "AssetBundleManager>>>>> Load CurrentCount :1"));

        // Loaded: answered inside the call.
        AssetBundle? now = null;
        // No frame is stepped between this call and the assertion, so the callback must have run
        // before LoadAsset returned.
        m.LoadAsset("mainapp/a.lumen3d", b => now = b, null);
        Assert.Same(b1, now);
        Assert.Equal(1, _server.Hits("mainapp/a.lumen3d"));
    }

    [Fact]
    public void With_one_slot_the_second_load_starts_after_the_first_called_back()
    {
        PutBundle("p/a.lumen3d");
        PutBundle("p/b.lumen3d");
        var m = Manager();
        m.maxLoadingCount = 1;
        // Holding the response keeps the only slot occupied, so the ten frames below would reveal
        // a second load that started too early.
        _server.Hold("p/a.lumen3d");
        var events = new List<string>();
        // The hit count of b is read at the moment a answers; 0 there means that the slot is
        // handed on only after the callback.
        m.LoadAsset("p/a.lumen3d", _ => events.Add("a answered, b fetched " + _server.Hits("p/b.lumen3d")), null);
        m.LoadAsset("p/b.lumen3d", _ => events.Add("b answered"), null);
        _f.StepUntil(() => _server.Hits("p/a.lumen3d") == 1, "the fetch of a");
        _f.Frames(10);
        Assert.Equal(0, _server.Hits("p/b.lumen3d"));
        // LoadingCount covers the load in progress only; the queued request for b is not included.
        Assert.Equal(1, m.LoadingCount);
        _server.Release("p/a.lumen3d");
        _f.StepUntil(() => events.Count == 2, "both answers");

        Assert.Equal(["a answered, b fetched 0", "b answered"], events);
        Assert.Equal(0, m.LoadingCount);
    }

    [Fact]
    public void A_bundle_without_a_folder_uses_the_streaming_assets_manifest()
    {
        // The listed dependency is deliberately never written, so this load also has to succeed
        // with a dependency that cannot be found.
        PutManifest("StreamingAssets", ("top.lumen3d", ["dep.lumen3d"]));
        PutBundle("top.lumen3d");
        var m = Manager();
        var b = Load("top.lumen3d");
        Assert.Equal("top.lumen3d", IdOf(b));
        Assert.Equal(1, _server.Hits("StreamingAssets"));
        Assert.True(m.m_ManifestKV.ContainsKey("StreamingAssets"));
    }

    [Fact]
    public void Dependencies_load_first_from_the_folder_manifest_and_are_registered()
    {
        // Forms a chain: game_main needs game_tex, which needs game_shader. Manifest entries are
        // bare file names, and the manager prefixes them with the folder, so "game_tex.lumen3d"
        // becomes "game/game_tex.lumen3d".
        PutManifest("game/game", ("game_main.lumen3d", ["game_tex.lumen3d"]), ("game_tex.lumen3d", ["game_shader.lumen3d"]));
        PutBundle("game/game_main.lumen3d");
        PutBundle("game/game_tex.lumen3d");
        PutBundle("game/game_shader.lumen3d");
        var m = Manager();

        Load("game/game_main.lumen3d");

        Assert.NotNull(m.GetAssetBundle("game/game_tex.lumen3d"));
        Assert.NotNull(m.GetAssetBundle("game/game_shader.lumen3d"));
        // The list holds direct and indirect dependencies, with the direct one first. A bundle
        // whose manifest is not known gives an empty list rather than null.
        Assert.Equal(["game/game_tex.lumen3d", "game/game_shader.lumen3d"], m.GetDependBundles("game/game_main.lumen3d"));
        Assert.Empty(m.GetDependBundles("other/x.lumen3d"));
        Assert.True(_log.Has(LogLevel.Info, "AssetBundleManager>>>>> 加载Manifest成功 :game/game"));
        Assert.True(_log.Has(LogLevel.Info, "AssetBundleManager>>> 加载依赖成功:game/game_tex.lumen3d"));

        // A dependency is never fetched twice.
        Load("game/game_tex.lumen3d");
        Assert.Equal(1, _server.Hits("game/game_tex.lumen3d"));
        Assert.Equal(1, _server.Hits("game/game"));
    }

    [Fact]
    public void A_sub_package_uses_the_main_common_bundle_instead_of_its_own_copy()
    {
        PutManifest("mainapp/mainapp", ("comm.lumen3d", []));
        PutBundle("mainapp/comm.lumen3d");
        PutManifest("game1/game1", ("game1_a.lumen3d", ["comm.lumen3d"]));
        PutBundle("game1/game1_a.lumen3d");
        // The package's own copy does exist on the server, so zero hits on it means the manager
        // chose the common bundle and not that the file was absent.
        PutBundle("game1/comm.lumen3d");
        var m = Manager();
        // The common bundle has to be loaded before the package, because the substitution depends
        // on it being registered already; the next test covers the case where it is not.
        Load("mainapp/comm.lumen3d");

        Load("game1/game1_a.lumen3d");

        Assert.Equal(0, _server.Hits("game1/comm.lumen3d"));
        Assert.Null(m.GetAssetBundle("game1/comm.lumen3d"));
        // templates of the package look their shared assets up in the bundle that was loaded in its place
        Assert.Equal(["mainapp/comm.lumen3d"], m.GetDependBundles("game1/game1_a.lumen3d"));
    }

    /// <summary>
    /// Counterpart of the test above: with "mainapp/comm.lumen3d" not loaded, the same dependency
    /// entry resolves to the package's own folder.
    /// </summary>
    [Fact]
    public void Without_the_main_common_bundle_the_package_loads_its_own()
    {
        PutManifest("game1/game1", ("game1_a.lumen3d", ["comm.lumen3d"]));
        PutBundle("game1/game1_a.lumen3d");
        PutBundle("game1/comm.lumen3d");
        var m = Manager();
        Load("game1/game1_a.lumen3d");
        Assert.NotNull(m.GetAssetBundle("game1/comm.lumen3d"));
        Assert.Equal(["game1/comm.lumen3d"], m.GetDependBundles("game1/game1_a.lumen3d"));
    }

    [Fact]
    public void DisposeAll_with_excludes_keeps_the_common_bundle_and_unloads_the_rest()
    {
        PutBundle("mainapp/comm.lumen3d");
        PutBundle("game1/a.lumen3d");
        var m = Manager();
        var comm = Load("mainapp/comm.lumen3d");
        var a = Load("game1/a.lumen3d");

        m.DisposeAll(["mainapp/comm.lumen3d"]);

        Assert.Same(comm, m.GetAssetBundle("mainapp/comm.lumen3d"));
        Assert.False(comm.IsUnloaded);
        // Reading the id again shows that the excluded bundle still gives out its content, beyond
        // not being flagged as unloaded.
        Assert.Equal("mainapp/comm.lumen3d", IdOf(comm));
        Assert.True(a.IsUnloaded);
        Assert.Null(m.GetAssetBundle("game1/a.lumen3d"));
        var again = Load("game1/a.lumen3d");
        // An unloaded bundle is not revived: the second load gives a new object and costs a second
        // fetch. A caller must therefore drop references taken before DisposeAll.
        Assert.NotSame(a, again);
        Assert.Equal(2, _server.Hits("game1/a.lumen3d"));

        m.DisposeAll();
        Assert.True(comm.IsUnloaded);
        Assert.Empty(m.m_LoadedKV);
    }

    [Fact]
    public void After_DisposeAll_during_a_manifest_fetch_later_loads_proceed()
    {
        PutManifest("g/g", ("g_a.lumen3d", ["g_dep.lumen3d"]));
        PutBundle("g/g_a.lumen3d");
        PutBundle("g/g_dep.lumen3d");
        var m = Manager();
        // The manifest is fetched before the bundle, so holding it stops the request at a point
        // where the manager is still busy with the manifest.
        _server.Hold("g/g");
        var dropped = false;
        // Both callbacks set the same flag, because a request dropped by DisposeAll must report
        // neither success nor failure, even once the held response arrives.
        m.LoadAsset("g/g_a.lumen3d", _ => dropped = true, () => dropped = true);
        _f.StepUntil(() => _server.Hits("g/g") == 1, "the manifest fetch");
        Assert.True(m._isLoadingMainifest);

        m.DisposeAll();
        // DisposeAll has to reset the manifest flag and the slot count itself, at once and without
        // a further frame; the load below shows that the queue still moves afterwards.
        Assert.False(m._isLoadingMainifest);
        Assert.Equal(0, m.LoadingCount);
        _server.Release("g/g");

        var b = Load("g/g_a.lumen3d");
        Assert.Equal("g/g_a.lumen3d", IdOf(b));
        Assert.NotNull(m.GetAssetBundle("g/g_dep.lumen3d"));
        Assert.False(dropped);
        Assert.False(m._isLoadingMainifest);
    }

    /// <summary>
    /// Both requests wait on one fetch, and its failure reaches each of them. Nothing is registered
    /// for the path, so a later request fetches again and picks up the replaced file with the id
    /// "fixed".
    /// </summary>
    [Fact]
    public void A_file_that_is_not_a_bundle_fails_every_waiting_request_and_is_tried_again_later()
    {
        ResourcesFixture.Put(_f.Streaming, "x/bad.lumen3d", "this is not a zip archive");
        var m = Manager();
        var failures = 0;
        m.LoadAsset("x/bad.lumen3d", _ => { }, () => failures++);
        m.LoadAsset("x/bad.lumen3d", _ => { }, () => failures++);
        _f.StepUntil(() => failures == 2, "both failures");
        Assert.Empty(m.m_LoadedKV);
        Assert.True(_log.Has(LogLevel.Warning, "AssetBundleManager>>> 加载失败:x/bad.lumen3d"));
        Assert.True(_log.Has(LogLevel.Warning, "is not an asset bundle"));

        PutBundle("x/bad.lumen3d", "fixed");
        Assert.Equal("fixed", IdOf(Load("x/bad.lumen3d")));
    }

    /// <summary>
    /// Two gaps are tolerated. Without a manifest the bundle loads as if it had no dependencies and
    /// an error is logged; a listed dependency that is missing gives a warning and stays
    /// unregistered, while the bundle that needs it still succeeds.
    /// </summary>
    [Fact]
    public void A_missing_manifest_or_dependency_does_not_fail_the_bundle()
    {
        PutBundle("nomani/a.lumen3d");
        PutManifest("deps/deps", ("a.lumen3d", ["gone.lumen3d"]));
        PutBundle("deps/a.lumen3d");
        var m = Manager();
        Load("nomani/a.lumen3d");
        Assert.True(_log.Has(LogLevel.Error, "AssetBundleManager>>>>> 加载Manifest失败 :nomani/nomani"));
        Load("deps/a.lumen3d");
        Assert.True(_log.Has(LogLevel.Warning, "AssetBundleManager>>> 加载失败:deps/gone.lumen3d"));
        Assert.Null(m.GetAssetBundle("deps/gone.lumen3d"));
    }

    [Fact]
    public void A_bundle_in_the_persistent_folder_wins()
    {
        PutBundle("p/a.lumen3d", "packed");
        ResourcesFixture.Put(_f.Persistent, "p/a.lumen3d", TestMedia.Bundle("downloaded"));
        var m = Manager();
        // The persistent copy is read through a file URL, so backslashes in the folder path are
        // turned into slashes before comparing. Zero hits on the server confirm that the packed
        // copy was not requested.
        Assert.Equal("file://" + _f.Persistent.Replace('\\', '/') + "/p/a.lumen3d", m.RealUrlOf("p/a.lumen3d"));
        Assert.Equal("downloaded", IdOf(Load("p/a.lumen3d")));
        Assert.Equal(0, _server.Hits("p/a.lumen3d"));
    }

    [Fact]
    public void LoadAssetBundleManifest_keeps_the_manifest_and_calls_back_only_when_it_loaded()
    {
        PutManifest("m/m", ("m_a.lumen3d", ["m_b.lumen3d"]));
        var m = Manager();
        var called = 0;
        m.LoadAssetBundleManifest("m/m", () => called++);
        _f.StepUntil(() => called == 1, "the manifest");
        // Manifests are kept apart from loaded bundles, so m_LoadedKV stays empty although the
        // dependencies of m_a can already be looked up.
        Assert.Empty(m.m_LoadedKV);
        Assert.Equal(["m/m_b.lumen3d"], m.GetDependBundles("m/m_a.lumen3d"));
        m.LoadAssetBundleManifest("m/m", () => called++);
        // The manifest is known by now, so the second callback runs inside the call, with no frame
        // stepped.
        Assert.Equal(2, called);

        var never = false;
        m.LoadAssetBundleManifest("none/none", () => never = true);
        // A failed manifest gives no callback to wait for, so its end is recognised by one hit and
        // no load in progress; three more frames leave room for a late callback.
        _f.StepUntil(() => _server.Hits("none/none") == 1 && m.LoadingCount == 0, "the failed manifest");
        _f.Frames(3);
        Assert.False(never);
    }

    [Fact]
    public void DisposeAsset_unloads_the_bundle_with_its_assets()
    {
        PutBundle("d/a.lumen3d");
        var m = Manager();
        var b = Load("d/a.lumen3d");
        var text = b.LoadText("id")!;
        m.DisposeAsset("d/a.lumen3d");
        Assert.True(b.IsUnloaded);
        // Assets taken from the bundle are unloaded along with it, so a TextAsset kept by a caller
        // is no longer usable after DisposeAsset.
        Assert.True(text.IsUnloaded);
        Assert.Null(m.GetAssetBundle("d/a.lumen3d"));
        Assert.True(_log.Has(LogLevel.Info, "AssetBundleManager>>> Dispose:d/a.lumen3d"));
    }

    [Fact]
    public void A_path_leaving_the_content_folders_is_refused()
    {
        // The file really exists outside the streaming folder, so the failure comes from the
        // refusal and not from a missing file.
        ResourcesFixture.Put(_f.Root, "secret.lumen3d", TestMedia.Bundle("secret"));
        var m = Manager();
        var failed = false;
        m.LoadAsset("../secret.lumen3d", _ => { }, () => failed = true);
        _f.StepUntil(() => failed, "the refusal");
        Assert.True(_log.Has(LogLevel.Warning, "refused"));
        // Fetches of the "StreamingAssets" manifest are subtracted because looking for
        // dependencies may cause one; apart from that the server must see no request.
        Assert.Equal(0, _server.TotalHits - _server.Hits("StreamingAssets"));
    }

    [Fact]
    public void A_single_scene_load_unloads_everything_when_asked_to()
    {
        PutBundle("s/a.lumen3d");
        var m = Manager();
        // This is off by default, so a scene load leaves bundles alone unless the flag is set.
        m.disposeAssetsOnSceneLoad = true;
        var b = Load("s/a.lumen3d");
        _f.Engine.Scenes.Add("next", new ObjectTemplate("next"));
        _f.Engine.Scenes.Load("next");
        // Unloading is complete when Scenes.Load returns, and the manager itself outlives the
        // scene change.
        Assert.True(b.IsUnloaded);
        Assert.True(m.IsAlive);
    }
}
