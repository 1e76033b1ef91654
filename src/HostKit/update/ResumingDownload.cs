using System.Globalization;
using System.Security.Cryptography;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// A whole-package archive download that survives a broken connection: when the body breaks off, the next GET asks
/// for the rest with "Range: bytes=N-" (and "If-Range" with the validator the same server gave, so a changed file is
/// sent whole), first on the same server, then on the next of <see cref="Urls"/>. A 206 whose Content-Range starts
/// at N is appended; a 200 (a server that ignores ranges, or a changed file) replaces what was there, from zero; a
/// 416 or a 206 for another range starts again from zero. The MD5 of the whole file (hashed as it arrives, across
/// every request) still decides: a mismatch after a resumed transfer is fetched once more from zero, a second
/// mismatch fails. A server stating another length than the meta's fails it at once. Attempts are bounded: a
/// failure without a byte of progress moves to the next server, and after <see cref="MaxIdleAttempts"/> such failures
/// in a row (or <see cref="MaxRequests"/> requests) the download fails.
/// A request that receives nothing for the stall limit (unscaled engine time) is ended and counts as a broken body;
/// more than the byte cap fails the download whatever the server states.
/// A download that did not succeed leaves no file behind once disposed.
/// </summary>
public sealed class ResumingDownload : BaseCustomWebRequest, IStoppable
{
    public const int MaxRequests = 64;

    private readonly Engine _engine;
    private readonly string _localFile;
    private readonly long _expectedSize;
    private readonly string? _expectedMd5;
    private readonly double _timeoutSeconds;
    private readonly FileStream _file;
    private IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly Handler _handler;
    private WebRequest? _request;
    private int _server;
    private long _attemptStart;
    private long _requestOffset;
    private string? _validator;
    private int _validatorServer = -1;
    private bool _resumedAny;
    private bool _retriedWhole;
    private int _idleAttempts;
    private bool _finished;
    private bool _disposed;
    private long _length;
    private readonly double _stallSeconds;
    private readonly long _maxBytes;

