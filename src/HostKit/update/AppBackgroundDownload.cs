using System.Collections;
using System.Text;
using HostKit.Foundation;
using Lumen;
using static HostKit.Update.AppUpdateAndDownloader;

namespace HostKit.Update;

/// <summary>
/// Installs a list of sub-applications one after another while the user does something else: skips installed ones,
/// and for each other one chooses a server, downloads up to three archives, unpacks them, writes the package's content
/// list and deletes the archives. A failure abandons the rest of the list. Independent of the foreground manager.
/// </summary>
public sealed class AppBackgroundDownload : ContentDownloaderBase
{
    public const string ObjectName = "[AppBackgroundDownload]";

    public Action<float>? OnBGDProgress;
    public Action<string>? OnBGDComplete;
    public Action<string>? OnBGDFail;
    private FrameTask? _BGDdownloadCoroutine;
    private List<SubAppConfig>? _BGDsubAppList;
    private int _BGDNowDownloadIndex = -1;
    private int _BGDdownloadFileType;
    private string _BGDfileExPathAB = "";
    private string _BGDfileExPathRaw = "";

    public static AppBackgroundDownload Instance => ManagerSingleton.Get<AppBackgroundDownload>(ObjectName);

    public static bool IsInited() => ManagerSingleton.Find<AppBackgroundDownload>() is not null;

    protected override string ProbeObjectSuffix => ".txt";

    protected override bool ForgetDisposedRequests => true;

    protected override void OnCreated()
    {
        if (!ManagerSingleton.TryClaim(this, ObjectName)) return;
        _currentVersion = 1;
        _BGDNowDownloadIndex = -1;
        _BGDfileExPathAB = "";
        _BGDfileExPathRaw = "";
    }

    protected override void OnDestroyed() => ManagerSingleton.Release(this);

    /// <summary>Makes <paramref name="list"/> both server lists; the chosen server becomes its first entry.</summary>
    public void SetConfigUrl(ConfigUrls[] list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _currRemote = new RemoteConfig { urls = list, test_urls = list };
        if (list.Length > 0) _currUrls = list[0];
    }

    /// <summary>The package being fetched, or "" when idle.</summary>
    public string getNowDownloadingApp() =>
        _BGDsubAppList is { } list && _BGDNowDownloadIndex >= 0 && _BGDNowDownloadIndex < list.Count ? list[_BGDNowDownloadIndex]._ProjectName : "";

    public List<SubAppConfig>? getDownloadSubappList() => _BGDsubAppList;

    /// <summary>Starts working through <paramref name="subAppList"/>, fetching the archive kinds of <paramref name="downloadFileType"/>.</summary>
    public void BGDDownloadSonApp(List<SubAppConfig> subAppList, int downloadFileType, string fileExPathAB, string fileExPathRaw)
    {
        ArgumentNullException.ThrowIfNull(subAppList);
        BGDCancelDownload();
        _BGDsubAppList = subAppList;
        var index = subAppList.FindIndex(c => !BGDCheckSubAppInstalled(c._ProjectName, downloadFileType, fileExPathAB, fileExPathRaw));
        if (index < 0)
        {
            BGDCancelDownload();
            Log.Info("nothing to download");
            return;
        }
        _BGDNowDownloadIndex = index;
        _BGDdownloadFileType = downloadFileType;
        _BGDfileExPathAB = fileExPathAB ?? "";
        _BGDfileExPathRaw = fileExPathRaw ?? "";
        _BGDdownloadCoroutine = StartTask(BGDDownloadNextAppZip());
    }

    /// <summary>True when the package needs no background download: its list exists, and the folders of the requested kinds.</summary>
    public bool BGDCheckSubAppInstalled(string app, int downloadFileType, string fileExPathAB, string fileExPathRaw)
    {
        var dir = PersistentDir + "/";
        if (!File.Exists(dir + app + ".txt")) return false;
        if ((downloadFileType & (int)DownloadFileEnum.ABFile) != 0 && !Directory.Exists(dir + fileExPathAB + app)) return false;
        if ((downloadFileType & (int)DownloadFileEnum.RawFile) != 0 && !Directory.Exists(dir + fileExPathRaw + app)) return false;
        return true;
    }

    /// <summary>Moves on to the next package that is not installed, or back to idle.</summary>
    public void CheckStartNewDownload()
    {
        var list = _BGDsubAppList;
        if (list is null || _BGDNowDownloadIndex + 1 >= list.Count)
        {
            BGDCancelDownload();
            return;
        }
        for (var i = _BGDNowDownloadIndex + 1; i < list.Count; i++)
        {
            if (BGDCheckSubAppInstalled(list[i]._ProjectName, _BGDdownloadFileType, _BGDfileExPathAB, _BGDfileExPathRaw)) continue;
            _BGDNowDownloadIndex = i;
            _BGDdownloadCoroutine = StartTask(BGDDownloadNextAppZip());
            return;
        }
        BGDCancelDownload();
        Log.Info("All Download, nothing to download");
    }

    /// <summary>Stops everything and forgets the list.</summary>
    public void BGDCancelDownload()
    {
        StopCoroutineTemp(_BGDdownloadCoroutine);
        // The package task's nested steps are tasks of this downloader too.
        StopAllTasks();
        _BGDNowDownloadIndex = -1;
        _BGDdownloadCoroutine = null;
        _BGDsubAppList = null;
        _BGDdownloadFileType = 0;
        _BGDfileExPathAB = "";
        _BGDfileExPathRaw = "";
        if (_customReq is not null)
        {
            try { _customReq.Dispose(); }
            catch (Exception ex) { Log.Error("_customReq error : " + ex.Message); }
            _customReq = null;
        }
        if (_request is not null)
        {
            try
            {
                _request.Abort();
                _request.Dispose();
            }
            catch (Exception ex) { Log.Error("_request error : " + ex.Message); }
            _request = null;
        }
    }

