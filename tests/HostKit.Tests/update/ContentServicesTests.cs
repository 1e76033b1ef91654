using HostKit;
using Lumen;

namespace HostKit.Tests.update;

public sealed class ContentServicesTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("hk-services-");
    private readonly Engine _engine = new();

    public void Dispose()
    {
        _engine.Dispose();
        _root.Delete(true);
    }

    [Fact]
    public void By_default_the_managers_use_the_plugin_managers_facades_and_the_local_server()
    {
        Application.Install(_engine, ApplicationSettings.InFolder(_root.FullName, AppPlatform.Desktop));
        _engine.MakeCurrent();
        Assert.IsType<PluginContentServices>(ContentServices.For(_engine));
        var m = AppUpdateAndDownloader.Instance;
        // Off the devices the region flag is false: primary storage, then the global CDN.
        Assert.Equal(2, m._currRemote.urls!.Length);
        Assert.Equal("http://127.0.0.1:8765/", m._currUrls.url);
        Assert.NotNull(ManagerSingleton.Find<PluginManager>(_engine));
        var services = ContentServices.For(_engine);
        Assert.Equal("", services.getMainAppUrls());
        services.makeToast("nothing shows off the devices");
        services.SendEvent("update_start", new Dictionary<string, string> { ["food_id"] = "mainapp" });
    }
}
