using System.Collections;
using System.Globalization;
using System.Text;
using HostKit.Foundation;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// Brings content packages up to date in the foreground: probes the content servers, compares the server's content
/// list with the installed files, downloads and commits what changed (or the whole package), and reports through
/// <see cref="OnProgress"/>, <see cref="OnComplete"/>, <see cref="OnNoUpdate"/> and <see cref="OnFail"/>, on the main
/// thread. One run at a time: every entry point cancels what runs, without reporting. After <see cref="OnFail"/> the
/// manager calls <see cref="OnComplete"/> too when it is still set.
/// </summary>
public sealed partial class AppUpdateAndDownloader : ContentDownloaderBase
{
    public const string ObjectName = "[AppUpdateAndDownloader]";

    /// <summary>A sub-application with more changed files than this is downloaded whole.</summary>
    internal const int MaxSingleFiles = 30;

    private bool _allowMultiThreadDownload;
    public Action<float>? OnProgress;
    public Action<string>? OnComplete;
    public Action<string>? OnFail;
    public Action? OnNoUpdate;

    /// <summary>
    /// Called with the package name when the launch's wait for a file update of "mainapp" has run out
    /// (<see cref="UpdateLimits.LaunchWaitSeconds"/>): the installed version should start now; the update goes on and is
    /// put in place at the next start. Without it the run is awaited to its end.
    /// </summary>
    public Action<string>? OnContinuesInBackground;

    private bool _inBackground;
    private BackgroundJob? _commitJob;

    private List<VersionCheck.Entry>? _entries;

    /// <summary>The manager of the current engine, made on first use.</summary>
    public static AppUpdateAndDownloader Instance => ManagerSingleton.Get<AppUpdateAndDownloader>(ObjectName);

    public static bool IsInited() => ManagerSingleton.Find<AppUpdateAndDownloader>() is not null;

    /// <summary>Stored for scripts; downloads do not read it.</summary>
    public bool allowMultiThreadDownload
    {
        set => _allowMultiThreadDownload = value;
    }

    protected override string ProbeObjectSuffix => ".zip.txt";

    protected override void OnCreated()
    {
        if (!ManagerSingleton.TryClaim(this, ObjectName)) return;
        _currentVersion = 1;
        var builtIn = BuiltInServers(Engine);
        _currRemote = new RemoteConfig { urls = builtIn, test_urls = builtIn };
        _currUrls = builtIn[0];
        AppBackgroundDownload.Instance.SetConfigUrl(builtIn);
    }

    protected override void OnDestroyed() => ManagerSingleton.Release(this);

    /// <summary>Starts an update run of <paramref name="app"/>; a version of 0 or less means the configured main version.</summary>
    public void UpdateGame(string app, int version)
    {
        if (version <= 0) version = AppConst.wrapVersion;
        CancelDownload();
        _currentSonApp = app;
        _currentVersion = version;
        StartTask(UpdateRun(app));
    }

    /// <summary>Stops everything the manager does; nothing is reported and the callbacks stay as they are.</summary>
    public void CancelDownload()
    {
        StopAllTasks();
        if (_customReq is not null)
        {
            try { _customReq.Dispose(); }
            catch (Exception) { /* nothing to report: the run is being dropped */ }
            _customReq = null;
        }
        if (_request is not null)
        {
            try
            {
                _request.Abort();
                _request.Dispose();
            }
            catch (Exception) { /* same */ }
            _request = null;
        }
        if (DownloadSingleFiles.IsInited())
        {
            try
            {
                var queue = DownloadSingleFiles.Instance;
                queue.DisposeAll();
                queue.SceneObject.Destroy();
                // The next use makes a fresh queue even within this frame.
                ManagerSingleton.Release(queue);
            }
            catch (Exception) { /* same */ }
        }
        _entries = null;
    }

    protected override void OnProbeFailed(string app)
    {
        CancelDownload();
        OnFail?.Invoke(app);
    }

