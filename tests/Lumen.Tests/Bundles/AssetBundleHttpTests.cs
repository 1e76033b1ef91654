/*
 * Loads bundles over HTTP from a local test server that InitializeAsync starts before the test and
 * DisposeAsync stops after the engine. Both requests advance while the engine is stepped, and
 * failure is reported through Error with a null Bundle.
 */
using Lumen.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumen.Tests.Bundles;

public sealed class AssetBundleHttpTests : IAsyncLifetime
{
    private readonly Engine _engine = new();
    private TestWebServer? _server;

    public Task InitializeAsync()
    {
        var bytes = new AssetBundleWriter().AddText("hello", "world").ToBytes();
        _server = TestWebServer.Start(app =>
        {
            app.MapGet("/b/game.lumen3d", () => Results.Bytes(bytes, "application/octet-stream"));
            app.MapGet("/b/missing.lumen3d", () => Results.NotFound());
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _engine.Dispose();
        if (_server is not null) await _server.DisposeAsync();
    }

    [Fact]
    public void A_bundle_comes_over_http_and_an_error_status_is_a_failed_load()
    {
        // The query string must not end up in the bundle name, which is the last path segment,
        // game.lumen3d.
        var ok = AssetBundle.FromUrl(_server!.Url("/b/game.lumen3d?ran=123"));
        var notFound = AssetBundle.FromUrl(_server.Url("/b/missing.lumen3d"));
        _engine.StepUntil(() => ok.IsDone && notFound.IsDone);
        Assert.Null(ok.Error);
        Assert.Equal("game.lumen3d", ok.Bundle!.Name);
        Assert.Equal("world", ok.Bundle.LoadText("hello")!.Text);
        Assert.Null(notFound.Bundle);
        // The error text is the full HTTP status line.
        Assert.Equal("HTTP/1.1 404 Not Found", notFound.Error);
    }
}
