using System.Security.Cryptography;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// Writes the body of a streaming request to its open file chunk by chunk, on the main thread; the whole body never
/// sits in memory. The expected length starts as the caller's estimate and becomes the server's stated length. With
/// options it refuses what breaks them (a size other than the expected one, more than the cap, too little disk, a
/// failing write, a wrong MD5): it stops the transfer and names the reason in <see cref="Problem"/>.
/// </summary>
public sealed class SingleStreamingDownloader : IWebStreamHandler, IDisposable
{
    private readonly Stream _fs;
    private readonly StreamingDownloadOptions _options;
    private readonly string _path;
    private readonly IncrementalHash? _md5;
    private long _total;
    private long _receivedLen;
    private bool _completed;

    public SingleStreamingDownloader(Stream file, string path, StreamingDownloadOptions options, long total)
    {
        _fs = file;
        _path = path;
        _options = options;
        _total = total;
        if (options.ExpectedMd5 is not null) _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    }

    public float Progress => GetProgress();

    public bool IsComplete => _total > 0 && _receivedLen >= _total;

    /// <summary>Why the download is refused, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>True once the whole body arrived and passed every check.</summary>
    public bool Completed => _completed && Problem is null;

    public bool ReceiveData(byte[] data, int dataLength)
    {
        if (Problem is not null) return false;
        if (data is null || dataLength <= 0) return false;
        var limit = Limit;
        if (limit > 0 && _receivedLen + dataLength > limit)
        {
            Problem = _options.ExpectedSize > 0 && limit == _options.ExpectedSize
                ? $"the body grows past the expected {_options.ExpectedSize} bytes"
                : $"the body grows past the limit of {limit} bytes";
            return false;
        }
        try { _fs.Write(data, 0, dataLength); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Problem = "cannot write " + _path + ": " + ex.Message;
            return false;
        }
        _md5?.AppendData(data, 0, dataLength);
        _receivedLen += dataLength;
        return true;
    }

    public void ReceiveContentLength(long contentLength)
    {
        _total = contentLength;
        if (Problem is not null) return;
        if (_options.ExpectedSize > 0 && contentLength != _options.ExpectedSize)
            Problem = $"the server states {contentLength} bytes, the meta {_options.ExpectedSize}";
        else if (_options.MaxBytes > 0 && contentLength > _options.MaxBytes)
            Problem = $"the server states {contentLength} bytes, more than the limit of {_options.MaxBytes}";
        else
            Problem = DiskSpace.Shortage(_path, contentLength - _receivedLen, _options.FreeSpaceMarginBytes);
    }

    public void CompleteContent()
    {
        if (Problem is null)
        {
            try { _fs.Flush(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Problem = "cannot write " + _path + ": " + ex.Message;
            }
        }
        if (Problem is null && _options.ExpectedSize > 0 && _receivedLen != _options.ExpectedSize)
            Problem = $"{_receivedLen} bytes arrived, the meta says {_options.ExpectedSize}";
        if (Problem is null && _md5 is not null && _options.ExpectedMd5 is { } expected)
        {
            var got = Convert.ToHexStringLower(_md5.GetHashAndReset());
            if (got != expected) Problem = $"MD5 {got} differs from the expected {expected}";
        }
        _completed = true;
        _receivedLen = Math.Max(_receivedLen, _total);
    }

    public float GetProgress()
    {
        if (_total <= 0) return 0f;
        return _receivedLen < _total ? (float)((double)_receivedLen / _total) : 1f;
    }

    public void Dispose() => _md5?.Dispose();

    private long Limit
    {
        get
        {
            var expected = _options.ExpectedSize;
            var max = _options.MaxBytes;
            if (expected > 0 && max > 0) return Math.Min(expected, max);
            return expected > 0 ? expected : max;
        }
    }
}