    /// <summary>
    /// Starts fetching <paramref name="urls"/>[0] into <paramref name="localFile"/> (replacing it). <paramref name="expectedSize"/>
    /// and <paramref name="expectedMd5"/> come from the archive meta (0 / null: unknown, then no range can be checked
    /// against the size and the file is taken as the server sends it).
    /// </summary>
    public ResumingDownload(IReadOnlyList<string> urls, string localFile, long expectedSize, string? expectedMd5, Engine? engine = null, double timeoutSeconds = 0,
        double stallSeconds = 0, long maxBytes = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(stallSeconds);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        _stallSeconds = stallSeconds;
        _maxBytes = maxBytes;
        ArgumentNullException.ThrowIfNull(urls);
        if (urls.Count == 0) throw new ArgumentException("a download needs at least one URL", nameof(urls));
        ArgumentException.ThrowIfNullOrEmpty(localFile);
        ArgumentOutOfRangeException.ThrowIfNegative(expectedSize);
        Urls = urls;
        _engine = engine ?? Engine.Current;
        _localFile = localFile;
        _expectedSize = expectedSize;
        _expectedMd5 = expectedMd5;
        _timeoutSeconds = timeoutSeconds;
        _handler = new Handler(this);
        _file = new FileStream(localFile, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        Send();
    }

    /// <summary>The same object on each content server, in the order they are tried.</summary>
    public IReadOnlyList<string> Urls { get; }

    /// <summary>
    /// Failures in a row without a received byte before the download gives up: one per server, so a server that
    /// gives nothing makes way for the next, and when none gives anything the download fails after one round.
    /// </summary>
    public int MaxIdleAttempts => Urls.Count;

    /// <summary>GET requests sent so far.</summary>
    public int Requests { get; private set; }

    /// <summary>Requests answered 206 that continued a partial file.</summary>
    public int ResumedRequests { get; private set; }

    /// <summary>Requests that had to start the file again from zero after something was received.</summary>
    public int Restarts { get; private set; }

    /// <summary>Bytes of the file so far.</summary>
    public long Length => _file.CanWrite ? _file.Length : _length;

    /// <summary>Why the download failed, or null.</summary>
    public string? Problem { get; private set; }

    public override float Progress => _expectedSize > 0 ? (float)Math.Min(1.0, (double)Length / _expectedSize) : _finished ? 1f : 0f;

    public override bool KeepWaiting
    {
        get
        {
            if (_finished) return false;
            OnProgress?.Invoke(Progress);
            var request = _request!;
            // The request itself fails when no byte comes for the stall limit; what arrived is kept and asked on from.
            if (!request.IsDone) return true;
            Settle(request);
            return !_finished;
        }
    }

    // A stopped frame task never disposes what it waited on: close the file and the request here.
    void IStoppable.Stop() => Dispose();

    private void Send()
    {
        var offset = _file.Length;
        var url = Urls[_server];
        var request = new WebRequest(url, _handler, _engine) { TimeoutSeconds = _timeoutSeconds, StallSeconds = _stallSeconds };
        // No compression: byte offsets must be offsets of the file itself.
        request.SetHeader("Accept-Encoding", "");
        if (offset > 0)
        {
            request.SetHeader("Range", "bytes=" + offset.ToString(CultureInfo.InvariantCulture) + "-");
            // A validator from another server says nothing about this one's copy; the meta's MD5 guards that case.
            if (_validator is not null && _validatorServer == _server) request.SetHeader("If-Range", _validator);
            Log.Info($"ResumingDownload>> resuming {url} at {offset} of {(_expectedSize > 0 ? _expectedSize.ToString(CultureInfo.InvariantCulture) : "?")} bytes");
        }
        _attemptStart = offset;
        _requestOffset = offset;
        _handler.Begin(request);
        _request = request;
        Requests++;
        request.Send();
    }

    // The request in flight ended: decide what comes next.
    private void Settle(WebRequest request)
    {
        var progressed = _file.Length > _attemptStart;
        var problem = _handler.Problem;
        request.Dispose();
        _request = null;
        if (problem is not null && _handler.Fatal)
        {
            Fail(problem);
            return;
        }
        if (problem is not null)
        {
            // The answer did not fit the partial file (another range, another size): start it again from zero.
            Log.Warning("ResumingDownload>> " + request.Url + ": " + problem + "; starting again from zero");
            // Dropping a partial file to start over is a step on; an answer that does not fit a request from zero is not.
            var restarted = _requestOffset > 0;
            Truncate();
            Next(sameServer: true, progressed: restarted);
            return;
        }
        if (_expectedSize > 0 && _file.Length == _expectedSize)
        {
            // Every byte is here (a connection may break after the last one): the MD5 decides.
            Complete();
            return;
        }
        if (request.Outcome == WebOutcome.Succeeded)
        {
            if (_expectedSize > 0 && _file.Length < _expectedSize)
            {
                // A body that ended cleanly but short: the server's copy differs or the connection lied.
                Next(sameServer: progressed, progressed);
                return;
            }
            Complete();
            return;
        }
        if (request.StatusCode == 416)
        {
            var restarted = _requestOffset > 0;
            Truncate();
            Next(sameServer: true, progressed: restarted);
            return;
        }
        Log.Warning("ResumingDownload>> " + request.Url + ": " + (request.Error ?? "failed") + $" after {_file.Length} bytes");
        // A cut after progress is tried again where it was; a server that gives nothing makes way for the next.
        Next(sameServer: progressed && !request.HasErrorStatus, progressed);
    }

    private void Next(bool sameServer, bool progressed)
    {
        _idleAttempts = progressed ? 0 : _idleAttempts + 1;
        if (_idleAttempts >= MaxIdleAttempts)
        {
            Fail($"no server delivered more of the file after {_idleAttempts} attempts in a row ({_file.Length} bytes so far)");
            return;
        }
        if (Requests >= MaxRequests)
        {
            Fail($"gave up after {Requests} requests ({_file.Length} bytes so far)");
            return;
        }
        if (!sameServer) _server = (_server + 1) % Urls.Count;
        Send();
    }

    private void Complete()
    {
        try { _file.Flush(flushToDisk: true); }
        catch (IOException ex)
        {
            Fail("cannot write " + _localFile + ": " + ex.Message);
            return;
        }
        if (_expectedMd5 is not null)
        {
            var got = Convert.ToHexStringLower(_md5.GetHashAndReset());
            if (got != _expectedMd5)
            {
                if (_resumedAny && !_retriedWhole)
                {
                    // Pieces of two different copies: fetch it whole once before calling the file bad.
                    _retriedWhole = true;
                    Log.Warning($"ResumingDownload>> MD5 {got} of the resumed file differs from {_expectedMd5}; fetching it whole again");
                    Truncate();
                    Send();
                    return;
                }
                Fail($"MD5 {got} differs from the expected {_expectedMd5}");
                return;
            }
        }
        _finished = true;
        _length = _file.Length;
        _file.Dispose();
    }

    private void Truncate()
    {
        if (_file.Length > 0) Restarts++;
        _file.SetLength(0);
        _file.Position = 0;
        // Progress of the running request counts from here.
        _attemptStart = 0;
        _md5.Dispose();
        _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        _validator = null;
        _validatorServer = -1;
    }

    private void Fail(string problem)
    {
        if (_finished) return;
        Problem = problem;
        _isError = true;
        _finished = true;
        try { _request?.Dispose(); }
        catch (Exception) { /* the failure is already recorded */ }
        _request = null;
        Log.Error("ResumingDownload fail:" + Urls[_server] + " (" + problem + ")");
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_finished) Fail("cancelled");
        try { _file.Dispose(); }
        catch (Exception) { /* closing a broken file changes nothing for the caller */ }
        _md5.Dispose();
        if (_isError)
        {
            try { File.Delete(_localFile); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("cannot delete '" + _localFile + "': " + ex.Message); }
        }
    }

