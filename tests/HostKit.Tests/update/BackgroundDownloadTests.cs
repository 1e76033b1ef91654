/*
 * Runs background downloads of sub-app packages against the test server and checks files, requests
 * and callbacks. Package publishes the archives, Downloader hooks the three background callbacks
 * to the lists _bgd and _progress, and the tests then step the engine until a condition holds,
 * because downloads advance with the frames. Where a second call must arrive in the middle of a
 * transfer, a server fault holds or hangs one archive first. Callbacks of foreground downloads are
 * read from Calls in the base class.
 */
using System.Globalization;
using System.Text;
using HostKit.Foundation;
using HostKit.Tests.update.Support;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

public sealed class BackgroundDownloadTests : UpdateTestBase
{
    /// <summary>
    /// Reports in the order they arrive, as "complete:app" or "fail:app", so one comparison covers
    /// both count and order.
    /// </summary>
    private readonly List<string> _bgd = [];
    private readonly List<float> _progress = [];

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Puts the content list and two archives on the server, with no loose files. The archives
    /// carry different text ("lua of farm", "png of farm"), so a test can tell from an unpacked
    /// file which archive it came from.
    /// </summary>
    private PublishedTree Package(string app, int version = 4)
    {
        var tree = Tree(app, version).Add($"{app}/lua/main.lua", "lua of " + app).Publish(files: false, meta: false);
        tree.PublishArchive(new Dictionary<string, byte[]> { [$"{app}/lua/main.lua"] = Bytes("lua of " + app) }, app + "lua.zip");
        tree.PublishArchive(new Dictionary<string, byte[]> { [$"{app}/a.png"] = Bytes("png of " + app) });
        return tree;
    }

    private AppBackgroundDownload Downloader()
    {
        Manager();
        var d = AppBackgroundDownload.Instance;
        d.OnBGDProgress = p => _progress.Add(p);
        d.OnBGDComplete = a => _bgd.Add("complete:" + a);
        d.OnBGDFail = a => _bgd.Add("fail:" + a);
        return d;
    }

    /// <summary>
    /// The version 4 has to agree with the default in Package, as it is part of the URLs the server
    /// answers.
    /// </summary>
    private static List<AppUpdateAndDownloader.SubAppConfig> List(params string[] names) => names.Select(n => new AppUpdateAndDownloader.SubAppConfig(n, 4)).ToList();

    /// <summary>
    /// An empty app name means idle. The five extra frames give a late callback or a second report
    /// the chance to show up before the test checks its lists.
    /// </summary>
    private void StepUntilIdle(AppBackgroundDownload d)
    {
        StepUntil(() => d.getNowDownloadingApp() == "");
        Engine.StepFrames(5);
    }

    [Fact]
    public void All_three_kinds_download_unpack_and_report_their_progress_ranges()
    {
        var tree = Package("farm");
        var d = Downloader();
        // 7 selects all three kinds, which is why lua, "ab/" and "raw/" files are all expected
        // below; the other tests pass 1 for the lua archive alone and 2 for the AB kind.
        d.BGDDownloadSonApp(List("farm"), 7, "ab/", "raw/");
        Assert.Equal("farm", d.getNowDownloadingApp());
        StepUntilIdle(d);
        Assert.Equal(["complete:farm"], _bgd);
        Assert.Equal("lua of farm", File.ReadAllText(PersistentFile("farm/lua/main.lua")));
        Assert.Equal("png of farm", File.ReadAllText(PersistentFile("ab/farm/a.png")));
        Assert.Equal("png of farm", File.ReadAllText(PersistentFile("raw/farm/a.png")));
        Assert.Equal(tree.ListText(), File.ReadAllText(PersistentFile("farm.txt")));
        foreach (var a in new[] { "farmlua.zip", "farm.zip", "farmraw.zip" }) Assert.False(File.Exists(PersistentFile(a)));
        // The raw kind found the archive of the AB kind and fetched it only once.
        Assert.Equal(1, Server.CountOf(tree.UrlPath("farm.zip")));
        // A sequence equal to its own sorted copy never goes down.
        Assert.Equal(_progress.Order(), _progress);
        Assert.Contains(0.1f, _progress);
        Assert.Contains(0.5f, _progress);
        // 0.9 may come out of float arithmetic slightly off, so it is matched within 0.0001 while
        // 0.1 and 0.5 are matched exactly.
        Assert.Contains(0.9f, _progress, new ApproxComparer());
        Assert.Equal(1f, _progress[^1]);
        Assert.All(_progress.Where(p => p < 0.1f), p => Assert.InRange(p, 0f, 0.1f));
        // After 0.9 the next value must be 1: the last stretch is a single jump, not a range.
        Assert.DoesNotContain(_progress, p => p > 0.9001f && p < 1f);
        Assert.Equal(["download_start", "download_completed"], Services.EventNames);
        Assert.Equal(["food_id"], Services.Events[0].Map.Keys);
        Assert.True(long.Parse(Services.Events[1].Map["download_time"], CultureInfo.InvariantCulture) >= 0);
        // The probe asks for the content list itself.
        Assert.True(Logged("CheckURL:" + Server.BaseUrl + "ios/production/4/farm.txt"));
        Assert.True(d.BGDCheckSubAppInstalled("farm", 7, "ab/", "raw/"));
    }

