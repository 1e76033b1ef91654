/*
 * Takes an asset from StartDownload through a task that either accepts the file already on disk or
 * streams it from the asset's URL. The outcome reaches the caller through the asset's onComplete
 * or onError, and isComplete turns true only on success. The _downloader field also tells the task
 * whether it still owns the transfer: StopDownload clears it, and the task compares it after its
 * wait.
 */
using System.Collections;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// Runs one queued file: streams it to its target (never whole in memory), with the content update's time-out, stall
/// limit and size cap, and with its list MD5 checked as it arrives when the asset names one.
/// </summary>
public sealed class Item : Behaviour
{
    private DownloadSingleFiles.Asset? _asset;
    private SingleStreamingWebRequest? _downloader;
    private bool _isComplete;

    public DownloadSingleFiles.Asset? asset => _asset;

    public bool isComplete => _isComplete;

    public void StartDownload(DownloadSingleFiles.Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // Reset so that a reused item does not report the previous file as done.
        _isComplete = false;
        _asset = asset;
        Log.Info("DownloadSingleFiles>> start load:" + asset.LocalFile);
        StartTask(Run(asset));
    }

    public void StopDownload()
    {
        StopAllTasks();
        // A stopped task does not reach its own Dispose after the wait, so the request is released
        // here.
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
        if (asset.ExpectedMd5 is null && File.Exists(local))
        {
            // Without an expected hash an existing file is kept.
            Complete(asset);
            yield break;
        }
        var limits = UpdateLimits.For(Engine);
        // Holds a failure to start as well as a failed transfer. C# forbids yield return in a try
        // with a catch, so the wait stands outside it.
        string? problem = null;
        try
        {
            var dir = Path.GetDirectoryName(local);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            var options = StreamingDownloadOptions.For(Engine, limits.RequestTimeoutSeconds, limits.MaxFileBytes) with { ExpectedMd5 = asset.ExpectedMd5 };
            _downloader = new SingleStreamingWebRequest(asset.WebUrl, local, options);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = ex.Message;
        }
        if (_downloader is { } d)
        {
            yield return d;
            // Leaves without calling onComplete or onError.
            if (!ReferenceEquals(_downloader, d)) yield break; // stopped meanwhile
            if (d.IsError) problem = d.Problem ?? "download failed";
            d.Dispose();
            _downloader = null;
        }
        if (problem is not null)
        {
            Log.Info("DownloadSingleFiles>> error:" + local + " (" + asset.WebUrl + ": " + problem + ")");
            asset.onError?.Invoke();
            yield break;
        }
        Complete(asset);
    }

    private void Complete(DownloadSingleFiles.Asset asset)
    {
        // The callback runs before the flag is set, so a handler reading isComplete still sees
        // false.
        asset.onComplete?.Invoke(asset);
        Log.Info("DownloadSingleFiles>> success:" + asset.LocalFile);
        _isComplete = true;
    }

    /// <summary>
    /// A file that cannot be read counts as not matching, so Run goes on to download it.
    /// </summary>
    private static string SafeMd5(string path)
    {
        try { return ContentList.FileMd5(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }
}