    protected override void ReportArchiveProgress(float value) => OnProgress?.Invoke(value);

    protected override void ReportArchiveFailure() => OnFail?.Invoke(_currentSonApp);

    private IEnumerator UpdateRun(string app)
    {
        if (!AppConst.UpdateMode)
        {
            yield return null;
            OnComplete?.Invoke(app);
            yield break;
        }
        if (!IsSafeAppName(app))
        {
            Log.Error("AppUpdateAndDownload>> refused package name '" + app + "'");
            yield return null;
            FailThenComplete(app);
            yield break;
        }
        // A commit of an earlier run may still be moving files: the check must see its outcome.
        while (_commitJob is { IsDone: false }) yield return null;
        yield return CheckURL();
        if (!_probeSucceeded) yield break;
        var persist = PersistentDir;
        var root = GetResRootPath(_currentVersion);
        // The installed list is read while the server's list is on its way.
        var installedList = persist + "/" + app + ".txt";
        ListPaths? previous = null;
        var previousJob = BackgroundJobs.For(Engine).Run(() => previous = VersionCheck.ReadPreviousList(installedList), "PreviousList " + app);
        byte[]? bytes = null;
        var listUrl = "";
        yield return FetchListBytes(app, _currentVersion, (b, u) => { bytes = b; listUrl = u; });
        if (bytes is null)
        {
            Log.Error("AppUpdateAndDownload>> 更新失败:" + listUrl);
            FailThenComplete(app);
            yield break;
        }
        if (CommitJournal.IsStaged(persist, app))
        {
            // Fetched in the background while the package ran; it goes in place at the next start, not under the scripts.
            Log.Info("AppUpdateAndDownload>> an update of " + app + " waits for the next start");
            OnNoUpdate?.Invoke();
            yield break;
        }
        // Everything that reads the whole list (cutting it into lines, the bad-list mark, the previous list, hashing
        // every file, the download requests) runs off the main thread: the frame only waits for the outcome.
        ListText? list = null;
        var bad = false;
        VersionCheck.Result? result = null;
        DownloadSingleFiles.Asset[]? assets = null;
        var urls = _currUrls;
        // Usually read long before the list arrives; waiting on a finished job would still cost a frame.
        if (!previousJob.IsDone) yield return previousJob;
        var previousPaths = previous;
        var job = BackgroundJobs.For(Engine).Run(() =>
        {
            list = ListText.Parse(bytes);
            bad = BadLists.IsBad(persist, app, list);
            if (bad || previousPaths is null) return;
            result = VersionCheck.Run(list, persist, previousPaths, app, urls.url, root, urls.slash, urls.suffix);
            if (result.UnsafePath is not null || (app != MAINAPP && result.Entries.Count > MaxSingleFiles)) return;
            result.Entries.Reverse();
            assets = Assets(result.Entries);
        }, "VersionCheck " + app);
        yield return job;
        // The job's results are read only after its done mark is set.
        if (bad)
        {
            Log.Warning("AppUpdateAndDownload>> the server still offers the list of " + app + " that failed to start; keeping the installed version");
            OnNoUpdate?.Invoke();
            yield break;
        }
        if (result is null || result.UnsafePath is not null)
        {
            Log.Error("AppUpdateAndDownload>> 更新失败: " + (result?.UnsafePath is { } refused ? "the list is refused: " + refused : "the version check failed"));
            SendEvent("update_fail", app);
            FailThenComplete(app);
            yield break;
        }
        var entries = result.Entries;
        if (app != MAINAPP && entries.Count > MaxSingleFiles)
        {
            Log.Info("/更新的文件超过30个就重新下载吧");
            DownloadSonApp(app, _currentVersion);
            yield break;
        }
        if (entries.Count == 0)
        {
            // The installed files are those of the accepted list.
            RecordInstalledSequence(app);
            OnNoUpdate?.Invoke();
            yield break;
        }
        SendEvent("update_start", app);
        StartFileUpdate(app, entries, assets!, list!);
    }