    private sealed class ApproxComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-4;

        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to guarantee that for 0.9 and 0.90001.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    [Fact]
    public void Installed_packages_are_skipped_and_nothing_to_download_leaves_it_idle()
    {
        var d = Downloader();
        // For kind 1 the presence of the content list decides, so an empty file is enough to count
        // as installed.
        File.WriteAllText(PersistentFile("farm.txt"), "");
        d.BGDDownloadSonApp(List("farm"), 1, "", "");
        // No frame is stepped here: the decision that nothing is left to do falls inside the call
        // itself.
        Assert.Equal("", d.getNowDownloadingApp());
        Assert.Null(d.getDownloadSubappList());
        Assert.True(Logged("nothing to download"));
        // With the AB kind the package's folder is needed as well.
        Assert.False(d.BGDCheckSubAppInstalled("farm", 2, "ab/", ""));
        Directory.CreateDirectory(PersistentFile("ab/farm"));
        Assert.True(d.BGDCheckSubAppInstalled("farm", 2, "ab/", ""));
    }

    [Fact]
    public void A_list_is_worked_through_and_ends_idle_silently()
    {
        Package("farm");
        Package("zoo");
        var d = Downloader();
        d.BGDDownloadSonApp(List("farm", "zoo"), 1, "", "");
        // Waiting for both reports first keeps the idle check from being met before the second
        // package has had its turn.
        StepUntil(() => _bgd.Count == 2);
        StepUntilIdle(d);
        Assert.Equal(["complete:farm", "complete:zoo"], _bgd);
        Assert.False(Logged("All Download, nothing to download"));
        Assert.True(File.Exists(PersistentFile("zoo.txt")));
    }

    [Fact]
    public void A_failure_on_the_second_of_three_reports_once_and_leaves_the_third_alone()
    {
        Package("farm");
        var zoo = Package("zoo");
        var pig = Package("pig");
        Server.SetFault(zoo.UrlPath("zoolua.zip"), Fault.NotFound);
        var d = Downloader();
        d.BGDDownloadSonApp(List("farm", "zoo", "pig"), 1, "", "");
        StepUntil(() => _bgd.Count >= 2);
        StepUntilIdle(d);
        // Further frames after the failure, so that a wrongly started third package would have
        // time to send a request.
        Engine.StepFrames(20);
        Assert.Equal(["complete:farm", "fail:zoo"], _bgd);
        // Counts every request with "/pig" in it, so even the probe for its content list would be
        // noticed.
        Assert.Equal(0, Server.Requests.Count(r => r.Contains("/pig", StringComparison.Ordinal)));
        Assert.False(File.Exists(PersistentFile("zoo.txt")));
        Assert.Null(d.getDownloadSubappList());
    }

    [Fact]
    public void The_script_entry_does_not_restart_the_same_list()
    {
        var tree = Package("farm");
        // Continuations run asynchronously so that SetResult, called on the test's thread, does
        // not run the waiting server code inline.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // FaultKind.None with a gate holds the answer back until the gate opens and then serves it
        // normally.
        Server.SetFault(tree.UrlPath("farmlua.zip"), new Fault(FaultKind.None, Gate: gate));
        var m = Manager();
        var d = Downloader();
        m.BGDDownloadSonApp(["farm"], [4.0], 1, "", "");
        StepUntil(() => Server.CountOf(tree.UrlPath("farmlua.zip")) == 1);
        // Comes while the first request is still held. The versions 4.0 and "4" must be read as
        // the same number, otherwise the list would look new and start again.
        m.BGDDownloadSonApp(["farm"], ["4"], 1, "", "");
        Engine.StepFrames(5);
        gate.SetResult();
        StepUntilIdle(d);
        Assert.Equal(["complete:farm"], _bgd);
        // A start logs one CheckURL line, so a single line means the second call did not begin a
        // new run.
        Assert.Equal(1, LogLines.Count(e => e.Message.StartsWith("CheckURL:", StringComparison.Ordinal)));
        Assert.Equal(1, Server.CountOf(tree.UrlPath("farmlua.zip")));
        // A version text that is no number is rejected at the call, before any download.
        Assert.Throws<ArgumentException>(() => m.BGDDownloadSonApp(["zoo"], ["four"], 1, "", ""));
    }

