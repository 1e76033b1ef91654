/*
 * Runs the whole path of signed content: keygen, build and publish with the tool, a content server
 * over the published folder, and the update manager installing from it. PublishSigned writes the
 * tree, Serve starts the server and configures the public key, and Run performs one update and
 * returns the callbacks it caused. The tests then change files in the served folder between runs.
 * Refusals are recognised by the recorded event, by the unchanged files on the device and by the
 * installed sequence, a number kept for each package that stops an older publish from being
 * accepted.
 */
using HostKit.Foundation;
using HostKit.Tests.Tools;
using HostKit.Tests.update.Support;
using HostKit.Tools;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

/// <summary>
/// Signed trees made by <c>hostkit publish --sign</c> and served by <c>hostkit serve</c>, installed by the real update
/// manager with the public key configured; then the same tree with a list byte changed, the signature removed, an
/// older signed list put back, or a forged meta: refused, with the installed content left as it was.
/// </summary>
public sealed class SignedContentTests : IDisposable
{
    /// <summary>
    /// Matches the platform, channel and version that PublishSigned passes. It serves as a folder
    /// below the server's root, as part of the logged request paths, and as the start of the object
    /// names in refusal events.
    /// </summary>
    private const string Root = "ios/production/1/";

    private readonly ToolFixture _tool = new();
    private readonly Engine _engine = new();
    private readonly Application _app;
    private readonly RecordingServices _services = new();
    private readonly List<string> _calls = [];
    private readonly StringWriter _serverLog = new();
    private HostKit.Serving.ContentServer? _server;

    /// <summary>
    /// xUnit creates an instance for each test case, so each case gets its own key pair, device
    /// folder and server.
    /// </summary>
    public SignedContentTests()
    {
        _app = Application.Install(_engine, ApplicationSettings.InFolder(_tool.Out("device"), AppPlatform.Desktop));
        ContentServices.Install(_engine, _services);
        _engine.MakeCurrent();
        Assert.Equal(0, ToolFixture.Run("keygen", "--out", _tool.Out("keys")).Code);
        _tool.WriteSmallPackages();
    }

    public void Dispose()
    {
        _engine.Dispose();
        // Dispose is synchronous here, so the server's asynchronous shutdown is waited for before
        // the tool fixture, whose folder it serves, goes away.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _tool.Dispose();
    }

    private string KeyFile => Path.Combine(_tool.Out("keys"), KeygenCommand.PrivateKeyName);

    private string PublicKey => File.ReadAllText(Path.Combine(_tool.Out("keys"), KeygenCommand.PublicKeyName)).Trim();

    private string Served(string name) => Path.Combine(_tool.Out("server"), Root, name);

    private string Installed(string rel) => Path.Combine(_app.PersistentDataPath, rel);

    /// <summary>Builds the current sources and publishes them signed as version 1 for iOS production into the served folder.</summary>
    private void PublishSigned(string build)
    {
        Assert.Equal(0, ToolFixture.Run("build", "--content", _tool.Content, "--out", _tool.Out(build)).Code);
        // Version 1 is written again at each call, under the same names. What sets two publishes
        // apart is the sequence in their signatures, which the replay case relies on.
        var r = ToolFixture.Run("publish", "--build", _tool.Out(build), "--out", _tool.Out("server"), "--version", "1", "--platform", "ios", "--channel", "production", "--sign", KeyFile);
        Assert.True(r.Code == 0, r.Error);
    }

    private void Serve(string? key)
    {
        // Started once and kept for later calls. Port 0 lets the system choose a free port, which
        // is then read back from Address. The log writer is synchronized because requests are
        // handled on other threads while the test holds the same writer.
        _server ??= HostKit.Serving.ContentServer.StartAsync(_tool.Out("server"), "127.0.0.1", 0, TextWriter.Synchronized(_serverLog)).GetAwaiter().GetResult();
        var url = _server.Address.ToString();
        ContentEndpoints.Install(_engine, new ContentEndpoints
        {
            PrimaryStorageUrl = url,
            GlobalCdnUrl = url,
            RegionalCdnUrl = url,
            ProbeTimeoutSeconds = UpdateTestBase.GenerousProbeTimeout,
            ContentPublicKey = key,
        });
        AppConst.SetConfig("{\"wrapVersion\":1}");
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
    }

