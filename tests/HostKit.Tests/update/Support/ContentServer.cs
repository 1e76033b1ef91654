/*
 * Serves files from one folder over loopback HTTP and misbehaves on chosen paths, so that download
 * code can be tested against broken servers. Start creates the folder and the instance, whose
 * LoopbackApp passes each request to Handle. Handle records the request, looks up a fault for its
 * path, and either plays that fault or serves the file. Test code and request handlers run on
 * different threads and share the fault map and the request queue, hence the concurrent
 * collections.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Http;

namespace HostKit.Tests.update.Support;

/// <summary>
/// A real Kestrel content server on 127.0.0.1 (free port) serving the files of a folder, with faults injected per path
/// and every request recorded (path and query).
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly LoopbackApp _app;
    /// <summary>
    /// Keyed by path without query, case-sensitive. An entry applies to every matching request
    /// until it is replaced or cleared.
    /// </summary>
    private readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();

    private ContentServer(string root)
    {
        Root = root;
        // LoopbackApp listens before its constructor returns, so Root, which Handle reads, has to
        // be set first.
        _app = new LoopbackApp(Handle);
        BaseUrl = _app.BaseUrl;
    }

    /// <summary>The served folder.</summary>
    public string Root { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; }

    /// <summary>Every request so far, as path + query ("/android/production/3/mainapp.txt?ran=…").</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>
    /// Creates the folder if needed, so a test may start the server first and add files later;
    /// Handle looks at the disk anew on each request.
    /// </summary>
    public static ContentServer Start(string root)
    {
        Directory.CreateDirectory(root);
        return new ContentServer(root);
    }

    /// <summary>Requests whose path (without query) is <paramref name="path"/>.</summary>
    public int CountOf(string path) => _requests.Count(r => r.Split('?')[0] == path);

    /// <summary>Injects a fault for requests of <paramref name="path"/> (path without query, starting with "/").</summary>
    public void SetFault(string path, Fault fault) => _faults[path] = fault;

    /// <summary>
    /// Does nothing when the path has no fault. A request already being answered keeps the fault it
    /// looked up.
    /// </summary>
    public void ClearFault(string path) => _faults.TryRemove(path, out _);

    private async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        // Recorded before any fault or file lookup, so hung, gated and 404 requests are counted
        // too.
        _requests.Enqueue(path + ctx.Request.QueryString.Value);
        if (_faults.TryGetValue(path, out var fault))
        {
            // The gate comes before the choice of kind, so it can delay any answer, including a
            // normal one with FaultKind.None. A client that disconnects ends the wait by
            // cancellation.
            if (fault.Gate is { } gate) await gate.Task.WaitAsync(ctx.RequestAborted);
            switch (fault.Kind)
            {
                case FaultKind.Status:
                    ctx.Response.StatusCode = fault.Status;
                    await ctx.Response.WriteAsync("<html><body>error " + fault.Status + "</body></html>");
                    return;
                case FaultKind.Hang:
                    // Nothing is sent, not even headers. The wait ends only when the request is
                    // aborted, and the cancellation is swallowed because that is the expected
                    // ending.
                    try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
                    catch (OperationCanceledException) { }
                    return;
                case FaultKind.Html200:
                    ctx.Response.StatusCode = 200;
                    ctx.Response.ContentType = "text/html";
                    await ctx.Response.WriteAsync("<html><body>Welcome to the portal</body></html>");
                    return;
                case FaultKind.CutMidBody:
                {
                    var data = await File.ReadAllBytesAsync(FilePath(path));
                    // States the full length but sends half, rounded down: a 1001-byte file
                    // announces 1001 and delivers 500.
                    ctx.Response.ContentLength = data.Length;
                    await ctx.Response.Body.WriteAsync(data.AsMemory(0, data.Length / 2));
                    // Without the flush, the abort could drop the buffered headers and bytes, and
                    // the client would see no partial body.
                    await ctx.Response.Body.FlushAsync();
                    ctx.Abort();
                    return;
                }
                case FaultKind.WrongLength:
                {
                    var data = await File.ReadAllBytesAsync(FilePath(path));
                    // Claims more than it sends, then ends the connection.
                    ctx.Response.ContentLength = data.Length + 1000;
                    await ctx.Response.Body.WriteAsync(data);
                    await ctx.Response.Body.FlushAsync();
                    ctx.Abort();
                    return;
                }
                case FaultKind.Body:
                    ctx.Response.StatusCode = 200;
                    // A null body gives an empty 200 answer.
                    await ctx.Response.Body.WriteAsync(fault.Body ?? []);
                    return;
                case FaultKind.Slow:
                {
                    var data = await File.ReadAllBytesAsync(FilePath(path));
                    ctx.Response.ContentLength = data.Length;
                    // Sends 4096-byte blocks with a pause after each; a 10000-byte file goes out
                    // as 4096, 4096 and 1808. Unlike the cut, the body arrives complete.
                    for (var at = 0; at < data.Length; at += 4096)
                    {
                        await ctx.Response.Body.WriteAsync(data.AsMemory(at, Math.Min(4096, data.Length - at)), ctx.RequestAborted);
                        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                        await Task.Delay(5, ctx.RequestAborted);
                    }
                    return;
                }
                case FaultKind.Trickle:
                {
                    // One byte at a time, a little apart: never silent long, never done soon.
                    ctx.Response.ContentLength = 1 << 20;
                    try
                    {
                        // Sends up to 1,048,576 bytes with at least 10 ms between them, which is
                        // close to three hours, so in practice the client's own limit ends it.
                        for (var i = 0; i < 1 << 20; i++)
                        {
                            await ctx.Response.Body.WriteAsync(new byte[] { 0x41 }, ctx.RequestAborted);
                            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                            await Task.Delay(10, ctx.RequestAborted);
                        }
                    }
                    catch (OperationCanceledException) { }
                    return;
                }
                case FaultKind.StatedLength:
                    // States a length (possibly huge), sends a little and then goes silent.
                    ctx.Response.ContentLength = fault.Length;
                    try
                    {
                        // The flush after this write makes the headers and the first 1024 bytes
                        // reach the client before the silence begins.
                        await ctx.Response.Body.WriteAsync(new byte[1024], ctx.RequestAborted);
                        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                        await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                    }
                    catch (OperationCanceledException) { }
                    return;
                case FaultKind.Endless:
                    // No stated length; bytes as fast as they are taken.
                    try
                    {
                        // One block is reused for every write. Awaiting each write holds the loop
                        // to the client's reading speed, so unsent data does not pile up in
                        // memory.
                        var block = new byte[64 * 1024];
                        while (true) await ctx.Response.Body.WriteAsync(block, ctx.RequestAborted);
                    }
                    catch (OperationCanceledException) { }
                    catch (IOException) { }
                    return;
                // Leaves the switch and falls through to normal file serving.
                case FaultKind.None:
                    break;
            }
        }
        var file = FilePath(path);
        if (!File.Exists(file))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes);
    }

    /// <summary>
    /// The leading slash must go, because Path.Combine drops Root when its second argument is
    /// rooted. "/ios/app.txt" becomes "ios/app.txt" below Root.
    /// </summary>
    private string FilePath(string urlPath) => Path.Combine(Root, Uri.UnescapeDataString(urlPath.TrimStart('/')));

    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync();
    }
}

/// <summary>
/// Selects the branch in Handle. Status reads Fault.Status, Body reads Fault.Body and StatedLength
/// reads Fault.Length; the other kinds ignore those values. A kind without a case there would be
/// served as a normal file.
/// </summary>
public enum FaultKind
{
    None,
    Status,
    Hang,
    Html200,
    CutMidBody,
    WrongLength,
    Body,
    Slow,
    Trickle,
    StatedLength,
    Endless,
}

/// <summary>What the server does instead of serving a path; with a gate it first waits until the gate opens.</summary>
public sealed record Fault(FaultKind Kind, int Status = 0, byte[]? Body = null, TaskCompletionSource? Gate = null, long Length = 0)
{
    public static Fault Trickle => new(FaultKind.Trickle);
    public static Fault Endless => new(FaultKind.Endless);

    /// <summary>
    /// The length should be at least 1024, since Handle writes that many bytes and Kestrel rejects
    /// a body longer than its stated length.
    /// </summary>
    public static Fault States(long length) => new(FaultKind.StatedLength, Length: length);

    public static Fault NotFound => new(FaultKind.Status, 404);
    public static Fault ServerError => new(FaultKind.Status, 500);
    public static Fault Hang => new(FaultKind.Hang);
    public static Fault HtmlPage => new(FaultKind.Html200);
    public static Fault Cut => new(FaultKind.CutMidBody);
    public static Fault WrongLength => new(FaultKind.WrongLength);
    public static Fault Slow => new(FaultKind.Slow);
}