    // Receives one request's body. The first chunk decides, from the status and Content-Range the head brought,
    // whether it continues the file or replaces it.
    private sealed class Handler(ResumingDownload owner) : IWebStreamHandler
    {
        private WebRequest? _request;
        private bool _decided;

        public string? Problem { get; private set; }

        public bool Fatal { get; private set; }

        public void Begin(WebRequest request)
        {
            _request = request;
            _decided = false;
            Problem = null;
            Fatal = false;
        }

        public void ReceiveContentLength(long contentLength)
        {
        }

        public bool ReceiveData(byte[] data, int dataLength)
        {
            if (Problem is not null || dataLength <= 0) return false;
            if (!_decided && !Decide()) return false;
            var file = owner._file;
            if (owner._maxBytes > 0 && file.Length + dataLength > owner._maxBytes)
            {
                Problem = $"the body grows past the limit of {owner._maxBytes} bytes";
                Fatal = true;
                return false;
            }
            if (owner._expectedSize > 0 && file.Length + dataLength > owner._expectedSize)
            {
                Problem = $"the body grows past the expected {owner._expectedSize} bytes";
                Fatal = !owner._resumedAny || owner._retriedWhole;
                if (!Fatal) owner._retriedWhole = true;
                return false;
            }
            try { file.Write(data, 0, dataLength); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Problem = "cannot write " + owner._localFile + ": " + ex.Message;
                Fatal = true;
                return false;
            }
            owner._md5.AppendData(data, 0, dataLength);
            return true;
        }

        public void CompleteContent()
        {
            if (!_decided) Decide();
        }

        private bool Decide()
        {
            _decided = true;
            var request = _request!;
            var offset = owner._requestOffset;
            var status = request.StatusCode;
            if (status == 206)
            {
                if (offset == 0 || !TryContentRange(request.ResponseHeader("Content-Range"), out var start, out var total) || start != offset
                    || (owner._expectedSize > 0 && total >= 0 && total != owner._expectedSize))
                {
                    Problem = $"the server answered with range \"{request.ResponseHeader("Content-Range")}\" for bytes {offset}-";
                    return false;
                }
                if (owner._expectedSize > 0 && request.ContentLength >= 0 && request.ContentLength != owner._expectedSize - offset)
                {
                    Problem = $"the server states {request.ContentLength} bytes for bytes {offset}-, the meta leaves {owner._expectedSize - offset}";
                    return false;
                }
                owner.ResumedRequests++;
                owner._resumedAny = true;
            }
            else
            {
                if (owner._expectedSize > 0 && request.ContentLength >= 0 && request.ContentLength != owner._expectedSize)
                {
                    Problem = $"the server states {request.ContentLength} bytes, the meta {owner._expectedSize}";
                    Fatal = true;
                    return false;
                }
                // The whole file again: the server ignores ranges, or its copy changed since the validator.
                if (offset > 0) owner.Truncate();
            }
            var validator = request.ResponseHeader("ETag") is { } etag && !etag.StartsWith("W/", StringComparison.Ordinal) ? etag : request.ResponseHeader("Last-Modified");
            if (validator is not null)
            {
                owner._validator = validator;
                owner._validatorServer = owner._server;
            }
            return true;
        }

        private static bool TryContentRange(string? header, out long start, out long total)
        {
            start = -1;
            total = -1;
            // "bytes START-END/TOTAL" (TOTAL may be "*").
            if (!System.Net.Http.Headers.ContentRangeHeaderValue.TryParse(header, out var range) ||
                !string.Equals(range.Unit, "bytes", StringComparison.OrdinalIgnoreCase) || range.From is not { } from) return false;
            start = from;
            total = range.Length ?? -1;
            return true;
        }
    }
}
