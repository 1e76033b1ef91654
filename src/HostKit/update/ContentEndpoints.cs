using Lumen;

/// <summary>
/// The app's settings for content delivery: the three built-in content-server base URLs (each ending in "/") and the
/// time endpoint whose "date" header the server clock reads. The defaults point at a local content server on
/// 127.0.0.1:8765; the app installs its own values per engine.
/// </summary>
public sealed record ContentEndpoints
{
    public const string LocalServer = "http://127.0.0.1:8765/";

    /// <summary>The regional CDN, the only built-in server when the device is in the region.</summary>
    public string RegionalCdnUrl { get; init; } = LocalServer;

    /// <summary>The primary storage (its base URL already holds a folder path), first outside the region.</summary>
    public string PrimaryStorageUrl { get; init; } = LocalServer;

    /// <summary>The global CDN, second outside the region.</summary>
    public string GlobalCdnUrl { get; init; } = LocalServer;

    /// <summary>A plain-HTTP page fetched only for the "date" header of its answer.</summary>
    public string TimeEndpoint { get; init; } = LocalServer;

    /// <summary>The endpoints of <paramref name="engine"/>: the installed ones, or the defaults.</summary>
    public static ContentEndpoints For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new ContentEndpoints());
    }

    public static ContentEndpoints Current => For(Engine.Current);

    public static void Install(Engine engine, ContentEndpoints endpoints)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(endpoints);
        engine.SetService(endpoints);
    }
}
