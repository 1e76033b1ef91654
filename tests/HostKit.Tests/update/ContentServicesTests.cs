/*
 * Checks which content services and download addresses the update code ends up with when nothing
 * else is configured, and how endpoint settings are read from JSON. The first test installs an
 * application on a real engine in a temporary folder and goes through the manager singletons,
 * while the others only call the JSON parser. Dispose takes down the engine and then the folder.
 */
using HostKit.Boot;
using HostKit.Foundation;
using HostKit.Platform;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

public sealed class ContentServicesTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("hk-services-");
    private readonly Engine _engine = new();

    public void Dispose()
    {
        // The engine goes before the folder, because the application installed on it was given
        // that folder to work in.
        _engine.Dispose();
        _root.Delete(true);
    }

    [Fact]
    public void By_default_the_managers_use_the_plugin_managers_facades_and_the_local_server()
    {
        Application.Install(_engine, ApplicationSettings.InFolder(_root.FullName, AppPlatform.Desktop));
        // Instance below takes no engine, so the engine has to be made current before it is read.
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

    [Fact]
    public void Endpoints_come_from_settings_with_defaults_for_absent_keys()
    {
        // Two keys are given and two left out, and the missing ones fall back to LocalServer. The
        // time endpoint is accepted without a trailing slash, unlike the CDN address refused
        // below.
        var e = ContentEndpoints.FromJson("""{"primaryStorageUrl":"https://cdn.example/store/","timeEndpoint":"http://time.example"}""");
        Assert.Equal("https://cdn.example/store/", e.PrimaryStorageUrl);
        Assert.Equal("http://time.example", e.TimeEndpoint);
        Assert.Equal(ContentEndpoints.LocalServer, e.GlobalCdnUrl);
        Assert.Equal(ContentEndpoints.LocalServer, e.RegionalCdnUrl);
    }

    /// <summary>
    /// The rows fail on the scheme, the missing trailing slash, the value's type and the root's
    /// type, in that order.
    /// </summary>
    [Theory]
    [InlineData("""{"globalCdnUrl":"ftp://x/"}""", "globalCdnUrl")]
    [InlineData("""{"globalCdnUrl":"http://x"}""", "must end with '/'")]
    [InlineData("""{"regionalCdnUrl":3}""", "must be a string")]
    [InlineData("""[1]""", "expected a JSON object")]
    public void Bad_endpoint_settings_are_refused_with_the_key_named(string json, string message)
    {
        var ex = Assert.Throws<FormatException>(() => ContentEndpoints.FromJson(json));
        Assert.Contains(message, ex.Message);
    }
}