    private static DownloadSingleFiles.Asset[] Assets(List<VersionCheck.Entry> entries)
    {
        var assets = new DownloadSingleFiles.Asset[entries.Count];
        for (var i = 0; i < assets.Length; i++) assets[i] = new DownloadSingleFiles.Asset(entries[i].WebUrl, entries[i].LocalTarget) { ExpectedMd5 = entries[i].Md5 };
        return assets;
    }

    // The entries come reversed (the last listed file is fetched first), with their download requests made.
    private void StartFileUpdate(string app, List<VersionCheck.Entry> entries, DownloadSingleFiles.Asset[] assets, ListText newList)
    {
        _entries = entries;
        _inBackground = false;
        if (app == MAINAPP) StartTask(LaunchWait(app, entries));
        DownloadSingleFiles.Instance.LoadGroup(
            assets,
            _ => Commit(app, entries, newList),
            _ => FileUpdateFailed(app, entries),
            (_, fraction) => { if (ReferenceEquals(_entries, entries)) OnProgress?.Invoke(fraction); });
    }

    /// <summary>
    /// Frame task: past the launch's wait for the file update of <paramref name="app"/>, tells the launch to start the
    /// installed content (<see cref="OnContinuesInBackground"/>); the update goes on and is put in place at the next start.
    /// </summary>
    private IEnumerator LaunchWait(string app, List<VersionCheck.Entry> entries)
    {
        yield return new WaitForSecondsUnscaled((float)Limits.LaunchWaitSeconds);
        if (!ReferenceEquals(_entries, entries) || OnContinuesInBackground is not { } report) yield break;
        _inBackground = true;
        Log.Info("AppUpdateAndDownload>> the update of " + app + " goes on in the background; the installed version starts");
        report(app);
    }

    private void Commit(string app, List<VersionCheck.Entry> entries, ListText newList)
    {
        if (!ReferenceEquals(_entries, entries)) return; // failed or cancelled meanwhile
        StartTask(CommitRun(app, entries, newList));
    }

    // Thousands of renames would stall frames: the commit runs on a background job while the frame task waits. A
    // cancelled run does not stop it (the journal must be applied whole); the next run waits for it first.
    private IEnumerator CommitRun(string app, List<VersionCheck.Entry> entries, ListText newList)
    {
        var persist = PersistentDir;
        var staged = _inBackground && app == MAINAPP;
        Exception? failure = null;
        var job = BackgroundJobs.For(Engine).Run(() =>
        {
            try
            {
                // The list as fetched, each line written back with its line feed (so one more after the last).
                var listText = newList.DecodeBody() + "\n";
                // The main package keeps what it replaces until the new version has started once, to go back if it fails.
                var files = entries.Where(e => File.Exists(e.LocalTarget)).Select(e => e.RelativePath).ToList();
                CommitJournal.CommitPackage(persist, app, files, listText, keepPrevious: app == MAINAPP, stageOnly: staged);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                failure = ex;
            }
        }, "Commit " + app);
        _commitJob = job;
        yield return job;
        if (!ReferenceEquals(_entries, entries)) yield break;
        failure ??= job.Error;
        if (failure is not null)
        {
            // The old list stays (or the journal completes it at the next start), so nothing is half installed.
            Log.Error("AppUpdateAndDownload>> 更新失败: commit stopped: " + failure.Message);
            _entries = null;
            SendEvent("update_fail", app);
            FailThenComplete(app);
            yield break;
        }
        // A staged update is what the next start installs; older publishes are refused from now on either way.
        RecordInstalledSequence(app);
        SendEvent("update_completed", app);
        if (staged) Log.Info("AppUpdateAndDownload>> the update of " + app + " is in place at the next start");
        _entries = null;
        _inBackground = false;
        OnComplete?.Invoke(app);
    }

