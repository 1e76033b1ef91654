using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lumen.Tests.Support;

/// <summary>A real Kestrel server on 127.0.0.1 with a free port; routes are added by the test class before start.</summary>
public sealed class TestWebServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TestWebServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    /// <summary>Starts the server; with <paramref name="tlsCertificate"/> it speaks HTTPS with that certificate.</summary>
    public static TestWebServer Start(Action<WebApplication> routes, X509Certificate2? tlsCertificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0, l =>
        {
            if (tlsCertificate is not null) l.UseHttps(tlsCertificate);
        }));
        var app = builder.Build();
        routes(app);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestWebServer(app, address.TrimEnd('/'));
    }

    /// <summary>Writes <paramref name="total"/> bytes of <see cref="Pattern"/> in flushed pieces of <paramref name="piece"/> bytes.</summary>
    public static async Task WritePattern(HttpContext ctx, int total, int piece)
    {
        ctx.Response.ContentLength = total;
        var data = Pattern(total);
        for (var at = 0; at < total; at += piece)
        {
            await ctx.Response.Body.WriteAsync(data.AsMemory(at, Math.Min(piece, total - at)));
            await ctx.Response.Body.FlushAsync();
        }
    }

    /// <summary>A certificate for 127.0.0.1 that no authority signed.</summary>
    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Kestrel needs a key it can use outside this process's ephemeral key store.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }

    public static byte[] Pattern(int n)
    {
        var b = new byte[n];
        for (var i = 0; i < n; i++) b[i] = (byte)(i * 31 + i / 251);
        return b;
    }

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}
