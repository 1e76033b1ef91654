using Lumen;

namespace HostKit.Update;

/// <summary>
/// One GET kept in memory. A network error or an HTTP error status is a failure: an error page is never taken for
/// the file's data.
/// </summary>
public sealed class SimpleDownload : BaseDownloader
{
    private readonly WebRequest _request;
    private bool _isLoading;

    /// <param name="url">What to fetch.</param>
    /// <param name="OnProgress">Accepted for symmetry with the streaming request; not used.</param>
    public SimpleDownload(string url, Action<float>? OnProgress = null)
    {
        _isLoading = true;
        _request = new WebRequest(url);
        _request.SetHeader("Accept-Encoding", "");
        _request.Send();
    }

    public bool IsLoading => _isLoading;

    /// <summary>The received bytes (empty until done and after a failure).</summary>
    public byte[] Data => _request.IsDone && !_isError && !_request.IsDisposed ? _request.Bytes : [];

    public override bool KeepWaiting
    {
        get
        {
            if (!_isLoading) return false;
            if (!_request.IsDone && !_request.HasNetworkError) return true;
            var status = _request.StatusCode;
            if (_request.Outcome != WebOutcome.Succeeded || status < 200 || status > 299) _isError = true;
            _isLoading = false;
            return false;
        }
    }

    public override void Dispose() => _request.Dispose();
}