    private void FileUpdateFailed(string app, List<VersionCheck.Entry> entries)
    {
        if (!ReferenceEquals(_entries, entries)) return;
        _entries = null;
        if (DownloadSingleFiles.IsInited()) DownloadSingleFiles.Instance.DisposeAll();
        SendEvent("update_fail", app);
        OnFail?.Invoke(app);
        OnComplete?.Invoke(app);
    }

    private void SendEvent(string name, string app) =>
        Services.SendEvent(name, new Dictionary<string, string> { ["food_id"] = app, ["download_from"] = _currUrls.url });

    private void SendEvent(string name, Dictionary<string, string> map) => Services.SendEvent(name, map);

    /// <summary>Whole-package download of a sub-application; a version of 0 or less means the configured main version.</summary>
    public void DownloadSonApp(string sonAppName, int version)
    {
        if (version <= 0) version = AppConst.wrapVersion;
        var bgd = AppBackgroundDownload.IsInited() ? AppBackgroundDownload.Instance : null;
        if (bgd is not null && !string.IsNullOrEmpty(sonAppName) && bgd.getNowDownloadingApp() == sonAppName)
        {
            // The background downloader already fetches it: report its outcome instead of fetching twice.
            bgd.OnBGDComplete = _ =>
            {
                OnProgress?.Invoke(1f);
                OnComplete?.Invoke(sonAppName);
            };
            bgd.OnBGDProgress = p => OnProgress?.Invoke(p);
            bgd.OnBGDFail = _ =>
            {
                bgd.BGDCancelDownload();
                CancelDownload();
                _currentSonApp = sonAppName;
                _currentVersion = version;
                StartTask(DownloadNextAppZip());
            };
            return;
        }
        bgd?.BGDCancelDownload();
        CancelDownload();
        _currentSonApp = sonAppName;
        _currentVersion = version;
        StartTask(DownloadNextAppZip());
    }

    /// <summary>Frame task: the whole-package download of the current package (archive, unpacking, content list).</summary>
    public IEnumerator DownloadNextAppZip()
    {
        var app = _currentSonApp;
        if (!AppConst.UpdateMode)
        {
            yield return null;
            OnFail?.Invoke(app);
            yield break;
        }
        if (string.IsNullOrEmpty(app)) yield break;
        if (!IsSafeAppName(app))
        {
            Log.Error("AppUpdateAndDownload>> refused package name '" + app + "'");
            OnFail?.Invoke(app);
            yield break;
        }
        yield return CheckURL();
        if (!_probeSucceeded) yield break;
        var dir = PersistentDir + "/";
        var map = new Dictionary<string, string> { ["food_id"] = app, ["download_from"] = _currUrls.url };
        SendEvent("download_start", map);
        var local = dir + app + ".zip";
        TryDelete(local);
        yield return DownloadZip(app + ".zip", local, 1, 1);
        if (!File.Exists(local))
        {
            SendEvent("download_fail", map);
            OnFail?.Invoke(app);
            yield break;
        }
        yield return UnZip(local, dir + "mainappraw/");
        if (!_lastUnzipSucceeded)
        {
            // Nothing of the archive was put in place, so the package must not be recorded as installed.
            Log.Error("AppUpdateAndDownload>> 更新失败: the archive of " + app + " could not be unpacked");
            SendEvent("download_fail", map);
            OnFail?.Invoke(app);
            yield break;
        }
        string? text = null;
        yield return FetchList(app, _currentVersion, (t, _) => text = t);
        if (text is null)
        {
            SendEvent("download_fail", map);
            OnFail?.Invoke(app);
            yield break;
        }
        AtomicFile.WriteAllText(dir + app + ".txt", text);
        RecordInstalledSequence(app);
        yield return null;
        yield return null;
        SendEvent("download_completed", map);
        ProgressThenComplete(app);
    }

    // A callback may cancel the running task; reporting from a plain method keeps every argument intact after that.
    private void FailThenComplete(string app)
    {
        OnFail?.Invoke(app);
        OnComplete?.Invoke(app);
    }

