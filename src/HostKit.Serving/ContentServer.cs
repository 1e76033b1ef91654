using System.Net;
using HostKit.Update;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace HostKit.Serving;

/// <summary>
/// A static HTTP server (Kestrel) for a published tree, behind <c>hostkit serve</c> and the app's embedded content
/// server. GET and HEAD of a file answer 200 with its length, a "date" header, "Last-Modified" and an "ETag"; one range
/// "bytes=N-" or "bytes=N-M" (with "If-Range" matching, when given) answers 206 with that part, a range past the end
/// 416; the query string (the hosts' "ran=" cache breaker) is ignored; the root "/" answers 200 with one line of text
/// (so the server serves as a time endpoint too); folders, missing files and paths that would leave the folder answer
/// 404 or 400. One log line per request.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    /// <summary>Folders whose names start with this are a publisher's working folders (staging, replaced versions) and are never served.</summary>
    public const string HiddenPrefix = ".hostkit-";

    private readonly WebApplication _app;
    private readonly string _root;
    private readonly TextWriter _log;
    private readonly Lock _logLock = new();

    private ContentServer(WebApplication app, string root, TextWriter log)
    {
        _app = app;
        _root = root;
        _log = log;
    }

    /// <summary>The address the server listens on ("http://127.0.0.1:PORT/").</summary>
    public Uri Address { get; private set; } = new("http://127.0.0.1/");

    /// <summary>
    /// Starts serving <paramref name="root"/> on <paramref name="host"/> (an IP address) and <paramref name="port"/>
    /// (0 picks a free one). A missing folder throws <see cref="DirectoryNotFoundException"/>, a host that is not an IP
    /// address <see cref="FormatException"/>, a port in use <see cref="IOException"/>.
    /// </summary>
    public static async Task<ContentServer> StartAsync(string root, string host, int port, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(log);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException(root + ": the folder to serve does not exist");
        if (!IPAddress.TryParse(host, out var ip)) throw new FormatException($"'{host}' is not an IP address");
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(ip, port));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new ContentServer(app, Path.GetFullPath(root), log);
        app.Run(server.Handle);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Urls.FirstOrDefault() ?? $"http://{host}:{port}";
        server.Address = new Uri(address.EndsWith('/') ? address : address + "/");
        return server;
    }

    /// <summary>
    /// One range "bytes=N-" or "bytes=N-M" (M clipped to the file); null for anything else (several ranges, suffix
    /// ranges, malformed values), which is answered with the whole file as HTTP allows.
    /// </summary>
    internal static (long Start, long End)? ParseRange(string header, long length)
    {
        if (!System.Net.Http.Headers.RangeHeaderValue.TryParse(header, out var range) || range.Unit != "bytes" || range.Ranges.Count != 1) return null;
        var only = range.Ranges.First();
        if (only.From is not { } start) return null;
        return (start, only.To is { } to ? Math.Min(to, length - 1) : length - 1);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        long sent = 0;
        try
        {
            response.Headers.Date = DateTimeOffset.UtcNow.ToString("R");
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                response.Headers.Allow = "GET, HEAD";
                return;
            }
            var path = Uri.UnescapeDataString(request.Path.Value ?? "/").TrimStart('/');
            if (path.Length == 0 && (request.Path.Value ?? "/") == "/")
            {
                // The front page only says the server is there; its answer's "date" header is what a time endpoint needs.
                var front = "HostKit content server\n"u8.ToArray();
                response.StatusCode = StatusCodes.Status200OK;
                response.ContentType = "text/plain; charset=utf-8";
                response.ContentLength = front.Length;
                if (!HttpMethods.IsHead(request.Method)) await response.Body.WriteAsync(front, context.RequestAborted).ConfigureAwait(false);
                sent = HttpMethods.IsHead(request.Method) ? 0 : front.Length;
                return;
            }
            if (path.Length == 0 || path.EndsWith('/') || ContentPath.Problem(path) is not null)
            {
                // No folder listings; a path that could leave the served folder is a bad request.
                response.StatusCode = path.Length == 0 || (path.EndsWith('/') && ContentPath.Problem(path.TrimEnd('/')) is null)
                    ? StatusCodes.Status404NotFound : StatusCodes.Status400BadRequest;
                return;
            }
            string full;
            try
            {
                full = ContentPath.Under(_root, path);
            }
            catch (ArgumentException)
            {
                response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            var info = new FileInfo(full);
            // The publisher's working folders (staging, replaced versions) are never served.
            if (!info.Exists || path.Split('/').Any(s => s.StartsWith(HiddenPrefix, StringComparison.Ordinal)))
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            response.ContentType = path.EndsWith(".txt", StringComparison.Ordinal) ? "text/plain; charset=utf-8"
                : path.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
            var lastModified = info.LastWriteTimeUtc.ToString("R");
            var etag = $"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"";
            response.Headers.LastModified = lastModified;
            response.Headers.ETag = etag;
            response.Headers.AcceptRanges = "bytes";
            long start = 0, count = info.Length;
            var ifRange = request.Headers.IfRange.ToString();
            if (ParseRange(request.Headers.Range.ToString(), info.Length) is { } range && (ifRange.Length == 0 || ifRange == etag || ifRange == lastModified))
            {
                if (range.Start >= info.Length)
                {
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = $"bytes */{info.Length}";
                    return;
                }
                (start, count) = (range.Start, range.End - range.Start + 1);
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = $"bytes {range.Start}-{range.End}/{info.Length}";
            }
            else
            {
                response.StatusCode = StatusCodes.Status200OK;
            }
            response.ContentLength = count;
            if (HttpMethods.IsHead(request.Method)) return;
            await response.SendFileAsync(full, start, count, context.RequestAborted).ConfigureAwait(false);
            sent = count;
        }
        finally
        {
            lock (_logLock)
            {
                _log.WriteLine($"{DateTimeOffset.UtcNow:yyyy-MM-dd HH:mm:ss} {request.Method} {request.Path}{request.QueryString} {response.StatusCode} {sent} bytes");
                _log.Flush();
            }
        }
    }
}
