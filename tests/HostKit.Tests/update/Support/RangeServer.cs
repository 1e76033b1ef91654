using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Http;

namespace HostKit.Tests.update.Support;

/// <summary>
/// A real Kestrel server on 127.0.0.1 (free port) for one folder that answers "Range: bytes=N-" with 206 and
/// Content-Range (honouring "If-Range" against its strong ETag), or ignores ranges when told to, and breaks off bodies
/// at the absolute file offsets queued in <see cref="Cuts"/>: it sends the bytes before the cut, then drops the connection.
/// </summary>
public sealed class RangeServer : IAsyncDisposable
{
    private readonly LoopbackApp _app;
    private readonly ConcurrentQueue<string> _log = new();

    private RangeServer(string root)
    {
        Root = root;
        _app = new LoopbackApp(Handle);
        BaseUrl = _app.BaseUrl;
    }

    public static RangeServer Start(string root)
    {
        Directory.CreateDirectory(root);
        return new RangeServer(root);
    }

    public string Root { get; }

    public string BaseUrl { get; }

    /// <summary>File offsets at which the next bodies break off, one per request (of <see cref="CutPath"/> when set).</summary>
    public ConcurrentQueue<long> Cuts { get; } = new();

    /// <summary>The one path (without the leading "/") whose bodies are broken off; null: every path.</summary>
    public string? CutPath { get; set; }

    /// <summary>Answer every GET with the whole file and 200, as a server without range support does.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>After this many requests, every further one is answered with <see cref="FailStatus"/>.</summary>
    public int FailAfterRequests { get; set; } = int.MaxValue;

    public int FailStatus { get; set; } = 503;

    /// <summary>Whether answers state their length (false: chunked bodies without Content-Length).</summary>
    public bool StateLength { get; set; } = true;

    /// <summary>Answer a range request with 206 for the whole file ("bytes 0-…"), whatever was asked.</summary>
    public bool WrongRange { get; set; }

    /// <summary>Absolute file offsets at which the next bodies stop sending and hang until the client gives up.</summary>
    public ConcurrentQueue<long> Stalls { get; } = new();

    /// <summary>Runs when a body is broken off, before the client can see it (to change the file in between).</summary>
    public Action? OnCut { get; set; }

    private int _handled;

    /// <summary>The ETag served; changing it makes earlier validators stale.</summary>
    public string ETag { get; set; } = "\"v1\"";

    /// <summary>One line per request: "GET /path range=bytes=N- if-range=… → status".</summary>
    public IReadOnlyList<string> Log => _log.ToArray();

    public int RangeRequests => Log.Count(l => l.Contains(" range=bytes=", StringComparison.Ordinal));

    private async Task Handle(HttpContext ctx)
    {
        var path = Uri.UnescapeDataString((ctx.Request.Path.Value ?? "/").TrimStart('/'));
        var range = ctx.Request.Headers.Range.ToString();
        var ifRange = ctx.Request.Headers.IfRange.ToString();
        var status = 0;
        try
        {
            if (Interlocked.Increment(ref _handled) > FailAfterRequests)
            {
                status = ctx.Response.StatusCode = FailStatus;
                return;
            }
            var file = Path.Combine(Root, path);
            if (!File.Exists(file))
            {
                status = ctx.Response.StatusCode = 404;
                return;
            }
            var length = new FileInfo(file).Length;
            long start = 0;
            ctx.Response.Headers.ETag = ETag;
            ctx.Response.Headers.AcceptRanges = IgnoreRanges ? "none" : "bytes";
            if (!IgnoreRanges && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-') && (ifRange.Length == 0 || ifRange == ETag))
            {
                start = WrongRange ? 0 : long.Parse(range["bytes=".Length..^1], CultureInfo.InvariantCulture);
                if (start >= length)
                {
                    ctx.Response.Headers.ContentRange = $"bytes */{length}";
                    status = ctx.Response.StatusCode = 416;
                    return;
                }
                status = ctx.Response.StatusCode = 206;
                ctx.Response.Headers.ContentRange = $"bytes {start}-{length - 1}/{length}";
            }
            else
            {
                status = ctx.Response.StatusCode = 200;
            }
            if (StateLength) ctx.Response.ContentLength = length - start;
            var end = (CutPath is null || CutPath == path) && Cuts.TryDequeue(out var cut) && cut >= start && cut < length ? cut : length;
            var stall = end == length && Stalls.TryDequeue(out var s) && s >= start && s < length ? s : -1;
            if (stall >= 0) end = stall;
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.Asynchronous);
            stream.Position = start;
            var buffer = new byte[1 << 16];
            for (var at = start; at < end;)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, end - at)), ctx.RequestAborted);
                if (n == 0) break;
                await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, n), ctx.RequestAborted);
                at += n;
            }
            if (stall >= 0)
            {
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
                catch (OperationCanceledException) { }
                return;
            }
            if (end < length)
            {
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                OnCut?.Invoke();
                ctx.Abort();
            }
        }
        finally
        {
            _log.Enqueue($"GET /{path}{(range.Length > 0 ? " range=" + range : "")}{(ifRange.Length > 0 ? " if-range=" + ifRange : "")} -> {status}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync();
    }
}
