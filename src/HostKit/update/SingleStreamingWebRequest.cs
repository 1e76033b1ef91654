using Lumen;

namespace HostKit.Update;

/// <summary>
/// One GET streamed into a file: the one download primitive of the content update. The file is created (replacing
/// any earlier one) at construction and stays open until <see cref="Dispose"/>; dispose before moving or hashing it.
/// Any answer but 200 (206 included), a network error, a time-out, a stall, or a body that breaks the options (size,
/// cap, disk space, MD5, a failing write) is a failure, named in <see cref="Problem"/>. A download that did not
/// succeed leaves no file behind once disposed.
/// </summary>
public sealed class SingleStreamingWebRequest : BaseCustomWebRequest
{
    private readonly Stream _fs;
    private readonly WebRequest _request;
    private readonly SingleStreamingDownloader _handler;
    private readonly string _localFile;
    private bool _stopped;
    private bool _disposed;

    public SingleStreamingWebRequest(string webUrl, string localFile, long totalSize)
        : this(webUrl, localFile, new StreamingDownloadOptions(), totalSize)
    {
    }

    public SingleStreamingWebRequest(string webUrl, string localFile, StreamingDownloadOptions options)
        : this(webUrl, localFile, options, options.ExpectedSize)
    {
    }

    private SingleStreamingWebRequest(string webUrl, string localFile, StreamingDownloadOptions options, long totalSize)
    {
        ArgumentNullException.ThrowIfNull(options);
        _localFile = localFile;
        if (DiskSpace.Shortage(localFile, options.ExpectedSize, options.FreeSpaceMarginBytes) is { } shortage) throw new IOException(shortage);
        if (File.Exists(localFile)) File.Delete(localFile);
        _fs = options.OpenTarget is { } open ? open(localFile) : DownloadTargets.Create(localFile);
        try
        {
            _handler = new SingleStreamingDownloader(_fs, localFile, options, totalSize);
            _request = new WebRequest(webUrl, _handler, options.Engine)
            {
                TimeoutSeconds = options.TimeoutSeconds,
                StallSeconds = options.StallSeconds,
            };
            // No compression: the body's length is the file's length.
            _request.SetHeader("Accept-Encoding", "");
            _request.Send();
        }
        catch
        {
            _fs.Dispose();
            TryDelete(localFile);
            throw;
        }
    }

    public override float Progress => _handler.Progress;

    /// <summary>Why the download failed, or null.</summary>
    public string? Problem { get; private set; }

    public override bool KeepWaiting
    {
        get
        {
            if (_stopped) return false;
            OnProgress?.Invoke(Progress);
            var status = _request.StatusCode;
            if (_handler.Problem is null && !_request.HasNetworkError && (status <= 0 || status == 200))
            {
                if (!_request.IsDone) return true;
                _stopped = true;
                if (_handler.Completed) return false;
            }
            Problem = _handler.Problem ?? (_request.Error is not null || status is > 0 and not 200 ? ContentDownloaderBase.FailureOf(_request) : "the body did not complete");
            Log.Error("SingleStreamingWebRequest fail:" + _request.Url + " (" + Problem + ")");
            _isError = true;
            _stopped = true;
            return false;
        }
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _fs.Dispose(); }
        catch (Exception) { /* closing a broken file changes nothing for the caller */ }
        try { _request.Dispose(); }
        catch (Exception) { /* nor does a request that cannot be aborted */ }
        _handler.Dispose();
        // Failed, cancelled or unfinished: a partial file must never pass for the real one.
        if (!_stopped || _isError) TryDelete(_localFile);
    }

    private static void TryDelete(string path)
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
}
