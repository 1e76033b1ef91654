/*
 * Runs the update manager from start to report on an engine stepped by hand, against a local test
 * server, and checks what the caller, the disk and the server each see. A typical test describes a
 * package as a PublishedTree, puts an older state into the persistent folder with Install,
 * publishes the new state, sets server faults and then calls UpdateGame. Stepping the engine moves
 * the run on until a callback has been recorded in Calls. Settings such as AppConst, Services and
 * the endpoints are put in place before the run that must see them. The order of Calls is part of
 * what is tested, so the expected lists are exact.
 */
using HostKit.Foundation;
using HostKit.Tests.update.Support;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

/// <summary>
/// The reports follow a pattern the tests rely on: a run with work gives progress and then
/// complete, a run with nothing to do gives only noupdate, and a failed run gives fail followed by
/// complete. The exception is a run in which no server answers the probe, which ends with fail
/// alone.
/// </summary>
public sealed class UpdateManagerTests : UpdateTestBase
{
    /// <summary>
    /// A package other than mainapp. Its files are listed under mainappraw/farm/ but requested from
    /// the server under farm/. It is a constant because InlineData accepts nothing else.
    /// </summary>
    private const string Sub = "farm";

    /// <summary>
    /// Three files of equal weight, so progress moves in thirds: 0.333, 0.667, 1. The app argument
    /// names the package only; the paths stay under mainapp/ whatever is passed.
    /// </summary>
    private PublishedTree ThreeFiles(string app = "mainapp") => Tree(app)
        .Add("mainapp/a.txt", "alpha")
        .Add("mainapp/b.txt", "beta")
        .Add("mainapp/c.txt", "gamma");

    /// <summary>
    /// Puts a tree on disk as if an earlier update had finished: each file under its listed path
    /// and the list beside them as package name + ".txt". It reads the tree from memory, so the
    /// tree need not be published, and a test can install one state and publish another.
    /// </summary>
    private void Install(PublishedTree tree)
    {
        foreach (var (rel, data) in tree.Files)
        {
            var p = PersistentFile(rel);
            // WriteAllBytes does not create folders, so the parent must exist first; creating one
            // that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, data);
        }
        File.WriteAllText(PersistentFile(tree.App + ".txt"), tree.ListText());
    }

    [Fact]
    public void The_manager_is_a_named_single_instance()
    {
        var m = Manager();
        Assert.True(AppUpdateAndDownloader.IsInited());
        Assert.Equal("[AppUpdateAndDownloader]", m.Name);
        Assert.Same(m, AppUpdateAndDownloader.Instance);
        Assert.Equal(Server.BaseUrl, m._currUrls.url);
        Assert.Equal(2, m._currRemote.urls!.Length);
        // Production and test use the same array here, so switching to debug mode changes the
        // folder but not the servers.
        Assert.Same(m._currRemote.urls, m._currRemote.test_urls);
        // A duplicate loses its whole scene object, not just the component, and the first instance
        // stays in charge. The check comes after one engine step.
        var second = new SceneObject("again").AddComponent<AppUpdateAndDownloader>();
        Engine.Step(0.01f);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(m, AppUpdateAndDownloader.Instance);
        Assert.True(AppBackgroundDownload.IsInited());
        Assert.Equal(Server.BaseUrl, AppBackgroundDownload.Instance._currUrls.url);
    }

    [Fact]
    public void Region_flag_chooses_the_regional_server_alone()
    {
        Services.InCN = true;
        // No update is started, so nothing has to answer at this address. The flag and the
        // endpoints are set before Manager(), because the server list is read right after it.
        ContentEndpoints.Install(Engine, new ContentEndpoints { RegionalCdnUrl = "http://127.0.0.1:1/cn/" });
        var m = Manager();
        Assert.Single(m._currRemote.urls!);
        Assert.Equal("http://127.0.0.1:1/cn/", m._currUrls.url);
        Assert.Equal("/", m._currUrls.slash);
    }