    [Fact]
    public void Cancelling_stops_the_chain_without_any_report()
    {
        var tree = Package("farm");
        Server.SetFault(tree.UrlPath("farmlua.zip"), Fault.Hang);
        var d = Downloader();
        d.BGDDownloadSonApp(List("farm"), 1, "", "");
        // Waits until the partial archive is on disk, so the cancellation falls into a running
        // transfer and not before it.
        StepUntil(() => File.Exists(PersistentFile("farmlua.zip")));
        AppUpdateAndDownloader.Instance.BGDCancelDownload();
        Engine.StepFrames(30);
        Assert.Empty(_bgd);
        Assert.Equal("", d.getNowDownloadingApp());
        // No report alone could also mean a task that still waits; the count shows that the chain
        // has really ended.
        Assert.Equal(0, Engine.RunningTaskCount);
    }

    [Fact]
    public void A_foreground_request_for_the_package_in_the_background_takes_over_its_callbacks()
    {
        var tree = Package("farm");
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Server.SetFault(tree.UrlPath("farmlua.zip"), new Fault(FaultKind.None, Gate: gate));
        var d = Downloader();
        var m = Manager();
        d.BGDDownloadSonApp(List("farm"), 1, "", "");
        StepUntil(() => Server.CountOf(tree.UrlPath("farmlua.zip")) == 1);
        // The background request is on the server by now but unanswered, so this call meets a
        // package in progress and must join it.
        m.DownloadSonApp("farm", 4);
        gate.SetResult();
        StepUntilReported();
        Assert.Equal("progress:1", Calls[^2]);
        Assert.Equal("complete:farm", Calls[^1]);
        Assert.DoesNotContain(Calls, c => c.StartsWith("fail", StringComparison.Ordinal));
        // farm.zip is not part of the background request with kind 1. No request for it shows that
        // the foreground call was completed by the running download and did not start its own.
        Assert.Equal(0, Server.CountOf(tree.UrlPath("farm.zip")));
        Assert.Empty(_bgd);
    }

    [Fact]
    public void A_background_failure_after_a_takeover_restarts_the_download_in_the_foreground()
    {
        var tree = Package("farm");
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The 404 is held by the gate, so the failure arrives after the foreground call has taken
        // over.
        Server.SetFault(tree.UrlPath("farmlua.zip"), new Fault(FaultKind.Status, 404, Gate: gate));
        var d = Downloader();
        var m = Manager();
        d.BGDDownloadSonApp(List("farm"), 1, "", "");
        StepUntil(() => Server.CountOf(tree.UrlPath("farmlua.zip")) == 1);
        m.DownloadSonApp("farm", 4);
        gate.SetResult();
        StepUntil(() => Calls.Contains("complete:farm"));
        // The background run never asks for farm.zip, so this one request belongs to the restarted
        // foreground download.
        Assert.Equal(1, Server.CountOf(tree.UrlPath("farm.zip")));
        Assert.Equal("png of farm", File.ReadAllText(PersistentFile("mainappraw/farm/a.png")));
        Assert.Equal("", d.getNowDownloadingApp());
    }

    [Fact]
    public void A_foreground_package_download_cancels_another_background_package()
    {
        Package("farm");
        var zoo = Package("zoo");
        Server.SetFault(zoo.UrlPath("zoolua.zip"), Fault.Hang);
        var d = Downloader();
        var m = Manager();
        d.BGDDownloadSonApp(List("zoo"), 1, "", "");
        StepUntil(() => File.Exists(PersistentFile("zoolua.zip")));
        m.DownloadSonApp("farm", 4);
        // Checked without stepping a frame: the other package must be cancelled within the call.
        Assert.Equal("", d.getNowDownloadingApp());
        StepUntilReported();
        Assert.Equal("complete:farm", Calls[^1]);
        Assert.Empty(_bgd);
    }

    [Fact]
    public void On_a_device_without_update_mode_the_current_package_fails_one_frame_later()
    {
        // A second engine with Android settings replaces the current one, because the case depends
        // on the platform.
        using var engine = new Engine();
        Application.Install(engine, ApplicationSettings.InFolder(Path.Combine(TempRoot, "device"), AppPlatform.Android));
        ContentServices.Install(engine, new RecordingServices());
        engine.MakeCurrent();
        AppConst.UpdateMode = false;
        var d = AppBackgroundDownload.Instance;
        var calls = new List<string>();
        d.OnBGDFail = a => calls.Add("fail:" + a);
        d.BGDDownloadSonApp(List("farm", "zoo"), 1, "", "");
        // The failure must not be raised inside the call, so a script can finish its own setup
        // first; it arrives with the next step.
        Assert.Empty(calls);
        engine.Step(1f / 60f);
        // Only the first package is reported; zoo is neither tried nor reported.
        Assert.Equal(["fail:farm"], calls);
        Assert.Equal("", d.getNowDownloadingApp());
        // The fixture's engine has to be current again before the second one is disposed at the
        // end of the method.
        Engine.MakeCurrent();
    }
}
