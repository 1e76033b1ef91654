using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Lumen;

/// <summary>
/// An HTTP(S) or file:// GET. The transfer runs on network threads; everything it produces (status, headers, body,
/// streamed chunks, completion, errors) is queued and applied on the main thread at the first point of the next frame,
/// so nothing changes under a running frame. The time-out counts the engine's unscaled time from <see cref="Send"/>.
/// A frame task waits on it with <c>yield return request</c>; stopping that task with a chain stop aborts it.
/// <para>
/// file:// URLs and fully qualified local paths: everything after "file://" is the path (extra leading slashes are folded, "/C:/…" becomes "C:/…",
/// and a path that does not exist as written is tried once more percent-decoded). A readable file answers 200.
/// </para>
/// </summary>
public sealed class WebRequest : IWaitable, IStoppable, IDisposable
{
    private const int ChunkSize = 64 * 1024;

    // Streamed chunks waiting for the main thread; the network thread waits when this many are queued, so a slow
    // consumer never makes a whole archive pile up in memory.
    private const int MaxQueuedChunks = 64;

    // Bodies of error answers are kept for diagnosis up to this size.
    private const int MaxErrorBody = 1 << 20;

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly ConcurrentQueue<Event> _inbox = new();
    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly Engine _engine;
    private readonly IWebStreamHandler? _handler;
    private readonly SemaphoreSlim _credits = new(MaxQueuedChunks, MaxQueuedChunks);
    private CancellationTokenSource? _cts;
    private IReadOnlyDictionary<string, string> _headers = NoHeaders;
    private byte[] _body = [];
    private string? _text;
    private long _received;
    private long _backgroundReceived;
    private double _startedAt;
    private double _timeout;
    private double _stall;
    private double _lastActivity;
    private long _lastSeenReceived;
    private long _maxBody;

