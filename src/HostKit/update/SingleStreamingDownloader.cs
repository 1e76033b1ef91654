using Lumen;

namespace CustomDownloader;

/// <summary>
/// Writes the body of a streaming request to its open file chunk by chunk, on the main thread; the whole body never
/// sits in memory. The expected length starts as the caller's estimate and becomes the server's stated length.
/// </summary>
public sealed class SingleStreamingDownloader : IWebStreamHandler
{
    private readonly FileStream _fs;
    private long _total;
    private long _receivedLen;

    public SingleStreamingDownloader(FileStream file, long total)
    {
        _fs = file;
        _total = total;
    }

    public float Progress => GetProgress();

    public bool IsComplete => _total > 0 && _receivedLen >= _total;

    public long ReceivedLength => _receivedLen;

    public long Total => _total;

    public bool ReceiveData(byte[] data, int dataLength)
    {
        if (data is null || dataLength <= 0) return false;
        _fs.Write(data, 0, dataLength);
        _receivedLen += dataLength;
        return true;
    }

    public void ReceiveContentLength(long contentLength) => _total = contentLength;

    public void CompleteContent() => _receivedLen = _total;

    public float GetProgress()
    {
        if (_total == 0) return 0f;
        return _receivedLen < _total ? (float)((double)_receivedLen / _total) : 1f;
    }
}