    private void ProgressThenComplete(string app)
    {
        OnProgress?.Invoke(1f);
        OnComplete?.Invoke(app);
    }

    /// <summary>
    /// Downloads one file for scripts: <paramref name="fileUrl"/> below the resource root of the chosen server, to
    /// <paramref name="localUrl"/> in the persistent data folder (via a temporary file moved into place). A
    /// <paramref name="fileUrl"/> without "/" is ignored. Running work is not cancelled.
    /// </summary>
    public void DownloadAFile(string app, string fileUrl, string localUrl, Action<float>? onProgress, Action? onComplete, Action? onFail, bool isZip)
    {
        if (string.IsNullOrEmpty(fileUrl) || !fileUrl.Contains('/')) return;
        _currentSonApp = app;
        StartTask(_DownLoad(fileUrl, localUrl, onProgress, onComplete, onFail, isZip, true));
    }

    /// <summary>True when the list app + ".txt" and the folder app both exist in the persistent data folder.</summary>
    public bool IsAppIsInstalled(string app)
    {
        if (!IsSafeAppName(app)) return false;
        var dir = PersistentDir + "/";
        return File.Exists(dir + app + ".txt") && Directory.Exists(dir + app);
    }

    /// <summary>Deletes package app (lower-cased): its list, its two folders and its three archives.</summary>
    public void DeleteApp(string app)
    {
        app = (app ?? "").ToLowerInvariant();
        if (!IsSafeAppName(app))
        {
            Log.Error("AppUpdateAndDownload>> DeleteApp refused package name '" + app + "'");
            return;
        }
        var dir = PersistentDir + "/";
        if (File.Exists(dir + app + ".txt")) File.Delete(dir + app + ".txt");
        if (Directory.Exists(dir + app)) Directory.Delete(dir + app, true);
        if (Directory.Exists(dir + app + "raw")) Directory.Delete(dir + app + "raw", true);
        foreach (var name in new[] { app + "lua.zip", app + ".zip", app + "raw.zip" })
        {
            if (File.Exists(dir + name)) File.Delete(dir + name);
        }
    }

    /// <summary>
    /// Script entry of the background downloader: <paramref name="subAppListName"/> holds the package names and
    /// <paramref name="subAppListVersion"/> their versions (numbers or numeric text). The same list as the running one
    /// changes nothing.
    /// </summary>
    public void BGDDownloadSonApp(IReadOnlyList<object?> subAppListName, IReadOnlyList<object?> subAppListVersion, int downloadFileType, string fileExPathAB, string fileExPathRaw)
    {
        ArgumentNullException.ThrowIfNull(subAppListName);
        ArgumentNullException.ThrowIfNull(subAppListVersion);
        var bgd = AppBackgroundDownload.Instance;
        var running = bgd.getDownloadSubappList();
        if (running is not null && running.Count == subAppListName.Count)
        {
            var same = true;
            for (var i = 0; i < running.Count && same; i++) same = running[i]._ProjectName == Text(subAppListName[i]);
            if (same) return;
        }
        var list = new List<SubAppConfig>();
        for (var i = 0; i < subAppListName.Count; i++)
        {
            var versionText = i < subAppListVersion.Count ? Text(subAppListVersion[i]) : "";
            Log.Warning(versionText);
            if (!int.TryParse(versionText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version)
                && !(double.TryParse(versionText, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == Math.Floor(d) && Math.Abs(d) <= int.MaxValue && (version = (int)d) == version))
            {
                throw new ArgumentException($"version {i + 1} of the package list is not a whole number: '{versionText}'", nameof(subAppListVersion));
            }
            list.Add(new SubAppConfig(Text(subAppListName[i]), version));
        }
        bgd.BGDDownloadSonApp(list, downloadFileType, fileExPathAB, fileExPathRaw);
    }

    public void BGDCancelDownload()
    {
        if (AppBackgroundDownload.IsInited()) AppBackgroundDownload.Instance.BGDCancelDownload();
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        double d => d.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