    /// <summary>
    /// Sets the callbacks, starts the action and steps the engine until the first of them fires or
    /// 60 seconds pass. A null key given to Serve earlier means that signatures are not checked in
    /// this run.
    /// </summary>
    private List<string> Run(Action<AppUpdateAndDownloader> start)
    {
        _engine.MakeCurrent();
        var m = AppUpdateAndDownloader.Instance;
        m.OnComplete = a => _calls.Add("complete:" + a);
        m.OnFail = a => _calls.Add("fail:" + a);
        m.OnNoUpdate = () => _calls.Add("noupdate");
        _calls.Clear();
        start(m);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (_calls.Count == 0)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("calls so far: " + string.Join(", ", _calls));
            _engine.StepSettled(1f / 60f, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(1));
        }
        // A failed update reports twice, first the failure and then the completion, so a few more
        // frames are stepped to catch what follows the first call.
        _engine.StepFrames(5);
        // A copy, because the next Run clears the shared list.
        return [.. _calls];
    }

    /// <summary>
    /// Maps relative paths to contents for comparing the device before and after a refusal. The
    /// folder of installed sequences is left out; the tests check that number separately.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot() =>
        Directory.EnumerateFiles(_app.PersistentDataPath, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(InstalledSequences.Folder, StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(_app.PersistentDataPath, f), File.ReadAllBytes);

    /// <summary>
    /// Opens the stored file afresh at each call, so it sees what the update has written to disk. A
    /// package with nothing recorded gives 0.
    /// </summary>
    private long InstalledSequence(string app) => new InstalledSequences(Path.Combine(_app.PersistentDataPath, InstalledSequences.Folder, InstalledSequences.FileName)).Get(app);

    private static long SequenceOf(string sigFile) => ContentSignature.Parse(File.ReadAllBytes(sigFile)).Sequence;

    [Fact]
    public void A_signed_tree_installs_and_its_sequence_becomes_the_installed_one()
    {
        PublishSigned("build");
        Serve(PublicKey);

        Assert.Equal(["complete:mainapp"], Run(m => m.UpdateGame("mainapp", -1)));

        var list = ContentList.Parse(File.ReadAllText(Served("mainapp.txt")));
        // The served list is the yardstick: each file it names must be on the device with the
        // listed MD5.
        Assert.All(list, e => Assert.Equal(e.Md5, ContentList.FileMd5(Installed(e.Path))));
        Assert.Equal(SequenceOf(Served("mainapp.txt.sig")), InstalledSequence("mainapp"));
        Assert.Contains("/" + Root + "mainapp.txt.sig?ran=", _serverLog.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(_services.Events, e => e.Name == ContentVerifier.RefusedEvent);

        // A whole-package download checks the signed meta, then the signed list.
        Assert.Equal("complete:kids", Run(m => m.DownloadSonApp("kids", 1))[^1]);
        Assert.True(File.Exists(Installed("mainappraw/kids/ball.png")));
        Assert.Equal(SequenceOf(Served("kids.txt.sig")), InstalledSequence("kids"));
    }

    /// <summary>
    /// Each row pairs a change to the served tree with a fragment of the reason that the refusal
    /// event must give.
    /// </summary>
    public static TheoryData<string, string> Tamperings => new()
    {
        { "one list byte changed", "its bytes differ" },
        { "signature removed", "has no signature" },
        { "older signed list put back", "older than the installed publish" },
        { "signature of another package's list", "was made for " + Root + "kids.txt" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_or_replayed_list_is_refused_and_the_installed_version_stays(string tampering, string reason)
    {
        PublishSigned("build1");
        // Kept in memory, because the second publish overwrites both files. Together they form a
        // genuine pair with a lower sequence.
        var oldList = File.ReadAllBytes(Served("mainapp.txt"));
        var oldSig = File.ReadAllBytes(Served("mainapp.txt.sig"));
        // A newer publish is installed first, so there is something to replay against.
        _tool.Write("mainapp/lua/Comm/Main.lua", "function Main() return 2 end\n");
        PublishSigned("build2");
        Serve(PublicKey);
        Assert.Equal(["complete:mainapp"], Run(m => m.UpdateGame("mainapp", -1)));
        var installed = Snapshot();
        var sequence = InstalledSequence("mainapp");

        // The server now offers something else under the same names.
        _tool.Write("mainapp/lua/Comm/Main.lua", "function Main() return 3 end\n");
        // A third version, so the server has something new to offer; content taken from it would
        // show up in the comparison with the snapshot.
        PublishSigned("build3");
        switch (tampering)
        {
            case "one list byte changed":
                var bytes = File.ReadAllBytes(Served("mainapp.txt"));
                // A '0' becomes '1' and anything else becomes '0', so the byte is sure to differ
                // while the length of the list stays the same.
                bytes[bytes.Length - 3] = (byte)(bytes[bytes.Length - 3] == (byte)'0' ? '1' : '0');
                File.WriteAllBytes(Served("mainapp.txt"), bytes);
                break;
            case "signature removed":
                File.Delete(Served("mainapp.txt.sig"));
                break;
            case "older signed list put back":
                // List and signature belong together and verify; only the sequence, lower than the
                // installed one, gives them away.
                File.WriteAllBytes(Served("mainapp.txt"), oldList);
                File.WriteAllBytes(Served("mainapp.txt.sig"), oldSig);
                break;
            case "signature of another package's list":
                // The signature is genuine for these bytes but was made for the kids list, so the
                // name it covers does not match the one requested.
                File.Copy(Served("kids.txt"), Served("mainapp.txt"), overwrite: true);
                File.Copy(Served("kids.txt.sig"), Served("mainapp.txt.sig"), overwrite: true);
                break;
        }

        var calls = Run(m => m.UpdateGame("mainapp", -1));

        // The failure ending: the launch goes on to start what is installed.
        Assert.Equal(["fail:mainapp", "complete:mainapp"], calls);
        Assert.Equal(installed, Snapshot());
        Assert.Equal(sequence, InstalledSequence("mainapp"));
        var refusal = Assert.Single(_services.Events, e => e.Name == ContentVerifier.RefusedEvent);
        Assert.Equal("mainapp", refusal.Map["food_id"]);
        Assert.Equal(Root + "mainapp.txt", refusal.Map["object"]);
        Assert.Contains(reason, refusal.Map["reason"], StringComparison.Ordinal);
        // No listed file was fetched for a refused list.
        Assert.DoesNotContain("lua_comm.lumen3d?ran=", _serverLog.ToString().Split("mainapp.txt.sig").Last(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_forged_archive_meta_or_archive_is_refused_before_anything_is_unpacked()
    {
        PublishSigned("build");
        Serve(PublicKey);
        var zip = Served("kids.zip");

        // A meta that names another archive (a forged one put in its place) does not verify.
        var forged = Path.Combine(_tool.Out("forged"), "kids.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(forged)!);
        // The content of the entry does not matter; the public key file is merely a file that
        // exists.
        ContentArchive.WriteFile(forged, new SortedDictionary<string, string>(StringComparer.Ordinal) { ["kids/evil.txt"] = _tool.Out("keys/content-signing.pub") });
        File.Copy(forged, zip, overwrite: true);
        // The meta is made from the forged archive and agrees with it, so a comparison of the two
        // would pass. Only the signature, still the one for the genuine meta, can fail it.
        File.WriteAllText(zip + ".txt", ArchiveMeta.ForFile(forged));
        var calls = Run(m => m.DownloadSonApp("kids", 1));
        Assert.Equal("fail:kids", calls[0]);
        Assert.Contains(_services.Events, e => e.Name == ContentVerifier.RefusedEvent && e.Map["object"] == Root + "kids.zip.txt");
        Assert.False(File.Exists(Installed("mainappraw/kids/evil.txt")));

        // The genuine meta with the forged archive: the archive's MD5 fails the download.
        PublishSigned("build");
        // Publishing again has restored a genuine meta and signature, and now only the archive is
        // replaced. This moves the refusal from the signature to the MD5 of the downloaded
        // archive.
        File.Copy(forged, zip, overwrite: true);
        calls = Run(m => m.DownloadSonApp("kids", 1));
        Assert.Equal("fail:kids", calls[0]);
        Assert.False(File.Exists(Installed("mainappraw/kids/evil.txt")));
        Assert.False(File.Exists(Installed("kids.txt")));
    }

    [Fact]
    public void Without_a_key_a_signed_or_tampered_tree_installs_as_before_and_no_signature_is_fetched()
    {
        PublishSigned("build");
        // With a key configured this would be refused, as the "signature removed" case shows;
        // without one it must make no difference.
        File.Delete(Served("mainapp.txt.sig"));
        Serve(null);

        Assert.Equal(["complete:mainapp"], Run(m => m.UpdateGame("mainapp", -1)));
        Assert.DoesNotContain(".sig", _serverLog.ToString(), StringComparison.Ordinal);
        // No signature was read, so there is no sequence to record.
        Assert.Equal(0, InstalledSequence("mainapp"));
    }

    [Fact]
    public void The_background_downloader_installs_signed_archives_and_refuses_a_forged_script_archive()
    {
        PublishSigned("build");
        Serve(PublicKey);
        // The foreground manager hands the background downloader its servers when it starts.
        _ = AppUpdateAndDownloader.Instance;
        // Does for the background downloader what Run does for the foreground one. Each call
        // collects into a list of its own and sets the callbacks again, so the refused run and the
        // successful one do not mix.
        List<string> Background()
        {
            _engine.MakeCurrent();
            var d = AppBackgroundDownload.Instance;
            var calls = new List<string>();
            d.OnBGDComplete = a => calls.Add("complete:" + a);
            d.OnBGDFail = a => calls.Add("fail:" + a);
            d.BGDDownloadSonApp([new AppUpdateAndDownloader.SubAppConfig("kids", 1)], 7, "", "mainappraw/");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (calls.Count == 0)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException();
                _engine.StepSettled(1f / 60f, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(1));
            }
            _engine.StepFrames(5);
            return calls;
        }

        // Scripts come in their own archive: a forged one with a meta of its own does not verify.
        var luaZip = Served("kidslua.zip");
        // Held so that the archive can be put back for the second half of the test, once the
        // forged one has been refused.
        var genuine = File.ReadAllBytes(luaZip);
        var evil = Path.Combine(_tool.Out("forged"), "evil.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(evil)!);
        File.WriteAllText(evil, "os.exit()");
        ContentArchive.WriteFile(luaZip, new SortedDictionary<string, string>(StringComparer.Ordinal) { ["lua/evil.lua"] = evil });
        File.WriteAllText(luaZip + ".txt", ArchiveMeta.ForFile(luaZip));
        Assert.Equal(["fail:kids"], Background());
        Assert.False(File.Exists(Installed("lua/evil.lua")));
        // The event names the meta, not the archive: the refusal comes at the first signed object,
        // before any script is unpacked.
        Assert.Contains(_services.Events, e => e.Name == ContentVerifier.RefusedEvent && e.Map["object"] == Root + "kidslua.zip.txt");

        File.WriteAllBytes(luaZip, genuine);
        // The archive's bytes are back, and publishing replaces the forged meta, so the second run
        // finds a consistent signed tree. It also shows that the earlier refusal does not block a
        // later install.
        PublishSigned("build");
        Assert.Equal(["complete:kids"], Background());
        var list = ContentList.Parse(File.ReadAllText(Served("kids.txt")));
        Assert.All(list, e => Assert.Equal(e.Md5, ContentList.FileMd5(Installed(e.Path))));
        Assert.Equal(SequenceOf(Served("kids.txt.sig")), InstalledSequence("kids"));
    }
}
