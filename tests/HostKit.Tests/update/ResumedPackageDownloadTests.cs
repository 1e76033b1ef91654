/*
 * Publishes a package with a 50 MB random blob through the hostkit tool, lets a RangeServer cut
 * its archive at five random offsets, and checks that the update manager still installs it.
 * InitializeAsync prepares the engine, the application and the server; the test publishes straight
 * into the server's root, points the endpoints at it and steps the engine until a callback
 * reports. The server's log then shows whether each cut led to one ranged request, and the MD5 of
 * the installed blob shows whether the pieces fit together.
 */
using HostKit.Foundation;
using HostKit.Tests.Tools;
using HostKit.Tests.update.Support;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

/// <summary>
/// The whole-package download of the real update manager, of a tree made by <c>hostkit publish</c>, from a loopback
/// server that breaks the archive's body off at random points and answers ranges.
/// </summary>
public sealed class ResumedPackageDownloadTests : IAsyncLifetime
{
    private readonly ToolFixture _tool = new();
    private readonly Engine _engine = new();
    private Application _app = null!;
    private RangeServer _server = null!;

    public async Task InitializeAsync()
    {
        _app = Application.Install(_engine, ApplicationSettings.InFolder(_tool.Out("device"), AppPlatform.Desktop));
        ContentServices.Install(_engine, new NeutralContentServices());
        _engine.MakeCurrent();
        _server = RangeServer.Start(_tool.Out("server"));
        await Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _engine.Dispose();
        await _server.DisposeAsync();
        _tool.Dispose();
    }

    [Fact]
    public void A_50_MB_package_archive_cut_at_five_random_points_installs_after_five_resumed_requests()
    {
        // Both the blob and the cuts come from this seed, and the failure text prints it, so a
        // failing run can be repeated by putting the number here.
        var seed = Environment.TickCount;
        var blob = new byte[50 * 1024 * 1024];
        new Random(seed).NextBytes(blob);
        _tool.Write("big/raw/blob.bin", blob);
        _tool.Write("big/raw/note.txt", "hello");
        Assert.Equal(0, ToolFixture.Run("build", "--content", _tool.Content, "--out", _tool.Out("build")).Code);
        Assert.Equal(0, ToolFixture.Run("publish", "--build", _tool.Out("build"), "--out", _server.Root, "--version", "1", "--platform", "ios", "--channel", "production").Code);
        var zip = Path.Combine(_server.Root, "ios/production/1/big.zip");
        var random = new Random(seed);
        // The set drops duplicates, so the loop draws until five distinct offsets exist; the six
        // requests asserted below depend on that. It also hands them out in ascending order, each
        // cut further into the archive than the last.
        var cuts = new SortedSet<long>();
        while (cuts.Count < 5) cuts.Add(random.NextInt64(1, new FileInfo(zip).Length));
        foreach (var cut in cuts) _server.Cuts.Enqueue(cut);
        _server.CutPath = "ios/production/1/big.zip";

        ContentEndpoints.Install(_engine, new ContentEndpoints
        {
            PrimaryStorageUrl = _server.BaseUrl,
            GlobalCdnUrl = _server.BaseUrl,
            RegionalCdnUrl = _server.BaseUrl,
            ProbeTimeoutSeconds = UpdateTestBase.GenerousProbeTimeout,
        });
        AppConst.SetConfig("{\"wrapVersion\":1}");
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        var calls = new List<string>();
        var m = AppUpdateAndDownloader.Instance;
        m.OnComplete = a => calls.Add("complete:" + a);
        m.OnFail = a => calls.Add("fail:" + a);
        m.DownloadSonApp("big", 1);
        var until = DateTime.UtcNow.AddSeconds(120);
        while (calls.Count == 0)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(string.Join("\n", _server.Log));
            _engine.StepSettled(1f / 60f, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(1));
        }

        var why = $"seed {seed}, cuts {string.Join(", ", cuts)}:\n{string.Join("\n", _server.Log)}";
        Assert.True(calls is ["complete:big"], why + "\n" + string.Join(", ", calls));
        // The space after the name keeps out requests for the archive's meta, whose path goes on
        // with ".txt".
        var archiveRequests = _server.Log.Where(l => l.StartsWith("GET /ios/production/1/big.zip ", StringComparison.Ordinal)).ToList();
        // One first request plus one continuation for each of the five cuts.
        Assert.True(archiveRequests.Count == 6, why);
        Assert.True(archiveRequests.Skip(1).All(l => l.Contains("range=bytes=", StringComparison.Ordinal) && l.EndsWith("-> 206", StringComparison.Ordinal)), why);
        Assert.Equal(ContentList.Md5(blob), ContentList.FileMd5(Path.Combine(_app.PersistentDataPath, "mainappraw", "big", "blob.bin")));
        Assert.True(File.Exists(Path.Combine(_app.PersistentDataPath, "big.txt")));
    }
}
