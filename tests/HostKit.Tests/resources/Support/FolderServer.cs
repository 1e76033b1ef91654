using HostKit.Tests.update.Support;
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Http;

namespace HostKit.Tests.Resources.Support;

/// <summary>
/// A real Kestrel server on 127.0.0.1 (free port) that serves the files of a folder by their relative path, counts the
/// requests per path and can hold the answers of chosen paths until released.
/// </summary>
public sealed class FolderServer : IAsyncDisposable
{
    private readonly LoopbackApp _app;
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new(StringComparer.Ordinal);

    private FolderServer(string folder)
    {
        Folder = folder;
        _app = new LoopbackApp(Serve);
        BaseUrl = _app.BaseUrl;
    }

    public string Folder { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; }

    public static FolderServer Start(string folder) => new(folder);

    public int Hits(string relative) => _hits.GetValueOrDefault(relative);

    public int TotalHits => _hits.Values.Sum();

    /// <summary>Answers to <paramref name="relative"/> wait until <see cref="Release"/>.</summary>
    public void Hold(string relative) => _holds[relative] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string relative)
    {
        if (_holds.TryRemove(relative, out var tcs)) tcs.TrySetResult();
    }

    private async Task Serve(HttpContext ctx)
    {
        var relative = Uri.UnescapeDataString(ctx.Request.Path.Value!.TrimStart('/'));
        _hits.AddOrUpdate(relative, 1, static (_, n) => n + 1);
        if (_holds.TryGetValue(relative, out var hold)) await hold.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var path = Path.Combine(Folder, relative);
        if (relative.Contains("..", StringComparison.Ordinal) || !File.Exists(path))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path);
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var k in _holds.Keys.ToArray()) Release(k);
        await _app.DisposeAsync();
    }
}
