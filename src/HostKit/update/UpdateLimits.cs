using System.Globalization;
using System.Text.Json;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// How long and how large the content update may get before it gives up, and how much it does at once. Every time is
/// counted on the engine's unscaled clock. The defaults suit a phone on a poor mobile network; the app installs its own
/// values per engine (settings file keys in <see cref="Keys"/>).
/// </summary>
public sealed record UpdateLimits
{
    /// <summary>Seconds a content list, an archive meta or one file of a file update may take in all.</summary>
    public double RequestTimeoutSeconds { get; init; } = 60;

    /// <summary>Seconds an archive download may take in all (archives are large; the stall limit catches dead servers).</summary>
    public double ArchiveTimeoutSeconds { get; init; } = 1800;

    /// <summary>Seconds any request of the update may go without receiving a byte.</summary>
    public double StallSeconds { get; init; } = 15;

    /// <summary>Largest content list accepted, in bytes (a list of 100,000 files is about 6 MB).</summary>
    public long MaxListBytes { get; init; } = 32L << 20;

    /// <summary>Largest single file of a file update, in bytes.</summary>
    public long MaxFileBytes { get; init; } = 256L << 20;

    /// <summary>Largest archive download, in bytes, whatever its meta says.</summary>
    public long MaxArchiveBytes { get; init; } = 2L << 30;

    /// <summary>Most bytes one archive may unpack to.</summary>
    public long MaxUnpackBytes { get; init; } = 4L << 30;

    /// <summary>Most an entry of an archive may expand (unpacked ÷ packed size); content compresses far less.</summary>
    public double MaxCompressionRatio { get; init; } = 200;

    /// <summary>Files of a file update fetched at the same time.</summary>
    public int FileConcurrency { get; init; } = 16;

    /// <summary>
    /// Seconds the launch waits for the file update of "mainapp"; past that the installed content starts and the update
    /// goes on in the background, to be put in place at the next start.
    /// </summary>
    public double LaunchWaitSeconds { get; init; } = 30;

    /// <summary>Free space kept on the disk beyond what a download or unpacking needs, in bytes.</summary>
    public long FreeSpaceMarginBytes { get; init; } = 16L << 20;

    /// <summary>The settings-file keys, one per property.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "requestTimeoutSeconds", "archiveTimeoutSeconds", "stallSeconds", "maxListBytes", "maxFileBytes", "maxArchiveBytes",
        "maxUnpackBytes", "maxCompressionRatio", "fileConcurrency", "launchWaitSeconds", "freeSpaceMarginBytes",
    ];

    /// <summary>The limits of <paramref name="engine"/>: the installed ones, or the defaults.</summary>
    public static UpdateLimits For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new UpdateLimits());
    }

    public static void Install(Engine engine, UpdateLimits limits)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(limits);
        engine.SetService(limits);
    }

    /// <summary>
    /// Reads the limits from a settings object; absent keys keep their defaults, other keys are ignored here. Times and
    /// ratios must be positive numbers, sizes and counts positive whole numbers; anything else is an error naming the key.
    /// </summary>
    public static UpdateLimits FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("update limits: expected a JSON object");
        var root = doc.RootElement;
        var d = new UpdateLimits();
        double Seconds(string key, double fallback)
        {
            if (!root.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var x) || !(x > 0) || double.IsInfinity(x))
                throw new FormatException($"update limits: '{key}' must be a positive number, got {v.GetRawText()}");
            return x;
        }
        long Whole(string key, long fallback, long max)
        {
            if (!root.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var x) || x <= 0 || x > max)
                throw new FormatException($"update limits: '{key}' must be a whole number from 1 to {max.ToString(CultureInfo.InvariantCulture)}, got {v.GetRawText()}");
            return x;
        }
        return new UpdateLimits
        {
            RequestTimeoutSeconds = Seconds("requestTimeoutSeconds", d.RequestTimeoutSeconds),
            ArchiveTimeoutSeconds = Seconds("archiveTimeoutSeconds", d.ArchiveTimeoutSeconds),
            StallSeconds = Seconds("stallSeconds", d.StallSeconds),
            MaxListBytes = Whole("maxListBytes", d.MaxListBytes, int.MaxValue),
            MaxFileBytes = Whole("maxFileBytes", d.MaxFileBytes, long.MaxValue),
            MaxArchiveBytes = Whole("maxArchiveBytes", d.MaxArchiveBytes, long.MaxValue),
            MaxUnpackBytes = Whole("maxUnpackBytes", d.MaxUnpackBytes, long.MaxValue),
            MaxCompressionRatio = Seconds("maxCompressionRatio", d.MaxCompressionRatio),
            FileConcurrency = (int)Whole("fileConcurrency", d.FileConcurrency, 64),
            LaunchWaitSeconds = Seconds("launchWaitSeconds", d.LaunchWaitSeconds),
            FreeSpaceMarginBytes = root.TryGetProperty("freeSpaceMarginBytes", out _) ? Whole("freeSpaceMarginBytes", d.FreeSpaceMarginBytes, long.MaxValue) : d.FreeSpaceMarginBytes,
        };
    }
}
