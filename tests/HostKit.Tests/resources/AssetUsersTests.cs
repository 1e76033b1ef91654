/*
 * Runs the package bookkeeping of AssetUsers against real loads. Textures come from the persistent
 * folder and bundles from a local web server over the streaming folder, both filled in the
 * constructor. The Texture and Bundle helpers step the engine until a callback answers, so a test
 * reads as a sequence of loads between LeavePackage calls. LeavePackage names the package being
 * entered and returns how many textures and bundles it let go. Which package is current at the
 * time of a load decides who is counted as its user, so the order of loads and switches is what
 * each test is about.
 */
using HostKit.Boot;
using HostKit.Resources;
using HostKit.Tests.Resources.Support;
using Lumen;

namespace HostKit.Tests.Resources;

/// <summary>Leaving a game lets go of what only it used; what the menu uses stays, and the census shows it.</summary>
[Collection(FullCollectionsCollection.Name)]
public sealed class AssetUsersTests : IDisposable
{
    private readonly ResourcesFixture _f = new();
    private readonly FolderServer _server;

    public AssetUsersTests()
    {
        // The server must run first, because the streaming path is set to the base address it
        // reports.
        _server = FolderServer.Start(_f.Streaming);
        PathUtil.SetStreamingAssetPath(_f.Engine, _server.BaseUrl);
        _f.Engine.MakeCurrent();
        foreach (var name in new[] { "menu", "both", "game", "game2" })
            ResourcesFixture.Put(_f.Persistent, "pics/" + name + ".png", TestMedia.Png(16, 8, Color.White));
        foreach (var name in new[] { "mainapp/mainapp_comm.lumen3d", "game/game_a.lumen3d", "game/shared.lumen3d" })
            ResourcesFixture.Put(_f.Streaming, name, TestMedia.Bundle(name));
    }

    public void Dispose()
    {
        // Dispose is synchronous, so it blocks until the server has shut down, and only then
        // removes the fixture whose folder was being served.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _f.Dispose();
    }

    private AssetUsers Users => AssetUsers.For(_f.Engine);

    private ResManager.Asset Texture(string name)
    {
        ResManager.Asset? loaded = null;
        var failed = false;
        // Either callback ends the wait below: a failure sets the flag, so a broken load fails the
        // assertion instead of stepping on for an asset that will not come.
        ResManager.Instance.LoadAsset(new ResManager.Asset("pics/" + name + ".png", AssetType.Texture2D, AssetPath.PersistentData, cached: true), a => loaded = a, _ => failed = true);
        _f.StepUntil(() => loaded is not null || failed, name);
        Assert.False(failed);
        return loaded!;
    }

    private AssetBundle Bundle(string path)
    {
        AssetBundle? got = null;
        var failed = false;
        AssetBundleManager.Instance.LoadAsset(path, b => got = b, () => failed = true);
        _f.StepUntil(() => got is not null || failed, path);
        Assert.False(failed);
        return got!;
    }

    [Fact]
    public void Leaving_a_game_releases_its_own_cached_assets_and_bundles_and_keeps_the_menus_and_the_shared_ones()
    {
        var census = AssetCensus.For(_f.Engine);
        var menu = Texture("menu");
        var both = Texture("both");
        var comm = Bundle("mainapp/mainapp_comm.lumen3d");
        // The baseline is taken with two textures and one bundle loaded, before any game is
        // entered; the end of the test compares against it.
        var atMenu = census.Count();

        // Entering a game from the menu releases nothing, although three assets are loaded.
        Assert.Equal((0, 0), Users.LeavePackage("game"));
        Assert.Equal("game", Users.Package);
        // Asking again while in the game returns the same object, and this second request is what
        // makes the game a user of it beside the menu.
        Assert.Same(both, Texture("both"));
        var game = Texture("game");
        var gameBundle = Bundle("game/game_a.lumen3d");
        var sharedBundle = Bundle("game/shared.lumen3d");
        Assert.Same(comm, Bundle("mainapp/mainapp_comm.lumen3d"));
        // Of the two textures requested in the game, only pics/game.png was new, hence one more
        // than the baseline.
        Assert.Equal(atMenu.Textures + 1, census.Count().Textures);

        var released = Users.LeavePackage("", sharedBundles: ["shared.lumen3d"]);

        // One texture, pics/game.png, and one bundle, game_a. The other texture and mainapp_comm
        // are also used by the menu, and shared.lumen3d is spared because its file name was passed
        // in sharedBundles.
        Assert.Equal((1, 1), released);
        Assert.True(game.texture is null || game.texture.IsDisposed);
        Assert.Null(ResManager.Instance.GetAsset("pics/game.png", AssetPath.PersistentData));
        Assert.True(gameBundle.IsUnloaded);
        Assert.False(sharedBundle.IsUnloaded);
        Assert.Same(menu, ResManager.Instance.GetAsset("pics/menu.png", AssetPath.PersistentData));
        Assert.False(both.texture!.IsDisposed);
        Assert.False(comm.IsUnloaded);
        var back = census.Count();
        Assert.Equal(atMenu.Textures, back.Textures);
        Assert.Equal(atMenu.TextureBytes, back.TextureBytes);
    }

    [Fact]
    public void Going_from_game_to_game_releases_the_first_and_coming_back_to_the_same_game_keeps_it()
    {
        Users.LeavePackage("game");
        var first = Texture("game");
        // Entering the package that is already current counts as staying, so its texture survives.
        Assert.Equal((0, 0), Users.LeavePackage("game"));
        Assert.False(first.texture!.IsDisposed);

        Users.LeavePackage("game2");
        var second = Texture("game2");
        Assert.True(first.texture is null || first.texture.IsDisposed);
        // The key is the AssetPath name joined directly to the relative path, with no separator.
        Assert.Equal(["game2"], Users.UsersOfAsset("PersistentDatapics/game2.png"));

        // Entering mainapp releases the game's texture just as entering another game does.
        Users.LeavePackage("mainapp");
        Assert.True(second.texture is null || second.texture.IsDisposed);
    }

    [Fact]
    public void The_loading_page_logs_the_census_once_per_switch_after_letting_go()
    {
        using var log = new LogCapture();
        Users.LeavePackage("game");
        Texture("game");
        var page = MainAppLoadingPage.Open("");
        // Opening the page does not log at once; the switch happens while frames are stepped.
        _f.StepUntil(() => log.Matching("[AssetCensus] left 'game' for ''").Count > 0, "the census line");
        var line = Assert.Single(log.Matching("[AssetCensus] left"));
        Assert.Matches(@"textures \d+ \(\d+\.\d MB\), clips \d+ \(\d+\.\d MB\), bundles \d+ \(\d+\.\d MB\)$", line.Message);
        Assert.Equal("", Users.Package);
        Assert.Null(ResManager.Instance.GetAsset("pics/game.png", AssetPath.PersistentData));
        page.SceneObject.Destroy();
    }
}
