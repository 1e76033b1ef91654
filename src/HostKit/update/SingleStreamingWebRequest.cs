using Lumen;

namespace CustomDownloader;

/// <summary>
/// One GET streamed into a file. The file is created (replacing any earlier one) at construction and stays open until
/// <see cref="Dispose"/>; dispose before moving or hashing it. Any answer but 200 (206 included) or a network error
/// is a failure; the partial file is left for the caller to delete.
/// </summary>
public sealed class SingleStreamingWebRequest : BaseCustomWebRequest
{
    private readonly FileStream _fs;
    private readonly WebRequest _request;
    private readonly SingleStreamingDownloader _handler;
    private bool _stopped;

    public SingleStreamingWebRequest(string webUrl, string localFile, long totalSize)
    {
        if (File.Exists(localFile)) File.Delete(localFile);
        _fs = new FileStream(localFile, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16);
        try
        {
            _handler = new SingleStreamingDownloader(_fs, totalSize);
            _request = new WebRequest(webUrl, _handler);
            // No compression: the body's length is the file's length.
            _request.SetHeader("Accept-Encoding", "");
            _request.Send();
        }
        catch
        {
            _fs.Dispose();
            throw;
        }
    }

    public string Url => _request.Url;

    public override float Progress => _handler.Progress;

    public override bool KeepWaiting
    {
        get
        {
            if (_stopped) return false;
            OnProgress?.Invoke(Progress);
            var status = _request.StatusCode;
            if (!_request.HasNetworkError && (status <= 0 || status == 200))
            {
                if (!_request.IsDone) return true;
                _stopped = true;
                return false;
            }
            Log.Error("SingleStreamingWebRequest fail:" + _request.Url + " (" + ContentDownloaderBase.FailureOf(_request) + ")");
            _isError = true;
            _stopped = true;
            return false;
        }
    }

    public override void Dispose()
    {
        try { _fs.Dispose(); }
        catch (Exception) { /* closing a broken file changes nothing for the caller */ }
        try { _request.Dispose(); }
        catch (Exception) { /* nor does a request that cannot be aborted */ }
    }
}