    [Fact]
    public void Without_update_mode_it_completes_one_frame_later_without_traffic()
    {
        AppConst.UpdateMode = false;
        var m = Manager();
        m.UpdateGame("mainapp", -1);
        // The completion must not arrive inside the UpdateGame call itself; it comes with the next
        // frame, and the five further frames show that it is not repeated.
        Assert.Empty(Calls);
        Engine.Step(1f / 60f);
        Assert.Equal(["complete:mainapp"], Calls);
        Engine.StepFrames(5);
        Assert.Equal(["complete:mainapp"], Calls);
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// Both values fall back to the configured version, which is 3, as the requested paths show.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_version_of_zero_or_less_uses_the_configured_one(int version)
    {
        var tree = ThreeFiles().Publish();
        // With the published files already installed, the run ends at the comparison, and only the
        // probe and the list are requested.
        Install(tree);
        Manager().UpdateGame("mainapp", version);
        StepUntilReported();
        Assert.Equal(["noupdate"], Calls);
        Assert.Equal(1, Server.CountOf("/ios/production/3/mainapp.zip.txt"));
        var list = Assert.Single(Server.Requests, r => r.StartsWith("/ios/production/3/mainapp.txt?ran=", StringComparison.Ordinal));
        // The list is requested with a 14-digit ran value, whereas files carry their hash there.
        Assert.Matches(@"ran=\d{14}$", list);
        Assert.True(Logged("CheckURL:" + Server.BaseUrl + "ios/production/3/mainapp.zip.txt"));
        Assert.True(Logged("Download From:" + Server.BaseUrl));
        // The server address goes only to the log here; the debug mode test expects it as a toast
        // too.
        Assert.Empty(Services.Toasts);
    }

    [Fact]
    public void Three_changed_files_download_with_progress_commit_and_complete_once()
    {
        var tree = ThreeFiles().Publish();
        Manager().UpdateGame("mainapp", -1);
        // Concurrent downloads reach the server in whatever order their connections win; one at a time (the queue
        // starts at most one per frame, so at most one has started when it appears), the server sees the queue's order.
        StepUntil(HostKit.Update.DownloadSingleFiles.IsInited);
        HostKit.Update.DownloadSingleFiles.Instance.maxLoadingCount = 1;
        StepUntilReported();
        Assert.Equal(["progress:0.333", "progress:0.667", "progress:1", "complete:mainapp"], Calls);
        foreach (var (rel, data) in tree.Files)
        {
            Assert.Equal(data, File.ReadAllBytes(PersistentFile(rel)));
            // Downloads are written as path + "_" and renamed by the commit, so a leftover
            // underscore file would mean an unfinished commit.
            Assert.False(File.Exists(PersistentFile(rel + "_")));
        }
        // The saved list has one line end more than ListText, which an exact comparison has to
        // add.
        Assert.Equal(tree.ListText() + "\n", File.ReadAllText(PersistentFile("mainapp.txt")));
        Assert.Equal(["update_start", "update_completed"], Services.EventNames);
        Assert.Equal(Server.BaseUrl, Services.Events[0].Map["download_from"]);
        Assert.Equal("mainapp", Services.Events[0].Map["food_id"]);
        // The last listed file is fetched first, each with its hash as the cache-defeating value.
        var fetched = Server.Requests.Where(r => r.Contains("/mainapp/", StringComparison.Ordinal)).ToList();
        // The probe and the list are requested as mainapp.zip.txt and mainapp.txt, so the
        // "/mainapp/" filter leaves just the file downloads.
        Assert.Equal("/ios/production/3/mainapp/c.txt?ran=" + PublishedTree.Md5("gamma"u8.ToArray()), fetched[0]);
        // A second check finds nothing.
        Calls.Clear();
        AppUpdateAndDownloader.Instance.UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["noupdate"], Calls);
    }

