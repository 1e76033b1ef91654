using System.Collections;
using HostKit;
using Lumen;

namespace CustomDownloader;

/// <summary>Runs one queued file with a <see cref="SimpleDownload"/> and writes it to its target.</summary>
public sealed class Item : Behaviour
{
    private DownloadSingleFiles.Asset? _asset;
    private SimpleDownload? _downloader;
    private bool _isComplete;

    public DownloadSingleFiles.Asset? asset => _asset;

    public bool isComplete => _isComplete;

    public void StartDownload(DownloadSingleFiles.Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _isComplete = false;
        _asset = asset;
        Log.Info("DownloadSingleFiles>> start load:" + asset.LocalFile);
        StartTask(Run(asset));
    }

    public void StopDownload()
    {
        StopAllTasks();
        _downloader?.Dispose();
        _downloader = null;
        _asset = null;
    }

    protected override void OnDestroyed() => StopDownload();

    private IEnumerator Run(DownloadSingleFiles.Asset asset)
    {
        var local = asset.LocalFile;
        if (asset.ExpectedMd5 is { } expected && File.Exists(local) && SafeMd5(local) == expected)
        {
            // Fetched completely by an earlier, interrupted run.
            Complete(asset);
            yield break;
        }
        _downloader = new SimpleDownload(asset.WebUrl);
        yield return _downloader;
        var d = _downloader;
        if (d is null) yield break;
        string? problem = d.isError ? "download failed" : null;
        byte[] data = problem is null ? d.Data : [];
        if (problem is null && asset.ExpectedMd5 is { } md5 && ContentList.Md5(data) != md5) problem = "MD5 differs from the list";
        if (problem is null)
        {
            try
            {
                var dir = Path.GetDirectoryName(local);
                if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
                // Without an expected hash an existing file is kept and the data dropped.
                if (!File.Exists(local) || asset.ExpectedMd5 is not null) File.WriteAllBytes(local, data);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
            }
        }
        d.Dispose();
        _downloader = null;
        if (problem is not null)
        {
            var why = d.isError ? asset.WebUrl + ": " + (d.Error ?? (d.StatusCode != 0 ? "HTTP " + d.StatusCode : "no answer")) : problem;
            Log.Info("DownloadSingleFiles>> error:" + local + " (" + why + ")");
            asset.onError?.Invoke();
            yield break;
        }
        Complete(asset);
    }

    private void Complete(DownloadSingleFiles.Asset asset)
    {
        asset.onComplete?.Invoke(asset);
        Log.Info("DownloadSingleFiles>> success:" + asset.LocalFile);
        _isComplete = true;
    }

    private static string SafeMd5(string path)
    {
        try { return ContentList.FileMd5(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }
}
