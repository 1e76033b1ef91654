using System.Net;

namespace Lumen;

/// <summary>
/// The one HTTP client of the process. Connections are pooled and recycled so DNS changes are picked up; no time-out of
/// its own (requests time out on the engine's clock); bodies arrive as sent (no automatic decompression, so a body's
/// length is the stated content length). Certificate checks are the platform's and are never turned off.
/// </summary>
internal static class WebTransport
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestVersion = HttpVersion.Version11,
    };
}