    /// <summary>
    /// Nothing may be committed until all files have arrived: one failure out of three must leave
    /// the installed files and the old list as they were, even though c.txt was downloaded
    /// completely.
    /// </summary>
    [Fact]
    public void A_failing_second_file_leaves_list_and_files_unchanged()
    {
        var old = ThreeFiles();
        Install(old);
        var tree = Tree("mainapp").Add("mainapp/a.txt", "alpha2").Add("mainapp/b.txt", "beta2").Add("mainapp/c.txt", "gamma2").Publish();
        // The server waits on this gate before it answers for b.txt. Asynchronous continuations
        // keep SetResult from running the server's waiting code on the test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Fetch order is c, b, a: b fails once c has arrived.
        Server.SetFault(tree.UrlPath("mainapp/b.txt"), new Fault(FaultKind.Status, 404, Gate: gate));
        // a.txt hangs, so it can neither add a progress report nor fail before b.txt does.
        Server.SetFault(tree.UrlPath("mainapp/a.txt"), new Fault(FaultKind.Hang));
        Manager().UpdateGame("mainapp", -1);
        // Streamed files exist from their first byte on: c has arrived when its progress is reported.
        StepUntil(() => Calls.Contains("progress:0.333"));
        // Opening the gate only after the progress of c.txt fixes the order of the reports;
        // otherwise the failure could come first.
        gate.SetResult();
        StepUntilReported();
        Assert.Equal(["progress:0.333", "fail:mainapp", "complete:mainapp"], Calls);
        Assert.Equal(old.ListText(), File.ReadAllText(PersistentFile("mainapp.txt")));
        Assert.Equal("alpha", File.ReadAllText(PersistentFile("mainapp/a.txt")));
        Assert.Equal("beta", File.ReadAllText(PersistentFile("mainapp/b.txt")));
        Assert.Equal("gamma", File.ReadAllText(PersistentFile("mainapp/c.txt")));
        // The finished download stays under its temporary name, where a later run can take it over
        // if its hash still matches the list.
        Assert.Equal("gamma2", File.ReadAllText(PersistentFile("mainapp/c.txt_")));
        Assert.Equal(["update_start", "update_fail"], Services.EventNames);
        Assert.False(DownloadSingleFilesAlive());
    }

    /// <summary>
    /// Steps one frame before looking, so downloads that end in that frame no longer count.
    /// IsInited is asked first, so Instance is read only when there is one.
    /// </summary>
    private bool DownloadSingleFilesAlive()
    {
        Engine.Step(0.01f);
        return HostKit.Update.DownloadSingleFiles.IsInited() && HostKit.Update.DownloadSingleFiles.Instance.RunningCount > 0;
    }

    /// <summary>
    /// A run judges each file by its hash, not by what an earlier run recorded. Here a.txt already
    /// matches the new list, c.txt never changed, and b.txt is old but has a matching b.txt_ beside
    /// it, so only a rename and the new list remain.
    /// </summary>
    [Fact]
    public void An_interrupted_commit_is_completed_by_the_next_run_without_fetching_again()
    {
        var old = ThreeFiles();
        Install(old);
        var tree = Tree("mainapp").Add("mainapp/a.txt", "alpha2").Add("mainapp/b.txt", "beta2").Add("mainapp/c.txt", "gamma").Publish();
        // The commit renamed a.txt, then stopped before b.txt and before the list.
        File.WriteAllText(PersistentFile("mainapp/a.txt"), "alpha2");
        File.WriteAllText(PersistentFile("mainapp/b.txt_"), "beta2");
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        // One file is left to bring up to date, so a single report goes straight to 1 although
        // nothing is downloaded.
        Assert.Equal(["progress:1", "complete:mainapp"], Calls);
        Assert.Equal("beta2", File.ReadAllText(PersistentFile("mainapp/b.txt")));
        Assert.False(File.Exists(PersistentFile("mainapp/b.txt_")));
        Assert.Equal(0, Server.CountOf(tree.UrlPath("mainapp/b.txt")));
        Assert.Equal(0, Server.CountOf(tree.UrlPath("mainapp/a.txt")));
        // StartsWith allows for the additional line end of a list saved by the manager.
        Assert.StartsWith(tree.ListText(), File.ReadAllText(PersistentFile("mainapp.txt")));
    }

