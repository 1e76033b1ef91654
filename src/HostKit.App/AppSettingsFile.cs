using System.Text.Json;
using HostKit.ScriptHost.Binding;
using HostKit.Update;
using Lumen;

namespace HostKit.App;

/// <summary>
/// The app's settings file: a JSON object with the platform ("Desktop" unless given) and the content endpoints
/// ("regionalCdnUrl", "primaryStorageUrl", "globalCdnUrl", "timeEndpoint"; absent ones keep their defaults, a local
/// content server), the content signing key ("contentPublicKey", absent: content is not verified), the limits of
/// the content update (<see cref="UpdateLimits.Keys"/>: time-outs, stall limit, size caps, concurrency, the launch's
/// wait) and the limits of downloaded scripts ("scriptTimeLimitSeconds", default 5; "scriptMemoryLimitMegabytes",
/// default 512). Unknown keys are errors, so a misspelt key does not pass silently.
/// </summary>
public sealed record AppSettingsFile
{
    private static readonly HashSet<string> Keys = new(new[] { "platform", "regionalCdnUrl", "primaryStorageUrl", "globalCdnUrl", "timeEndpoint", "contentPublicKey",
        "scriptTimeLimitSeconds", "scriptMemoryLimitMegabytes" }.Concat(UpdateLimits.Keys), StringComparer.Ordinal);

    public AppPlatform Platform { get; init; } = AppPlatform.Desktop;

    public ContentEndpoints Endpoints { get; init; } = new();

    public UpdateLimits Limits { get; init; } = new();
    public ScriptLimits ScriptLimits { get; init; } = new();

    /// <summary>Where the content server URLs of <see cref="Endpoints"/> come from.</summary>
    public ContentServerSource ServerSource { get; init; } = ContentServerSource.Default;

    /// <summary>True when the settings name a time endpoint (else it follows the content server the app picks).</summary>
    public bool NamesTimeEndpoint { get; init; }

    /// <summary>The URL the content servers get for <see cref="ContentServerSource.None"/>: a loopback port nothing can listen on, so probes fail at once.</summary>
    public const string NoServerUrl = "http://127.0.0.1:0/";

    /// <summary>Reads the file; a missing or malformed file throws <see cref="FormatException"/> naming the file and the problem.</summary>
    public static AppSettingsFile Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new FormatException($"settings file {path}: cannot read it: {ex.Message}", ex);
        }
        try
        {
            return Parse(text);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            throw new FormatException($"settings file {path}: {ex.Message}", ex);
        }
    }

    public static AppSettingsFile Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("expected a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (!Keys.Contains(p.Name)) throw new FormatException($"unknown key '{p.Name}' (known: {string.Join(", ", Keys)})");
        }
        var platform = AppPlatform.Desktop;
        if (doc.RootElement.TryGetProperty("platform", out var pe))
        {
            if (pe.ValueKind != JsonValueKind.String || !Enum.TryParse(pe.GetString(), ignoreCase: false, out platform) || !Enum.IsDefined(platform))
                throw new FormatException($"'platform' must be one of {string.Join(", ", Enum.GetNames<AppPlatform>())}, got {pe.GetRawText()}");
        }
        var limits = new ScriptLimits();
        if (doc.RootElement.TryGetProperty("scriptTimeLimitSeconds", out var te))
        {
            if (te.ValueKind != JsonValueKind.Number || !te.TryGetDouble(out var sec) || !(sec > 0) || sec > 3600)
                throw new FormatException($"'scriptTimeLimitSeconds' must be a number of seconds above 0 and at most 3600, got {te.GetRawText()}");
            limits = limits with { TimeLimit = TimeSpan.FromSeconds(sec) };
        }
        if (doc.RootElement.TryGetProperty("scriptMemoryLimitMegabytes", out var me))
        {
            if (me.ValueKind != JsonValueKind.Number || !me.TryGetInt64(out var mb) || mb < 16 || mb > 65536)
                throw new FormatException($"'scriptMemoryLimitMegabytes' must be a whole number from 16 to 65536, got {me.GetRawText()}");
            limits = limits with { MemoryLimitBytes = mb * 1024 * 1024 };
        }
        var root = doc.RootElement;
        var namesServers = root.TryGetProperty("regionalCdnUrl", out _) || root.TryGetProperty("primaryStorageUrl", out _) || root.TryGetProperty("globalCdnUrl", out _);
        return new AppSettingsFile
        {
            Platform = platform,
            Endpoints = ContentEndpoints.FromJson(json),
            ServerSource = namesServers ? ContentServerSource.Settings : ContentServerSource.Default,
            NamesTimeEndpoint = root.TryGetProperty("timeEndpoint", out _),
            Limits = UpdateLimits.FromJson(json),
            ScriptLimits = limits,
        };
    }

    /// <summary>These settings with every content server replaced by <paramref name="baseUrl"/> (a "/" is added when missing).</summary>
    public AppSettingsFile WithServer(string baseUrl, ContentServerSource source = ContentServerSource.CommandLine)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        var url = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        return this with { Endpoints = Endpoints with { RegionalCdnUrl = url, PrimaryStorageUrl = url, GlobalCdnUrl = url }, ServerSource = source };
    }

    /// <summary>These settings with no content server at all: every probe fails and the installed content starts.</summary>
    public AppSettingsFile WithoutServer() => WithServer(NoServerUrl, ContentServerSource.None);

    /// <summary>
    /// These settings on the app's embedded content server at <paramref name="baseUrl"/>: the three content servers,
    /// and the time endpoint unless the settings name one (the embedded server's answers carry a "date" header).
    /// </summary>
    public AppSettingsFile WithEmbeddedServer(string baseUrl)
    {
        var s = WithServer(baseUrl, ContentServerSource.Embedded);
        return NamesTimeEndpoint ? s : s with { Endpoints = s.Endpoints with { TimeEndpoint = s.Endpoints.PrimaryStorageUrl } };
    }

    /// <summary>
    /// True when this platform cannot run in the desktop app: Android and iOS reach their Native SDK through a bridge
    /// that only exists on a device, and without it the launch would wait forever for the network report.
    /// </summary>
    public bool NeedsDeviceBridge => Platform is AppPlatform.Android or AppPlatform.iOS;
}

/// <summary>Who chose a run's content servers.</summary>
public enum ContentServerSource
{
    /// <summary>Nobody: the app serves its own published sample content (<see cref="EmbeddedContentServer"/>).</summary>
    Default,

    /// <summary>The settings file names them.</summary>
    Settings,

    /// <summary>--server URL.</summary>
    CommandLine,

    /// <summary>--server none: there is no content server.</summary>
    None,

    /// <summary>The app's embedded content server, started because nobody else named one.</summary>
    Embedded,
}
