using System.Collections;
using System.Globalization;
using System.Text;
using HostKit.Foundation;
using HostKit.Platform;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// The machinery shared by the foreground update manager and the background downloader: server choice by probing,
/// URL rules, archive metas, streamed downloads and unpacking on a background job. Each subclass is an independent
/// instance with its own chosen server and requests, so the two never disturb each other's state.
/// </summary>
public abstract partial class ContentDownloaderBase : Behaviour
{
    public const string MAINAPP = "mainapp";

    /// <summary>Attempts per server in a probe, each with this time-out, then this pause.</summary>
    internal const int ProbeAttempts = 3;
    internal const float ProbePauseSeconds = 1f;

    public StringBuilder WebURL = new();
    public RemoteConfig _currRemote = new();
    public ConfigUrls _currUrls = new();
    public string _currentSonApp = "";
    public int _currentVersion = 1;
    protected WebRequest? _request;
    protected BaseCustomWebRequest? _customReq;
    protected long _totalSize;
    protected string _zipMeta = "";

    // The meta's exact bytes, for its signature; null when the server had none.
    private byte[]? _zipMetaBytes;

    /// <summary>Whether the last probe found a server.</summary>
    protected bool _probeSucceeded;

    protected IContentServices Services => ContentServices.For(Engine);

    protected UpdateLimits Limits => UpdateLimits.For(Engine);

    /// <summary>Whether the last <see cref="UnZip"/> put every entry in place.</summary>
    protected bool _lastUnzipSucceeded;

    /// <summary>Most bytes of an archive meta ("md5|size").</summary>
    private const long MaxMetaBytes = 4096;

    /// <summary>The persistent data folder with "/" separators and no trailing "/".</summary>
    protected string PersistentDir => Application.For(Engine).PersistentDataPath.Replace('\\', '/');

    /// <summary>The object requested to probe a server: the package's meta, or its content list.</summary>
    protected abstract string ProbeObjectSuffix { get; }

    /// <summary>What happens when no server answers the probe.</summary>
    protected abstract void OnProbeFailed(string app);

    /// <summary>Where archive progress goes.</summary>
    protected abstract void ReportArchiveProgress(float value);

    /// <summary>What a failed archive download reports.</summary>
    protected abstract void ReportArchiveFailure();

    /// <summary>Whether requests are forgotten after being disposed.</summary>
    protected virtual bool ForgetDisposedRequests => false;

    /// <summary>The built-in server list of the app's endpoints, chosen by the region flag.</summary>
    public static ConfigUrls[] BuiltInServers(Engine engine)
    {
        var endpoints = ContentEndpoints.For(engine);
        return ContentServices.For(engine).isInCN()
            ? [new ConfigUrls(endpoints.RegionalCdnUrl, "/", "")]
            : [new ConfigUrls(endpoints.PrimaryStorageUrl, "/", ""), new ConfigUrls(endpoints.GlobalCdnUrl, "/", "")];
    }

    /// <summary>"android/" or "ios/", the channel folder, the version and "/".</summary>
    public string GetResRootPath(int version) =>
        ServerPaths.ResRootPath(Application.For(Engine).Platform == AppPlatform.Android, AppConst.DebugMode, version);

    /// <summary>Path encoding for the chosen server, applied to what follows its base URL.</summary>
    public string EncodeURL(string url) => Encode(url, _currUrls.slash);

    internal static string Encode(string url, string? slash)
    {
        var u = url.Replace("//", "/", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(slash) && slash != "/") u = u.Replace("/", slash, StringComparison.Ordinal);
        return u;
    }

    public void ToastServer()
    {
        var text = "Download From:" + _currUrls.url;
        if (AppConst.DebugMode) Services.makeToast(text);
        Log.Info(text);
    }