    /// <summary>
    /// The counterpart of the interrupted commit: b.txt_ holds "beta2" but the list now has the
    /// hash of "beta3", so the leftover must not be renamed into place and exactly one download
    /// follows.
    /// </summary>
    [Fact]
    public void A_stale_leftover_temporary_file_is_fetched_again()
    {
        Install(ThreeFiles());
        var tree = Tree("mainapp").Add("mainapp/a.txt", "alpha").Add("mainapp/b.txt", "beta3").Add("mainapp/c.txt", "gamma").Publish();
        File.WriteAllText(PersistentFile("mainapp/b.txt_"), "beta2");
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["progress:1", "complete:mainapp"], Calls);
        Assert.Equal("beta3", File.ReadAllText(PersistentFile("mainapp/b.txt")));
        Assert.Equal(1, Server.CountOf(tree.UrlPath("mainapp/b.txt")));
    }

    /// <summary>
    /// The two cases fail at different points: an error status is visible in the answer, while a
    /// wrong body under a success status is exposed only by comparing its hash with the list.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Html200)]
    [InlineData(FaultKind.Status)]
    public void A_file_that_does_not_match_its_list_hash_is_never_committed(FaultKind kind)
    {
        var old = ThreeFiles();
        Install(old);
        var tree = Tree("mainapp").Add("mainapp/a.txt", "alpha").Add("mainapp/b.txt", "beta2").Add("mainapp/c.txt", "gamma").Publish();
        Server.SetFault(tree.UrlPath("mainapp/b.txt"), new Fault(kind, 500));
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["fail:mainapp", "complete:mainapp"], Calls);
        Assert.Equal("beta", File.ReadAllText(PersistentFile("mainapp/b.txt")));
        // A temporary file with wrong content is not kept, unlike a good one left behind when
        // another file fails.
        Assert.False(File.Exists(PersistentFile("mainapp/b.txt_")));
        Assert.Equal(old.ListText(), File.ReadAllText(PersistentFile("mainapp.txt")));
    }

    [Fact]
    public void Files_that_all_match_give_one_no_update_and_no_complete_even_with_crlf_lines()
    {
        var tree = ThreeFiles();
        Install(tree);
        // List lines have the form path|hash. A carriage return left on the hash would make each
        // file look changed, so noupdate proves that it is removed.
        tree.Publish(crlf: true);
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported(20);
        Assert.Equal(["noupdate"], Calls);
        // The start event belongs to runs that have something to download, so a mere check sends
        // none.
        Assert.Empty(Services.Events);
    }

    /// <summary>
    /// For .json files presence counts, not the hash: keep.json differs from the list and stays as
    /// it is, while new.json is missing and becomes the only download, hence the single progress
    /// report of 1.
    /// </summary>
    [Fact]
    public void An_existing_json_file_is_never_replaced_but_a_missing_one_is_fetched()
    {
        var old = Tree("mainapp").Add("mainapp/keep.json", "{\"v\":1}");
        Install(old);
        var tree = Tree("mainapp").Add("mainapp/keep.json", "{\"v\":2}").Add("mainapp/new.json", "{}").Publish();
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["progress:1", "complete:mainapp"], Calls);
        Assert.Equal("{\"v\":1}", File.ReadAllText(PersistentFile("mainapp/keep.json")));
        Assert.Equal("{}", File.ReadAllText(PersistentFile("mainapp/new.json")));
        Assert.Equal(0, Server.CountOf(tree.UrlPath("mainapp/keep.json")));
    }

    /// <summary>
    /// The limit is exclusive and applies to sub-applications: 30 changed files of farm are fetched
    /// one by one, 31 are replaced by one archive, and mainapp fetches 31 files singly.
    /// </summary>
    [Theory]
    [InlineData(Sub, 30, false)]
    [InlineData(Sub, 31, true)]
    [InlineData("mainapp", 31, false)]
    public void More_than_thirty_changed_files_of_a_sub_application_switch_to_the_whole_package(string app, int count, bool whole)
    {
        var tree = Tree(app);
        for (var i = 0; i < count; i++) tree.Add($"mainappraw/{app}/f{i:00}.txt", "content " + i);
        tree.Publish();
        // The range cuts the leading "mainappraw/" off, so mainappraw/farm/f00.txt becomes
        // farm/f00.txt in the archive. The files must still end up under mainappraw/ on disk, as
        // both ways of updating are checked against the same paths.
        tree.PublishArchive(tree.Files.ToDictionary(f => f.Key["mainappraw/".Length..], f => f.Value));
        Manager().UpdateGame(app, 3);
        StepUntilReported(30);
        Assert.Equal("complete:" + app, Calls[^1]);
        Assert.Equal(whole, Logged("/更新的文件超过30个就重新下载吧"));
        Assert.Equal(whole ? 1 : 0, Server.CountOf(tree.UrlPath(app + ".zip")));
        Assert.Equal(whole ? 0 : count, Server.Requests.Count(r => r.Contains($"/{app}/f", StringComparison.Ordinal)));
        for (var i = 0; i < count; i++) Assert.Equal("content " + i, File.ReadAllText(PersistentFile($"mainappraw/{app}/f{i:00}.txt")));
        if (!whole && app != "mainapp")
        {
            // Sub-application files live on the server without the "mainappraw" folder.
            Assert.Contains(Server.Requests, r => r.StartsWith($"/ios/production/3/{app}/f00.txt?ran=", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void No_answering_server_reports_only_fail_after_three_attempts_of_five_plus_one_seconds_each()
    {
        Server.SetFault("/ios/production/3/mainapp.zip.txt", Fault.Hang);
        // The expected 36 seconds depend on the default probe time-out, so it is set explicitly;
        // the other endpoint values are kept.
        ContentEndpoints.Install(Engine, ContentEndpoints.For(Engine) with { ProbeTimeoutSeconds = ContentEndpoints.DefaultProbeTimeoutSeconds });
        Manager().UpdateGame("mainapp", -1);
        var dt = 0.05f;
        // Two servers (the same host twice), each 3 × (5 s + 1 s).
        while (Engine.Time.UnscaledTime < 35.9)
        {
            // No report may come early: 2 servers × 3 attempts × 6 s is 36 s, and the loop stops
            // just short of that.
            Engine.Step(dt);
            Assert.Empty(Calls);
        }
        StepUntil(() => Calls.Count > 0, dt: dt);
        // Each wait can end only on a frame, so the limits leave room for a few steps of 0.05 s.
        Assert.InRange(Engine.Time.UnscaledTime, 35.9, 36.3);
        // Further frames give a wrongly sent complete the chance to show up.
        Engine.StepFrames(10);
        Assert.Equal(["fail:mainapp"], Calls);
        // The time-outs ran on the engine's clock, faster than real sockets connect, so count the attempts in the log.
        Assert.Equal(6, LogLines.Count(e => e.Message == "CheckURL:" + Server.BaseUrl + "ios/production/3/mainapp.zip.txt"));
    }

    [Fact]
    public void The_probe_fails_over_to_the_second_server_which_every_later_url_uses()
    {
        var tree = ThreeFiles().Publish();
        // A folder on the same host in which nothing is published, so the first server answers but
        // never has the probe file.
        var deadBase = Server.BaseUrl + "dead/";
        ContentEndpoints.Install(Engine, new ContentEndpoints { PrimaryStorageUrl = deadBase, GlobalCdnUrl = Server.BaseUrl, ProbeTimeoutSeconds = GenerousProbeTimeout });
        var m = Manager();
        m.UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(3, Server.CountOf("/dead/ios/production/3/mainapp.zip.txt"));
        Assert.Equal(Server.BaseUrl, m._currUrls.url);
        Assert.Equal("complete:mainapp", Calls[^1]);
        // The failed server must see probes and nothing else; the list and the files go to the
        // server that answered.
        Assert.DoesNotContain(Server.Requests, r => r.StartsWith("/dead/", StringComparison.Ordinal) && !r.EndsWith("zip.txt", StringComparison.Ordinal));
        // 3 failed attempts of the first server took 3 pauses of 1 s.
        Assert.True(Engine.Time.UnscaledTime >= 3.0);
    }

    /// <summary>
    /// The probe succeeds here and only the list fails, which is why complete follows the failure,
    /// unlike in the run where no server answers.
    /// </summary>
    [Fact]
    public void A_list_that_cannot_be_fetched_reports_fail_then_complete()
    {
        ThreeFiles().Publish();
        Server.SetFault("/ios/production/3/mainapp.txt", Fault.ServerError);
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["fail:mainapp", "complete:mainapp"], Calls);
        Assert.True(Logged("AppUpdateAndDownload>> 更新失败:" + Server.BaseUrl + "ios/production/3/mainapp.txt?ran=", LogLevel.Error));
        // the line before it says why
        Assert.Contains(LogLines, e => e.Message.StartsWith("Download... failed: " + Server.BaseUrl + "ios/production/3/mainapp.txt?ran=", StringComparison.Ordinal)
            && e.Message.Contains(": HTTP/1.1 500", StringComparison.Ordinal));
    }

    [Fact]
    public void A_caller_that_clears_complete_in_its_fail_handler_gets_only_the_failure()
    {
        ThreeFiles().Publish();
        Server.SetFault("/ios/production/3/mainapp.txt", Fault.ServerError);
        var m = Manager();
        // This replaces the handler, so it must add to Calls itself. OnComplete has to be read
        // after OnFail returns, or clearing it here would come too late.
        m.OnFail = a =>
        {
            Calls.Add("fail:" + a);
            m.OnComplete = null;
        };
        m.UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["fail:mainapp"], Calls);
    }

    [Fact]
    public void A_fail_handler_that_cancels_the_run_still_sees_the_package_name_in_complete()
    {
        ThreeFiles().Publish();
        Server.SetFault("/ios/production/3/mainapp.txt", Fault.ServerError);
        var m = Manager();
        // Cancelling inside the handler ends the run before complete is sent, so the package name
        // has to be held independently of the run's state.
        m.OnFail = a =>
        {
            Calls.Add("fail:" + a);
            m.CancelDownload();
        };
        m.UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["fail:mainapp", "complete:mainapp"], Calls);
    }

    /// <summary>
    /// The superseded run must vanish silently: no fail or complete for farm, and no farm list
    /// saved. The one frame between the two calls lets the first run get under way.
    /// </summary>
    [Fact]
    public void A_second_update_cancels_the_first_without_any_report()
    {
        ThreeFiles().Publish();
        Tree(Sub, 7).Add("mainappraw/farm/x.txt", "x").Publish();
        var m = Manager();
        m.UpdateGame(Sub, 7);
        Engine.Step(1f / 60f);
        m.UpdateGame("mainapp", -1);
        StepUntilReported(30);
        Assert.Equal(["progress:0.333", "progress:0.667", "progress:1", "complete:mainapp"], Calls);
        Assert.False(File.Exists(PersistentFile("farm.txt")));
    }

    [Fact]
    public void Debug_mode_uses_the_test_folder_and_list_and_shows_the_server()
    {
        AppConst.DebugMode = true;
        var tree = new PublishedTree(Server.Root, "mainapp", 3, testChannel: true).Add("mainapp/a.txt", "a").Publish();
        var m = Manager();
        // The production address has nothing to offer, so the run can succeed only by using
        // test_urls.
        m._currRemote = new RemoteConfig { urls = [new ConfigUrls("http://127.0.0.1:1/", "/", "")], test_urls = [new ConfigUrls(Server.BaseUrl, "/", "")] };
        m.UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["progress:1", "complete:mainapp"], Calls);
        Assert.Equal(["Download From:" + Server.BaseUrl], Services.Toasts);
        Assert.Contains(Server.Requests, r => r.StartsWith("/ios/test/3/mainapp.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_remote_server_list_replaces_the_built_in_one_and_a_malformed_one_is_reported()
    {
        ThreeFiles().Publish();
        // The suffix becomes the first query value, and ran is joined to it with "&" instead of
        // "?".
        Services.RemoteText = "{\"urls\":[{\"url\":\"" + Server.BaseUrl + "\",\"slash\":\"/\",\"suffix\":\"k=1\"}]}";
        var m = Manager();
        m.UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal("k=1", m._currUrls.suffix);
        Assert.Contains(Server.Requests, r => r == "/ios/production/3/mainapp.zip.txt?k=1");
        Assert.Contains(Server.Requests, r => r.StartsWith("/ios/production/3/mainapp.txt?k=1&ran=", StringComparison.Ordinal));
        Assert.Contains(Server.Requests, r => r.StartsWith("/ios/production/3/mainapp/a.txt?k=1&ran=", StringComparison.Ordinal));

        Calls.Clear();
        Services.RemoteText = "{not json";
        m.UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(2, LogLines.Count(e => e.Message == "============RemoteConfig Error=============="));
        Assert.True(Logged("{not json"));
        // A malformed answer leaves the last good configuration in use, so the second run still
        // reaches the server and finds the files of the first run up to date.
        Assert.Equal("k=1", m._currUrls.suffix);
        Assert.Equal(["noupdate"], Calls);
    }

    /// <summary>
    /// The remote text names a useless server, so the unchanged address and the completed update
    /// show that it was not applied.
    /// </summary>
    [Fact]
    public void A_test_local_url_config_never_asks_for_the_remote_list()
    {
        AppConst.SetConfig("{\"wrapVersion\":3,\"testLocalUrl\":true}");
        ThreeFiles().Publish();
        Services.RemoteText = "{\"urls\":[{\"url\":\"http://127.0.0.1:1/\"}]}";
        var m = Manager();
        m.UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(Server.BaseUrl, m._currUrls.url);
        Assert.Equal("complete:mainapp", Calls[^1]);
    }

    /// <summary>
    /// The cases cover parent folders at the start and further in, a rooted path, a drive letter,
    /// backslashes, an empty segment and a control character.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/etc/escape.txt")]
    [InlineData("mainapp/../../escape.txt")]
    [InlineData("C:/escape.txt")]
    [InlineData("mainapp\\..\\..\\escape.txt")]
    [InlineData("mainapp//escape.txt")]
    [InlineData("mainapp/esc\u0001ape.txt")]
    public void A_list_path_breaking_the_path_rule_fails_the_update_and_writes_nothing_outside(string rel)
    {
        var tree = Tree("mainapp").Add("mainapp/a.txt", "a").Publish();
        // The bad line is appended to the published list by hand, after a valid entry. One bad
        // path refuses the whole list, so even the valid a.txt is not installed.
        File.AppendAllText(Path.Combine(tree.Folder, "mainapp.txt"), rel + "|" + PublishedTree.Md5("x"u8.ToArray()) + "\n");
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["fail:mainapp", "complete:mainapp"], Calls);
        Assert.False(File.Exists(Path.Combine(TempRoot, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(TempRoot, "escape.txt_")));
        Assert.False(File.Exists(PersistentFile("mainapp/a.txt")));
        Assert.False(File.Exists(PersistentFile("mainapp.txt")));
        Assert.Contains("update_fail", Services.EventNames);
    }

    [Fact]
    public void A_commit_that_cannot_move_a_file_into_place_reports_the_failure()
    {
        var tree = Tree("mainapp").Add("mainapp/a.txt", "a").Add("mainapp/sub", "a file where a folder is").Publish();
        // A folder that is not empty stands where the file "sub" should go, so the rename fails
        // after both downloads have succeeded. That is why progress reaches 1 before fail.
        Directory.CreateDirectory(PersistentFile("mainapp/sub/inner"));
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["progress:0.5", "progress:1", "fail:mainapp", "complete:mainapp"], Calls);
        // Without a saved list, the half-finished package is not recorded as installed.
        Assert.False(File.Exists(PersistentFile("mainapp.txt")));
        Assert.Equal(["update_start", "update_fail"], Services.EventNames);
    }

    /// <summary>
    /// The name becomes part of local and server paths, so it is checked before the first request;
    /// the failure still gives the usual pair of reports.
    /// </summary>
    [Theory]
    [InlineData("../mainapp")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_package_name_that_is_not_one_folder_name_fails_without_traffic(string app)
    {
        Manager().UpdateGame(app, 3);
        Engine.StepFrames(3);
        Assert.Equal(["fail:" + app, "complete:" + app], Calls);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void EncodeURL_folds_double_slashes_and_applies_the_servers_separator()
    {
        var m = Manager();
        Assert.Equal("ios/production/3/a/b.txt", m.EncodeURL("ios/production/3//a/b.txt"));
        // Double slashes are folded first and each remaining slash then becomes the server's
        // separator, so "//" gives one %2F, not two.
        m._currUrls = new ConfigUrls("http://x/", "%2F", "");
        Assert.Equal("ios%2Fproduction%2F3%2Fa.txt", m.EncodeURL("ios//production/3/a.txt"));
        AppConst.DebugMode = true;
        // The root path keeps plain slashes although the current separator is %2F; encoding is
        // left to EncodeURL.
        Assert.Equal("ios/test/9/", m.GetResRootPath(9));
    }
}
