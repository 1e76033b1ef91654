using System.Text.Json;
using Lumen;

namespace HostKit.Update;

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

    /// <summary>
    /// Seconds of unscaled engine time one probe of a content server may take before the next attempt (5 by default).
    /// </summary>
    public double ProbeTimeoutSeconds { get; init; } = DefaultProbeTimeoutSeconds;

    public const double DefaultProbeTimeoutSeconds = 5;

    /// <summary>
    /// The public key that signs the content ("contentPublicKey": base64 of an ECDSA P-256 SubjectPublicKeyInfo, as
    /// <c>hostkit keygen</c> prints it), or null: then content lists and metas are used unverified.
    /// </summary>
    public string? ContentPublicKey { get; init; }

    /// <summary>The endpoints of <paramref name="engine"/>: the installed ones, or the defaults.</summary>
    public static ContentEndpoints For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new ContentEndpoints());
    }

    /// <summary>
    /// Reads endpoints from a settings object {"regionalCdnUrl", "primaryStorageUrl", "globalCdnUrl", "timeEndpoint",
    /// "contentPublicKey"}; absent keys keep their defaults. Every URL must be an absolute http or https URL, and the
    /// three base URLs must end with "/"; the key must be an ECDSA P-256 public key; anything else is an error naming the key.
    /// </summary>
    public static ContentEndpoints FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("content endpoints: expected a JSON object");
        var e = new ContentEndpoints();
        string Read(string key, string fallback, bool isBase)
        {
            if (!doc.RootElement.TryGetProperty(key, out var v)) return fallback;
            var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"content endpoints: '{key}' must be a string");
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new FormatException($"content endpoints: '{key}' is not an http or https URL: '{text}'");
            if (isBase && !text.EndsWith('/')) throw new FormatException($"content endpoints: '{key}' must end with '/': '{text}'");
            return text;
        }
        return new ContentEndpoints
        {
            RegionalCdnUrl = Read("regionalCdnUrl", e.RegionalCdnUrl, true),
            PrimaryStorageUrl = Read("primaryStorageUrl", e.PrimaryStorageUrl, true),
            GlobalCdnUrl = Read("globalCdnUrl", e.GlobalCdnUrl, true),
            TimeEndpoint = Read("timeEndpoint", e.TimeEndpoint, false),
            ContentPublicKey = ReadKey(doc.RootElement),
        };
    }

    private static string? ReadKey(JsonElement root)
    {
        if (!root.TryGetProperty("contentPublicKey", out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException("content endpoints: 'contentPublicKey' must be a string");
        var text = v.GetString()!;
        // Checked here so a wrong key stops the app at start instead of refusing every update later.
        ContentVerifier.ParsePublicKey(text, out _).Dispose();
        return text;
    }

    public static void Install(Engine engine, ContentEndpoints endpoints)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(endpoints);
        engine.SetService(endpoints);
    }
}
