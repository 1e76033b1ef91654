using System.Text.Json;
using Lumen;

namespace HostKit.App;

/// <summary>
/// The app's settings file: a JSON object with the platform ("Desktop" unless given) and the content endpoints
/// ("regionalCdnUrl", "primaryStorageUrl", "globalCdnUrl", "timeEndpoint"; absent ones keep their defaults, a local
/// content server), and the limits of downloaded scripts ("scriptTimeLimitSeconds", default 5; "scriptMemoryLimitMegabytes",
/// default 512). Unknown keys are errors, so a misspelt key does not pass silently.
/// </summary>
public sealed record AppSettingsFile
{
    private static readonly HashSet<string> Keys = new(StringComparer.Ordinal) { "platform", "regionalCdnUrl", "primaryStorageUrl", "globalCdnUrl", "timeEndpoint", "scriptTimeLimitSeconds", "scriptMemoryLimitMegabytes" };

    public AppPlatform Platform { get; init; } = AppPlatform.Desktop;

    public ContentEndpoints Endpoints { get; init; } = new();

    public ScriptLimits ScriptLimits { get; init; } = new();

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
        return new AppSettingsFile { Platform = platform, Endpoints = ContentEndpoints.FromJson(json), ScriptLimits = limits };
    }

    /// <summary>These settings with every content server replaced by <paramref name="baseUrl"/> (a "/" is added when missing).</summary>
    public AppSettingsFile WithServer(string baseUrl)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        var url = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        return this with { Endpoints = Endpoints with { RegionalCdnUrl = url, PrimaryStorageUrl = url, GlobalCdnUrl = url } };
    }
}