    /// <summary>Stops <paramref name="ie"/> together with the frame tasks it waits on, down the chain.</summary>
    public void StopCoroutineTemp(FrameTask? ie) => ie?.Stop(chain: true);

    protected override void OnProbeFailed(string app)
    {
        BGDCancelDownload();
        OnBGDFail?.Invoke(app);
    }

    protected override void ReportArchiveProgress(float value) => OnBGDProgress?.Invoke(value);

    protected override void ReportArchiveFailure()
    {
        var app = _currentSonApp;
        BGDCancelDownload();
        OnBGDFail?.Invoke(app);
    }

    /// <summary>Frame task: installs the package at the current index.</summary>
    public IEnumerator BGDDownloadNextAppZip()
    {
        var list = _BGDsubAppList!;
        if (!AppConst.UpdateMode && Application.For(Engine).IsMobile)
        {
            yield return null;
            // Cancelling stops this task too, so the report is made outside of it.
            CancelAndReport(list[_BGDNowDownloadIndex]._ProjectName);
            yield break;
        }
        var current = list[_BGDNowDownloadIndex];
        var app = current._ProjectName;
        var version = current._Version;
        _currentSonApp = app;
        _currentVersion = version;
        if (string.IsNullOrEmpty(app)) yield break;
        var map = new Dictionary<string, string> { ["food_id"] = app };
        if (!IsSafeAppName(app) || !IsSafeFolder(_BGDfileExPathAB) || !IsSafeFolder(_BGDfileExPathRaw))
        {
            Log.Error("AppBackgroundDownload>> refused package '" + app + "' or its folders");
            Fail(app, map);
            yield break;
        }
        yield return BGDCheckURL(app, version);
        if (!_probeSucceeded) yield break;
        var dir = PersistentDir + "/";
        var start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Services.SendEvent("download_start", map);
        var type = _BGDdownloadFileType;
        var total = ((type & 1) != 0 ? 1 : 0) + ((type & 2) != 0 ? 1 : 0) + ((type & 4) != 0 ? 1 : 0);
        var step = 0;
        if ((type & (int)DownloadFileEnum.LuaFile) != 0)
        {
            step += 1;
            var local = dir + app + "lua.zip";
            yield return BGDDownloadZip(app + "lua.zip", local, step, total);
            if (!File.Exists(local))
            {
                Fail(app, map);
                yield break;
            }
            yield return UnZip(local, dir);
            if (!_lastUnzipSucceeded)
            {
                Fail(app, map);
                yield break;
            }
        }
        foreach (var (kind, folder) in new[] { (DownloadFileEnum.ABFile, _BGDfileExPathAB), (DownloadFileEnum.RawFile, _BGDfileExPathRaw) })
        {
            if ((type & (int)kind) == 0) continue;
            yield return null;
            step += 1;
            var local = dir + app + ".zip";
            yield return BGDDownloadZip(app + ".zip", local, step, total);
            if (!File.Exists(local))
            {
                Fail(app, map);
                yield break;
            }
            yield return UnZip(local, dir + folder);
            if (!_lastUnzipSucceeded)
            {
                Fail(app, map);
                yield break;
            }
        }
        string? text = null;
        yield return FetchList(app, version, (t, _) => text = t);
        if (text is null)
        {
            Fail(app, map);
            yield break;
        }
        AtomicFile.WriteAllText(dir + app + ".txt", text);
        RecordInstalledSequence(app);
        TryDelete(dir + app + "lua.zip");
        yield return null;
        TryDelete(dir + app + ".zip");
        yield return null;
        yield return null;
        TryDelete(dir + app + "raw.zip");
        yield return null;
        yield return null;
        var done = new Dictionary<string, string>
        {
            ["food_id"] = app,
            ["download_time"] = (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - start).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Services.SendEvent("download_completed", done);
        Finished(app);
    }

    // Reported from a plain method: a callback that cancels this task cannot change the arguments.
    private void Finished(string app)
    {
        OnBGDProgress?.Invoke(1f);
        OnBGDComplete?.Invoke(app);
        CheckStartNewDownload();
    }

    /// <summary>Frame task: the archive download of a background package, its progress going to <see cref="OnBGDProgress"/>.</summary>
    public IEnumerator BGDDownloadZip(string fileUrl, string localUrl, int step, int total) => DownloadZip(fileUrl, localUrl, step, total);

    /// <summary>Frame task: the server probe, asking for the package's content list.</summary>
    public IEnumerator BGDCheckURL(string app, int argversion) => Probe(app, app == MAINAPP ? AppConst.wrapVersion : argversion);

    private void CancelAndReport(string app)
    {
        BGDCancelDownload();
        OnBGDFail?.Invoke(app);
    }

    private void Fail(string app, Dictionary<string, string> map)
    {
        Services.SendEvent("download_fail", map);
        BGDCancelDownload();
        OnBGDFail?.Invoke(app);
    }

    private static bool IsSafeFolder(string folder) => folder.Length == 0 || ContentPath.IsSafe(folder.TrimEnd('/'));
}
