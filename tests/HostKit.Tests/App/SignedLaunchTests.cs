using HostKit.ScriptHost;
using HostKit.Serving;
using HostKit.Tests.App.Support;
using HostKit.Tools;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.App;

/// <summary>
/// The app's real boot (headless, simulated time) with a content signing key in its settings, against signed sample
/// content served by <c>hostkit serve</c>: a genuine newer version is installed before the scripts start; a tampered
/// list is refused and the installed version starts.
/// </summary>
public sealed class SignedLaunchTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hk-signed-launch-").FullName;
    private readonly List<IDisposable> _apps = [];

    private string DataDir => Path.Combine(_root, "data");

    private string Streaming => Path.Combine(_root, "streaming");

    private string ServerRoot => Path.Combine(_root, "server");

    private string KeyFile => Path.Combine(_root, "keys", KeygenCommand.PrivateKeyName);

    public SignedLaunchTests()
    {
        SampleContent.Pack(SampleContent.Built, Streaming);
        KeygenCommand.Run(Path.Combine(_root, "keys"), TextWriter.Null);
    }

    public void Dispose()
    {
        foreach (var a in _apps) a.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string PublicKey => File.ReadAllText(Path.Combine(_root, "keys", KeygenCommand.PublicKeyName)).Trim();

    /// <summary>Publishes the sample content with one changed script, signed, for the desktop's channel; returns the build.</summary>
    private string PublishNewer()
    {
        var sources = SampleContent.CopySources();
        File.AppendAllText(Path.Combine(sources, "mainapp", "lua", "Comm", "Main.lua"), "\n-- signed and served by the test server\n");
        var build = SampleContent.Build(sources);
        using var signer = ContentSigner.Open(KeyFile, Reporter.Silent());
        new Publisher(Reporter.Silent()).Publish(build, ServerRoot, 1, ["ios"], ["test"], signer);
        return build;
    }

    private BootedApp Boot(string serverUrl)
    {
        var app = new BootedApp(DataDir, Streaming, serverUrl, contentPublicKey: PublicKey);
        _apps.Add(app);
        return app;
    }

    [Fact]
    public async Task A_genuine_signed_update_is_installed_before_the_scripts_start()
    {
        var build = PublishNewer();
        await using var server = await ContentServer.StartAsync(ServerRoot, "127.0.0.1", 0, TextWriter.Null);
        var app = Boot(server.Address.ToString());

        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");

        Assert.True(app.Logged("MainAppLauch 更新完成"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(build, "mainapp", "lua", "lua_comm.lumen3d")), File.ReadAllBytes(Path.Combine(DataDir, "lua", "lua_comm.lumen3d")));
        Assert.DoesNotContain(app.Services.EventNames, n => n == ContentVerifier.RefusedEvent);
        Assert.False(app.Logged("content lists and metas are not verified"));
    }

    [Fact]
    public async Task A_tampered_list_is_refused_and_the_installed_version_starts()
    {
        PublishNewer();
        var list = Path.Combine(ServerRoot, "ios", "test", "1", "mainapp.txt");
        // One hash of the list points at another file: the signature no longer covers it.
        var bytes = File.ReadAllBytes(list);
        bytes[bytes.Length - 2] = (byte)(bytes[bytes.Length - 2] == (byte)'a' ? 'b' : 'a');
        File.WriteAllBytes(list, bytes);
        await using var server = await ContentServer.StartAsync(ServerRoot, "127.0.0.1", 0, TextWriter.Null);
        var app = Boot(server.Address.ToString());

        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");

        Assert.True(app.Logged("MainAppLauch 更新失败"));
        Assert.True(app.Logged("[ContentVerifier] refused ios/test/1/mainapp.txt"));
        var refusal = Assert.Single(app.Services.Events, e => e.Name == ContentVerifier.RefusedEvent);
        Assert.Contains("its bytes differ", refusal.Map["reason"], StringComparison.Ordinal);
        // The packed version is what runs: its list and scripts are untouched.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Streaming, "mainapp.txt")), File.ReadAllBytes(Path.Combine(DataDir, "mainapp.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(SampleContent.Built, "mainapp", "lua", "lua_comm.lumen3d")), File.ReadAllBytes(Path.Combine(DataDir, "lua", "lua_comm.lumen3d")));
        Assert.True(LuaManager.IsInited);
    }
}