    /// <summary>The URL of the content list of <paramref name="app"/> at <paramref name="version"/> on the chosen server, with a cache-defeating time.</summary>
    protected string ListUrl(string app, int version)
    {
        var suffix = _currUrls.suffix ?? "";
        // "mm" is the minute in both places; the value only defeats caches.
        var t = PlatformContext.For(Engine).LocalNow().ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);
        WebURL.Clear();
        WebURL.Append(GetResRootPath(version)).Append(app).Append(".txt?");
        if (suffix.Length > 0) WebURL.Append(suffix).Append('&');
        WebURL.Append("ran=").Append(t);
        return _currUrls.url + EncodeURL(WebURL.ToString());
    }

    /// <summary>What a failed request's log line says about it: the HTTP status line, or the socket error or time-out.</summary>
    internal static string FailureOf(WebRequest request) =>
        request.Error ?? (request.StatusCode != 0 ? "HTTP " + request.StatusCode : "no answer");

    /// <summary>Frame task: probes the servers of the current list in order and keeps the first that answers 200.</summary>
    public IEnumerator CheckURL() => Probe(_currentSonApp, _currentSonApp == MAINAPP ? AppConst.wrapVersion : _currentVersion);

    protected IEnumerator Probe(string app, int version)
    {
        _probeSucceeded = false;
        var root = GetResRootPath(version);
        if (!AppConst.config.testLocalUrl && !Services.isInCN())
        {
            var text = Services.getMainAppUrls();
            if (!string.IsNullOrEmpty(text))
            {
                try
                {
                    if (RemoteConfig.Parse(text) is { } parsed) _currRemote = parsed;
                }
                catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException)
                {
                    Log.Info("============RemoteConfig Error==============");
                    Log.Info(text);
                    Log.Info(ex.Message);
                    Log.Info("============RemoteConfig Error==============");
                }
            }
        }
        var list = (AppConst.DebugMode ? _currRemote.test_urls : _currRemote.urls) ?? [];
        foreach (var entry in list)
        {
            if (entry is null || string.IsNullOrEmpty(entry.url)) continue;
            var encRoot = root;
            if (!string.IsNullOrEmpty(entry.slash)) encRoot = encRoot.Replace("//", "/", StringComparison.Ordinal).Replace("/", entry.slash, StringComparison.Ordinal);
            for (var attempt = 0; attempt < ProbeAttempts; attempt++)
            {
                var url = entry.url + encRoot + app + ProbeObjectSuffix + (string.IsNullOrEmpty(entry.suffix) ? "" : "?" + entry.suffix);
                Log.Info("CheckURL:" + url);
                var status = 0;
                WebRequest? request = null;
                try
                {
                    request = new WebRequest(url, null, Engine)
                    {
                        TimeoutSeconds = ContentEndpoints.For(Engine).ProbeTimeoutSeconds,
                        StallSeconds = Limits.StallSeconds,
                        // The background probe asks for the content list itself.
                        MaxBodyBytes = Limits.MaxListBytes,
                    }.Send();
                }
                catch (ArgumentException ex) { Log.Warning("CheckURL: " + ex.Message); }
                if (request is not null)
                {
                    _request = request;
                    yield return request;
                    status = request.HasNetworkError ? 0 : request.StatusCode;
                    if (status != 200) Log.Warning("CheckURL failed: " + url + ": " + FailureOf(request));
                    request.Dispose();
                    if (ForgetDisposedRequests || ReferenceEquals(_request, request)) _request = null;
                }
                if (status == 200)
                {
                    _currUrls = entry;
                    ToastServer();
                    _probeSucceeded = true;
                    yield break;
                }
                yield return new WaitForSecondsUnscaled(ProbePauseSeconds);
            }
        }
        OnProbeFailed(app);
    }

    /// <summary>
    /// Frame task: downloads the archive <paramref name="fileUrl"/> (relative to the resource root) to <paramref name="localUrl"/>,
    /// reporting its progress in the range of its step among <paramref name="total"/> steps, then the range's end.
    /// </summary>
    public IEnumerator DownloadZip(string fileUrl, string localUrl, int step, int total)
    {
        var (first, width) = ProgressRange(step, total);
        yield return _DownLoad(fileUrl, localUrl, p => ReportArchiveProgress(first + width * p), null, ReportArchiveFailure, true, false);
        ReportArchiveProgress(first + width);
        yield return null;
    }

    /// <summary>The share of the whole progress that one archive download of a multi-step package takes.</summary>
    public static (float First, float Width) ProgressRange(int step, int total)
    {
        if (total == 1) return (0f, 1f);
        if (total == 3)
        {
            return step switch
            {
                1 => (0f, 0.1f),
                2 => (0.1f, 0.4f),
                3 => (0.5f, 0.4f),
                _ => (0f, 0f),
            };
        }
        return step switch
        {
            1 => (0f, 0.4f),
            2 or 3 => (0.5f, 0.4f),
            _ => (0f, 0f),
        };
    }

    /// <summary>
    /// Frame task: one file streamed from the chosen server (resource root + <paramref name="fileUrl"/>) to
    /// <paramref name="localUrl"/> (made absolute in the persistent data folder). An archive whose meta names the MD5 of
    /// the file already there is not fetched again. With <paramref name="autoMoveFile"/> the file arrives as
    /// localUrl + "_" and is moved into place when complete.
    /// </summary>
    public IEnumerator _DownLoad(string fileUrl, string localUrl, Action<float>? loadProgress, Action? loadComplete, Action? loadFail, bool isZip, bool autoMoveFile)
    {
        Log.Info("Download..." + fileUrl + "   " + localUrl);
        var persist = PersistentDir;
        if (!localUrl.Contains(persist, StringComparison.Ordinal)) localUrl = persist + "/" + localUrl;
        if (!AppFolders.IsUnder(SafeFullPath(localUrl), Application.For(Engine).PersistentDataPath))
        {
            Log.Error("Download... refused: '" + localUrl + "' is outside the persistent data folder");
            loadFail?.Invoke();
            yield break;
        }
        var url = _currUrls.url + EncodeURL(GetResRootPath(_currentVersion) + fileUrl);
        _totalSize = 0;
        string? archiveMd5 = null;
        if (isZip)
        {
            yield return CheckZipFileMeta(url);
            var metaAccepted = false;
            yield return VerifyObject(_currentSonApp, GetResRootPath(_currentVersion) + fileUrl + ".txt", url + ".txt" + (string.IsNullOrEmpty(_currUrls.suffix) ? "" : "?" + _currUrls.suffix),
                _zipMetaBytes, ok => metaAccepted = ok);
            if (!metaAccepted || (Verifier.Enabled && !ArchiveMeta.TryParse(_zipMeta, out _, out _)))
            {
                if (metaAccepted) Log.Error("Download... refused: the signed meta of " + fileUrl + " is not \"md5|size\"");
                loadFail?.Invoke();
                yield break;
            }
            if (ArchiveMeta.TryParse(_zipMeta, out var md5, out var size))
            {
                if (File.Exists(localUrl) && SafeMd5(localUrl) == md5)
                {
                    Log.Info("Download...和本地相同:" + localUrl);
                    loadComplete?.Invoke();
                    yield break;
                }
                _totalSize = size;
                // The archive must be the one its meta describes, byte for byte, before anything unpacks it.
                if (ContentList.IsMd5(md5)) archiveMd5 = md5;
            }
        }
        var suffix = _currUrls.suffix ?? "";
        if (suffix.Length > 0) url = url + "?" + suffix;
        Log.Info("Download..." + url);
        var target = autoMoveFile ? localUrl + "_" : localUrl;
        BaseCustomWebRequest? request = null;
        try
        {
            var dir = Path.GetDirectoryName(localUrl);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var limits = Limits;
            var options = StreamingDownloadOptions.For(Engine, isZip ? limits.ArchiveTimeoutSeconds : limits.RequestTimeoutSeconds, isZip ? limits.MaxArchiveBytes : limits.MaxFileBytes)
                with { ExpectedSize = _totalSize, ExpectedMd5 = archiveMd5 };
            if (isZip)
            {
                if (DiskSpace.Shortage(target, _totalSize, options.FreeSpaceMarginBytes) is { } shortage) throw new IOException(shortage);
                // An archive is large: a broken transfer continues where it stopped, on this or the next server.
                request = new ResumingDownload(ArchiveUrls(fileUrl), target, _totalSize, archiveMd5, Engine, options.TimeoutSeconds, options.StallSeconds, options.MaxBytes);
            }
            else
            {
                request = new SingleStreamingWebRequest(url, target, options);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("SingleStreamingWebRequest fail:" + url + " (" + ex.Message + ")");
        }
        var failed = true;
        if (request is not null)
        {
            request.OnProgress = loadProgress;
            _customReq = request;
            yield return request;
            request.Dispose();
            if (ReferenceEquals(_customReq, request)) _customReq = null;
            failed = request.IsError;
        }
        if (failed)
        {
            TryDelete(target);
            loadFail?.Invoke();
            yield break;
        }
        if (autoMoveFile && !isZip && File.Exists(target))
        {
            if (File.Exists(localUrl)) File.Delete(localUrl);
            File.Move(target, localUrl);
        }
        loadComplete?.Invoke();
    }

    /// <summary>Frame task: fetches the meta of the archive at <paramref name="zipUrl"/> into <see cref="_zipMeta"/> ("" when there is none).</summary>
    public IEnumerator CheckZipFileMeta(string zipUrl)
    {
        _zipMeta = "";
        var suffix = _currUrls.suffix ?? "";
        var request = new WebRequest(zipUrl + ".txt" + (suffix.Length > 0 ? "?" + suffix : ""), null, Engine)
        {
            TimeoutSeconds = Limits.RequestTimeoutSeconds,
            StallSeconds = Limits.StallSeconds,
            MaxBodyBytes = MaxMetaBytes,
        }.Send();
        _request = request;
        yield return request;
        _zipMetaBytes = null;
        if (request.Outcome == WebOutcome.Succeeded && request.StatusCode == 200)
        {
            _zipMeta = request.Text;
            _zipMetaBytes = request.Bytes;
        }
        else Log.Warning("Download... no archive meta: " + request.Url + ": " + FailureOf(request));
        request.Dispose();
        if (ReferenceEquals(_request, request)) _request = null;
    }

    /// <summary>
    /// Frame task: unpacks <paramref name="localfile"/> into <paramref name="dataPath"/> on a background job, all or
    /// nothing, within the update's limits and the current package's folders; a failed unpacking deletes the archive.
    /// The outcome is in <see cref="_lastUnzipSucceeded"/>.
    /// </summary>
    public IEnumerator UnZip(string localfile, string dataPath)
    {
        _lastUnzipSucceeded = false;
        var persist = PersistentDir;
        var folder = Path.GetRelativePath(Path.GetFullPath(persist), Path.GetFullPath(dataPath)).Replace('\\', '/');
        if (folder == ".") folder = "";
        var options = ZipUtility.Options.ForContent(Engine, persist, _currentSonApp, folder);
        var ok = false;
        var job = BackgroundJobs.For(Engine).Run(() =>
        {
            ok = ZipUtility.UnzipFile(localfile, dataPath, options);
            if (!ok && File.Exists(localfile)) File.Delete(localfile);
        }, "UnZip " + Path.GetFileName(localfile));
        yield return job;
        // Read only after the job's done mark is set.
        _lastUnzipSucceeded = ok && !job.Failed;
    }

    /// <summary>Fetches the content list of <paramref name="app"/>: the body on 200, else null. Frame task; the result goes to <paramref name="done"/>.</summary>
    protected IEnumerator FetchList(string app, int version, Action<string?, string> done) =>
        FetchListBytes(app, version, (bytes, url) => done(bytes is null ? null : ListText.DecodeText(bytes), url));

    /// <summary>
    /// Frame task: fetches and verifies the content list of <paramref name="app"/>; <paramref name="done"/> gets its
    /// bytes as they came (null when it could not be had or was refused) and the URL. The bytes are not decoded here, so
    /// a large list costs the main thread nothing but its arrival.
    /// </summary>
    protected IEnumerator FetchListBytes(string app, int version, Action<byte[]?, string> done)
    {
        var url = ListUrl(app, version);
        Log.Info("Download..." + url);
        var request = new WebRequest(url, null, Engine)
        {
            TimeoutSeconds = Limits.RequestTimeoutSeconds,
            StallSeconds = Limits.StallSeconds,
            MaxBodyBytes = Limits.MaxListBytes,
        }.Send();
        _request = request;
        yield return request;
        var bytes = request.Outcome == WebOutcome.Succeeded && request.StatusCode == 200 ? request.Bytes : null;
        if (bytes is null) Log.Warning("Download... failed: " + url + ": " + FailureOf(request));
        request.Dispose();
        if (ReferenceEquals(_request, request)) _request = null;
        if (bytes is not null)
        {
            var accepted = false;
            yield return VerifyObject(app, GetResRootPath(version) + ServerPaths.ListName(app), url, bytes, ok => accepted = ok);
            if (!accepted) bytes = null;
        }
        done(bytes, url);
    }

    /// <summary>Whether <paramref name="app"/> is usable as a package name: one path segment that stays in the persistent data folder.</summary>
    protected static bool IsSafeAppName(string? app) => !string.IsNullOrEmpty(app) && !app.Contains('/') && ContentPath.IsSafe(app);

    protected static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot delete '" + path + "': " + ex.Message);
        }
    }

    protected static string SafeMd5(string path)
    {
        try { return ContentList.FileMd5(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }

    private static string SafeFullPath(string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return ""; }
    }
}
