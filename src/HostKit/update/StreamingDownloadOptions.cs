using Lumen;

namespace HostKit.Update;

/// <summary>
/// What a streamed download checks while the bytes arrive. Zero sizes and times mean "no such check".
/// </summary>
public sealed record StreamingDownloadOptions
{
    /// <summary>The size the file must have (from an archive meta): a server stating or sending another size fails it.</summary>
    public long ExpectedSize { get; init; }

    /// <summary>The most bytes accepted, whatever anyone states.</summary>
    public long MaxBytes { get; init; }

    /// <summary>The MD5 (list form) the whole body must have; hashed while it streams, so no second read is needed.</summary>
    public string? ExpectedMd5 { get; init; }

    /// <summary>Seconds of unscaled engine time the whole download may take.</summary>
    public double TimeoutSeconds { get; init; }

    /// <summary>Seconds of unscaled engine time without a received byte after which the download fails.</summary>
    public double StallSeconds { get; init; }

    /// <summary>
    /// Free space to keep on the target's disk beyond the file, in bytes, or −1 for no check. The check runs before
    /// sending (against <see cref="ExpectedSize"/>) and again when the server states its length.
    /// </summary>
    public long FreeSpaceMarginBytes { get; init; } = -1;

    /// <summary>The engine whose clock and frames the request uses (the current one when null).</summary>
    public Engine? Engine { get; init; }

    /// <summary>Opens the target for writing; tests put a failing writer here to act out a full disk.</summary>
    public Func<string, Stream>? OpenTarget { get; init; }

    /// <summary>The options a content download of <paramref name="engine"/> uses, from its installed limits.</summary>
    public static StreamingDownloadOptions For(Engine engine, double timeoutSeconds, long maxBytes)
    {
        var limits = UpdateLimits.For(engine);
        return new StreamingDownloadOptions
        {
            Engine = engine,
            TimeoutSeconds = timeoutSeconds,
            StallSeconds = limits.StallSeconds,
            MaxBytes = maxBytes,
            FreeSpaceMarginBytes = limits.FreeSpaceMarginBytes,
            OpenTarget = DownloadTargets.For(engine).Open,
        };
    }
}