    /// <summary>Prepares a GET of <paramref name="url"/> for <paramref name="engine"/> (the current one when null); call <see cref="Send"/>.</summary>
    public WebRequest(string url, IWebStreamHandler? handler = null, Engine? engine = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        _handler = handler;
        _engine = engine ?? Engine.Current;
        if (IsFileUrl(url)) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"not an http, https or file URL: {url}", nameof(url));
    }

    /// <summary>Creates and sends a GET.</summary>
    public static WebRequest Get(string url, double timeoutSeconds = 0) => new WebRequest(url) { TimeoutSeconds = timeoutSeconds }.Send();

    /// <summary>Creates and sends a GET whose body goes to <paramref name="handler"/> instead of memory.</summary>
    public static WebRequest GetStreaming(string url, IWebStreamHandler handler, double timeoutSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return new WebRequest(url, handler) { TimeoutSeconds = timeoutSeconds }.Send();
    }

    public string Url { get; }

    /// <summary>Seconds of unscaled engine time the whole request may take; 0 (the default) waits forever. Set before sending.</summary>
    public double TimeoutSeconds
    {
        get => _timeout;
        set
        {
            if (IsSent) throw new InvalidOperationException("the time-out is set before sending");
            _timeout = value >= 0 && !double.IsNaN(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "zero or more seconds");
        }
    }

    /// <summary>
    /// Seconds of unscaled engine time the request may go without receiving anything (the answer's head or body bytes)
    /// before it fails as stalled; 0 (the default) never. A server that trickles keeps the request alive only as long
    /// as something arrives within each such span. Set before sending.
    /// </summary>
    public double StallSeconds
    {
        get => _stall;
        set
        {
            if (IsSent) throw new InvalidOperationException("the stall limit is set before sending");
            _stall = value >= 0 && !double.IsNaN(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "zero or more seconds");
        }
    }

    /// <summary>
    /// Largest body accepted, in bytes; 0 (the default) means no limit. A stated length above it fails the request at
    /// once, and a body that grows past it fails when it does, so neither memory nor a stream handler takes more.
    /// Set before sending.
    /// </summary>
    public long MaxBodyBytes
    {
        get => _maxBody;
        set
        {
            if (IsSent) throw new InvalidOperationException("the size limit is set before sending");
            _maxBody = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "zero or more bytes");
        }
    }

    public bool IsSent { get; private set; }

    /// <summary>True once the request succeeded, failed, timed out or was aborted.</summary>
    public bool IsDone { get; private set; }

    public bool IsDisposed { get; private set; }

    public WebOutcome Outcome { get; private set; }

    public WebErrorKind ErrorKind { get; private set; }

    /// <summary>Why the request failed, or null: a transport failure text, "Request timeout", "Request aborted", or "HTTP/1.1 404 Not Found".</summary>
    public string? Error { get; private set; }

    public bool HasNetworkError => Outcome == WebOutcome.NetworkFailure;

    public bool HasErrorStatus => Outcome == WebOutcome.ErrorStatus;

    /// <summary>The answer's status code; 0 until the answer's head arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Response headers by name, case-insensitive; several values of one header are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _headers;

    /// <summary>The body length the server stated, or -1.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>Body bytes received so far (as of the start of this frame).</summary>
    public long ReceivedBytes => _received;

    /// <summary>Received share of the stated length (0 when unknown), 1 once done.</summary>
    public float Progress => IsDone ? 1f : ContentLength > 0 ? (float)Math.Min(1.0, (double)_received / ContentLength) : 0f;

    /// <summary>The whole body once done (empty for streamed successful bodies and for network errors).</summary>
    public byte[] Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            return _body;
        }
    }

    /// <summary>The body as UTF-8 text (a leading byte order mark dropped).</summary>
    public string Text
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            if (!IsDone) return "";
            return _text ??= DecodeUtf8(_body);
        }
    }

    bool IWaitable.KeepWaiting
    {
        get
        {
            if (!IsSent) throw new InvalidOperationException($"waiting on a web request that was never sent: {Url}");
            return !IsDone;
        }
    }

    // True while the network thread waits because the main thread has not taken its queued chunks yet.
    internal bool StreamQueueFull => _handler is not null && _credits.CurrentCount == 0;

    public string? ResponseHeader(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Adds a request header; an empty value means "do not send this header". Set before sending.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (IsSent) throw new InvalidOperationException("headers are set before sending");
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("header names and values cannot contain line breaks (or ':' in names)");
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    /// <summary>Starts the transfer. Main thread.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ObjectDisposedException.ThrowIf(_engine.IsDisposed, _engine);
        if (IsSent) throw new InvalidOperationException("a web request is sent once");
        IsSent = true;
        _startedAt = _engine.Time.UnscaledTime;
        _lastActivity = _startedAt;
        _cts = new CancellationTokenSource();
        WebRequestPump.For(_engine).Add(this);
        var token = _cts.Token;
        _ = Task.Run(() => RunAsync(token), CancellationToken.None);
        return this;
    }

    /// <summary>Stops the transfer now; the request ends with "Request aborted" unless it was already done.</summary>
    public void Abort() => Finish(WebOutcome.NetworkFailure, WebErrorKind.Aborted, "Request aborted");

    void IStoppable.Stop() => Abort();

    public void Dispose()
    {
        if (IsDisposed) return;
        Abort();
        IsDisposed = true;
        _body = [];
        _text = null;
        while (_inbox.TryDequeue(out var e)) e.ReturnBuffer();
        _engine.FindService<WebRequestPump>()?.Remove(this);
    }

    // Sent, not done, and nothing arrived for the next frame to apply.
    internal bool AwaitsTransport => IsSent && !IsDone && _inbox.IsEmpty;

    // A stream handler threw: the transfer cannot go on without it.
    internal void FailFromHandler(Exception ex) => Finish(WebOutcome.NetworkFailure, WebErrorKind.Aborted, $"Request aborted: the stream handler failed: {ex.Message}");

    // Main thread, once per frame: applies what arrived, then checks the time-out.
    internal void Pump(double now)
    {
        // Only what had arrived when the frame began: a fast network must not keep one frame draining.
        var pending = _inbox.Count;
        for (var i = 0; i < pending && !IsDone && _inbox.TryDequeue(out var e); i++)
        {
            switch (e.Kind)
            {
                case EventKind.Head:
                    StatusCode = e.Status;
                    _headers = e.Headers!;
                    ContentLength = e.Length;
                    _lastActivity = now;
                    if (_maxBody > 0 && e.Length > _maxBody && e.Status < 400)
                    {
                        Finish(WebOutcome.NetworkFailure, WebErrorKind.TooLarge, $"Body too large: {e.Length} bytes stated, at most {_maxBody} accepted");
                        break;
                    }
                    if (_handler is not null && e.Length >= 0 && e.Status < 400) _handler.ReceiveContentLength(e.Length);
                    break;
                case EventKind.Chunk:
                    _received += e.Length;
                    _lastActivity = now;
                    if (_maxBody > 0 && _received > _maxBody)
                    {
                        e.ReturnBuffer();
                        _credits.Release();
                        Finish(WebOutcome.NetworkFailure, WebErrorKind.TooLarge, $"Body too large: more than {_maxBody} bytes");
                        break;
                    }
                    bool more;
                    try { more = _handler!.ReceiveData(e.Buffer!, (int)e.Length); }
                    finally
                    {
                        e.ReturnBuffer();
                        _credits.Release();
                    }
                    if (!more) Abort();
                    break;
                case EventKind.Complete:
                    _body = e.Buffer ?? [];
                    _received = Math.Max(_received, Interlocked.Read(ref _backgroundReceived));
                    if (StatusCode >= 400)
                    {
                        Finish(WebOutcome.ErrorStatus, WebErrorKind.HttpStatus, $"HTTP/{e.Version} {StatusCode} {e.Text}".TrimEnd());
                    }
                    else
                    {
                        if (_handler is not null) _handler.CompleteContent();
                        Finish(WebOutcome.Succeeded, WebErrorKind.None, null);
                    }
                    break;
                case EventKind.Fail:
                    Finish(WebOutcome.NetworkFailure, e.ErrorKind, e.Text);
                    break;
            }
        }
        if (IsDone) return;
        if (_handler is null) _received = Interlocked.Read(ref _backgroundReceived);
        if (_received != _lastSeenReceived)
        {
            _lastSeenReceived = _received;
            _lastActivity = now;
        }
        if (_maxBody > 0 && _received > _maxBody)
        {
            Finish(WebOutcome.NetworkFailure, WebErrorKind.TooLarge, $"Body too large: more than {_maxBody} bytes");
            return;
        }
        if (_timeout > 0 && now - _startedAt >= _timeout - 1e-9) Finish(WebOutcome.NetworkFailure, WebErrorKind.Timeout, "Request timeout");
        else if (_stall > 0 && now - _lastActivity >= _stall - 1e-9) Finish(WebOutcome.NetworkFailure, WebErrorKind.Stalled, $"Request stalled: nothing received for {_stall:0.###} s");
    }

    private void Finish(WebOutcome result, WebErrorKind kind, string? error)
    {
        if (IsDone) return;
        IsDone = true;
        Outcome = result;
        ErrorKind = kind;
        Error = error;
        if (result != WebOutcome.Succeeded)
        {
            try { _cts?.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }

    private async Task RunAsync(CancellationToken ct)
    {
        try
        {
            if (IsFileUrl(Url)) await RunFileAsync(ct).ConfigureAwait(false);
            else await RunHttpAsync(ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Aborted or timed out on the main thread, which already recorded why.
        }
        catch (Exception ex)
        {
            var (kind, text) = Describe(ex);
            _inbox.Enqueue(new Event(EventKind.Fail) { ErrorKind = kind, Text = text });
        }
    }

    private async Task RunHttpAsync(CancellationToken ct)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, Url);
        foreach (var (name, value) in _requestHeaders)
        {
            if (value.Length == 0) continue;
            if (!message.Headers.TryAddWithoutValidation(name, value)) throw new InvalidOperationException($"header '{name}' cannot be sent on a GET");
        }
        using var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        var status = (int)response.StatusCode;
        var length = response.Content.Headers.ContentLength ?? -1;
        _inbox.Enqueue(new Event(EventKind.Head) { Status = status, Headers = headers, Length = length });
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var version = $"{response.Version.Major}.{response.Version.Minor}";
        await ReadBodyAsync(body, length, status >= 400, ct, version, response.ReasonPhrase ?? "").ConfigureAwait(false);
    }

    private async Task RunFileAsync(CancellationToken ct)
    {
        var path = FilePath(Url);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var reason = ex is FileNotFoundException or DirectoryNotFoundException ? "not found" : ex.Message;
            _inbox.Enqueue(new Event(EventKind.Fail) { ErrorKind = WebErrorKind.File, Text = $"Cannot read file {path}: {reason}" });
            return;
        }
        await using (stream.ConfigureAwait(false))
        {
            var length = stream.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            _inbox.Enqueue(new Event(EventKind.Head) { Status = 200, Headers = headers, Length = length });
            await ReadBodyAsync(stream, length, false, ct, "1.1", "OK").ConfigureAwait(false);
        }
    }

    private async Task ReadBodyAsync(Stream body, long length, bool errorStatus, CancellationToken ct, string version, string reason)
    {
        if (_handler is not null && !errorStatus)
        {
            while (true)
            {
                await _credits.WaitAsync(ct).ConfigureAwait(false);
                var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                int n;
                try { n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), ct).ConfigureAwait(false); }
                catch
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw;
                }
                if (n == 0)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    _credits.Release();
                    break;
                }
                _inbox.Enqueue(new Event(EventKind.Chunk) { Buffer = buffer, Length = n, Pooled = true });
            }
            _inbox.Enqueue(new Event(EventKind.Complete) { Version = version, Text = reason });
            return;
        }
        // Past the size limit the main thread fails the request; reading stops here so memory never holds more.
        var limit = errorStatus ? MaxErrorBody : _maxBody > 0 ? Math.Min(_maxBody + 1, int.MaxValue) : int.MaxValue;
        // The stated length only sizes the buffer up to a modest start: a lying server cannot make it reserve gigabytes.
        using var memory = new MemoryStream(length is > 0 and <= int.MaxValue ? (int)Math.Min(Math.Min(length, limit), 1 << 20) : 0);
        var chunk = new byte[ChunkSize];
        while (true)
        {
            var n = await body.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            Interlocked.Add(ref _backgroundReceived, n);
            var keep = (int)Math.Min(n, limit - memory.Length);
            if (keep > 0) memory.Write(chunk, 0, keep);
            if (!errorStatus && _maxBody > 0 && memory.Length > _maxBody)
            {
                // Held until the main thread sees the count and fails the request (which cancels this read).
                await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false);
            }
        }
        _inbox.Enqueue(new Event(EventKind.Complete) { Buffer = memory.ToArray(), Version = version, Text = reason });
    }

    private static (WebErrorKind Kind, string Text) Describe(Exception ex)
    {
        var detail = Innermost(ex).Message;
        if (Find<SocketException>(ex) is { } se)
        {
            switch (se.SocketErrorCode)
            {
                case SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain:
                    return (WebErrorKind.NameResolution, $"Cannot resolve destination host: {detail}");
                case SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.TimedOut or SocketError.AddressNotAvailable:
                    return (WebErrorKind.Connect, $"Cannot connect to destination host: {detail}");
                case SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown:
                    return (WebErrorKind.ConnectionReset, $"Connection reset: {detail}");
            }
        }
        var httpError = ex switch
        {
            HttpRequestException hre => hre.HttpRequestError,
            HttpIOException hio => hio.HttpRequestError,
            _ => Find<HttpIOException>(ex)?.HttpRequestError ?? HttpRequestError.Unknown,
        };
        return httpError switch
        {
            HttpRequestError.NameResolutionError => (WebErrorKind.NameResolution, $"Cannot resolve destination host: {detail}"),
            HttpRequestError.ConnectionError => (WebErrorKind.Connect, $"Cannot connect to destination host: {detail}"),
            HttpRequestError.SecureConnectionError => (WebErrorKind.Tls, $"Unable to complete TLS connection: {detail}"),
            HttpRequestError.ResponseEnded => (WebErrorKind.ConnectionReset, $"Connection closed before the response was complete: {detail}"),
            HttpRequestError.InvalidResponse => (WebErrorKind.InvalidResponse, $"Received an invalid response: {detail}"),
            _ when Find<AuthenticationException>(ex) is not null => (WebErrorKind.Tls, $"Unable to complete TLS connection: {detail}"),
            _ when ex is IOException || Find<IOException>(ex) is not null => (WebErrorKind.ConnectionReset, $"Connection reset: {detail}"),
            _ => (WebErrorKind.Other, $"Network error: {detail}"),
        };
    }

    private static T? Find<T>(Exception ex) where T : Exception
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (e is T t) return t;
        }
        return null;
    }

    private static Exception Innermost(Exception ex)
    {
        while (ex.InnerException is not null) ex = ex.InnerException;
        return ex;
    }

    private static bool IsFileUrl(string url) => url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) || IsLocalPath(url);

    // Folder prefixes of packed files are plain paths on desktop; a fully qualified path reads like a file:// URL.
    private static bool IsLocalPath(string url) => !url.Contains("://", StringComparison.Ordinal) && System.IO.Path.IsPathFullyQualified(url);

    /// <summary>The local path a file:// URL names.</summary>
    internal static string FilePath(string url)
    {
        if (IsLocalPath(url)) return url;
        var rest = url["file://".Length..];
        var raw = Normalise(rest);
        if (File.Exists(raw) || !rest.Contains('%')) return raw;
        var decoded = Normalise(Uri.UnescapeDataString(rest));
        return File.Exists(decoded) ? decoded : raw;

        static string Normalise(string p)
        {
            // "file:///" + "/data/x" gives four slashes: the path is still "/data/x".
            var trimmed = p.TrimStart('/');
            if (trimmed.Length >= 2 && char.IsAsciiLetter(trimmed[0]) && trimmed[1] == ':') return trimmed; // file:///C:/x
            return p.StartsWith('/') ? "/" + trimmed : p;
        }
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private enum EventKind
    {
        Head,
        Chunk,
        Complete,
        Fail,
    }

    private sealed class Event(EventKind kind)
    {
        public EventKind Kind { get; } = kind;
        public int Status { get; init; }
        public IReadOnlyDictionary<string, string>? Headers { get; init; }
        public long Length { get; init; }
        public byte[]? Buffer { get; init; }
        public bool Pooled { get; init; }
        public string? Version { get; init; }
        public string? Text { get; init; }
        public WebErrorKind ErrorKind { get; init; }

        public void ReturnBuffer()
        {
            if (Pooled && Buffer is not null) ArrayPool<byte>.Shared.Return(Buffer);
        }
    }
}
